using System.Numerics;
using Engine;
using Scripting;

namespace Host.LuaBridge;

/// <summary>
/// What the scripts reach by name: the host types marked <see cref="LuaVisibleAttribute"/> where they are
/// declared, and the engine types listed here. The engine knows nothing of Lua, so its types cannot carry the
/// mark. A type outside both is not a global; its objects still work in Lua when a visible member hands one out.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>Engine types registered in every Lua environment, by short name.</summary>
    internal static readonly Type[] EngineTypes =
    [
        // One line per engine type; keep the list sorted by subsystem.
        // Objects, components, templates and scenes.
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(RectTransform),
        typeof(ObjectTemplate),
        typeof(ObjectCopier),
        typeof(Scene),
        typeof(Scenes),
        typeof(SceneAsset),
        typeof(SceneLoader),
        typeof(SceneLoadMode),
        typeof(SceneLoadRequest),
        // Runtime, clock, log, application and screen.
        typeof(EngineRuntime),
        typeof(Clock),
        typeof(EngineLog),
        typeof(LogKind),
        typeof(StackTraceMode),
        typeof(AppEnvironment),
        typeof(RunningPlatform),
        typeof(NetworkReach),
        typeof(Display),
        // Resumable routines and their waits.
        typeof(Routine),
        typeof(WaitSeconds),
        typeof(WaitRealSeconds),
        typeof(WaitUntil),
        typeof(WaitWhile),
        typeof(WaitFrameEnd),
        typeof(WaitFixedStep),
        // Assets and bundles.
        typeof(Asset),
        typeof(AssetBundle),
        typeof(AssetBundleManifest),
        typeof(AssetBundleRequest),
        typeof(AssetBundleCreateRequest),
        typeof(AsyncOperation),
        typeof(AudioClip),
        typeof(DataAsset),
        typeof(TextAsset),
        typeof(FontAsset),
        typeof(Sprite),
        typeof(Texture),
        typeof(RenderTexture),
        typeof(NavMeshData),
        // Web requests.
        typeof(WebRequest),
        typeof(WebRequestOperation),
        typeof(WebRequestResult),
        typeof(DownloadHandler),
        typeof(DownloadHandlerBuffer),
        typeof(DownloadHandlerScript),
        // Input and the UI event system.
        typeof(Input),
        typeof(KeyCode),
        typeof(MouseButton),
        typeof(Touch),
        typeof(TouchPhase),
        typeof(EventSystem),
        typeof(InputModule),
        typeof(PointerInputModule),
        typeof(StandardInputModule),
        typeof(BaseEventRecord),
        typeof(PointerEventRecord),
        typeof(AxisEventRecord),
        typeof(MoveDirection),
        typeof(UiEvents),
        typeof(IEventHandler),
        typeof(IPointerClickHandler),
        typeof(IPointerDownHandler),
        typeof(IPointerUpHandler),
        typeof(IPointerEnterHandler),
        typeof(IPointerExitHandler),
        typeof(IInitializePotentialDragHandler),
        typeof(IBeginDragHandler),
        typeof(IDragHandler),
        typeof(IEndDragHandler),
        typeof(IDropHandler),
        typeof(IScrollHandler),
        typeof(ISelectHandler),
        typeof(IDeselectHandler),
        typeof(IUpdateSelectedHandler),
        typeof(IMoveHandler),
        typeof(ISubmitHandler),
        typeof(ICancelHandler),
        // UI components.
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(CanvasRaycaster),
        typeof(CanvasScaleMode),
        typeof(CanvasScreenMatch),
        typeof(Graphic),
        typeof(Image),
        typeof(ImageType),
        typeof(FillMethod),
        typeof(RawImage),
        typeof(TextLabel),
        typeof(RichTextLabel),
        typeof(TextLink),
        typeof(TextAlign),
        typeof(Selectable),
        typeof(SelectionState),
        typeof(Transition),
        typeof(ColorBlock),
        typeof(SpriteState),
        typeof(Button),
        typeof(Toggle),
        typeof(ToggleGroup),
        typeof(Slider),
        typeof(SliderDirection),
        typeof(Dropdown),
        typeof(DropdownOption),
        typeof(InputField),
        typeof(InputContentType),
        typeof(ScrollRect),
        typeof(RectMask),
        typeof(LayoutElement),
        typeof(LayoutGroup),
        typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup),
        typeof(GridLayoutGroup),
        typeof(GridConstraint),
        typeof(ContentSizeFitter),
        typeof(FitMode),
        typeof(UiEvent),
        typeof(Color),
        typeof(RectF),
        // Immediate-mode GUI.
        typeof(Gui),
        typeof(GuiSkin),
        typeof(GuiStyle),
        typeof(GuiStyleState),
        typeof(GuiOption),
        // Cameras and sprites.
        typeof(Camera),
        typeof(CameraClear),
        typeof(SpriteRenderer),
        // The engine's positions, sizes and scroll offsets are these vector types.
        typeof(Vector2),
        typeof(Vector3),
        // UI components and input
        typeof(Engine.UiHit),
        typeof(Engine.Color32),
        // physics
        typeof(Engine.Layers),
        typeof(Engine.Physics2D),
        typeof(Engine.RigidBody2D),
        typeof(Engine.BodyKind2D),
        typeof(Engine.Collider2D),
        typeof(Engine.BoxCollider2D),
        typeof(Engine.CircleCollider2D),
        typeof(Engine.PolygonCollider2D),
        typeof(Engine.Collision2D),
        typeof(Engine.RayHit2D),
        typeof(Engine.Bounds2D),
        typeof(Engine.Physics3D),
        typeof(Engine.RigidBody3D),
        typeof(Engine.Collider3D),
        typeof(Engine.BoxCollider3D),
        typeof(Engine.SphereCollider3D),
        typeof(Engine.Collision3D),
        // tile maps
        typeof(Engine.TileMap),
        typeof(Engine.Tile),
        typeof(Engine.Cell),
        typeof(Engine.CellBounds),
        typeof(Engine.TileMapAsset),
        typeof(Engine.TileMapRenderer),
        typeof(Engine.TileMapCollider2D),
        typeof(Engine.TileMapBuilder),
        typeof(Engine.TileLayerData),
        typeof(Engine.MapObjectLayerData),
        typeof(Engine.MapObjectData),
        // animation
        typeof(Engine.Animator),
        typeof(Engine.AnimatorController),
        typeof(Engine.AnimatorStateInfo),
        typeof(Engine.AnimatorStateCallback),
        typeof(Engine.AnimatorCulling),
        typeof(Engine.AnimatorParameterType),
        typeof(Engine.Curve),
        typeof(Engine.CurveKey),
        // audio
        typeof(Engine.AudioListener),
        typeof(Engine.AudioMixer),
        typeof(Engine.AudioMixerGroup),
        typeof(Engine.AudioMixerSnapshot),
        typeof(Engine.AudioMixerUpdateMode),
        typeof(Engine.AudioSource),
    ];

    /// <summary>
    /// Types of the content formats the scripts reach, by short name (nested types through their outer type).
    /// The formats project knows nothing of Lua either, so they are listed here too.
    /// </summary>
    internal static readonly Type[] FormatTypes =
    [
        typeof(Formats.AssetBundleInfo),
        typeof(Formats.AssetBundleInfoHolder),
        typeof(Formats.BundleVersion),
    ];

    /// <summary>Registers the surface in <paramref name="env"/>: marked host types, then the listed engine and format types.</summary>
    /// <exception cref="LuaSurfaceException">Two types want the same short name (both are named), or a marked or
    /// listed type cannot be registered.</exception>
    internal static void Register(LuaEnv env) => env.RegisterSurface([typeof(ScriptSurface).Assembly], [.. EngineTypes, .. FormatTypes]);

    /// <summary>
    /// Collects the surface's members on a worker thread (see <see cref="LuaSurfaceScan"/>), so that the Lua manager's
    /// <see cref="Register"/> later finds them ready. Started once per process; a registration that comes first
    /// simply collects what is not ready yet itself.
    /// </summary>
    internal static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref s_preparing, 1) == 1) return;
        _ = LuaSurfaceScan.CollectInBackground([typeof(ScriptSurface).Assembly], [.. EngineTypes, .. FormatTypes]);
    }

    private static int s_preparing;
}
