using System.Numerics;

namespace Engine;

/// <summary>
/// Routes input to UI objects. The first enabled event system is <see cref="Current"/>; each
/// frame, right after input is read, it picks its input module (the first one on its object that
/// is supported and wants to be active) and lets it process the frame. It owns the selection and
/// the raycasts against all UI raycasters in hit order (topmost first).
/// </summary>
public class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private readonly List<InputModule> m_modules = new();
    private InputModule? m_currentModule;
    private SceneObject? m_selected;
    private bool m_selecting;

    [Stored] private SceneObject? m_FirstSelected;
    [Stored] private int m_DragThreshold = 10;
    [Stored] private bool m_SendNavigationEvents = true;

    /// <summary>The event system in charge (the first enabled one), or null.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>The input module that processed the last frame, or null before one was chosen.</summary>
    public InputModule? CurrentInputModule => m_currentModule != null && !m_currentModule.IsDestroyed ? m_currentModule : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }

    /// <summary>Whether arrow keys, return and escape go to the selected object.</summary>
    public bool SendNavigationEvents { get => m_SendNavigationEvents; set => m_SendNavigationEvents = value; }

    public SceneObject? FirstSelectedObject { get => m_FirstSelected; set => m_FirstSelected = value; }

    /// <summary>The selected object (keyboard focus of the UI), or null.</summary>
    public SceneObject? CurrentSelectedObject => m_selected != null && !m_selected.IsDestroyed ? m_selected : null;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => m_selecting;

    /// <summary>Selects <paramref name="obj"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? obj, BaseEventRecord? data = null)
    {
        if (m_selecting) { EngineLog.Warning("selection changed while a selection change was being delivered"); return; }
        if (ReferenceEquals(obj, CurrentSelectedObject)) return;
        data ??= new BaseEventRecord(this);
        m_selecting = true;
        try
        {
            UiEvents.Execute(CurrentSelectedObject, data, UiEvents.Deselect);
            m_selected = obj;
            UiEvents.Execute(obj, data, UiEvents.Select);
        }
        finally { m_selecting = false; }
    }

    /// <summary>Casts <paramref name="e"/>'s position against every UI raycaster; hits topmost first.</summary>
    public void RaycastAll(PointerEventRecord e, List<UiHit> hits)
    {
        hits.Clear();
        // While this frame's input is dispatched, a second raycast of the same record at the same point
        // (a handler looking beneath itself) is answered from the first, minus what was deactivated or
        // destroyed since: the dispatch works from that picture of the screen anyway.
        long frame = m_processing ? m_processSerial : -2;
        if (e.CastFrame == frame && e.CastPosition == e.Position && !ReferenceEquals(hits, e.CastHits))
        {
            foreach (var h in e.CastHits)
                if (h.IsValid && h.Object!.ActiveInHierarchy && (h.Graphic is null || h.Graphic.IsActiveAndEnabled)) hits.Add(h);
            return;
        }
        if (!UiHitCache.TryReuse(e.Position, hits)) WalkAll(e.Position, hits);
        if (m_processing && !ReferenceEquals(hits, e.CastHits))
        {
            e.CastHits.Clear();
            e.CastHits.AddRange(hits);
            e.CastFrame = frame;
            e.CastPosition = e.Position;
        }
    }

    // The full raycast through every UI tree; its hits are kept for the frames in which nothing it read changes.
    private static void WalkAll(Vector2 position, List<UiHit> hits)
    {
        UiHitCache.BeginWalk();
        Canvas.RootsInDrawOrder(s_roots);
        // Each UI tree is walked once for all its raycasters: every graphic reports to the raycaster of
        // the nearest canvas above it that has one, as a walk per raycaster would. Only trees with a
        // working raycaster are walked; raycasting changes no raycaster, so the live list is read as it stands.
        var raycasters = CanvasRaycaster.AllEnabled;
        s_castRoots.Clear();
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (!r.IsActiveAndEnabled) continue;
            var canvas = r.Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            var root = canvas.RootCanvas;
            if (root.SceneObject.ActiveInHierarchy && !s_castRoots.Contains(root)) s_castRoots.Add(root);
        }
        bool keepable = true;
        foreach (var root in s_castRoots)
            keepable &= UiTraversal.CollectHits(root, position, null, Math.Max(0, s_roots.IndexOf(root)) * 1_000_000, hits, UiHitCache.Walk);
        s_castRoots.Clear();
        if (hits.Count > 1) hits.Sort(HitOrder.Instance);
        UiHitCache.EndWalk(position, hits, keepable);
    }

    private bool m_processing;
    private long m_processSerial;

    private static readonly List<Canvas> s_roots = new();
    private static readonly List<Canvas> s_castRoots = new();

    /// <summary>Topmost first: higher sorting order, then later in drawing order, then in the order found.</summary>
    private sealed class HitOrder : IComparer<UiHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(UiHit a, UiHit b)
        {
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>True when the pointer (by id, -1 the mouse) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverObject(pointerId) ?? false;

    protected override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected override void OnDisable()
    {
        s_systems.Remove(this);
        if (m_currentModule != null) { m_currentModule.DeactivateModule(); m_currentModule = null; }
    }

    protected override void OnStart()
    {
        if (m_FirstSelected != null && CurrentSelectedObject == null) SetSelectedObject(m_FirstSelected);
    }

    internal void ModuleDisabled(InputModule m)
    {
        if (ReferenceEquals(m_currentModule, m)) { m.DeactivateModule(); m_currentModule = null; }
    }

    /// <summary>One frame of UI input: tick the modules, choose the active one, let it process.</summary>
    public void ProcessFrame()
    {
        m_processing = true;
        m_processSerial++;
        try { ProcessModules(); }
        finally { m_processing = false; }
    }

    private void ProcessModules()
    {
        FindModules();
        foreach (var m in m_modules)
        {
            try { m.UpdateModule(); } catch (Exception ex) { EngineLog.Exception(ex, m); }
        }
        if (m_currentModule != null && (m_currentModule.IsDestroyed || !m_currentModule.IsActiveAndEnabled || !m_currentModule.IsModuleSupported()))
        {
            if (!m_currentModule.IsDestroyed) m_currentModule.DeactivateModule();
            m_currentModule = null;
        }
        InputModule? chosen = null;
        foreach (var m in m_modules)
            if (m.IsModuleSupported() && m.ShouldActivateModule()) { chosen = m; break; }
        if (chosen == null && m_currentModule == null)
            foreach (var m in m_modules)
                if (m.IsModuleSupported()) { chosen = m; break; }
        if (chosen != null && !ReferenceEquals(chosen, m_currentModule))
        {
            m_currentModule?.DeactivateModule();
            m_currentModule = chosen;
            try { chosen.ActivateModule(); } catch (Exception ex) { EngineLog.Exception(ex, chosen); }
        }
        if (m_currentModule != null)
        {
            try { m_currentModule.Process(); } catch (Exception ex) { EngineLog.Exception(ex, m_currentModule); }
        }
    }

    // The working modules on this object. A module is added, removed, enabled or disabled, or its object shown
    // or hidden, only with a change counted in UiChanges; until then the list of the last frame stands, as long
    // as every module in it still works.
    private void FindModules()
    {
        int serial = UiChanges.Serial;
        if (m_modulesKnown && serial == m_modulesSerial)
        {
            bool stands = true;
            foreach (var m in m_modules) if (!m.IsActiveAndEnabled) { stands = false; break; }
            if (stands) return;
        }
        m_modules.Clear();
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputModule m && m.IsActiveAndEnabled) m_modules.Add(m);
        m_modulesSerial = serial;
        m_modulesKnown = true;
    }

    private int m_modulesSerial;
    private bool m_modulesKnown;

    /// <summary>Runs the current event system's frame (called by the engine after input is read).</summary>
    public static void RunFrame()
    {
        Canvas.UpdateAll();
        var es = Current;
        if (es != null && es.IsActiveAndEnabled) es.ProcessFrame();
    }

    internal static void ResetAll()
    {
        s_systems.Clear();
        UiHitCache.Reset();
    }
}

/// <summary>Finds the UI graphics under a screen point on the canvas of its object.</summary>
public class CanvasRaycaster : Behaviour
{
    private static readonly List<CanvasRaycaster> s_enabled = new();

    [Stored] private bool m_IgnoreReversedGraphics = true;

    public bool IgnoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }

    public static IReadOnlyList<CanvasRaycaster> AllEnabled => s_enabled;

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Adds the hits at <paramref name="screen"/> (pixels, origin bottom-left) to <paramref name="hits"/>, in any order.</summary>
    public void Raycast(Vector2 screen, List<UiHit> hits) => Raycast(screen, hits, Canvas.RootsInDrawOrder());

    internal void Raycast(Vector2 screen, List<UiHit> hits, List<Canvas> rootsInDrawOrder)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        if (!root.SceneObject.ActiveInHierarchy) return;
        // Root canvases later in drawing order sit above earlier ones with the same sorting order.
        int depthBase = Math.Max(0, rootsInDrawOrder.IndexOf(root)) * 1_000_000;
        // A nested canvas with its own raycaster reports its own graphics; the others skip them
        // so nothing is hit twice.
        UiTraversal.CollectHits(root, screen, this, depthBase, hits);
    }

    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
