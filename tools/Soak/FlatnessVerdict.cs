using System.Globalization;
using System.Text;

namespace Soak;

/// <summary>
/// Whether a run's figures stayed flat: for each figure, the average over the last quarter of the samples
/// may exceed the second quarter's average by a small absolute slack, and memory also by the margin
/// (percent). Descriptors and threads are counts: one lost per drop must show whatever their level. A count
/// must also still be rising at the end (the last quarter's median at least half its slack above the third's): a one-time step
/// in the middle of the run (the first stack trace that opens a symbol file and loads three more assemblies
/// adds four descriptors for good) is not a leak, while one descriptor lost every few drops keeps rising.
/// The first quarter is left out: start-up, the first patch and the first login fill caches there.
/// <para>
/// When every sample has the managed heap reading, memory is judged by the live managed heap after a full
/// collection (a leak of host objects: windows, sessions, delegates and Lua references they keep). The
/// resident figures are shown but not judged then, with their two parts: what the collector keeps
/// committed (the live heap, free space in its regions, its allocation budget) and the native part,
/// anonymous resident memory less that (Lua's heap, the runtime, the C allocator's arenas). Neither part
/// tells a leak from resident memory alone: the collector's budget settles in steps of a region, and the C
/// allocator keeps freed memory of its per-thread arenas resident (in the first soak runs, an explicit
/// trim of the game's allocator gave back 10 of the 15 MiB the native part had grown).
/// </para>
/// </summary>
public static class FlatnessVerdict
{
    /// <summary>Absolute slack per figure: a few MiB of resident memory, a few descriptors and threads.</summary>
    public const long RssSlackKiB = 8 * 1024;
    /// <summary>Slack of the managed heap after a full collection: it has no collector's budget in it, so less.</summary>
    public const long ManagedSlackKiB = 2 * 1024;
    public const int FdSlack = 4;
    public const int ThreadSlack = 4;

    /// <summary>One figure of the table; <see cref="Judged"/> false for a figure shown for reference only.</summary>
    public sealed record Figure(string Name, double First, double Last, double Max, double Second, double Fourth, bool Flat, bool Judged = true);

    public static IReadOnlyList<Figure> Judge(IReadOnlyList<ProcessSample> samples, double marginPercent)
    {
        if (samples.Count < 4) throw new ArgumentException("at least four samples are needed for a verdict", nameof(samples));
        // Judged only when every sample has the reading (the diagnostics port may be off, a reading may time out).
        bool managed = samples.All(s => s.ManagedKiB >= 0 && s.GcCommittedKiB >= 0);
        var figures = new List<Figure>
        {
            Judge("rss_kib", samples, s => s.RssKiB, marginPercent, RssSlackKiB) with { Judged = !managed },
            Judge("anon_kib", samples, s => s.AnonKiB, marginPercent, RssSlackKiB) with { Judged = !managed },
        };
        if (managed)
        {
            figures.Add(Judge("gc_committed_kib", samples, s => s.GcCommittedKiB, marginPercent, RssSlackKiB) with { Judged = false });
            figures.Add(Judge("managed_kib", samples, s => s.ManagedKiB, marginPercent, ManagedSlackKiB));
            figures.Add(Judge("native_kib", samples, s => s.AnonKiB - s.GcCommittedKiB, marginPercent, RssSlackKiB) with { Judged = false });
        }
        figures.Add(Judge("fds", samples, s => s.Fds, 0, FdSlack, countStillRising: true));
        figures.Add(Judge("threads", samples, s => s.Threads, 0, ThreadSlack, countStillRising: true));
        return figures;
    }

    private static Figure Judge(string name, IReadOnlyList<ProcessSample> samples, Func<ProcessSample, double> value, double marginPercent, double slack,
        bool countStillRising = false)
    {
        int n = samples.Count, q = n / 4;
        double Average(int from, int to)
        {
            double sum = 0;
            for (int i = from; i < to; i++) sum += value(samples[i]);
            return sum / (to - from);
        }
        double Median(int from, int to)
        {
            var values = new double[to - from];
            for (int i = from; i < to; i++) values[i - from] = value(samples[i]);
            Array.Sort(values);
            return values[values.Length / 2];
        }
        double second = Average(q, 2 * q);
        double fourth = Average(n - q, n);
        bool flat = fourth <= second * (1 + marginPercent / 100) + slack;
        if (!flat && countStillRising) flat = Median(n - q, n) < Median(2 * q, n - q) + slack / 2;
        return new Figure(name, value(samples[0]), value(samples[^1]), samples.Max(value), second, fourth, flat);
    }

    public static string Format(IReadOnlyList<Figure> figures)
    {
        var sb = new StringBuilder();
        sb.AppendLine("figure              first       last        max    2nd-qtr avg  last-qtr avg  verdict");
        foreach (var f in figures)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Name,-16}{f.First,10:0}{f.Last,11:0}{f.Max,11:0}{f.Second,15:0.0}{f.Fourth,14:0.0}  {(f.Flat ? "flat" : "GROWING")}{(f.Judged ? "" : " (not judged)")}"));
        return sb.ToString();
    }
}
