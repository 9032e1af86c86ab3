using System.Collections;
using System.Diagnostics;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using ContentTool;
using Engine;
using Host.Patching;

namespace Bench;

/// <summary>
/// A full patch of a fresh device against a content server on loopback, with the game's own frame pacing
/// (real clock, 60 frames a second), so a file that waits a frame costs what it costs a player. Two data
/// sets: "Big", 200 MB of bundles of 5 MB each (the big-file rule counts), and "Small", 1,000 bundles of
/// 20 KB (the cost per file counts). The patcher's three downloaders fetch, CRC-check and register them;
/// beside it, curl fetches the same files from the same server with three transfers at a time (the
/// baseline of the Ratio column). The MB/s column is the data set over the mean time; the patch's peak
/// memory (managed heap and working set, sampled every frame) is printed after the run and written to
/// BenchmarkDotNet.Artifacts/patch-memory-*.txt.
/// </summary>
[Config(typeof(PatchBenchConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MemoryDiagnoser]
public class PatchBench
{
    [Params("Big", "Small")]
    public string DataSet { get; set; } = "Big";

    /// <summary>Bytes of a data set.</summary>
    public static long TotalBytesOf(string set) => set == "Small" ? 1000L * 20_000 : 40L * 5_000_000;

    private string m_root = "";
    private string m_content = "";
    private ContentServer m_server = null!;
    private readonly List<string> m_names = new();
    private long m_peakHeap;
    private long m_peakWorkingSet;
    private long m_startWorkingSet;
    // Main-thread time inside frames and frame count over all patch iterations (where a patch's time goes:
    // frames busy on the main thread, or waiting for the network between them).
    private double m_busySeconds;
    private long m_frames;
    private int m_patches;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), $"patchbench-{Environment.ProcessId}-{DataSet}") + "/";
        m_content = m_root + "server/";
        var list = new BundleVersion();
        var rng = new Random(12345);
        void Add(string name, int size)
        {
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            var path = m_content + "PC/" + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.bundleList.Add(new BundleVersion.BundleCRC(name, Crc32.HashToUInt32(bytes), size));
            m_names.Add(name);
        }
        if (DataSet == "Small")
            for (int i = 0; i < 1000; i++) Add($"ui/small_{i:D4}.ab", 20_000);
        else
            for (int i = 0; i < 40; i++) Add($"scene/big_{i:D2}.ab", 5_000_000);
        File.WriteAllBytes(m_content + "PC/version", NrbfWriter.WriteVersionFile(list, 1_700_000_000));
        File.WriteAllBytes(m_content + "PC/version_extra", NrbfWriter.WriteVersionFile(new BundleVersion(), 1_700_000_000));
        File.WriteAllText(m_content + "setup.txt", "login=127.0.0.1:7000\n");
        m_server = ContentServer.Start(m_content);

        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = m_root + "device";
        AppEnvironment.StreamingAssetsPath = m_root + "StreamingAssets";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
        if (m_peakHeap == 0) return; // the curl process measured no patch
        var text = $"full patch of {DataSet} ({TotalBytesOf(DataSet) / 1e6:F0} MB): peak managed heap {m_peakHeap / 1e6:F1} MB, peak working set {m_peakWorkingSet / 1e6:F1} MB (process at start {m_startWorkingSet / 1e6:F1} MB); per patch {m_frames / (double)m_patches:F0} frames, main thread busy in them {m_busySeconds * 1e3 / m_patches:F1} ms";
        Console.WriteLine("// " + text);
        try
        {
            Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
            File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", $"patch-memory-{DataSet}.txt"), text + "\n");
        }
        catch (IOException) { }
    }

    [IterationSetup]
    public void FreshDevice()
    {
        foreach (var dir in new[] { m_root + "device", m_root + "curl" })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var config = m_root + "curl.cfg";
        using (var w = new StreamWriter(config))
            foreach (var name in m_names)
            {
                w.WriteLine($"url = \"{m_server.BaseUrl}PC/{name}\"");
                w.WriteLine($"output = \"{m_root}curl/{name}\"");
            }
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-sS", "--fail", "--create-dirs", "--parallel", "--parallel-max", "3", "-K", config }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
        return m_names.Count;
    }

    private static Dictionary<int, TextAsset>? s_hintTables;

    private sealed class Runner : Behaviour
    {
        public bool Done;
        public IEnumerator Run(AssetBundlePatch p)
        {
            yield return p.FullPatch();
            Done = true;
            // The patch is over: the measurement ends with this frame's work, not after the rest of its time.
            FramePacing.Wake();
        }
    }

    [Benchmark]
    public int FullPatch()
    {
        // The game's pacing: the real clock and 60 frames a second, as the player's run has.
        var rt = EngineRuntime.Start(new HeadlessBackend(manualClock: false));
        AppEnvironment.TargetFrameRate = 60;
        HostContext.Reset(); // a fresh run: paths, patch registry, packaged list and setup text
        ClientConnect.Init(new ConnectSetup { m_Data = new ConnectData { DownloadPath = m_server.BaseUrl } });
        // The game's hint panel with its texts, as the game builds it.
        var hint = UIHintWindow.Build(null, s_hintTables ??= Game.ContentServerRun.HintTables(Game.ContentServerRun.FindSamples(AppContext.BaseDirectory)));
        var patch = new SceneObject("patcher").AddComponent<AssetBundlePatch>();
        patch.m_kWindowHint = hint;
        var runner = new SceneObject("runner").AddComponent<Runner>();
        if (m_startWorkingSet == 0) m_startWorkingSet = Environment.WorkingSet;
        runner.StartRoutine(runner.Run(patch));
        var until = DateTime.UtcNow.AddMinutes(2);
        m_patches++;
        while (!runner.Done)
        {
            long before = Stopwatch.GetTimestamp();
            double waited = FramePacing.WaitedSeconds;
            rt.RunFrame();
            // The frame's own work, without its pacing wait.
            m_busySeconds += Stopwatch.GetElapsedTime(before).TotalSeconds - (FramePacing.WaitedSeconds - waited);
            m_frames++;
            if (hint.IsVisible()) throw new InvalidOperationException("the patch failed: " + hint.m_kContent?.Text);
            if (DateTime.UtcNow > until) throw new TimeoutException("the patch did not finish");
            // Every eighth frame: reading the working set parses /proc, which would weigh on the frames measured.
            if ((m_frames & 7) != 0) continue;
            m_peakHeap = Math.Max(m_peakHeap, GC.GetTotalMemory(false));
            m_peakWorkingSet = Math.Max(m_peakWorkingSet, Environment.WorkingSet);
        }
        int registered = BundleLoadResources.m_PatchedAssetBundles.Count;
        if (registered != m_names.Count) throw new InvalidOperationException($"{registered} of {m_names.Count} files registered");
        return registered;
    }
}

/// <summary>Adds the throughput column (the data set over the mean time).</summary>
public sealed class PatchBenchConfig : ManualConfig
{
    public PatchBenchConfig() => AddColumn(new ThroughputColumn());

    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "PatchThroughput";
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "megabytes (10^6 bytes) of bundles per second";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats == null || stats.Mean <= 0) return "-";
            string set = benchmarkCase.Parameters["DataSet"] as string ?? "Big";
            return (PatchBench.TotalBytesOf(set) / 1e6 / (stats.Mean / 1e9)).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
