using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// The 2D physics of one engine run, over an Aether world: it turns bodies and colliders into
/// Aether bodies and fixtures, steps them inside the frame's fixed steps, carries the results back
/// to the transforms, and hands the step's contacts to <see cref="ContactTracker2D"/>.
/// </summary>
internal sealed partial class PhysicsWorld2D
{
    private static readonly HashSet<string> s_warned = new();
    private readonly World m_world = new(AVector2.Zero);
    private readonly List<RigidBody2D> m_bodies = new();
    private readonly List<Collider2D> m_colliders = new();
    private readonly List<Collider2D> m_dirty = new();
    private readonly List<Shape> m_shapeScratch = new();
    private readonly int[] m_layerMasks = new int[32];
    private int m_nextId;
    // ticks whenever a collider's pieces, filter or static pose change, or a body is seen moved
    private long m_changeTick;
    private int m_layersSeen = -1;
    private SolverIterations m_iterations = new() { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };

    public PhysicsWorld2D()
    {
        Array.Fill(m_layerMasks, -1);
        Contacts = new ContactTracker2D(this);
    }

    public ContactTracker2D Contacts { get; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Step length used to turn moves into velocities outside a step (queries, moves before the first step).</summary>
    public float LastStep { get; private set; } = 0.02f;
    public int BodyCount => m_bodies.Count;
    public int ColliderCount => m_colliders.Count;
    /// <summary>The latest change tick (see <see cref="NoteChange"/>).</summary>
    internal long ChangeTick => m_changeTick;

    /// <summary>A new change tick, for a change to what the contact tests see.</summary>
    internal long NoteChange() => ++m_changeTick;

    /// <summary>Logs each kind of bad number fed to physics once per process, so a broken script cannot flood the log.</summary>
    public static void WarnOnce(string what)
    {
        lock (s_warned)
            if (!s_warned.Add(what)) return;
        EngineLog.Warning("Physics: " + what + " (shown once)");
    }

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>World rotation of a transform about z, in degrees.</summary>
    public static float AngleOf(Transform t)
    {
        var q = t.Rotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
    }

    public static void SetAngle(Transform t, float degrees) => t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    // ---- layers

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { m_layerMasks[a] &= ~(1 << b); m_layerMasks[b] &= ~(1 << a); }
        else { m_layerMasks[a] |= 1 << b; m_layerMasks[b] |= 1 << a; }
        foreach (var c in m_colliders) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (m_layerMasks[a] & (1 << b)) == 0;

    public int LayerCollisionMask(int layer) => m_layerMasks[layer & 31];

    // ---- registration

    public void Register(RigidBody2D body)
    {
        if (body.m_world != null) return;
        body.m_world = this;
        body.CreateBody(m_world);
        m_bodies.Add(body);
        // colliders below this body now belong to it
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider2D>()) if (c.m_world == this) MarkDirty(c);
    }

    public void Unregister(RigidBody2D body)
    {
        if (body.m_world != this) return;
        foreach (var c in m_colliders)
            if (ReferenceEquals(c.m_attached, body)) { c.m_fixtures.Clear(); c.m_attached = null; MarkDirty(c); }
        if (body.m_body != null) m_world.Remove(body.m_body);
        body.DropBody();
        body.m_world = null;
        m_bodies.Remove(body);
    }

    public void Register(Collider2D c)
    {
        if (c.m_world != null) return;
        c.m_world = this;
        c.m_transform = c.Transform;
        c.m_id = ++m_nextId;
        m_colliders.Add(c);
        MarkDirty(c);
    }

    public void Unregister(Collider2D c)
    {
        if (c.m_world != this) return;
        DropFixtures(c);
        c.m_world = null;
        c.m_dirty = false;
        m_colliders.Remove(c);
        m_dirty.Remove(c);
    }

    public void MarkDirty(Collider2D c)
    {
        if (c.m_dirty || c.m_world != this) return;
        c.m_dirty = true;
        m_dirty.Add(c);
    }

    public void EnsureBuilt(Collider2D c)
    {
        if (c.m_dirty) BuildDirty();
    }

    private void BuildDirty()
    {
        if (m_dirty.Count == 0) return;
        // building can mark more colliders (none today), so take the list first
        var list = m_dirty.ToArray();
        m_dirty.Clear();
        foreach (var c in list)
        {
            c.m_dirty = false;
            if (c.m_world == this) Build(c);
        }
    }

    private void DropFixtures(Collider2D c)
    {
        foreach (var f in c.m_fixtures)
            if (f.Body != null && f.Body.World != null) f.Body.Remove(f);
        c.m_fixtures.Clear();
        c.m_rebuilds++;
        c.m_changedAt = NoteChange();
        if (c.m_ownBody != null) { m_world.Remove(c.m_ownBody); c.m_ownBody = null; }
        var was = c.m_attached;
        c.m_attached = null;
        was?.ApplyMass();
    }

    private void Build(Collider2D c)
    {
        DropFixtures(c);
        RigidBody2D? owner = null;
        for (var t = c.Transform; t != null && owner == null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is RigidBody2D rb && rb.m_body != null && rb.m_world == this) { owner = rb; break; }
        Body host;
        Transform frame;
        if (owner != null) { host = owner.m_body!; frame = owner.Transform; }
        else
        {
            var p = c.Transform.Position;
            host = m_world.CreateBody(new AVector2(p.X, p.Y), AngleOf(c.Transform) * (MathF.PI / 180f), BodyType.Static);
            host.Tag = c;
            c.m_ownBody = host;
            frame = c.Transform;
        }
        c.m_attached = owner;
        c.m_builtScale = c.Transform.LossyScale;
        c.m_builtLocalPosition = c.Transform.LocalPosition;
        c.m_builtLocalRotation = c.Transform.LocalRotation;
        c.m_layer = c.SceneObject.Layer & 31;
        // collider-local points to the host body's frame (its position and angle, without scale)
        var fp = frame.Position;
        var bodyFrame = Matrix4x4.CreateRotationZ(AngleOf(frame) * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(fp.X, fp.Y, 0);
        Matrix4x4.Invert(bodyFrame, out var inv);
        var rel = c.Transform.LocalToWorld * inv;
        var toBody = new Matrix3x2(rel.M11, rel.M12, rel.M21, rel.M22, rel.M41, rel.M42);
        m_shapeScratch.Clear();
        try { c.BuildShapes(toBody, m_shapeScratch); }
        catch (Exception ex) { EngineLog.Exception(ex, c); m_shapeScratch.Clear(); }
        foreach (var shape in m_shapeScratch)
        {
            var f = host.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.m_fixtures.Add(f);
        }
        ApplyFilter(c);
        owner?.ApplyMass();
        if (owner?.m_body != null) owner.m_body.Awake = true;
    }

    private void ApplyFilter(Collider2D c)
    {
        c.m_changedAt = NoteChange();
        var category = (Category)(1 << c.m_layer);
        var mask = (Category)m_layerMasks[c.m_layer];
        foreach (var f in c.m_fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    // ---- the step

    /// <summary>One physics step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        LastStep = dt;
        // a body cannot travel further than Aether's limit per step; say so instead of silently slowing it
        float maxSpeed = nkast.Aether.Physics2D.Settings.MaxTranslation / dt;
        FollowEdits();
        BuildDirty();
        // without a dynamic body no contact can begin, so teleports need not look for new ones at once (the step's
        // own search sees the moved pieces all the same)
        bool anyDynamic = false;
        foreach (var b in m_bodies) anyDynamic |= b.BodyKind == BodyKind2D.Dynamic;
        foreach (var b in m_bodies) b.BeforeStep(dt, Gravity, maxSpeed, anyDynamic);
        m_world.Step(dt, ref m_iterations);
        foreach (var b in m_bodies) b.AfterStep();
        Contacts.Collect(m_bodies, m_colliders);
        Contacts.Deliver();
    }

    /// <summary>Static colliders whose objects moved, and layer or scale changes, since the last step.</summary>
    private void FollowEdits()
    {
        // layers are read again only after some object's layer changed (a build reads the layer it has then)
        bool layers = SceneObject.LayerChanges != m_layersSeen;
        m_layersSeen = SceneObject.LayerChanges;
        foreach (var c in m_colliders)
        {
            if (c.m_dirty) continue;
            if (c.ShapeChanged()) { MarkDirty(c); continue; }
            if (layers)
            {
                int layer = c.SceneObject.Layer & 31;
                if (layer != c.m_layer) { c.m_layer = layer; ApplyFilter(c); }
            }
            var t = c.m_transform!;
            // scale, place and turn all come from the transforms: unchanged since the last look, nothing to follow
            if (!t.PlacementChangedSince(c.m_followedAt)) continue;
            c.m_followedAt = Transform.PlacementClock;
            if (t.LossyScale != c.m_builtScale) { MarkDirty(c); continue; }
            // a collider on a child of its body's object moves with the body; moving it on the body is a new shape
            if (c.m_attached != null && !ReferenceEquals(c.m_attached.SceneObject, c.SceneObject)
                && (t.LocalPosition != c.m_builtLocalPosition || t.LocalRotation != c.m_builtLocalRotation)) { MarkDirty(c); continue; }
            if (c.m_ownBody is { } own)
            {
                var p = t.Position;
                float angle = AngleOf(t) * (MathF.PI / 180f);
                if (own.Position.X != p.X || own.Position.Y != p.Y || MathF.Abs(own.Rotation - angle) > 1e-6f)
                {
                    own.SetTransform(new AVector2(p.X, p.Y), angle);
                    c.m_changedAt = NoteChange();
                }
            }
        }
    }

    internal static Collider2D? ColliderOf(Fixture f) => f.Tag as Collider2D;
}
