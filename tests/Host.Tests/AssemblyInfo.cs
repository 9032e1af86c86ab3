// The host's own state is reset through HostContext, but the engine keeps process-wide state (runtime, clock,
// scenes, loaded bundles, the application environment), so tests in this assembly still run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
