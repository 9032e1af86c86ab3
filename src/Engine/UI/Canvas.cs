using System.Numerics;

namespace Engine;

/// <summary>How a root canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, matched to the screen's width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a canvas scaled with the screen size follows a screen of another shape than its reference.</summary>
public enum CanvasScreenMatch
{
    /// <summary>Scales by the screen's width, height or a blend of the two (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Scales so the whole reference resolution fits on the screen; the canvas grows in the other direction.</summary>
    Expand,
    /// <summary>Scales so the reference resolution covers the screen; the canvas is cut in the other direction.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree drawn over the world (screen-space overlay). A root canvas's rectangle
/// is the screen; canvases are drawn in sorting order (later-enabled first... on equal order the one
/// enabled later is on top). A nested canvas with <see cref="OverrideSorting"/> sorts on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = new();

    [Stored] private int m_SortingOrder;
    [Stored] private bool m_OverrideSorting;
    [Stored] private CanvasScaleMode m_ScaleMode = CanvasScaleMode.ConstantPixelSize;
    [Stored] private float m_ScaleFactor = 1f;
    [Stored] private Vector2 m_ReferenceResolution = new(1280f, 720f);
    [Stored] private float m_MatchWidthOrHeight;
    [Stored] private CanvasScreenMatch m_ScreenMatchMode;
    private int m_enableSerial;
    private static int s_serial;

    /// <summary>Drawing order among canvases: higher is drawn later (on top). Setting it on a nested canvas makes it sort on its own.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder != value) UiChanges.NoteHit();
            m_SortingOrder = value;
            if (!IsRootCanvas && !m_OverrideSorting) { m_OverrideSorting = true; UiChanges.NoteHit(); }
        }
    }

    /// <summary>A nested canvas that sorts by its own order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get => m_OverrideSorting; set { if (m_OverrideSorting != value) UiChanges.NoteHit(); m_OverrideSorting = value; } }

    public CanvasScaleMode ScaleMode { get => m_ScaleMode; set { m_ScaleMode = value; Refresh(); } }
    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; Refresh(); } }
    /// <summary>0 matches the reference width, 1 the reference height, between blends them.</summary>
    public float MatchWidthOrHeight { get => m_MatchWidthOrHeight; set { m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f); Refresh(); } }

    public CanvasScreenMatch ScreenMatchMode { get => m_ScreenMatchMode; set { m_ScreenMatchMode = value; Refresh(); } }

    /// <summary>Pixels per canvas unit (for nested canvases: the root's).</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (m_ScaleMode == CanvasScaleMode.ConstantPixelSize) return m_ScaleFactor > 0 ? m_ScaleFactor : 1f;
            float w = Math.Max(1, Display.Width), h = Math.Max(1, Display.Height);
            float rw = Math.Max(1, m_ReferenceResolution.X), rh = Math.Max(1, m_ReferenceResolution.Y);
            return m_ScreenMatchMode switch
            {
                CanvasScreenMatch.Expand => Math.Min(w / rw, h / rh),
                CanvasScreenMatch.Shrink => Math.Max(w / rw, h / rh),
                _ => MathF.Pow(2, MathF.Log2(w / rw) + (MathF.Log2(h / rh) - MathF.Log2(w / rw)) * m_MatchWidthOrHeight),
            };
        }
        set { m_ScaleFactor = value; Refresh(); }
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The top-most canvas of this UI tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>The order this canvas draws at: its own when root or overriding, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsRootCanvas || m_OverrideSorting) return m_SortingOrder;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c.EffectiveSortingOrder;
            }
            return m_SortingOrder;
        }
    }

    /// <summary>The canvas's rectangle (adds one to the object if it has a plain transform).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException("a canvas needs a rect transform (create its object with SceneObject.Create(name, typeof(RectTransform)))");

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => s_enabled;

    /// <summary>Root canvases in drawing order (sorting order, then enable order).</summary>
    public static List<Canvas> RootsInDrawOrder()
    {
        var roots = new List<Canvas>();
        RootsInDrawOrder(roots);
        return roots;
    }

    /// <summary>The same into <paramref name="roots"/> (cleared first), without allocating.</summary>
    public static void RootsInDrawOrder(List<Canvas> roots)
    {
        roots.Clear();
        foreach (var c in s_enabled) if (c.SceneObject.ActiveInHierarchy && c.IsRootCanvas) roots.Add(c);
        if (roots.Count > 1) roots.Sort(DrawOrder.Instance);
    }

    private sealed class DrawOrder : IComparer<Canvas>
    {
        public static readonly DrawOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b) =>
            a!.m_SortingOrder != b!.m_SortingOrder ? a.m_SortingOrder.CompareTo(b.m_SortingOrder) : a.m_enableSerial.CompareTo(b.m_enableSerial);
    }

    /// <summary>Sets every root canvas to the current screen and brings all UI rectangles up to date.</summary>
    public static void UpdateAll()
    {
        // Nothing placed, sized, shown or hidden since the last sync, the same screen and text metrics: every
        // rectangle is where the last sync left it. A root canvas hanging under a plain transform follows its
        // parents' movement, which the counter does not see: those parents report their moves instead.
        int serial = UiChanges.Serial;
        var measurer = TextMetrics.Measurer;
        if (!s_updating && serial == s_syncedSerial && Display.Width == s_syncedWidth && Display.Height == s_syncedHeight
            && ReferenceEquals(measurer, s_syncedMeasurer) && !s_plainParentMoved && !s_anyUndriven) return;
        // A copy, as before, in case a layout enables or disables a canvas; kept between calls so a frame
        // makes no garbage (a nested call, should one happen, takes a copy of its own).
        var canvases = s_updating ? new List<Canvas>() : s_updateList;
        bool outer = !s_updating;
        if (outer) WatchPlainParents();
        s_updating = true;
        try
        {
            canvases.Clear();
            canvases.AddRange(s_enabled);
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.IsRootCanvas && c.Transform is RectTransform rt)
                {
                    rt.RefreshTree();
                    UiLayout.Run(rt);
                }
            }
        }
        finally
        {
            canvases.Clear();
            if (outer) s_updating = false;
        }
        // what the sync changed itself is synced once more next time, until a sync changes nothing
        s_syncedSerial = serial;
        // a canvas under a plain transform that no sync has driven yet (a nested one is never driven) syncs every frame
        s_anyUndriven = false;
        foreach (var c in s_underPlain) s_anyUndriven |= !c.m_drivenUnderParent;
        s_syncedWidth = Display.Width;
        s_syncedHeight = Display.Height;
        s_syncedMeasurer = measurer;
    }

    private static int s_syncedSerial = -1;
    private static int s_syncedWidth = -1, s_syncedHeight = -1;
    private static ITextMeasurer? s_syncedMeasurer;

    // The canvases hanging under a plain transform, and every transform above them marked with this sync's
    // number, so that a move of one makes the next frame sync (the set changes only with the hierarchy or the
    // enabled canvases, which count as changes anyway). Marked before the sync: a move during it syncs again.
    private static void WatchPlainParents()
    {
        s_watchNumber = s_watchNumber == int.MaxValue ? 1 : s_watchNumber + 1;
        s_plainParentMoved = false;
        s_underPlain.Clear();
        foreach (var c in s_enabled)
        {
            if (c.Transform.Parent is not { } parent || parent is global::Engine.RectTransform) continue;
            s_underPlain.Add(c);
            for (var up = parent; up != null; up = up.Parent) up.SyncWatch = s_watchNumber;
        }
    }

    /// <summary>A transform marked by a sync moved (called by the transform).</summary>
    internal static void PlainParentMoved(Transform t)
    {
        if (t.SyncWatch == s_watchNumber) s_plainParentMoved = true;
    }

    private static readonly List<Canvas> s_underPlain = new();
    private static int s_watchNumber;
    private static bool s_plainParentMoved, s_anyUndriven;

    // set once a sync drove this root canvas from under a plain transform
    private bool m_drivenUnderParent;

    private static readonly List<Canvas> s_updateList = new();
    private static bool s_updating;

    internal void DriveRoot(RectTransform rt)
    {
        float s = ScaleFactor;
        var size = new Vector2(Display.Width / s, Display.Height / s);
        var center = new Vector3(Display.Width / 2f, Display.Height / 2f, 0);
        if (rt.Parent != null)
        {
            // an overlay canvas covers the screen wherever it hangs in the hierarchy
            var parentMatrix = rt.Parent.LocalToWorld;
            m_drivenUnderParent = true;
            Matrix4x4.Invert(parentMatrix, out var inv);
            center = Vector3.Transform(center, inv);
        }
        rt.SetDriven(center, new Vector3(s, s, 1), size);
    }

    private void Refresh()
    {
        UiChanges.Note();
        if (Transform is RectTransform rt) rt.RefreshTree();
    }

    protected override void OnEnable()
    {
        m_enableSerial = ++s_serial;
        UiChanges.Note();
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        Refresh();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        UiChanges.Note();
    }

    internal static void ResetAll()
    {
        s_enabled.Clear();
        s_underPlain.Clear();
        s_plainParentMoved = s_anyUndriven = false;
        UiChanges.Note();
    }
}

/// <summary>
/// Alpha, interactivity and raycast blocking for an object and everything below it. Groups
/// nest: alpha multiplies, interactable and blocks-raycasts must hold for every group up to one
/// that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Stored] private float m_Alpha = 1f;
    [Stored] private bool m_Interactable = true;
    [Stored] private bool m_BlocksRaycasts = true;
    [Stored] private bool m_IgnoreParentGroups;

    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            Selectable.RefreshStatesUnder(Transform);
        }
    }
    public bool BlocksRaycasts { get => m_BlocksRaycasts; set { if (m_BlocksRaycasts != value) UiChanges.NoteHit(); m_BlocksRaycasts = value; } }
    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups != value) UiChanges.NoteHit();
            m_IgnoreParentGroups = value;
            Selectable.RefreshStatesUnder(Transform);
        }
    }

    // The widgets below show their disabled look while a group above forbids interaction; they learn of
    // a change here rather than by checking every frame.
    protected override void OnEnable() => Selectable.RefreshStatesUnder(Transform);
    protected override void OnDisable() => Selectable.RefreshStatesUnder(Transform);

    /// <summary>The alpha that applies to <paramref name="t"/> from all groups above it (and on it).</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g.m_Alpha;
            if (g.m_IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group above <paramref name="t"/> lets raycasts through.</summary>
    public static bool AllowsRaycasts(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.m_BlocksRaycasts) return false;
            if (g.m_IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a group above <paramref name="t"/> is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.m_Interactable) return false;
            if (g.m_IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>A graphic with the order it is drawn in and the clip rectangle (draw space) of the masks above it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, int SortingOrder, int Depth, float Alpha, RectF? Clip = null, bool BlocksRaycasts = true, CanvasRaycaster? Raycaster = null);

/// <summary>Walks UI trees in drawing order; drawing and raycasting share it so what is on top is what gets hit.</summary>
public static class UiTraversal
{
    /// <summary>Every active, enabled graphic under <paramref name="root"/> with its sorting order and depth.</summary>
    public static void Collect(Canvas root, List<UiDrawItem> items, ref int depth)
    {
        var state = new WalkState(root.EffectiveSortingOrder, 1f, null, true, null);
        Walk(root.Transform, state, items, ref depth);
    }

    private readonly record struct WalkState(int Order, float Alpha, RectF? Clip, bool Blocks, CanvasRaycaster? Raycaster);

    private static void Walk(Transform t, WalkState st, List<UiDrawItem> items, ref int depth)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        int order = st.Order;
        float alpha = st.Alpha;
        bool blocks = st.Blocks;
        var raycaster = st.Raycaster;
        bool hasCanvas = false;
        CanvasRaycaster? here = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c.Enabled:
                    hasCanvas = true;
                    if (c.OverrideSorting && !c.IsRootCanvas) order = c.SortingOrder;
                    break;
                case CanvasRaycaster r when r.Enabled:
                    here = r;
                    break;
                case CanvasGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
            }
        }
        // graphics answer to the raycaster of the nearest canvas that has one
        if (hasCanvas && here != null) raycaster = here;
        var clip = st.Clip;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                items.Add(new UiDrawItem(gr, order, depth++, alpha, clip, blocks, raycaster));
        // a rectangle mask clips everything below it (not its own graphic)
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.Enabled && t is RectTransform mrt)
                clip = Intersect(clip, RectMask.DrawRect(mrt));
        var next = new WalkState(order, alpha, clip, blocks, raycaster);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], next, items, ref depth);
    }

    /// <summary>
    /// The graphics under <paramref name="screen"/> that answer to <paramref name="owner"/> (null: to any
    /// raycaster, each hit naming its own), walking the
    /// tree of <paramref name="root"/> by the same rules (and with the same depths) as <see cref="Collect"/>.
    /// The point is carried down the tree in each object's local space, so a hit test costs a few
    /// multiplications rather than a world matrix and its inverse per graphic.
    /// </summary>
    /// <param name="walk">The number of the kept raycast's walk, whose marks and notes this walk leaves on every
    /// transform it passes (<see cref="UiHitCache"/>); 0 for a walk that leaves none.</param>
    /// <returns>False when a graphic with a hit test of its own was asked: such a test may read anything, so its answer is not kept.</returns>
    internal static bool CollectHits(Canvas root, Vector2 screen, CanvasRaycaster? owner, int depthBase, List<UiHit> hits, int walk = 0)
    {
        var t = root.Transform;
        var world = new Vector3(screen, 0f);
        // the transforms above the root decide where the point lands in it, so their moves count too
        var local = t.Parent is not { } parent ? ParentToLocal(t, world)
            : ParentToLocal(t, walk != 0 ? MarkDownTo(parent, world, walk) : WorldToLocalPoint(parent, world));
        var ctx = new HitContext { Screen = screen, Draw = new Vector2(screen.X, Display.Height - screen.Y), Owner = owner, DepthBase = depthBase, Hits = hits, Walk = walk };
        var state = new WalkState(root.EffectiveSortingOrder, 1f, null, true, null);
        var size = t is RectTransform rrt ? rrt.Size : Vector2.Zero;
        HitWalk(t, local, size, in state, ref ctx);
        return !ctx.AskedOwnRaycast;
    }

    private ref struct HitContext
    {
        public Vector2 Screen;
        public Vector2 Draw;
        public CanvasRaycaster? Owner;
        public int DepthBase;
        public List<UiHit> Hits;
        public int Depth;
        public int Walk;
        public bool AskedOwnRaycast;
    }

    // A transform the walk went through reports its moves to the kept hits, which test a moved subtree from
    // the point and size noted on its parent.
    private static void Mark(Transform t, Vector3 local, Vector2 size, int walk, byte flags = UiHitCache.HasChildren)
    {
        t.HitWatch = walk;
        t.HitPoint = local;
        t.HitSize = size;
        t.HitFlags = flags;
    }

    // The point carried from the top of the hierarchy down to t (as WorldToLocalPoint), each transform on the way marked.
    private static Vector3 MarkDownTo(Transform t, Vector3 world, int walk)
    {
        if (t.Parent != null) world = MarkDownTo(t.Parent, world, walk);
        var local = ParentToLocal(t, world);
        Mark(t, local, t is RectTransform rt ? rt.Size : Vector2.Zero, walk);
        return local;
    }

    /// <summary>The screen point in <paramref name="t"/>'s local space, carried down from the top of its hierarchy as the hit walk does.</summary>
    internal static Vector3 WorldToLocalPoint(Transform t, Vector3 world)
    {
        if (t.Parent != null) world = WorldToLocalPoint(t.Parent, world);
        return ParentToLocal(t, world);
    }

    /// <summary>A point in the parent's local space taken into <paramref name="t"/>'s.</summary>
    internal static Vector3 ParentToLocal(Transform t, Vector3 p)
    {
        p -= t.LocalPosition;
        var q = t.LocalRotation;
        if (!q.IsIdentity) p = Vector3.Transform(p, Quaternion.Conjugate(q));
        var s = t.LocalScale;
        if (s != Vector3.One) p = new Vector3(s.X != 0 ? p.X / s.X : float.PositiveInfinity, s.Y != 0 ? p.Y / s.Y : float.PositiveInfinity, s.Z != 0 ? p.Z / s.Z : 0f);
        return p;
    }

    private static void HitWalk(Transform t, Vector3 local, Vector2 size, in WalkState st, ref HitContext ctx)
    {
        var obj = t.SceneObject;
        bool marking = ctx.Walk != 0;
        if (marking) Mark(t, local, size, ctx.Walk, 0);
        if (!obj.ActiveSelf || obj.IsDestroyed) return; // the parents were checked on the way down
        var comps = obj.ComponentList;
        int order = st.Order;
        bool blocks = st.Blocks;
        var raycaster = st.Raycaster;
        bool hasCanvas = false, hasGraphic = false, hasMask = false;
        byte flags = 0;
        CanvasRaycaster? here = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Graphic anyGraphic)
            {
                hasGraphic = true;
                flags |= anyGraphic.HasOwnRaycast ? (byte)(UiHitCache.HasGraphic | UiHitCache.HasOwnRaycast) : UiHitCache.HasGraphic;
                continue;
            }
            if (comp is Transform) continue;
            switch (comp)
            {
                case Canvas c when c.Enabled:
                    hasCanvas = true;
                    if (c.OverrideSorting && !c.IsRootCanvas) order = c.SortingOrder;
                    break;
                case CanvasRaycaster r when r.Enabled:
                    here = r;
                    break;
                case CanvasGroup g when g.Enabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask m when m.Enabled:
                    hasMask = true;
                    break;
            }
        }
        if (hasCanvas && here != null) raycaster = here;
        var clip = st.Clip;
        if (hasGraphic)
        {
            bool mine = raycaster != null && (ctx.Owner is null || ReferenceEquals(raycaster, ctx.Owner)) && blocks && (clip is not { } cr || cr.Contains(ctx.Draw));
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
                int d = ctx.Depth++;
                if (!mine || !gr.RaycastTarget) continue;
                if (t is not RectTransform grt) continue;
                if (gr.HasOwnRaycast) ctx.AskedOwnRaycast = true;
                if (!gr.HitsLocal(local, ctx.Screen, grt.RectOfSize(size))) continue;
                ctx.Hits.Add(new UiHit(obj, gr, raycaster, order, d + ctx.DepthBase, ctx.Screen, ctx.Hits.Count));
            }
        }
        // a rectangle mask clips everything below it (not its own graphic)
        if (hasMask && t is RectTransform mrt) clip = Intersect(clip, RectMask.DrawRect(mrt));
        var children = t.ChildList;
        if (marking) t.HitFlags = flags;
        if (children.Count == 0) return;
        var next = new WalkState(order, st.Alpha, clip, blocks, raycaster);
        bool rect = t is RectTransform;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf) continue;
            if (marking) t.HitFlags = (byte)(flags | UiHitCache.HasChildren);
            // a rectangle's size follows from its parent's, known here; below a plain transform it is asked for
            var childSize = child is RectTransform crt ? (rect ? crt.SizeWithin(size) : crt.Size) : Vector2.Zero;
            HitWalk(child, ParentToLocal(child, local), childSize, in next, ref ctx);
        }
    }

    internal static RectF Intersect(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        float x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y);
        float x1 = Math.Min(r.XMax, b.XMax), y1 = Math.Min(r.YMax, b.YMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>All graphics of all root canvases, sorted back to front.</summary>
    public static List<UiDrawItem> CollectAll()
    {
        var items = new List<UiDrawItem>();
        int depth = 0;
        foreach (var root in Canvas.RootsInDrawOrder()) Collect(root, items, ref depth);
        items.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Depth.CompareTo(b.Depth));
        return items;
    }
}
