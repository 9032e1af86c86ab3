using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The default game, headless, standing idle in the town: the whole run as the executable makes it (the
/// embedded content server and the sample game server on their own threads, the null audio output, the first
/// scene, the patch, the automatic login, the world, the name picked), then one frame at a time with no input.
/// The frame's pacing wait is not part of the frame: the backend does not wait, and the iteration set-up waits
/// out the rest of the 16.7 ms slot instead, so the servers' traffic reaches each frame at the real rate while
/// the measured time is only the main thread's own work. The baseline is a frame of the same engine on the
/// same backend with nothing in its scene. <see cref="Cleanup"/> also prints the main thread's CPU time per
/// measured frame (the thread's own clock), which leaves out any time the thread was not running.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 30, iterationCount: 300, invocationCount: 1)]
public class IdleWorldBench
{
    /// <summary>The backend of the game's headless run without its pacing wait.</summary>
    private sealed class UnpacedBackend : UnwatchedBackend
    {
        public UnpacedBackend() : base(manualClock: false) { }
        public override void EndFrame() { }
    }

    private const double FrameSeconds = 1.0 / 60.0;
    private static readonly bool s_spin = Environment.GetEnvironmentVariable("IDLE_SPIN") == "1";
    private EngineRuntime m_runtime = null!;
    private GameAudio? m_audio;
    private ContentServerRun? m_content;
    private GameServers? m_servers;
    private string m_root = "";
    private long m_frameStart;
    private long m_cpuNs;
    private int m_frames;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        m_runtime = EngineRuntime.Start(new UnpacedBackend());
        m_runtime.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("idleworld").FullName + "/";
        GameOptions.Reset();
        GameOptions.Headless = true;
        AppEnvironment.PersistentDataPath = m_root + "persistent";
        HostContext.Reset();
        m_content = ContentServerRun.StartDefault(TextWriter.Null);
        m_servers = GameServers.StartDefault(m_content);
        m_runtime = EngineRuntime.Start(new UnpacedBackend());
        m_audio = GameAudio.Open(true, null);
        var scene = FirstScene.Load();
        m_servers?.Apply(scene.ConnectSetup);
        RunPacedUntil(() => Lua("local s, t = package.loaded['game/session'], package.loaded['game/town'] return s ~= nil and t ~= nil and s.phase == 'in_world' and t.loaded == true") is true, "the town");
        // the first login's name, as a returning player already has it
        if (Lua("return require('game/session').needs_name") is true) Lua("return require('ui/namepick').confirm('Idle Ida')");
        RunPacedUntil(() => Lua("return CAppFacade.Instance.UiMgr:GetWnd('namepick') == nil") is true, "the name window to close");
        // a few seconds in the world: the residents' first glides, the music started, the caches warm
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 3) PacedFrame();
    }

    private static object? Lua(string chunk) => CAppFacade.Instance.LuaMgr?.DoString(chunk)[0];

    private void RunPacedUntil(Func<bool> done, string what)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            PacedFrame();
            if (CAppFacade.Instance.LuaMgr != null && done()) return;
            if (limit.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("timed out waiting for " + what);
        }
    }

    private void PacedFrame()
    {
        WaitForSlot();
        m_runtime.RunFrame();
    }

    // The rest of the previous frame's slot; then the next frame starts.
    private void WaitForSlot()
    {
        double left = FrameSeconds - Stopwatch.GetElapsedTime(m_frameStart).TotalSeconds;
        if (left > 0 && s_spin) { while (Stopwatch.GetElapsedTime(m_frameStart).TotalSeconds < FrameSeconds) { } }
        else if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        m_frameStart = Stopwatch.GetTimestamp();
    }

    [IterationSetup]
    public void NextSlot() => WaitForSlot();

    [Benchmark(Baseline = true, Description = "one frame of an empty scene, headless")]
    public void EmptyFrame() => MeasuredFrame();

    [Benchmark(Description = "one idle frame of the default game in the town, headless")]
    public void IdleFrame() => MeasuredFrame();

    private void MeasuredFrame()
    {
        long cpu = ThreadCpuNs();
        m_runtime.RunFrame();
        m_cpuNs += ThreadCpuNs() - cpu;
        m_frames++;
    }

    /// <summary>
    /// Sets the town up as the benchmark does, then runs paced frames for <paramref name="seconds"/> and prints the
    /// main thread's CPU time per frame (`dotnet run -c Release -- idle SECONDS`), for a profiler to attach to.
    /// IDLE_LUA_PROFILE=FILE runs that Lua chunk in the game's environment first (it may define __profdump(frames),
    /// whose text is printed at the end; __now() gives a microsecond clock); IDLE_SPIN=1 waits out the frame slots
    /// by spinning instead of sleeping.
    /// </summary>
    public static void RunForProfiler(double seconds)
    {
        var bench = new IdleWorldBench();
        bench.Setup();
        string? luaProfile = Environment.GetEnvironmentVariable("IDLE_LUA_PROFILE");
        if (luaProfile != null)
        {
            var lua = CAppFacade.Instance.LuaMgr!;
            lua.LuaEnv!.SetGlobal("__now", new Func<double>(() => Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency));
            lua.DoString(File.ReadAllText(luaProfile));
        }
        Console.WriteLine("// measuring, pid " + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var run = Stopwatch.StartNew();
        while (run.Elapsed.TotalSeconds < seconds)
        {
            bench.WaitForSlot();
            bench.MeasuredFrame();
        }
        if (luaProfile != null) Console.WriteLine(Lua("return __profdump and __profdump(" + bench.m_frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") or ''"));
        bench.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_frames > 0)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// main thread CPU per frame: {m_cpuNs / 1e6 / m_frames:F4} ms over {m_frames} frames"));
        AppEnvironment.Quit();
        m_runtime.RunFrame();
        m_audio?.Dispose();
        m_servers?.Dispose();
        m_content?.Dispose();
        EngineRuntime.StartHeadless();
        HostContext.Reset();
        if (m_root.Length > 0)
            try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling thread has used, in nanoseconds (Linux).</summary>
    private static long ThreadCpuNs() => ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}
