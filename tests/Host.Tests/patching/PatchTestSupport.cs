using System.Collections;
using Engine;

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
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var rt = EngineRuntime.Current;
        while (!r.IsDone && DateTime.UtcNow < until)
        {
            rt.RunFrame();
            eachFrame?.Invoke();
            if (!r.IsDone) Thread.Sleep(1);
        }
        Assert.True(r.IsDone, "the routine did not end in time");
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
