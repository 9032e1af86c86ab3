using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>How a rigid body moves.</summary>
public enum BodyKind2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity and by scripts; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move by itself.</summary>
    Static,
}

/// <summary>
/// A 2D physics body: the colliders on its object and on children without a body of their own move
/// with it. Its object's x, y and rotation about z follow the body after every physics step; moving
/// the object's transform teleports the body at the next step. Rotation is in degrees.
/// </summary>
public sealed class RigidBody2D : Behaviour
{
    [Stored] private BodyKind2D m_BodyKind = BodyKind2D.Dynamic;
    [Stored] private float m_Mass = 1f;
    [Stored] private float m_GravityScale = 1f;
    [Stored] private float m_LinearDrag;
    [Stored] private float m_AngularDrag = 0.05f;
    [Stored] private bool m_FreezeRotation;
    [Stored] private bool m_Continuous;

    internal Body? m_body;
    internal PhysicsWorld2D? m_world;
    private Vector2 m_velocity;
    private float m_angularVelocity;
    internal Vector2 m_syncedPosition;
    internal float m_syncedAngle;
    // the placement clock's tick when m_syncedPosition and m_syncedAngle were read from the transform
    private long m_syncedAt = -1;
    // the body's pose when the contact tracker last looked, and the world's change tick when it last differed
    internal float m_seenX, m_seenY, m_seenAngle;
    internal long m_movedAt;
    // its object's transform, kept from the body's creation (an object's transform never changes)
    private Transform? m_transform;
    private bool m_hasMove;
    private Vector2 m_moveTarget;
    private bool m_hasTurn;
    private float m_turnTarget;
    private Vector2 m_velocityBeforeMove;
    private float m_spinBeforeMove;

    public BodyKind2D BodyKind
    {
        get => m_BodyKind;
        set { m_BodyKind = value; if (m_body != null) { m_body.BodyType = ToAether(value); ApplyMass(); } }
    }

    /// <summary>Kinematic (true) or dynamic (false).</summary>
    public bool IsKinematic { get => m_BodyKind == BodyKind2D.Kinematic; set => BodyKind = value ? BodyKind2D.Kinematic : BodyKind2D.Dynamic; }

    public float Mass { get => m_Mass; set { m_Mass = value > 0 && float.IsFinite(value) ? value : m_Mass; ApplyMass(); } }
    /// <summary>Share of the world's gravity this body feels (0: none).</summary>
    public float GravityScale { get => m_GravityScale; set => m_GravityScale = float.IsFinite(value) ? value : 0; }
    public float LinearDrag { get => m_LinearDrag; set { m_LinearDrag = Math.Max(0, value); if (m_body != null) m_body.LinearDamping = m_LinearDrag; } }
    public float AngularDrag { get => m_AngularDrag; set { m_AngularDrag = Math.Max(0, value); if (m_body != null) m_body.AngularDamping = m_AngularDrag; } }
    public bool FreezeRotation { get => m_FreezeRotation; set { m_FreezeRotation = value; if (m_body != null) m_body.FixedRotation = value; } }
    /// <summary>Continuous collision checks against other moving bodies (for fast, small bodies).</summary>
    public bool Continuous { get => m_Continuous; set { m_Continuous = value; if (m_body != null) m_body.IsBullet = value; } }

    /// <summary>World position of the body (x, y). Setting it teleports the body and its object.</summary>
    public Vector2 Position
    {
        get
        {
            if (m_body != null) return new Vector2(m_body.Position.X, m_body.Position.Y);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!PhysicsWorld2D.Finite(value)) { PhysicsWorld2D.WarnOnce("a body position that is not a finite number was ignored"); return; }
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (m_body != null)
            {
                m_body.SetTransform(new AVector2(value.X, value.Y), m_body.Rotation);
                m_body.Awake = true;
                ReadBackTransform();
            }
        }
    }

    /// <summary>Rotation about z in degrees. Setting it turns the body and its object at once.</summary>
    public float Rotation
    {
        get => m_body != null ? m_body.Rotation * (180f / MathF.PI) : PhysicsWorld2D.AngleOf(Transform);
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld2D.WarnOnce("a body rotation that is not a finite number was ignored"); return; }
            PhysicsWorld2D.SetAngle(Transform, value);
            if (m_body != null)
            {
                m_body.SetTransform(m_body.Position, value * (MathF.PI / 180f));
                m_body.Awake = true;
                ReadBackTransform();
            }
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => m_body != null ? new Vector2(m_body.LinearVelocity.X, m_body.LinearVelocity.Y) : m_velocity;
        set
        {
            if (!PhysicsWorld2D.Finite(value)) { PhysicsWorld2D.WarnOnce("a velocity that is not a finite number was set to zero"); value = Vector2.Zero; }
            m_velocity = value;
            if (m_body != null)
            {
                m_body.LinearVelocity = new AVector2(value.X, value.Y);
                if (value != Vector2.Zero) m_body.Awake = true;
            }
        }
    }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularVelocity
    {
        get => m_body != null ? m_body.AngularVelocity * (180f / MathF.PI) : m_angularVelocity;
        set
        {
            if (!float.IsFinite(value)) value = 0;
            m_angularVelocity = value;
            if (m_body != null) { m_body.AngularVelocity = value * (MathF.PI / 180f); m_body.Awake = true; }
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsWorld2D.Finite(position)) { PhysicsWorld2D.WarnOnce("a move to a position that is not a finite number was ignored"); return; }
        m_hasMove = true;
        m_moveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        m_hasTurn = true;
        m_turnTarget = degrees;
    }

    /// <summary>Adds a force (mass times acceleration) for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (m_body == null || !PhysicsWorld2D.Finite(force)) return;
        m_body.ApplyForce(new AVector2(force.X, force.Y));
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> over the mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (m_body == null || !PhysicsWorld2D.Finite(impulse)) return;
        m_body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
    }

    /// <summary>Fills <paramref name="into"/> with every collider overlapping one of this body's colliders (no layer filter); returns the count.</summary>
    public int GetOverlappingColliders(List<Collider2D> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (m_world == null || m_body == null) return 0;
        m_world.OverlapBody(this, into);
        return into.Count;
    }

    /// <summary>Every collider overlapping one of this body's colliders (no layer filter).</summary>
    public Collider2D[] OverlappingColliders()
    {
        var list = new List<Collider2D>();
        GetOverlappingColliders(list);
        return list.ToArray();
    }

    protected override void OnEnable() => EngineRuntime.Current.World2D.Register(this);
    protected override void OnDisable() => m_world?.Unregister(this);

    internal void CreateBody(World world)
    {
        m_transform = Transform;
        var p = Transform.Position;
        var body = world.CreateBody(new AVector2(p.X, p.Y), PhysicsWorld2D.AngleOf(Transform) * (MathF.PI / 180f), ToAether(m_BodyKind));
        body.Tag = this;
        body.FixedRotation = m_FreezeRotation;
        body.LinearDamping = m_LinearDrag;
        body.AngularDamping = m_AngularDrag;
        body.IsBullet = m_Continuous;
        body.LinearVelocity = new AVector2(m_velocity.X, m_velocity.Y);
        body.AngularVelocity = m_angularVelocity * (MathF.PI / 180f);
        m_body = body;
        ReadBackTransform();
    }

    internal void DropBody()
    {
        if (m_body == null) return;
        m_velocity = Velocity;
        m_angularVelocity = AngularVelocity;
        m_body = null;
    }

    internal void ApplyMass()
    {
        if (m_body == null || m_BodyKind != BodyKind2D.Dynamic) return;
        m_body.ResetMassData();
        m_body.Mass = m_Mass;
    }

    /// <summary>Before a step: follow transform edits, apply gravity and pending moves, keep the velocity sane.</summary>
    internal void BeforeStep(float dt, Vector2 gravity, float maxSpeed, bool findContacts)
    {
        var body = m_body!;
        var t = m_transform!;
        // an object nobody moved since the last sync keeps its synced place: skip the world matrix walk
        if (t.PlacementChangedSince(m_syncedAt))
        {
            m_syncedAt = Transform.PlacementClock;
            var p3 = t.Position;
            var p = new Vector2(p3.X, p3.Y);
            float angle = PhysicsWorld2D.AngleOf(t);
            if (p != m_syncedPosition || angle != m_syncedAngle)
            {
                if (PhysicsWorld2D.Finite(p) && float.IsFinite(angle))
                {
                    var to = new AVector2(p.X, p.Y);
                    if (findContacts) body.SetTransform(ref to, angle * (MathF.PI / 180f));
                    else body.SetTransformIgnoreContacts(ref to, angle * (MathF.PI / 180f));
                    body.Awake = true;
                }
                m_syncedPosition = p;
                m_syncedAngle = angle;
            }
        }
        var v = body.LinearVelocity;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            PhysicsWorld2D.WarnOnce("a body velocity that is not a finite number was set to zero");
            body.LinearVelocity = AVector2.Zero;
        }
        if (m_hasMove)
        {
            m_velocityBeforeMove = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
            var bp = body.Position;
            body.LinearVelocity = new AVector2((m_moveTarget.X - bp.X) / dt, (m_moveTarget.Y - bp.Y) / dt);
            body.Awake = true;
        }
        if (m_hasTurn)
        {
            m_spinBeforeMove = body.AngularVelocity;
            float delta = m_turnTarget * (MathF.PI / 180f) - body.Rotation;
            body.AngularVelocity = delta / dt;
            body.Awake = true;
        }
        var speed = body.LinearVelocity.Length();
        if (speed > maxSpeed)
        {
            PhysicsWorld2D.WarnOnce("a body faster than one step can carry (2 units per step) was slowed to that speed");
            var lv = body.LinearVelocity;
            lv *= maxSpeed / speed;
            body.LinearVelocity = lv;
        }
        if (m_BodyKind == BodyKind2D.Dynamic && m_GravityScale != 0 && gravity != Vector2.Zero)
            body.ApplyForce(new AVector2(gravity.X * m_GravityScale * body.Mass, gravity.Y * m_GravityScale * body.Mass));
    }

    /// <summary>After a step: undo move velocities and carry the body's place to the object.</summary>
    internal void AfterStep()
    {
        var body = m_body!;
        if (m_hasMove)
        {
            m_hasMove = false;
            body.LinearVelocity = new AVector2(m_velocityBeforeMove.X, m_velocityBeforeMove.Y);
        }
        if (m_hasTurn)
        {
            m_hasTurn = false;
            body.AngularVelocity = m_spinBeforeMove;
        }
        var bp = body.Position;
        float angle = body.Rotation * (180f / MathF.PI);
        var t = m_transform!;
        if (bp.X != m_syncedPosition.X || bp.Y != m_syncedPosition.Y)
        {
            var p = t.Position;
            t.Position = new Vector3(bp.X, bp.Y, p.Z);
        }
        if (!m_FreezeRotation && MathF.Abs(angle - m_syncedAngle) > 1e-5f) PhysicsWorld2D.SetAngle(t, angle);
        // unmoved and unwritten, the transform still reads as synced
        if (t.PlacementChangedSince(m_syncedAt)) ReadBackTransform();
    }

    private void ReadBackTransform()
    {
        var t = m_transform ?? Transform;
        m_syncedAt = Transform.PlacementClock;
        var p = t.Position;
        m_syncedPosition = new Vector2(p.X, p.Y);
        m_syncedAngle = PhysicsWorld2D.AngleOf(t);
    }

    private static BodyType ToAether(BodyKind2D kind) => kind switch
    {
        BodyKind2D.Kinematic => BodyType.Kinematic,
        BodyKind2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
