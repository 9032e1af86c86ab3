using System.Numerics;

namespace Engine;

/// <summary>
/// Place of a scene object in the hierarchy: parent, ordered children, and local position,
/// rotation and scale. World values are composed through the parents on demand.
/// </summary>
public class Transform : Component
{
    private Transform? m_parent;
    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    // Ticks at every change of any transform's local placement or parent; each transform keeps the tick of its
    // own last change, so "did this world placement change since tick T" is a walk up the parents.
    private static long s_changeClock;
    private long m_changedAt;

    /// <summary>The parent transform, or null at a scene root.</summary>
    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    /// <summary>The top-most transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => m_children;

    /// <summary>The children as the list itself, for engine walks.</summary>
    internal List<Transform> ChildList => m_children;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            bool moved = (HitWatch | SyncWatch) != 0 && m_localPosition != value;
            m_localPosition = value;
            Placed(moved);
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            bool moved = (HitWatch | SyncWatch) != 0 && m_localRotation != value;
            m_localRotation = value;
            Placed(moved);
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            bool moved = (HitWatch | SyncWatch) != 0 && m_localScale != value;
            m_localScale = value;
            Placed(moved);
        }
    }

    /// <summary>
    /// Non-zero once a UI raycast walked through this transform (the number of that walk): the hits kept from
    /// the latest walk depend on the placement of the transforms carrying its number, so they report their moves.
    /// </summary>
    internal int HitWatch;

    /// <summary>
    /// Non-zero while this transform is above a canvas that hangs under a plain transform (the number of the UI
    /// sync that found it there): that canvas follows its parents, so their moves make the next sync run.
    /// </summary>
    internal int SyncWatch;

    // After a local placement setter: a watched transform reports a real change, the placement clock ticks, and
    // layout-aware subclasses hear of it.
    private void Placed(bool moved)
    {
        if (moved) ReportMove();
        NotePlacement();
        OnChanged();
    }

    // A watched transform moved, turned or was scaled.
    private void ReportMove()
    {
        if (HitWatch != 0) UiHitCache.Moved(this);
        if (SyncWatch != 0) Canvas.PlainParentMoved(this);
    }

    /// <summary>Where that walk (or a later test of a moved subtree) found the pointer in this transform's local space, and this rectangle's size there.</summary>
    internal Vector3 HitPoint;
    internal Vector2 HitSize;
    /// <summary>What that walk found here (graphics, graphics with a hit test of their own, children it walked into).</summary>
    internal byte HitFlags;

    /// <summary>The current tick of the placement clock; compare with <see cref="PlacementChangedSince"/>.</summary>
    internal static long PlacementClock => s_changeClock;

    /// <summary>True when this transform's world placement may differ from what it was at tick <paramref name="tick"/>:
    /// it or a parent was moved, turned, scaled or re-parented since.</summary>
    internal bool PlacementChangedSince(long tick)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t.m_changedAt > tick) return true;
        return false;
    }

    private void NotePlacement() => m_changedAt = ++s_changeClock;

    /// <summary>Rotation about the z axis in degrees (the only rotation a 2D game needs).</summary>
    public float LocalAngle
    {
        get
        {
            var q = m_localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Matrix from this transform's local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
            return m_parent == null ? local : local * m_parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => m_parent == null ? m_localPosition : Vector3.Transform(m_localPosition, m_parent.LocalToWorld);
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : m_parent.Rotation * m_localRotation;
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => m_parent != null ? m_parent.m_children.IndexOf(this) : SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
        set
        {
            UiChanges.Note();
            if (m_parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            m_parent.m_children.Remove(this);
            m_parent.m_children.Insert(Math.Clamp(value, 0, m_parent.m_children.Count), this);
            OnChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: a root of the current scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(parent, m_parent)) return;
        UiChanges.Note();
        for (var p = parent; p != null; p = p.m_parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot become its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (m_parent != null) m_parent.m_children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            var newScene = parent.SceneObject.Scene;
            if (!ReferenceEquals(newScene, oldScene)) SceneObject.SetSceneRecursive(newScene);
        }
        else
        {
            var scene = oldScene ?? (SceneObject.IsDetached ? null : Scenes.ActiveScene);
            scene?.AddRoot(SceneObject);
            if (!ReferenceEquals(scene, oldScene)) SceneObject.SetSceneRecursive(scene);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        NotePlacement();
        OnChanged();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachFromParentSilently()
    {
        UiChanges.Note();
        if (m_parent != null) m_parent.m_children.Remove(this);
        m_parent = null;
        NotePlacement();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current!.m_children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Raised for layout-aware subclasses when position, size or hierarchy change.</summary>
    protected virtual void OnChanged() { }

    /// <summary>Copies the local placement of <paramref name="source"/> (used by instantiation).</summary>
    public virtual void CopyFrom(Transform source)
    {
        m_localPosition = source.m_localPosition;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        if ((HitWatch | SyncWatch) != 0) ReportMove();
        NotePlacement();
    }
}
