using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a UI object: a rectangle inside its parent's rectangle. The anchors (0..1 of the
/// parent, (0,0) bottom-left) mark where the rectangle's corners hang on the parent; the anchored
/// position moves the pivot away from the anchors' reference point; the size delta is the size
/// beyond the distance between the anchors. A root canvas's rectangle is the screen, so world
/// positions of UI objects are screen pixels with the origin at the bottom-left corner.
/// </summary>
public class RectTransform : Transform
{
    [Stored] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Stored] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Stored] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [Stored] private Vector2 m_AnchoredPosition;
    [Stored] private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_syncedLocal;
    private bool m_syncing;

    public Vector2 AnchorMin { get => m_AnchorMin; set { if (m_AnchorMin != value) UiChanges.Note(); m_AnchorMin = value; RefreshTree(); } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { if (m_AnchorMax != value) UiChanges.Note(); m_AnchorMax = value; RefreshTree(); } }
    public Vector2 Pivot { get => m_Pivot; set { if (m_Pivot != value) UiChanges.Note(); m_Pivot = value; RefreshTree(); } }
    public Vector2 SizeDelta { get => m_SizeDelta; set { if (m_SizeDelta != value) UiChanges.Note(); m_SizeDelta = value; RefreshTree(); } }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (m_AnchoredPosition != value) NoteMoved(); m_AnchoredPosition = value; SyncSelf(); }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => ParentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    /// <summary>The size this rectangle has inside a parent of <paramref name="parentSize"/> (walks that know the parent's size).</summary>
    internal Vector2 SizeWithin(Vector2 parentSize) => parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    /// <summary>The local rectangle for a known <paramref name="size"/>.</summary>
    internal RectF RectOfSize(Vector2 size) => new(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rectangle in local units, relative to the pivot (x, y = bottom-left corner).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets anchors, anchored position and size in one go (layout groups); nothing happens when nothing changes.</summary>
    public void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 size)
    {
        var sizeDelta = size - ParentSize * (anchorMax - anchorMin);
        if (m_AnchorMin == anchorMin && m_AnchorMax == anchorMax && m_AnchoredPosition == anchoredPosition && m_SizeDelta == sizeDelta) return;
        UiChanges.Note();
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        RefreshTree();
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height) - ParentSize * (m_AnchorMax - m_AnchorMin);

    /// <summary>Stretches the rectangle over the whole parent (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        UiChanges.Note();
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = Vector2.Zero;
        m_AnchoredPosition = Vector2.Zero;
        RefreshTree();
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var delta = value - OffsetMin;
            if (delta != Vector2.Zero) UiChanges.Note();
            m_SizeDelta -= delta;
            m_AnchoredPosition += delta * (Vector2.One - m_Pivot);
            RefreshTree();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var delta = value - OffsetMax;
            if (delta != Vector2.Zero) UiChanges.Note();
            m_SizeDelta += delta;
            m_AnchoredPosition += delta * m_Pivot;
            RefreshTree();
        }
    }

    private Vector2 ParentSize
    {
        get
        {
            if (Parent is RectTransform p) return p.Size;
            return Vector2.Zero;
        }
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    /// <summary>The four corners in world space (screen pixels for overlay canvases): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        RefreshChain();
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Bounding box of the world corners (screen pixels, y up: X, Y is the bottom-left corner).</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when the world point (screen pixels) lies inside the rectangle (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        RefreshChain();
        if (!Matrix4x4.Invert(LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screen, 0), inv);
        var r = Rect;
        return local.X >= r.X && local.X < r.XMax && local.Y >= r.Y && local.Y < r.YMax;
    }

    /// <summary>Converts a screen point to this rectangle's local space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        RefreshChain();
        Matrix4x4.Invert(LocalToWorld, out var inv);
        var local = Vector3.Transform(new Vector3(screen, 0), inv);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Brings the local positions of this rectangle and its parents up to date with their anchors.</summary>
    public void RefreshChain()
    {
        if (Parent is RectTransform p) p.RefreshChain();
        SyncSelf();
    }

    /// <summary>Brings this rectangle and everything below it up to date (after a size or anchor change).</summary>
    public void RefreshTree()
    {
        SyncSelf();
        RefreshChildren(Size);
    }

    // The walk below a rectangle of known size: each child's size follows from its parent's, so no child
    // asks its whole chain of parents again.
    private void RefreshChildren(Vector2 size)
    {
        var children = ChildList;
        if (children.Count == 0) return;
        var rect = RectOfSize(size);
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rc) continue;
            rc.SyncWithin(rect);
            rc.RefreshChildren(rc.SizeWithin(size));
        }
    }

    // Moves the rectangle's local position to the synced target (only when it differs) and notes it as synced.
    private void PlaceSynced(Vector2 target)
    {
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            m_syncing = true;
            try { LocalPosition = new Vector3(target, lp.Z); }
            finally { m_syncing = false; }
        }
        m_syncedLocal = target;
    }

    // SyncSelf for a rectangle whose parent rectangle (in the parent's local units) is known.
    private void SyncWithin(RectF parentRect)
    {
        var a = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        var target = new Vector2(parentRect.X + parentRect.Width * a.X, parentRect.Y + parentRect.Height * a.Y) + m_AnchoredPosition;
        PlaceSynced(target);
    }

    internal void SyncSelf()
    {
        var canvas = RootCanvasDriver;
        if (canvas != null) { canvas.DriveRoot(this); return; }
        if (Parent is not RectTransform) { m_syncedLocal = new Vector2(LocalPosition.X, LocalPosition.Y); return; }
        var target = AnchorReference() + m_AnchoredPosition;
        PlaceSynced(target);
    }

    // A rectangle that only moves (or turns, or scales) changes no size and no other rectangle's place: its
    // own local position is set at once and its children hang from it. Only a layout group above, which
    // puts its children back where it wants them, or a canvas driving a root, has to see it.
    private void NoteMoved()
    {
        if (Parent is not RectTransform p || p.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true }) UiChanges.Note();
    }

    internal void SetDriven(Vector3 localPosition, Vector3 scale, Vector2 size)
    {
        // the screen rectangle of a root canvas: a new size or pivot changes what a pointer hits in it
        if (m_SizeDelta != size || m_AnchorMin != Vector2.Zero || m_AnchorMax != Vector2.Zero || m_Pivot != new Vector2(0.5f, 0.5f)) UiChanges.NoteHit();
        m_syncing = true;
        try
        {
            m_AnchorMin = Vector2.Zero;
            m_AnchorMax = Vector2.Zero;
            m_Pivot = new Vector2(0.5f, 0.5f);
            m_SizeDelta = size;
            if (LocalPosition != localPosition) LocalPosition = localPosition;
            if (LocalScale != scale) LocalScale = scale;
            if (LocalRotation != Quaternion.Identity) LocalRotation = Quaternion.Identity;
            m_AnchoredPosition = new Vector2(localPosition.X, localPosition.Y);
            m_syncedLocal = m_AnchoredPosition;
        }
        finally { m_syncing = false; }
    }

    private Canvas? RootCanvasDriver
    {
        get
        {
            if (Parent is RectTransform) return null;
            var c = SceneObject.GetComponent<Canvas>();
            return c != null && c.Enabled ? c : null;
        }
    }

    protected override void OnChanged()
    {
        if (m_syncing) return;
        // moved, turned or scaled from outside the UI sync (re-parenting and re-ordering note themselves)
        NoteMoved();
        // Someone moved the object directly (local or world position): keep that placement by
        // taking it over into the anchored position.
        var lp = LocalPosition;
        if (lp.X == m_syncedLocal.X && lp.Y == m_syncedLocal.Y) return;
        if (Parent is RectTransform)
        {
            var reference = AnchorReference();
            m_AnchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        }
        m_syncedLocal = new Vector2(lp.X, lp.Y);
    }

    public override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is not RectTransform r) return;
        UiChanges.Note();
        m_AnchorMin = r.m_AnchorMin;
        m_AnchorMax = r.m_AnchorMax;
        m_Pivot = r.m_Pivot;
        m_AnchoredPosition = r.m_AnchoredPosition;
        m_SizeDelta = r.m_SizeDelta;
        m_syncedLocal = r.m_syncedLocal;
    }
}
