using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// A 2D shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody2D"/> on its
/// object or a parent and moves with it; without one it is a static collider where its object stands.
/// A trigger reports overlaps (<c>OnTriggerEnter2D</c> and the rest) and stops nothing; a solid
/// collider takes part in contacts (<c>OnCollisionEnter2D</c> and the rest).
/// Shape, offset, trigger flag and scale changes take effect at the next physics step or query.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [Stored] private bool m_IsTrigger;
    [Stored] private Vector2 m_Offset;
    [Stored] private float m_Friction = 0.4f;
    [Stored] private float m_Bounciness;

    internal readonly List<Fixture> m_fixtures = new();
    internal Body? m_ownBody;
    internal RigidBody2D? m_attached;
    internal PhysicsWorld2D? m_world;
    internal int m_id;
    internal int m_layer;
    internal Vector3 m_builtScale;
    internal Vector3 m_builtLocalPosition;
    internal Quaternion m_builtLocalRotation;
    internal bool m_dirty;
    // the placement clock's tick of the last look at this collider's transforms, and the world's change tick of
    // its last rebuild, re-filter or static move (what the contact tracker compares against its last pass)
    internal long m_followedAt = -1;
    internal long m_changedAt;
    // its object's transform, kept from registration (an object's transform never changes)
    internal Transform? m_transform;
    // how often its pieces were dropped (a count a kept reference to one of them is checked against), and what lay
    // near each of its pieces as a trigger
    internal int m_rebuilds;
    internal readonly List<TriggerNeighbourhood> m_near = new();
    internal bool m_warned;

    /// <summary>Reports overlaps instead of taking part in contacts.</summary>
    public bool IsTrigger { get => m_IsTrigger; set { if (m_IsTrigger != value) { m_IsTrigger = value; MarkDirty(); } } }

    /// <summary>Shift of the shape from the object's origin, in the object's local units.</summary>
    public Vector2 Offset { get => m_Offset; set { m_Offset = value; MarkDirty(); } }

    public float Friction { get => m_Friction; set { m_Friction = Math.Max(0, value); MarkDirty(); } }
    /// <summary>0: no bounce, 1: full bounce.</summary>
    public float Bounciness { get => m_Bounciness; set { m_Bounciness = Math.Clamp(value, 0, 1); MarkDirty(); } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody2D? AttachedBody { get { m_world?.EnsureBuilt(this); return m_attached; } }

    /// <summary>World-space bounds of the shape (a zero rectangle at the object when it has none).</summary>
    public Bounds2D Bounds
    {
        get
        {
            m_world?.EnsureBuilt(this);
            Bounds2D? total = null;
            foreach (var f in m_fixtures)
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Body.GetTransform(out var xf);
                    f.Shape.ComputeAABB(out var aabb, ref xf, c);
                    var b = new Bounds2D(new Vector2(aabb.LowerBound.X, aabb.LowerBound.Y), new Vector2(aabb.UpperBound.X, aabb.UpperBound.Y));
                    total = total is { } t ? t.Union(b) : b;
                }
            if (total is { } found) return found;
            var p = Transform.Position;
            return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        m_world?.EnsureBuilt(this);
        var p = new nkast.Aether.Physics2D.Common.Vector2(point.X, point.Y);
        foreach (var f in m_fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>True while this collider and <paramref name="other"/> are in contact or overlap (as of the last physics step).</summary>
    public bool IsTouching(Collider2D other) => m_world != null && m_world.Contacts.AreTouching(this, other);

    /// <summary>Shapes in the body's local space; <paramref name="toBody"/> maps this object's local points there.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, List<Shape> into);

    /// <summary>True when what the shape is made from changed since it was built (checked every step).</summary>
    internal virtual bool ShapeChanged() => false;

    /// <summary>Asks for the shape to be rebuilt before the next step or query.</summary>
    protected void MarkDirty() => m_world?.MarkDirty(this);

    /// <summary>Logs a bad shape once per collider.</summary>
    internal void WarnOnce(string what)
    {
        if (m_warned) return;
        m_warned = true;
        EngineLog.Warning($"{GetType().Name} on {Name}: {what}");
    }

    protected override void OnEnable() => EngineRuntime.Current.World2D.Register(this);
    protected override void OnDisable() => m_world?.Unregister(this);

    /// <summary>Point <paramref name="p"/> in the object's local units, shifted by the offset, into the body's space.</summary>
    internal Vector2 ToBody(Matrix3x2 toBody, Vector2 p) => Vector2.Transform(p + m_Offset, toBody);

    internal static float ScaleOf(Matrix3x2 m) => MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
}
