/*
 * Runs the game under repeated disturbances and turns its sampled memory into an exit code. Run
 * works on one thread: it prepares the content and the soak script, starts the servers, the proxy
 * and then the game, since the game is given their addresses. A polling loop then samples, drops
 * and restarts whenever a due time has passed. After the loop the last heap is read, the game is
 * stopped, and its log and samples are evaluated. Output of the child processes arrives on other
 * threads, so code that writes to a shared log locks the writer itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ContentTool;

namespace Soak;

/// <summary>
/// One soak run: builds the sample content, serves it (restarting the content server now and then), runs
/// the sample game server behind a proxy that drops every connection now and then (and restarts the server,
/// whose world connections do not pass the proxy), starts the game headless with the soak script, and
/// samples the game process into a CSV. Returns the exit code: 0 flat, 1 growing or the game died, 2 set-up failed.
/// </summary>
public sealed partial class SoakRun
{
    /// <summary>How long a managed heap reading may take (one full collection of the game and its events).</summary>
    private static readonly TimeSpan HeapTimeout = TimeSpan.FromSeconds(10);

    private readonly SoakOptions m_o;
    private readonly RepoLayout m_repo;
    private readonly TextWriter m_console;

    public SoakRun(SoakOptions options, RepoLayout repo, TextWriter console)
    {
        m_o = options;
        m_repo = repo;
        m_console = console;
    }

    public int Run()
    {
        // Throws before any folder is made; the exception is an IOException, which the program's
        // entry point turns into exit code 2.
        m_repo.CheckBuilt();
        string outDir = Path.GetFullPath(m_o.Out ?? Path.Combine(Path.GetTempPath(), "soak-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)));
        Directory.CreateDirectory(outDir);
        string content = Path.Combine(outDir, "content");
        string dataDir = Path.Combine(outDir, "data");
        // A given results folder may hold an earlier run. Its data folder goes first, because the
        // script installed below lives inside it and the game should not start from old state.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        Say($"results in {outDir}");

        if (!BuildContent(content, Path.Combine(outDir, "build.log"))) return 2;

        // The ports are picked once and kept for the whole run, so a restarted server returns at
        // the address the game already knows.
        int contentPort = FreePort(), proxyPort = FreePort(), loginPort = FreePort(), worldPort = FreePort(), echoPort = FreePort();
        // Written after the build, into the build's output folder, and before that folder is
        // served. It names the proxy's port rather than the server's, otherwise logins would
        // bypass the proxy and could not be cut.
        File.WriteAllText(Path.Combine(content, "setup.txt"), $"# setup text of the soak run: the login server behind the soak's proxy\nlogin=127.0.0.1:{proxyPort}\n");
        SoakScript.Install(Path.Combine(dataDir, "PC", "Luas"), m_repo.EntryScript, m_o.WindowEvery, reloginAfter: 3, m_o.RestartEvery);

        // Using variables are disposed in reverse order, so this log closes only after the server
        // that writes to it has been stopped.
        using var serverLog = new StreamWriter(Path.Combine(outDir, "server.log")) { AutoFlush = true };
        using var server = new ServerProcess(m_repo.ServerDll, loginPort, worldPort, echoPort, serverLog);
        server.Start();
        using var proxy = new CuttingProxy(proxyPort, loginPort);
        proxy.Resume();
        // Not a using variable, because each restart assigns a new instance; the finally block
        // disposes the current one.
        var contentServer = ContentServer.Start(content, contentPort);
        int contentStarts = 1;
        string contentUrl = contentServer.BaseUrl;
        Say($"content {contentUrl}, login proxy 127.0.0.1:{proxyPort} -> {loginPort}, world 127.0.0.1:{worldPort}");

        var csvPath = Path.Combine(outDir, "samples.csv");
        using var csv = new StreamWriter(csvPath) { AutoFlush = true };
        csv.WriteLine(ProcessSample.CsvHeader);
        var samples = new List<ProcessSample>();

        using var gameLogWriter = new StreamWriter(Path.Combine(outDir, "game.log")) { AutoFlush = true };
        using var game = StartGame(contentUrl, dataDir, gameLogWriter);
        Say($"game pid {game.Id}, running {m_o.Minutes.ToString(CultureInfo.InvariantCulture)} min");
        var clock = Stopwatch.StartNew();
        double end = m_o.Minutes * 60;
        // Due times in seconds on the clock above. Each advances by its period from the previous
        // due time, not from now, so delays do not add up: with a period of 10, a sample taken at
        // 10.2 still leaves the next due at 20. Nothing fires at 0.
        double nextSample = m_o.SampleEvery, nextDrop = m_o.DropEvery, nextContent = m_o.ContentEvery, nextReport = 60;
        // Null while the server is up; otherwise the time at which a drop ends.
        double? resumeAt = null;
        int drops = 0;
        bool died = false;
        (double seconds, IReadOnlyDictionary<string, TypeCount> types)? firstTypes = null;
        ManagedHeap? lastHeap = null;
        try
        {
            while (clock.Elapsed.TotalSeconds < end)
            {
                // Read once per pass, so all steps of a pass share one time even when a slow step
                // comes between them.
                double now = clock.Elapsed.TotalSeconds;
                if (game.HasExited)
                {
                    died = true;
                    Say($"the game exited early (code {game.ExitCode}) after {now:0} s; see game.log");
                    break;
                }
                if (now >= nextSample)
                {
                    nextSample += m_o.SampleEvery;
                    // Null when the game went away after the check above; no row is written then,
                    // and the next pass sees the exit.
                    if (ProcessSample.Read(game.Id, now) is { } s)
                    {
                        // The first reading past start-up also takes the objects by type, to compare with the end.
                        bool types = firstTypes == null && now >= end / 4;
                        // Holds up the loop until the collection has been reported or the timeout
                        // passes, so a drop or restart due meanwhile comes late.
                        var heap = ManagedHeapReader.Read(game.Id, types, HeapTimeout);
                        // A failed reading leaves both fields at -1. The committed size is tested
                        // first because integer division would turn -1 into 0, which would look
                        // like a real value.
                        if (heap != null) s = s with { ManagedKiB = heap.HeapBytes / 1024, GcCommittedKiB = heap.CommittedBytes < 0 ? -1 : heap.CommittedBytes / 1024 };
                        // Stays null when the reading failed, so the next sample asks for the
                        // types again. In a 30 minute run the first attempt comes at 450 s.
                        if (types && heap?.Types != null) firstTypes = (now, heap.Types);
                        samples.Add(s);
                        csv.WriteLine(s.ToCsv());
                    }
                }
                // No drop starts while another is pending. With a period of 60 and a pause of 5,
                // the server goes at 60, returns at 65 and goes again at 120.
                if (resumeAt == null && now >= nextDrop)
                {
                    nextDrop += m_o.DropEvery;
                    int cut = proxy.Cut();
                    server.Stop();
                    drops++;
                    resumeAt = now + m_o.DropPause;
                    Log(serverLog, $"soak: drop {drops} at {now:0} s ({cut} proxied connections cut, server stopped)");
                }
                if (resumeAt is double r && now >= r)
                {
                    resumeAt = null;
                    // Blocks until the server listens, so the proxy resumes with something behind
                    // it. If the server does not come up this throws, the finally block stops the
                    // game and the run ends with code 2.
                    server.Start();
                    proxy.Resume();
                    Log(serverLog, $"soak: server and proxy back at {now:0} s");
                }
                if (now >= nextContent)
                {
                    nextContent += m_o.ContentEvery;
                    // The old instance must release the port before the new one can listen on it.
                    contentServer.Dispose();
                    contentServer = ContentServer.Start(content, contentPort);
                    contentStarts++;
                }
                if (now >= nextReport)
                {
                    nextReport += 60;
                    var last = samples.Count > 0 ? samples[^1] : default;
                    Say($"{now / 60:0} min: rss {last.RssKiB / 1024.0:0.0} MiB (anonymous {last.AnonKiB / 1024.0:0.0}, managed {last.ManagedKiB / 1024.0:0.0}, collector's {last.GcCommittedKiB / 1024.0:0.0}), fds {last.Fds}, threads {last.Threads}; drops {drops}, content restarts {contentStarts - 1}");
                }
                Thread.Sleep(200);
            }
        }
        finally
        {
            // Needs a live process, so it comes before the kill; a game that exited early has no
            // end reading and thus no growth table.
            if (!game.HasExited) lastHeap = ManagedHeapReader.Read(game.Id, types: true, HeapTimeout);
            StopGame(game);
            lock (gameLogWriter) gameLogWriter.Flush();
            contentServer.Dispose();
        }

        var gameLog = File.Exists(Path.Combine(outDir, "game.log")) ? File.ReadAllLines(Path.Combine(outDir, "game.log")) : [];
        // These counts match exact log text: rewording a message makes its count 0 without any
        // error.
        int entered = gameLog.Count(l => l.Contains("[game] phase in_world", StringComparison.Ordinal));
        int relogins = gameLog.Count(l => l.Contains("[soak] logging in again", StringComparison.Ordinal));
        int windowsOpened = gameLog.Count(l => l.Contains("widgets window opened", StringComparison.Ordinal));
        int restarts = gameLog.Count(l => l.Contains("[soak] restarting", StringComparison.Ordinal));
        var errors = ErrorKinds(gameLog);
        Say($"ran {clock.Elapsed.TotalMinutes:0.0} min: {samples.Count} samples, {drops} drops ({proxy.CutCount} proxied connections cut, {proxy.Accepted} accepted), "
            + $"{contentStarts - 1} content server restarts, {server.Starts} server starts");
        Say($"game: entered the world {entered} times, logged in again {relogins} times, restarted {restarts} times, opened the UI sample {windowsOpened} times, {errors.Sum(e => e.count)} error lines");
        foreach (var (text, count) in errors.Take(8)) Say($"  {count,6} x {text}");
        Say($"samples: {csvPath}");
        if (firstTypes is { } ft && lastHeap?.Types is { } lt)
        {
            var growth = HeapTypeTable.Growth(ft.types, lt);
            string typesPath = Path.Combine(outDir, "heap_types.txt");
            File.WriteAllText(typesPath, string.Create(CultureInfo.InvariantCulture, $"live objects by type after a full collection, at {ft.seconds:0} s and at the end ({clock.Elapsed.TotalSeconds:0} s)\n")
                + HeapTypeTable.FormatGrowth(growth, int.MaxValue) + "\nat the end:\n" + HeapTypeTable.Format(lastHeap, int.MaxValue));
            Say($"managed objects that grew most from {ft.seconds:0} s to the end (all in {typesPath}):");
            m_console.Write(HeapTypeTable.FormatGrowth(growth, 12));
        }
        // The verdict compares the last quarter of the samples with the second, so it needs at
        // least four. Half a minute at the default period gives about two.
        if (samples.Count < 4)
        {
            Say("too few samples for a verdict");
            return died ? 1 : 2;
        }
        var figures = FlatnessVerdict.Judge(samples, m_o.MarginPercent);
        m_console.Write(FlatnessVerdict.Format(figures));
        // Figures that were not judged do not count against the run.
        bool flat = figures.All(f => f.Flat || !f.Judged);
        Say(died ? "verdict: FAILED (the game exited early)" : flat ? "verdict: flat" : "verdict: GROWING");
        return flat && !died ? 0 : 1;
    }

    /// <summary>The game's error lines grouped by their text with numbers blanked, most frequent first.</summary>
    internal static List<(string text, int count)> ErrorKinds(IEnumerable<string> lines) =>
        lines.Where(l => l.Contains("Error", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal))
            .Select(l => Digits().Replace(l, "#").Trim())
            .GroupBy(l => l, StringComparer.Ordinal)
            .Select(g => (text: g.Key.Length > 160 ? g.Key[..160] + "..." : g.Key, count: g.Count()))
            .OrderByDescending(g => g.count)
            .ToList();

    [System.Text.RegularExpressions.GeneratedRegex(@"\d+")]
    private static partial System.Text.RegularExpressions.Regex Digits();

    private bool BuildContent(string content, string logPath)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { m_repo.ContentToolDll, "build", m_repo.SampleContent, content, "--types", m_repo.HostDll }) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the content tool did not start");
        // Read alongside standard output: if one pipe were left unread until the other ended, a
        // full pipe would block the tool and this wait with it.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        File.WriteAllText(logPath, stdout + stderr.Result);
        if (p.ExitCode != 0) Say($"the content build failed (code {p.ExitCode}):\n{stdout}{stderr.Result}");
        return p.ExitCode == 0;
    }

    private Process StartGame(string contentUrl, string dataDir, StreamWriter log)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dataDir)!,
        };
        // Frames well past the run's end (the loop runs near 60 per second): the soak stops the game itself.
        long frames = (long)Math.Min(int.MaxValue, (m_o.Minutes * 60 + 120) * 120);
        // For 30 minutes this gives (1800 + 120) * 120 = 230400 frames, about 64 minutes at 60 per
        // second.
        foreach (var a in new[] { m_repo.GameDll, "--headless", "--content-url", contentUrl, "--data-dir", dataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        void Line(string? l)
        {
            // Null marks the end of a redirected stream.
            if (l == null) return;
            // Both streams call this from background threads, possibly at once, and the writer is
            // not thread-safe.
            lock (log)
            {
                try { log.WriteLine(l); }
                catch (ObjectDisposedException) { } // a last line after the run closed its log
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Kills the game with its children. If it is not gone within ten seconds the unbounded wait is
    /// skipped, so the run still reaches its report.
    /// </summary>
    private static void StopGame(Process game)
    {
        try
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            // The second wait returns once the redirected output has been read to its end.
            if (game.WaitForExit(10_000)) game.WaitForExit();
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed again so that the service can bind the
    /// port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Say(string line) => m_console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[soak {DateTime.UtcNow:HH:mm:ss}] {line}"));

    private static void Log(TextWriter w, string line)
    {
        // The same lock object as the server's output handlers use, so lines do not mix.
        lock (w) w.WriteLine(line);
    }
}
