/*
 * Feeds made-up series of process samples to FlatnessVerdict.Judge and checks which figures count
 * as flat, which are judged and how they are reported. Run builds a series from functions of the
 * sample index, and the heap test lays managed heap figures over such a series to move the memory
 * verdict from resident memory to the live heap. The last test takes a real sample of the test
 * process and checks its CSV form.
 */
namespace Soak.Tests;

public class FlatnessVerdictTests
{
    /// <summary>
    /// Samples lie 10 s apart. Memory comes in as MiB and is stored as KiB, with anonymous memory
    /// at half the resident figure: 110 MiB gives 112640 and 56320. The two therefore grow or stay
    /// flat together.
    /// </summary>
    private static List<ProcessSample> Run(int count, Func<int, long> rssMiB, Func<int, int> fds, Func<int, int> threads) =>
        Enumerable.Range(0, count).Select(i => new ProcessSample(i * 10, rssMiB(i) * 1024, fds(i), threads(i), rssMiB(i) * 512)).ToList();

    /// <summary>
    /// Each name here must match a branch of the switch in the test, which throws on a name it does
    /// not know.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Cases => new()
    {
        // name, rss flat, fds flat, threads flat
        { "steady", true, true, true },
        { "start-up jump then steady", true, true, true },
        { "memory climbing", false, true, true },
        { "a descriptor per drop", true, false, true },
        { "a thread per drop", true, true, false },
        { "descriptors up once in the middle, then steady", true, true, true },
        { "a descriptor every third drop", true, false, true },
        { "noise within the slack", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judges_each_figure_on_the_second_and_last_quarters(string name, bool rssFlat, bool fdsFlat, bool threadsFlat)
    {
        // 180 samples: a 30-minute run at 10 s; a drop every 6 samples.
        var samples = name switch
        {
            "steady" => Run(180, _ => 110, _ => 130, _ => 18),
            "start-up jump then steady" => Run(180, i => i < 30 ? 20 + i * 3 : 115, i => i < 30 ? 5 + i * 4 : 135, i => i < 30 ? 1 + i : 20),
            "memory climbing" => Run(180, i => 100 + i / 3, _ => 130, _ => 18),
            "a descriptor per drop" => Run(180, _ => 110, i => 130 + i / 6, _ => 18),
            "a thread per drop" => Run(180, _ => 110, _ => 130, i => 18 + i / 6),
            "descriptors up once in the middle, then steady" => Run(180, _ => 110, i => i < 110 ? 130 : 135, _ => 18),
            "a descriptor every third drop" => Run(180, _ => 110, i => 130 + i / 18, _ => 18),
            "noise within the slack" => Run(180, i => 110 + (i % 7), i => 130 + (i % 5), i => 18 + (i % 3)),
            _ => throw new ArgumentException(name),
        };
        // The second quarter is samples 45 to 89, the last 135 to 179, so a start-up jump over by
        // sample 30 touches neither. The two slow descriptor cases differ in shape, not in size:
        // the single step goes from 130 to 135, while one every third drop goes from 132-134 to
        // 137-139, also 5 more. Only the second may fail, so the 10 percent margin on the level
        // cannot decide alone.
        var figures = FlatnessVerdict.Judge(samples, marginPercent: 10);
        // Resident memory's expectation stands twice because anonymous memory, the second figure,
        // is derived from it in Run.
        Assert.Equal([rssFlat, rssFlat, fdsFlat, threadsFlat], figures.Select(f => f.Flat).ToArray());
    }

    [Fact]
    public void With_heap_readings_judges_the_live_managed_heap_instead_of_resident_memory()
    {
        // anon = what the collector keeps committed + native; live managed <= committed.
        List<ProcessSample> Heap(Func<int, long> anonMiB, Func<int, long> committedMiB, Func<int, long> liveMiB) =>
            Run(40, i => 60 + anonMiB(i), _ => 130, _ => 18)
                .Select((s, i) => s with { AnonKiB = anonMiB(i) * 1024, GcCommittedKiB = committedMiB(i) * 1024, ManagedKiB = liveMiB(i) * 1024 }).ToList();
        // Lists the figures that are not flat, with "?" after those that are reported but do not
        // count towards the verdict.
        static string[] Growing(IEnumerable<FlatnessVerdict.Figure> figures) => figures.Where(f => !f.Flat).Select(f => f.Name + (f.Judged ? "" : "?")).ToArray();

        // The collector's budget and the allocator's arenas settling: resident memory climbs, the live heap stays.
        var settling = Heap(i => 50 + 3 * i, i => 30 + 2 * i, _ => 20);
        // Anonymous memory grows by 3 MiB a sample and committed by 2, so the native remainder
        // grows by 1 as well; only the live heap stays, at 20 MiB.
        var figures = FlatnessVerdict.Judge(settling, 10);
        Assert.Equal(["rss_kib", "anon_kib", "gc_committed_kib", "managed_kib", "native_kib", "fds", "threads"], figures.Select(f => f.Name).ToArray());
        Assert.Equal(["rss_kib?", "anon_kib?", "gc_committed_kib?", "native_kib?"], Growing(figures));
        Assert.Contains("GROWING (not judged)", FlatnessVerdict.Format(figures), StringComparison.Ordinal);
        // A leak of host objects fails the live heap, also while resident memory stays within its margin.
        Assert.Equal(["managed_kib"], Growing(FlatnessVerdict.Judge(Heap(_ => 60, _ => 40, i => 20 + i / 2), 10)));
        // One failed reading (-1) falls back to judging resident memory.
        settling[5] = settling[5] with { ManagedKiB = -1 };
        // Sample 5 lies in the first of four quarters of ten, yet its missing reading changes the
        // verdict for the whole series: both resident figures now appear without "?".
        Assert.Equal(["rss_kib", "anon_kib"], Growing(FlatnessVerdict.Judge(settling, 10)));
    }

    [Fact]
    public void Reports_first_last_and_max_and_needs_four_samples()
    {
        // The peak at sample 3 must show up in Max alone. First and Last are the plain end
        // samples, 100 and 107 MiB, not averages over a quarter.
        var samples = Run(8, i => i == 3 ? 200 : 100 + i, _ => 10, _ => 5);
        var rss = FlatnessVerdict.Judge(samples, 10)[0];
        Assert.Equal((100 * 1024.0, 107 * 1024.0, 200 * 1024.0), (rss.First, rss.Last, rss.Max));
        Assert.Contains("rss_kib", FlatnessVerdict.Format(FlatnessVerdict.Judge(samples, 10)), StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => FlatnessVerdict.Judge(samples.Take(3).ToList(), 10));
    }

    [Fact]
    public void Reads_this_process_from_proc()
    {
        if (!OperatingSystem.IsLinux()) return;
        var s = ProcessSample.Read(Environment.ProcessId, 1.5);
        Assert.NotNull(s);
        Assert.True(s.Value.RssKiB > 1024 && s.Value.AnonKiB > 0 && s.Value.AnonKiB < s.Value.RssKiB && s.Value.Fds > 2 && s.Value.Threads > 1, s.Value.ToCsv());
        // No Linux process can have an id this high, so this checks that a missing process gives
        // null rather than an exception.
        Assert.Null(ProcessSample.Read(int.MaxValue, 0));
        Assert.Equal("1.5,", s.Value.ToCsv()[..4]);
        // Header and row must keep the same number of columns, so a field added to one has to be
        // added to the other.
        Assert.Equal(ProcessSample.CsvHeader.Split(',').Length, s.Value.ToCsv().Split(',').Length);
    }
}
