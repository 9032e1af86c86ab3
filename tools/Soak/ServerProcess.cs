using System.Diagnostics;
using System.Globalization;

namespace Soak;

/// <summary>
/// The sample game server as a child process on fixed loopback ports, so it can be killed (every open
/// connection to it dies) and started again on the same ports.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly string m_dll;
    private readonly int m_login, m_world, m_echo;
    private readonly TextWriter m_log;
    private Process? m_process;

    public ServerProcess(string serverDll, int loginPort, int worldPort, int echoPort, TextWriter log)
    {
        m_dll = serverDll;
        m_login = loginPort;
        m_world = worldPort;
        m_echo = echoPort;
        m_log = log;
    }

    public int Starts { get; private set; }

    /// <summary>Starts the server and waits until it has printed its ports (it is listening then).</summary>
    public void Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { m_dll, "--login-port", N(m_login), "--world-port", N(m_world), "--echo-port", N(m_echo), "--quiet" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the sample game server did not start");
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Log("server: " + e.Data); };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The last of the three port lines: every service is listening.
            if (e.Data.StartsWith("echo ", StringComparison.Ordinal)) up.TrySetResult();
            Log("server: " + e.Data);
        };
        p.Exited += (_, _) => up.TrySetResult();
        p.EnableRaisingEvents = true;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!up.Task.Wait(TimeSpan.FromSeconds(30)) || p.HasExited)
        {
            Kill(p);
            p.Dispose();
            throw new InvalidOperationException($"the sample game server did not come up on port {m_login}; see server.log");
        }
        m_process = p;
        Starts++;
    }

    /// <summary>Kills the server process (and with it every connection it holds).</summary>
    public void Stop()
    {
        if (m_process == null) return;
        Kill(m_process);
        m_process.Dispose();
        m_process = null;
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    private void Log(string line)
    {
        lock (m_log) m_log.WriteLine(line);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => Stop();
}
