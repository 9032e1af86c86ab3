using System.Diagnostics;
using CsCheck;

namespace Fuzz.Tests;

/// <summary>
/// Runs a fuzz target: every input must be answered within its time limit and end either normally or with
/// one of the target's documented failures. The run lasts FUZZ_SECONDS seconds per target (1 by default,
/// which is what the test suite and CI do); a long run by hand: `FUZZ_SECONDS=600 dotnet test tests/Fuzz.Tests`.
/// Inputs that once failed are kept under Found/&lt;target&gt;/ and replayed on every run.
/// </summary>
public static class FuzzRun
{
    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SECONDS"), out int s) && s > 0 ? s : 1;

    /// <summary>How long one input may take: decoders that loop on damaged data are the faults this finds.</summary>
    public static readonly TimeSpan PerInput = TimeSpan.FromSeconds(5);

    /// <summary>How much one input may allocate: a few bytes claiming gigabytes are the other fault this finds.</summary>
    public const long AllocationLimit = 512L * 1024 * 1024;

    public static void Run(FuzzTarget target)
    {
        foreach (var found in Found(target.Name)) Check(target, File.ReadAllBytes(found), Path.GetFileName(found));
        Mutations.Of(target.Seeds()).Sample(input => Check(target, input, "generated"), time: Seconds, threads: 1,
            print: input => Convert.ToBase64String(input));
    }

    public static IEnumerable<string> Found(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Found", name);
        return Directory.Exists(dir) ? Directory.GetFiles(dir).Order(StringComparer.Ordinal) : [];
    }

    private static void Check(FuzzTarget target, byte[] input, string what)
    {
        Exception? failure = null;
        long allocated = 0;
        var worker = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { target.Feed(input); }
            catch (Exception ex) when (target.Allowed(ex)) { }
            catch (Exception ex) { failure = ex; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, 16 * 1024 * 1024) { IsBackground = true };
        var clock = Stopwatch.StartNew();
        worker.Start();
        if (!worker.Join(PerInput))
            throw new TimeoutException($"{target.Name}: {what} input of {input.Length} bytes still running after {clock.Elapsed.TotalSeconds:F1} s: {Convert.ToBase64String(input)}");
        if (allocated > AllocationLimit)
            throw new InsufficientMemoryException($"{target.Name}: {what} input of {input.Length} bytes allocated {allocated / (1024 * 1024)} MB: {Convert.ToBase64String(input)}");
        if (failure != null)
            throw new InvalidOperationException($"{target.Name}: {what} input of {input.Length} bytes threw {failure.GetType().Name}: {failure.Message}: {Convert.ToBase64String(input)}", failure);
    }
}

/// <summary>A parser or decoder fed from outside, its seed inputs, and the failures it documents.</summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Feed, Func<Exception, bool> Allowed)
{
    public override string ToString() => Name;
}
