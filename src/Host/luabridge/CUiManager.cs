using System.Globalization;
using Engine;

namespace Host.LuaBridge;

/// <summary>
/// The window manager: creates the scripts' windows from object templates under "ui/layout/" (at once
/// or when the template has loaded), keeps the open windows by name, destroys them, and tells the
/// scripts about window lifecycles and the application's quit, pause and focus changes.
/// </summary>
[Scripting.LuaVisible]
public class CUiManager : CManager
{
    /// <summary>Folder of the window templates inside the asset bundles.</summary>
    public const string LayoutFolder = "ui/layout/";

    // The engine layer named "Default".
    private const int DefaultLayer = 0;

    protected Action<string, SceneObject>? m_UIAwakeFunctor;
    protected Action<string>? m_UIStartFunctor;
    protected Action<string, int>? m_UIDestroyFunctor;
    protected Action<string>? m_SendCommandFunctor;
    protected Action<string, string?>? m_SendDelayCommandFunctor;
    protected Action? m_UICloseAllFunctor;
    protected Action? m_AppQuitFunctor;
    protected Action<bool>? m_AppPauseFunctor;
    protected Action<bool>? m_AppFocusFunctor;

    /// <summary>Set between <see cref="ReleaseLua"/> and the next <see cref="InitLua"/>: windows are then destroyed at once.</summary>
    protected bool m_OnRelease;

    /// <summary>The windows by name; null while a template is loading or after it failed to load.</summary>
    protected readonly Dictionary<string, SceneObject?> m_AllUIs = new();

    /// <summary>Binds the window, command and application callbacks of the scripts.</summary>
    public void InitLua()
    {
        m_OnRelease = false;
        var lua = LuaManager;
        if (lua == null) return;
        m_UIAwakeFunctor = lua.Get<Action<string, SceneObject>>("UIOnAwake");
        m_UIStartFunctor = lua.Get<Action<string>>("UIOnStart");
        m_UIDestroyFunctor = lua.Get<Action<string, int>>("UIOnDestroy");
        m_SendCommandFunctor = lua.Get<Action<string>>("FacadeSendCommand");
        m_SendDelayCommandFunctor = lua.Get<Action<string, string?>>("FacadeSendDelayCommand");
        m_UICloseAllFunctor = lua.Get<Action>("UICloseAll");
        m_AppQuitFunctor = lua.Get<Action>("OnAppQuit");
        m_AppPauseFunctor = lua.Get<Action<bool>>("OnApplicationPause");
        m_AppFocusFunctor = lua.Get<Action<bool>>("OnApplicationFocus");
    }

    /// <summary>
    /// Drops the callbacks and forgets the windows. The scripts' "UICloseAll" runs after the
    /// window callbacks are gone, so the windows it closes (at once) report no "UIOnDestroy".
    /// </summary>
    public void ReleaseLua()
    {
        m_OnRelease = true;
        m_UIAwakeFunctor = null;
        m_UIStartFunctor = null;
        m_UIDestroyFunctor = null;
        m_SendCommandFunctor = null;
        m_SendDelayCommandFunctor = null;
        var closeAll = m_UICloseAllFunctor;
        // When the Lua manager went first (the manager object being destroyed), its environment is
        // closed and there are no scripts left to close windows.
        if (LuaManager?.LuaEnv is not { IsDisposed: false }) closeAll = null;
        try
        {
            closeAll?.Invoke();
        }
        catch (Exception e)
        {
            // A script error while closing must not leave the release half done: the facade goes on
            // to the scripts' own clean-up and the unloading of their packages.
            EngineLog.Exception(e, this);
        }
        m_UICloseAllFunctor = null;
        m_AppQuitFunctor = null;
        m_AppPauseFunctor = null;
        m_AppFocusFunctor = null;
        m_AllUIs.Clear();
    }

    /// <summary>True while releasing (windows are destroyed at once).</summary>
    public bool IsReleasing => m_OnRelease;

    /// <summary>The window named <paramref name="uiName"/>, or null when it is not open (or still loading).</summary>
    public SceneObject? GetWnd(string uiName) => m_AllUIs.TryGetValue(uiName, out var o) && !EngineObject.IsNull(o) ? o : null;

    /// <summary>Whether a window of that name is open or loading.</summary>
    public bool HasWnd(string uiName) => m_AllUIs.ContainsKey(uiName);

    public void UIOnAwake(string uiName, SceneObject gameObj) => m_UIAwakeFunctor?.Invoke(uiName, gameObj);

    public void UIOnStart(string uiName) => m_UIStartFunctor?.Invoke(uiName);

    public void UIOnDestroy(string uiName, int nHashCode) => m_UIDestroyFunctor?.Invoke(uiName, nHashCode);

    /// <summary>Sends the scripts a UI command ("GamePause", "ApplicationQuit" ...) when bound.</summary>
    public void SendCommand(string uiCommand) => m_SendCommandFunctor?.Invoke(uiCommand);

    /// <summary>Sends the scripts a UI command with an argument when bound.</summary>
    public void SendDelayCommand(string uiCommand, string? argument) => m_SendDelayCommandFunctor?.Invoke(uiCommand, argument);

    /// <summary>Creates the window <paramref name="uiName"/> from the template "ui/layout/" + the lower-cased <paramref name="templateName"/> now.</summary>
    /// <exception cref="InvalidOperationException">A window of that name is open or loading.</exception>
    public void CreateWnd(string uiName, string templateName)
    {
        Register(uiName);
        OnWndLoaded(IResources.LoadPrefab(TemplatePath(templateName)), uiName);
    }

    /// <summary>Creates the window when its template has loaded; returns at once.</summary>
    /// <exception cref="InvalidOperationException">A window of that name is open or loading.</exception>
    public void CreateWndAsyc(string uiName, string templateName)
    {
        Register(uiName);
        IResources.LoadAsyncPrefab(TemplatePath(templateName), template => OnWndLoaded(template, uiName));
    }

    private void Register(string uiName)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        CLog.Debug(ELogType.eLT_App, "CreateWnd::1>> " + uiName);
        if (!m_AllUIs.TryAdd(uiName, null))
            throw new InvalidOperationException("a window named '" + uiName + "' is already open or loading");
    }

    private static string TemplatePath(string templateName) => LayoutFolder + (templateName ?? "").ToLowerInvariant();

    /// <summary>
    /// Completes a window creation: instantiates the template under the manager's object, names it,
    /// adds its <see cref="LuaBehaviour"/> (the scripts get "UIOnAwake") and hides it until the
    /// scripts show it. Nothing happens when the template is missing or the window was destroyed
    /// while it loaded.
    /// </summary>
    public void OnWndLoaded(ObjectTemplate? obj, string uiName)
    {
        if (EngineObject.IsNull(obj) || !m_AllUIs.ContainsKey(uiName)) return;
        var wnd = obj!.Instantiate(Transform);
        wnd.SetActive(true);
        wnd.Name = uiName;
        wnd.Layer = DefaultLayer;
        var behaviour = wnd.AddComponent<LuaBehaviour>();
        behaviour.CanvasEnable(false);
        m_AllUIs[uiName] = wnd;
        CLog.Debug(ELogType.eLT_App, "CreateWnd::3>> " + uiName);
    }

    /// <summary>Destroys the window (at the end of the frame, or at once while releasing) and forgets it.</summary>
    public void DestroyWnd(string uiName)
    {
        if (uiName == null || !m_AllUIs.Remove(uiName, out var wnd)) return;
        if (EngineObject.IsNull(wnd)) return;
        if (m_OnRelease) EngineObject.DestroyImmediate(wnd);
        else EngineObject.Destroy(wnd);
    }

    /// <summary>Calls the scripts' "OnAppQuit" when bound.</summary>
    public void OnAppQuit() => m_AppQuitFunctor?.Invoke();

    /// <summary>Calls the scripts' "OnApplicationPause" when bound.</summary>
    public void OnApplicationPause(bool bPause) => m_AppPauseFunctor?.Invoke(bPause);

    /// <summary>Calls the scripts' "OnApplicationFocus" when bound.</summary>
    public void OnApplicationFocus(bool bFocus) => m_AppFocusFunctor?.Invoke(bFocus);

    protected override void OnPause(bool paused) => OnApplicationPause(paused);

    protected override void OnFocus(bool focused) => OnApplicationFocus(focused);

    protected override void OnQuit()
    {
        // Both run even if the first fails; each failure goes to the engine log.
        try { SendCommand("ApplicationQuit"); }
        catch (Exception e) { EngineLog.Exception(e); }
        OnAppQuit();
    }

    protected override void OnDestroyed()
    {
        ReleaseLua();
        CLog.Log(ELogType.eLT_App, "CUiManager was destroyed");
    }

    /// <summary>
    /// On-screen figures for developers: frames per second (refreshed every <see cref="updateInterval"/>
    /// seconds of real time), the screen size and the Lua heap.
    /// </summary>
    public class FPS : Behaviour
    {
        public float updateInterval = 0.5f;
        public double lastInterval;
        public float fps;
        public int frames;

        protected override void OnFrame()
        {
            frames++;
            double now = EngineRuntime.Current.Clock.RealTimeSinceStartup;
            if (now > lastInterval + updateInterval)
            {
                fps = (float)(frames / (now - lastInterval));
                frames = 0;
                lastInterval = now;
            }
        }

        protected override void OnGui()
        {
            if (DevOverlay.Hidden) return;
            Gui.Skin.Label.FontSize = 40;
            if (!Gui.Drawing)
            {
                // Outside a drawn repaint pass a label placed by rectangle only takes its control id: the texts (and
                // the Lua heap's size behind the third) are wanted only where they are drawn.
                Gui.Label(s_fpsRect, m_fpsText ?? "");
                Gui.Label(s_sizeRect, m_sizeText ?? "");
                Gui.Label(s_memoryRect, m_memoryText ?? "");
                return;
            }
            if (m_fpsText == null || m_fpsShown != fps)
            {
                m_fpsShown = fps;
                m_fpsText = string.Format(CultureInfo.InvariantCulture, "{0}", fps);
            }
            Gui.Label(s_fpsRect, m_fpsText);
            if (m_sizeText == null || m_heightShown != Display.Height || m_widthShown != Display.Width)
            {
                (m_heightShown, m_widthShown) = (Display.Height, Display.Width);
                m_sizeText = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", m_heightShown, m_widthShown);
            }
            Gui.Label(s_sizeRect, m_sizeText);
            float mb = CAppFacade.Instance.LuaMgr is { } lua && !EngineObject.IsNull(lua) ? lua.GetUsedMemory() : 0f;
            // in hundredths of a megabyte, as shown: the count moves with every allocation, the text far less often
            int hundredths = (int)MathF.Round(mb * 100);
            if (m_memoryText == null || m_memoryShown != hundredths)
            {
                m_memoryShown = hundredths;
                m_memoryText = string.Format(CultureInfo.InvariantCulture, "Lua:<color=red>{0:F2}MB</color>", mb);
            }
            Gui.Label(s_memoryRect, m_memoryText);
        }

        private static readonly RectF s_fpsRect = new(200, 0, 720, 50), s_sizeRect = new(200, 50, 720, 50), s_memoryRect = new(200, 100, 720, 50);

        // The texts last shown and what they show: made again only when the value changes, not in every pass.
        private string? m_fpsText, m_sizeText, m_memoryText;
        private float m_fpsShown;
        private int m_memoryShown, m_heightShown, m_widthShown;
    }
}
