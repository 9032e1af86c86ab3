using System.Globalization;
using System.Text;
using Engine;
using Scripting;

namespace Host.LuaBridge;

/// <summary>
/// Owns the process's one Lua environment: creates it with the two chunk loaders (the local "Luas/"
/// override folder first, then the asset bundles), runs the entry script, binds the script functions
/// the host calls every frame and for messages, and on release unloads every package the loaders
/// served so that the next start-up reads the scripts afresh. Main thread only.
/// </summary>
[Scripting.LuaVisible]
public class CLuaManager : CManager
{
    protected LuaEnv? m_Lua;
    protected Action<float, float>? m_TickUpdate;
    protected Action? m_TickLateUpdate;
    protected Func<string, object?[]?, bool>? m_SendMessageFunctor;
    protected Func<string, object?[]?, string?>? m_GetMessageFunctor;
    protected Func<int, string?, int, string?, string?, object?>? m_QueryGameDataFunctor;

    /// <summary>A flag for the scripts; the host neither reads nor writes it.</summary>
    public bool IsLoadTransBundleFinish;

    /// <summary>The Lua environment; null after the manager is destroyed.</summary>
    public LuaEnv? LuaEnv => m_Lua;

    protected override void OnCreate()
    {
        NewLuaEnv();
        SceneObject.AddComponent<LuaError>();
    }

    /// <summary>
    /// Creates the environment, exposes the script surface to it by name (<see cref="ScriptSurface"/>), and installs the
    /// local-folder loader followed by the bundle loader. There is one environment per manager: asking
    /// for another while one exists is refused (replacing it under running scripts would pull the
    /// state out from under them).
    /// </summary>
    /// <exception cref="InvalidOperationException">The environment already exists.</exception>
    /// <exception cref="LuaSurfaceException">Two script-visible types share a short name.</exception>
    public void NewLuaEnv()
    {
        if (m_Lua is { IsDisposed: false }) throw new InvalidOperationException("the Lua environment already exists");
        var env = new LuaEnv();
        try
        {
            // The marked host types and the listed engine types; a short-name clash stops the start here.
            ScriptSurface.Register(env);
            env.DoString("print(_VERSION)", "chunk");
            env.AddLoader(LoadLocalFile);
            // Scripts may put another adapter in place; the loader asks whichever one is in use at each require.
            env.AddLoader(static (ref string name) => IResources.Adapter.LoadLua(ref name));
        }
        catch
        {
            env.Dispose();
            throw;
        }
        m_Lua = env;
    }

    /// <summary>
    /// The start-up binding: the SDK switches, the debug script, the entry script, then the tick and
    /// message functions. Lua errors of the scripts propagate as <see cref="LuaException"/>.
    /// </summary>
    public void InitStart(string configLua)
    {
        DoString("DEF_QZRSDK=true");
        DoString("DEF_QZRSDK_LOGIN=true");
        DoString("DEF_QZRSDK_CLIENT_LOG=true");
        DoFile("lua_debug");
        DoFile(configLua);
        m_TickUpdate = Get<Action<float, float>>("FacadeUpdate");
        m_TickLateUpdate = Get<Action>("FacadeLateUpdate");
        m_SendMessageFunctor = Get<Func<string, object?[]?, bool>>("LuaSendMessage");
        m_GetMessageFunctor = Get<Func<string, object?[]?, string?>>("LuaGetMessage");
        m_QueryGameDataFunctor = Get<Func<int, string?, int, string?, string?, object?>>("LuaQueryGameData");
    }

    /// <summary>Runs <paramref name="code"/> as the chunk "chunk" and returns its results.</summary>
    public object?[] DoString(string code) => Env().DoString(code, "chunk");

    /// <summary>Loads the package <paramref name="filename"/> through the loaders (a require) and returns its results.</summary>
    public object?[] DoFile(string filename) => DoString("require ('" + EscapeQuoted(filename) + "')");

    /// <summary>Calls the global function (or dotted path such as "Network.Start") <paramref name="funcName"/> without arguments.</summary>
    public void CallFunction(string funcName) => DoString(funcName + "()");

    /// <summary>The global <paramref name="name"/> as <typeparamref name="T"/> (a delegate type gives a host function calling it).</summary>
    public T? Get<T>(string name) => Env().Get<T>(name);

    /// <summary>The value at a dotted path ("Network.Start") as <typeparamref name="T"/>.</summary>
    public T? GetInPath<T>(string path) => Env().GetInPath<T>(path);

    /// <summary>True once the scripts' "LuaSendMessage" is bound (after the start-up binding, until the release).</summary>
    public bool CanSendMessage => m_SendMessageFunctor != null;

    /// <summary>Sends the scripts a notification through "LuaSendMessage"; false when it is not bound.</summary>
    public bool LuaSendMessage(string msgId, object?[]? args)
    {
        var f = m_SendMessageFunctor;
        if (f == null)
        {
            EngineLog.Error("CLuaManager m_SendMessageFunctor is null.");
            return false;
        }
        return f(msgId, args);
    }

    /// <summary>Asks the scripts a question through "LuaGetMessage" (their nil answer is null); the empty string
    /// when it is not bound.</summary>
    public string? LuaGetMessage(string msgId, object?[]? args)
    {
        var f = m_GetMessageFunctor;
        if (f == null)
        {
            EngineLog.Error("CLuaManager m_GetMessageFunctor is null.");
            return "";
        }
        // The scripts' nil answer stays nil: "no answer" and the empty text are different answers.
        return f(msgId, args);
    }

    /// <summary>Asks the scripts for game data through "LuaQueryGameData"; null when it is not bound.</summary>
    public object? LuaQueryGameData(int type, string? table, int id, string? column, string? value)
    {
        var f = m_QueryGameDataFunctor;
        if (f == null)
        {
            EngineLog.Error("CLuaManager m_QueryGameDataFunctor is null.");
            return null;
        }
        return f(type, table, id, column, value);
    }

    /// <summary>
    /// Forwards the frame to "FacadeUpdate" with the scaled and unscaled frame time, after the environment's
    /// tick: Lua functions the host has dropped (a destroyed window's listeners) and host objects the scripts
    /// have dropped are released every frame, not only when the scripts ask for a memory clean-up. Without
    /// it a long session kept every listener ever dropped, and whatever its function refers to.
    /// </summary>
    public override void TickUpdate()
    {
        LuaTick();
        var f = m_TickUpdate;
        if (f == null) return;
        var clock = EngineRuntime.Current.Clock;
        f(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>Forwards the late frame to "FacadeLateUpdate".</summary>
    public override void TickLateUpdate() => m_TickLateUpdate?.Invoke();

    /// <summary>Releases host objects the scripts no longer reference.</summary>
    public void LuaTick() => m_Lua?.Tick();

    /// <summary>A full collection of the Lua heap.</summary>
    public void LuaFullGC() => m_Lua?.FullGC();

    /// <summary>The Lua heap in megabytes; 0 without an environment.</summary>
    public float GetUsedMemory() => m_Lua == null || m_Lua.IsDisposed ? 0f : KilobytesToMegabytes(m_Lua.MemoryKB);

    internal static float KilobytesToMegabytes(int kilobytes) => kilobytes / 1024f;

    /// <summary>
    /// Diagnostic for leaks between the host and the scripts: collects both heaps, releases what the
    /// host dropped, then logs every Lua function the host still holds with where it was defined.
    /// </summary>
    public void PrintFunctionReferences()
    {
        if (m_Lua == null || m_Lua.IsDisposed) return;
        LuaFullGC();
        GC.Collect();
        // blocking-ok: a developer's leak diagnostic, asked for by hand; it must see what the finalizers release.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        LuaTick();
        var lines = m_Lua.DescribeFunctionReferences();
        var sb = new StringBuilder("Lua functions referenced from the host: ").Append(lines.Count);
        foreach (var line in lines) sb.Append("\n  ").Append(line);
        EngineLog.Info(sb.ToString());
    }

    /// <summary>Forgets the bound functions and unloads every package the loaders served.</summary>
    public void ReleaseLua()
    {
        m_TickUpdate = null;
        m_TickLateUpdate = null;
        m_SendMessageFunctor = null;
        m_GetMessageFunctor = null;
        m_QueryGameDataFunctor = null;

        var served = IResources.m_LoadPackage;
        if (m_Lua == null || m_Lua.IsDisposed || served.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var name in served)
            sb.AppendFormat(CultureInfo.InvariantCulture, "_ENV.package.loaded['{0}'] = nil", EscapeQuoted(name)).Append('\n');
        try
        {
            m_Lua.DoString(sb.ToString(), "chunk");
        }
        finally
        {
            served.Clear();
        }
    }

    // A package name ends up inside a quoted Lua string; a quote or backslash in it must not end the
    // string early and turn the rest of the name into code.
    private static string EscapeQuoted(string s) =>
        s.IndexOfAny(['\\', '\'', '\n', '\r']) < 0 ? s : s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\r", "\\r");

    protected override void OnDestroyed()
    {
        if (AppFacade?.ProxyMgr is { } proxy && !EngineObject.IsNull(proxy)) proxy.ReleaseLua();
        ReleaseLua();
        var env = m_Lua;
        m_Lua = null;
        if (env is { IsRunning: true }) DisposeWhenIdle(env);
        else env?.Dispose();
        EngineLog.Info("CLuaManager was destroyed");
    }

    // A script that destroys this manager does so from inside a Lua call; the state it runs on is
    // closed once that call has returned, at the next frame step, instead of under its feet.
    private static void DisposeWhenIdle(LuaEnv env)
    {
        var runtime = EngineRuntime.Current;
        void Close()
        {
            if (env.IsRunning) return;
            runtime.FrameHook -= Close;
            env.Dispose();
        }
        runtime.FrameHook += Close;
    }

    private LuaEnv Env() => m_Lua is { IsDisposed: false } env ? env : throw new ObjectDisposedException(nameof(CLuaManager), "the Lua environment is gone");

    // ---- the local override folder -----------------------------------------------------------------

    /// <summary>
    /// The override folder: "Luas/" under the data path (the doubled separator after the data path is
    /// harmless in a file path). Read directly, inside a require on the main thread: an engine request
    /// for it would only complete in a later frame step.
    /// </summary>
    internal static readonly FolderStore LocalScripts = new(() => CPathHelper.DataPath + "/Luas/");

    /// <summary>
    /// The first loader: a chunk in the data folder's "Luas/" overrides the bundled one. Appends ".lua"
    /// to the name handed back to the runtime; a missing or empty file lets the next loader try.
    /// </summary>
    protected byte[]? LoadLocalFile(ref string name)
    {
        string package = name.ToLowerInvariant();
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        byte[]? bytes = LocalScripts.Read(name);
        if (bytes == null || bytes.Length == 0) return null;
        IResources.AddLoadedPackage(package);
        return bytes;
    }
}
