/*
 * Launches the headless game as a child process, waits for its start-up line, sends it a
 * termination signal and expects exit code 0 within 30 seconds. Output from both streams gathers
 * in one locked buffer, which serves as the readiness check and as the failure message. The
 * child's data lives in a temporary folder deleted on dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using TestSupport;

namespace Game.Tests;

/// <summary>The executable ends its run on a termination signal, as a service manager or a terminal sends it.</summary>
public sealed partial class StopSignalTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("stopsignal").FullName;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    private const int SIGTERM = 15;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task ATerminationSignalEndsTheRunThroughTheQuitHandlers()
    {
        if (!OperatingSystem.IsLinux()) return;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = m_root };
        // no frame limit: only the signal ends this run
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--data-dir", Path.Combine(m_root, "data") }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new StringBuilder();
        // Handlers run on pool threads while the test polls, so each access takes the lock.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string Seen() { lock (output) return output.ToString(); }
            Eventually.Until(() => Seen().Contains("AppFacade StartUp Done", StringComparison.Ordinal), "the game to start", Seen, timeout: TimeSpan.FromSeconds(90));
            // 0 means only that the signal was sent; the exit is awaited below.
            Assert.Equal(0, kill(p.Id, SIGTERM));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(cts.Token);
            // Death by the unhandled signal would give 143 (128 + 15).
            Assert.True(p.ExitCode == 0, Seen());
        }
        finally
        {
            // Still running here only if a step above threw.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
