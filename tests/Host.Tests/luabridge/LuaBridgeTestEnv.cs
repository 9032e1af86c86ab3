using Engine;

namespace Host.Tests.LuaBridge;

/// <summary>
/// A fresh headless engine with the desktop player's data folder under a temporary root, the engine
/// log captured, and a fresh resource loader. Optionally the facade with its managers.
/// </summary>
internal sealed class LuaBridgeTestEnv : IDisposable
{
    public readonly string Root;
    public readonly EngineRuntime Runtime;
    public readonly List<(LogKind Kind, string Text)> Log = new();
    public readonly SceneObject ManagerObject;

    public LuaBridgeTestEnv(bool withFacade = false, double dt = 1.0 / 60.0)
    {
        Root = Path.Combine(Path.GetTempPath(), "luabridge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = Root;
        CLogFile.StandardOutputOverride = TextWriter.Null;
        EngineLog.EchoToStandardError = false;
        Runtime = EngineRuntime.StartHeadless(dt);
        HostContext.Reset();
        EngineLog.MessageLogged += OnLog;
        ManagerObject = new SceneObject("GameManager");
        if (withFacade) CAppFacade.Instance.Initial(ManagerObject, null);
    }

    private void OnLog(string condition, string stackTrace, LogKind kind)
    {
        lock (Log) Log.Add((kind, condition));
    }

    /// <summary>The "Luas/" override folder under the data path.</summary>
    public string LuasFolder => Path.Combine(Root, "PC", "Luas");

    /// <summary>Writes a chunk into the override folder.</summary>
    public void WriteLocalLua(string relativeName, string text)
    {
        var path = Path.Combine(LuasFolder, relativeName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public IEnumerable<string> Texts(LogKind kind) => Log.Where(l => l.Kind == kind).Select(l => l.Text);

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineRuntime.StartHeadless();
        HostContext.Reset();
        CLogFile.StandardOutputOverride = null;
        EngineLog.EchoToStandardError = true;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
