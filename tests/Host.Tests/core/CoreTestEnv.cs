using Engine;

namespace Host.Tests.Core;

/// <summary>
/// A fresh headless engine with the desktop player's paths under a temporary data folder, and the
/// facade's managers on an entry object, and a fresh resource loader. Standard output of the log is captured.
/// </summary>
internal sealed class CoreTestEnv : IDisposable
{
    public readonly string Root;
    public readonly EngineRuntime Runtime;
    public readonly StringWriter StdOut = new();
    public SceneObject? ManagerObject;

    public CoreTestEnv(bool withFacade = true, double dt = 1.0 / 60.0)
    {
        Root = Path.Combine(Path.GetTempPath(), "hostcore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = Root;
        CLogFile.StandardOutputOverride = StdOut;
        Runtime = EngineRuntime.StartHeadless(dt);
        HostContext.Reset();
        if (withFacade)
        {
            ManagerObject = new SceneObject("GameManager");
            CAppFacade.Instance.Initial(ManagerObject, null);
        }
    }

    public string MobilePack => Path.Combine(Root, "PC", "mobilepack");

    public string[] ReadLog(string name)
    {
        var p = Path.Combine(MobilePack, name);
        if (!File.Exists(p)) return Array.Empty<string>();
        using var fs = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public string[] StdOutLines => StdOut.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    public void Dispose()
    {
        // Destroying every object releases the log files before the folder goes.
        EngineRuntime.StartHeadless();
        HostContext.Reset();
        CLogFile.StandardOutputOverride = null;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
