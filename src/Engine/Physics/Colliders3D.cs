using System.Numerics;

namespace Engine;

/// <summary>
/// A 3D volume for triggers and contacts (no 3D dynamics: bodies move only by their velocity or by
/// scripts). Overlaps are reported when at least one side has a <see cref="RigidBody3D"/> on its
/// object or a parent: to triggers as <c>OnTriggerEnter3D</c> and the rest, between two solid
/// colliders as <c>OnCollisionEnter3D</c> and the rest.
/// </summary>
public abstract class Collider3D : Behaviour
{
    [Stored] private bool m_IsTrigger;
    [Stored] private Vector3 m_Center;

    internal PhysicsWorld3D? m_world;
    internal int m_id;
    internal RigidBody3D? m_body;
    // world-space placement, refreshed each step
    internal Vector3 m_worldCenter;
    internal Quaternion m_worldRotation;
    internal Vector3 m_boundsMin, m_boundsMax;

    public bool IsTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }
    /// <summary>Centre of the volume in the object's local units.</summary>
    public Vector3 Center { get => m_Center; set => m_Center = value; }

    /// <summary>The body this collider moves with, or null.</summary>
    public RigidBody3D? AttachedBody => m_body;

    /// <summary>World-space axis-aligned bounds as of the last step.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (m_boundsMin, m_boundsMax);

    protected override void OnEnable() => EngineRuntime.Current.World3D.Register(this);
    protected override void OnDisable() => m_world?.Unregister(this);

    /// <summary>Refreshes the world placement and bounds from the transform.</summary>
    internal abstract void Place();

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of <see cref="Size"/> about the centre, turned with its object.</summary>
public sealed class BoxCollider3D : Collider3D
{
    [Stored] private Vector3 m_Size = Vector3.One;

    public Vector3 Size { get => m_Size; set => m_Size = value; }

    /// <summary>Half sizes in world units along the box's own axes.</summary>
    internal Vector3 m_halfExtents;

    internal override void Place()
    {
        var t = Transform;
        var scale = Abs(t.LossyScale);
        var size = Vector3.Max(Abs(m_Size), new Vector3(ShapeLimits.MinExtent));
        if (!float.IsFinite(size.X + size.Y + size.Z)) size = new Vector3(ShapeLimits.MinExtent);
        m_halfExtents = size * scale * 0.5f;
        m_worldCenter = t.TransformPoint(Center);
        m_worldRotation = t.Rotation;
        var r = Matrix4x4.CreateFromQuaternion(m_worldRotation);
        var ext = new Vector3(
            MathF.Abs(r.M11) * m_halfExtents.X + MathF.Abs(r.M21) * m_halfExtents.Y + MathF.Abs(r.M31) * m_halfExtents.Z,
            MathF.Abs(r.M12) * m_halfExtents.X + MathF.Abs(r.M22) * m_halfExtents.Y + MathF.Abs(r.M32) * m_halfExtents.Z,
            MathF.Abs(r.M13) * m_halfExtents.X + MathF.Abs(r.M23) * m_halfExtents.Y + MathF.Abs(r.M33) * m_halfExtents.Z);
        m_boundsMin = m_worldCenter - ext;
        m_boundsMax = m_worldCenter + ext;
    }
}

/// <summary>A sphere of <see cref="Radius"/> about the centre (scaled by the object's largest scale).</summary>
public sealed class SphereCollider3D : Collider3D
{
    [Stored] private float m_Radius = 0.5f;

    public float Radius { get => m_Radius; set => m_Radius = value; }

    internal float m_worldRadius;

    internal override void Place()
    {
        var t = Transform;
        var s = Abs(t.LossyScale);
        float r = MathF.Abs(m_Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        m_worldRadius = r >= ShapeLimits.MinExtent && float.IsFinite(r) ? r : ShapeLimits.MinExtent;
        m_worldCenter = t.TransformPoint(Center);
        m_worldRotation = t.Rotation;
        m_boundsMin = m_worldCenter - new Vector3(m_worldRadius);
        m_boundsMax = m_worldCenter + new Vector3(m_worldRadius);
    }
}

/// <summary>
/// Marks a moving 3D object: its colliders report overlaps with every other collider. Unless
/// kinematic, it moves by <see cref="Velocity"/> each physics step (nothing pushes it back).
/// </summary>
public sealed class RigidBody3D : Behaviour
{
    [Stored] private bool m_IsKinematic;
    private Vector3 m_velocity;

    public bool IsKinematic { get => m_IsKinematic; set => m_IsKinematic = value; }

    /// <summary>World units per second; a value that is not finite becomes zero.</summary>
    public Vector3 Velocity
    {
        get => m_velocity;
        set => m_velocity = float.IsFinite(value.X + value.Y + value.Z) ? value : Vector3.Zero;
    }

    protected override void OnEnable() => EngineRuntime.Current.World3D.Register(this);
    protected override void OnDisable() => EngineRuntime.Current.World3D.Unregister(this);
}

/// <summary>A 3D contact as one side sees it; <see cref="Normal"/> points from the other collider towards the receiver.</summary>
public sealed class Collision3D
{
    internal Collision3D(Collider3D own, Collider3D other, Vector3 normal, Vector3 point, Vector3 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        Normal = normal;
        Point = point;
        RelativeVelocity = relativeVelocity;
    }

    public Collider3D Collider { get; }
    public Collider3D OwnCollider { get; }
    public RigidBody3D? RigidBody => Collider.AttachedBody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 Normal { get; }
    /// <summary>A point inside the overlap.</summary>
    public Vector3 Point { get; }
    public Vector3 RelativeVelocity { get; }
}
