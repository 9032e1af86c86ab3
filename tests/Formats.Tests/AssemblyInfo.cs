// The engine keeps process-wide state (clock, scenes, log), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
