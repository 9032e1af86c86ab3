using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Cost of one host log line (stamp, file write with flush, console copy to a null writer), from one
/// thread and from eight threads writing to different category files at once.
/// </summary>
[MemoryDiagnoser]
public class LogBench
{
    private string m_root = "";
    private TextWriter? m_console;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "logbench-" + Guid.NewGuid().ToString("N"));
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = m_root;
        EngineRuntime.StartHeadless();
        m_console = Console.Out;
        Console.SetOut(TextWriter.Null);
        var obj = new SceneObject("GameManager");
        CAppFacade.Instance.Initial(obj, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.StartHeadless();
        if (m_console != null) Console.SetOut(m_console);
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void OneLine() => CLog.Log(ELogType.eLT_App, "ReloadPatched with a message of ordinary length");

    [Benchmark(OperationsPerInvoke = 8 * 200)]
    public void EightThreadsTwoHundredLinesEach()
    {
        Parallel.For(0, 8, t =>
        {
            var cat = (ELogType)(t % 5);
            for (int i = 0; i < 200; i++) CLog.Debug(cat, "parallel line");
        });
    }
}
