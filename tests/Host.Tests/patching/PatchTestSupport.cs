using System.Collections;
using Engine;
using TestSupport;

namespace Host.Tests.Patching;

/// <summary>Runs routines on a headless engine, bounded in real time so a hang fails instead of blocking.</summary>
internal sealed class RoutineHost : Behaviour
{
    public static RoutineHost Create(out EngineRuntime rt)
    {
        rt = EngineRuntime.StartHeadless();
        return new SceneObject("routine host").AddComponent<RoutineHost>();
    }

    public void Run(IEnumerator body, double seconds = 8, Action? eachFrame = null)
    {
        var r = StartRoutine(body);
        var rt = EngineRuntime.Current;
        Eventually.Until(() => r.IsDone, "the routine ending", step: () =>
        {
            rt.RunFrame();
            eachFrame?.Invoke();
        }, timeout: TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Runs the routine and gives its last value (the memory fetch's bytes).</summary>
    public object? RunForValue(IEnumerator body, double seconds = 8)
    {
        Run(Wrap(body), seconds);
        return body.Current;
    }

    private static IEnumerator Wrap(IEnumerator inner)
    {
        yield return inner;
    }
}

/// <summary>A temporary folder deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("patch").FullName + "/";
    public string Path { get; }
    public string this[string name] => Path + name;
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>
/// A fresh data folder for the process-wide paths (the data folder is computed once, so its caches are
/// cleared), the settings store and the patch hint's string tables from the sample content.
/// </summary>
internal sealed class PatchEnv : IDisposable
{
    public readonly TempDir Root = new();
    private readonly (string persistent, string streaming, string data, RunningPlatform platform) m_saved =
        (AppEnvironment.PersistentDataPath, AppEnvironment.StreamingAssetsPath, AppEnvironment.DataPath, AppEnvironment.Platform);

    public PatchEnv()
    {
        AppEnvironment.PersistentDataPath = Root.Path + "persistent";
        AppEnvironment.StreamingAssetsPath = Root.Path + "StreamingAssets";
        AppEnvironment.Platform = RunningPlatform.WindowsPlayer; // "PC", data folder = application data folder
        AppEnvironment.DataPath = Root.Path + "app";
        HostContext.Reset();
        Directory.CreateDirectory(AppEnvironment.DataPath);
    }

    /// <summary>The data folder followed by "Data/".</summary>
    public string DataDir => CPathHelper.DataPath + "Data/";

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public static string HintTableFolder => System.IO.Path.Combine(RepoRoot(), "samples/content/ui/ui_patchhint.ab/ui/patchhint");

    public void Dispose()
    {
        (AppEnvironment.PersistentDataPath, AppEnvironment.StreamingAssetsPath, AppEnvironment.DataPath, AppEnvironment.Platform) = m_saved;
        HostContext.Reset();
        Root.Dispose();
    }
}
