using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Start-up to the first screen: wall time from starting the built game (headless, Release build, warm data
/// folder) until it prints "AppFacade StartUp Done", the lobby window being open. The baseline is the same
/// executable asked for its usage text ("--help"): the runtime's own start and exit, what no start-up can go
/// below. Build the game first (dotnet build src/Game -c Release); bench/startup-time.py measures the same and
/// prints when the main start-up lines appear. The environment variable STARTUP_BENCH_GAME points the benchmark
/// at another build of the game.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 15)]
public class StartUpBench
{
    private const string DoneLine = "AppFacade StartUp Done";

    private string m_game = "";
    private string m_dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        // STARTUP_BENCH_GAME names another build to measure (an older one, say, for a before-and-after figure).
        m_game = Environment.GetEnvironmentVariable("STARTUP_BENCH_GAME") is { Length: > 0 } other ? Path.GetFullPath(other) : FindGame();
        m_dataDir = Path.Combine(Path.GetTempPath(), $"startupbench-{Environment.ProcessId}");
        // The first start patches the fresh data folder; the measured ones find it warm.
        StartUntilDone();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_dataDir, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "process start and exit (--help)")]
    public void ProcessStart()
    {
        using var p = Process.Start(new ProcessStartInfo(m_game, "--help") { RedirectStandardOutput = true, UseShellExecute = false })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    [Benchmark(Description = "first screen, warm data folder, headless")]
    public void FirstScreen() => StartUntilDone();

    private void StartUntilDone()
    {
        var info = new ProcessStartInfo(m_game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "1000000", "--data-dir", m_dataDir }) info.ArgumentList.Add(a);
        long started = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        var seen = new Queue<string>();
        using var done = new ManualResetEventSlim();
        // The engine log (the done line among it) goes to standard error, other output to standard output.
        void OnLine(string? line)
        {
            if (line == null) return;
            if (line.Contains(DoneLine, StringComparison.Ordinal)) done.Set();
            lock (seen) Remember(seen, line);
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // A start-up that hangs or ends early fails the benchmark instead of holding it up.
            while (!done.Wait(50))
            {
                if (p.HasExited || Stopwatch.GetElapsedTime(started) > TimeSpan.FromSeconds(60))
                    lock (seen) throw new InvalidOperationException("the game did not reach its first screen; its last lines:\n" + string.Join("\n", seen));
            }
        }
        finally
        {
            // The run needs no more frames; the game would otherwise run on.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    private static void Remember(Queue<string> lines, string line)
    {
        lines.Enqueue(line);
        if (lines.Count > 30) lines.Dequeue();
    }

    /// <summary>The Release build of the game under the repository holding this benchmark.</summary>
    private static string FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) continue;
            var game = Path.Combine(d.FullName, "src", "Game", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Game.exe" : "Game");
            if (File.Exists(game)) return game;
            throw new FileNotFoundException($"build the game first: dotnet build src/Game -c Release ({game} is missing)");
        }
        throw new DirectoryNotFoundException("the repository (GameHost.slnx) is not above " + AppContext.BaseDirectory);
    }
}
