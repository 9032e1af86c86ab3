using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The first scene, built the way an editor-authored scene holds it: every object and its fields
/// are made while the roots are inactive, then the roots are activated in order, so components
/// see their references already set when they come alive. Add objects in <see cref="Load"/>.
/// </summary>
public static class FirstScene
{
    public const string SceneName = "FirstScene";
    /// <summary>Connection setup record shipped beside the executable (a data asset file), if any.</summary>
    public const string ConnectSetupFile = "connectsetup.asset";
    /// <summary>Drawing order of the waiting mask's canvas: above every window.</summary>
    public const int TopPanelSortingOrder = 5000;

    /// <summary>The objects of the loaded scene, for tests and for the host's own wiring.</summary>
    public sealed class Objects
    {
        public required SceneObject MainCamera;
        public required Camera Camera;
        /// <summary>The object holding the event system and the input module (the entry object).</summary>
        public required SceneObject EventSystem;
        public required SceneObject Canvas;
        public required SceneObject TopPanel;
        public required TextLabel Hint;
        public required SceneObject Entry;
        public required ConnectSetup ConnectSetup;
    }

    /// <summary>Builds and loads the first scene (replacing whatever is loaded).</summary>
    public static Objects Load()
    {
        Scenes.Load(SceneName, Array.Empty<SceneObject>(), SceneLoadMode.Replace);
        var o = BuildContent();
        foreach (var root in new[] { o.MainCamera, o.Canvas, o.Entry }) root.SetActive(true);
        return o;
    }

    private static SceneObject Root(string name, Type? transform = null)
    {
        var o = SceneObject.Create(name, transform ?? typeof(Transform));
        o.SetActive(false); // comes alive once the whole scene is in place
        return o;
    }

    /// <summary>The scene's objects in the active scene, roots inactive.</summary>
    private static Objects BuildContent()
    {
        // Main camera: the world is drawn through it; the UI overlays it.
        var cameraObj = Root("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);

        // The UI canvas with the waiting mask: "TopPanel" (canvas group) and its "text_hint" label.
        var canvasObj = Root("Canvas", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvasObj.AddComponent<CanvasRaycaster>();

        var panel = SceneObject.Create("TopPanel", typeof(RectTransform), canvasObj.Transform);
        ((RectTransform)panel.Transform).StretchToParent();
        // the mask covers every window, the patch panel included, while it is open
        var maskCanvas = panel.AddComponent<Canvas>();
        maskCanvas.SortingOrder = TopPanelSortingOrder;
        panel.AddComponent<CanvasRaycaster>();
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.6f);
        var group = panel.AddComponent<CanvasGroup>();
        // hidden and letting touches through until the host opens it
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var hintObj = SceneObject.Create("text_hint", typeof(RectTransform), panel.Transform);
        var hintRect = (RectTransform)hintObj.Transform;
        hintRect.AnchorMin = new Vector2(0.1f, 0.4f);
        hintRect.AnchorMax = new Vector2(0.9f, 0.6f);
        hintRect.SizeDelta = Vector2.Zero;
        var hint = hintObj.AddComponent<TextLabel>();
        hint.FontSize = 32;
        hint.Alignment = TextAlign.MiddleCenter;
        hint.Color = Color.White;
        var topPanel = panel.AddComponent<TopPanel>();

        // The connection setup record and the entry object holding the entry behaviour.
        var setup = LoadConnectSetup();
        // The entry object also holds the UI event system and the game's input module, so the
        // entry behaviour's own event system lookup finds the scene's one.
        var entry = Root("GameMain");
        entry.AddComponent<EventSystem>();
        entry.AddComponent<GameInputModule>();
        var main = entry.AddComponent<GameMain>();
        main.m_MainCamera = camera;
        main.m_ConnectSetup = setup;
        main.m_TopPanel = topPanel;
        if (GameOptions.Watch) entry.AddComponent<ScriptWatcher>();

        // --- content patching: the patcher and its hint panel window (the entry behaviour activates it) ---
        var bundlePatch = ContentServerRun.AddPatcher();
        main.m_BundlePatch = bundlePatch;
        // --- end of content patching ---

        return new Objects
        {
            MainCamera = cameraObj, Camera = camera, EventSystem = entry, Canvas = canvasObj,
            TopPanel = panel, Hint = hint, Entry = entry, ConnectSetup = setup,
        };
    }

    /// <summary>
    /// The connection setup: the data asset file beside the executable when there is one, else an
    /// empty record; --content-url replaces its content server address.
    /// </summary>
    public static ConnectSetup LoadConnectSetup() => LoadConnectSetup(Path.Combine(AppContext.BaseDirectory, ConnectSetupFile));

    /// <summary>
    /// Worker thread, before the scene is built: reads the connection setup file once without making anything of it,
    /// so the JSON reader's code and the record's type lookup are ready when the main thread reads it for the scene.
    /// </summary>
    public static void PrepareConnectSetup()
    {
        try
        {
            var file = Path.Combine(AppContext.BaseDirectory, ConnectSetupFile);
            if (!File.Exists(file)) return;
            AssetSerializer.RegisterAssembly(typeof(ConnectSetup).Assembly);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var type)
                && type.ValueKind == System.Text.Json.JsonValueKind.String)
                _ = AssetSerializer.ResolveType(type.GetString()!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // The scene's own read reports what is wrong with the file.
        }
    }

    /// <summary>The connection setup from <paramref name="file"/>; a missing or unreadable file gives an empty record.</summary>
    public static ConnectSetup LoadConnectSetup(string file)
    {
        ConnectSetup? setup = null;
        if (File.Exists(file))
        {
            try
            {
                AssetSerializer.RegisterAssembly(typeof(ConnectSetup).Assembly);
                setup = AssetSerializer.ReadDataAsset(File.ReadAllBytes(file), null) as ConnectSetup;
                if (setup == null) EngineLog.Error($"{file} does not hold a connection setup");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AssetFormatException or System.Text.Json.JsonException or InvalidDataException or FormatException)
            {
                EngineLog.Error($"Could not read the connection setup {file}: {ex.Message}");
            }
        }
        setup ??= new ConnectSetup { Name = "ConnectSetup" };
        if (!string.IsNullOrEmpty(GameOptions.ContentUrl)) setup.m_Data.DownloadPath = GameOptions.ContentUrl;
        return setup;
    }
}
