/*
 * Finds touching 3D colliders once per step and reports when each contact begins, lasts and ends.
 * Step moves the bodies, places and sorts the colliders, and passes candidate pairs to Overlap3D;
 * each hit goes to Touch, which marks the pair with the current step's stamp. Deliver then
 * compares stamps to choose enter, stay or exit, and calls the receivers last. Pairs live in both
 * m_pairs, for lookup, and m_order, for a steady event order, so the two must change together.
 * Nothing here pushes overlapping bodies apart.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The 3D trigger and contact checks of one engine run. Each physics step it moves non-kinematic
/// 3D bodies by their velocity, places every collider, finds overlapping pairs (sweep along x, then
/// exact sphere and oriented-box tests) and sends enter, stay and exit as the 2D physics does.
/// </summary>
internal sealed class PhysicsWorld3D
{
    private sealed class Pair
    {
        /// <summary>
        /// A is the collider with the lower id at creation, whichever order the sweep found them
        /// in.
        /// </summary>
        public Collider3D A = null!, B = null!;
        public bool Trigger, Entered;
        /// <summary>
        /// The step in which the pair last overlapped; any value other than m_stamp means the
        /// contact has ended.
        /// </summary>
        public int Stamp;
        public Vector3 NormalAB, Point;
    }

    private readonly List<Collider3D> m_colliders = new();
    private readonly List<RigidBody3D> m_bodies = new();
    private readonly Dictionary<long, Pair> m_pairs = new();
    private readonly List<Pair> m_order = new();
    private readonly List<(Pair pair, ContactPhase phase)> m_events = new();
    private readonly List<Collider3D> m_sorted = new();
    /// <summary>
    /// Entry a holds one bit per layer that a may touch. Both directions are written together, so
    /// Step needs to test only one.
    /// </summary>
    private readonly int[] m_layerMasks = new int[32];
    private int m_nextId;
    private int m_stamp;

    public PhysicsWorld3D() => Array.Fill(m_layerMasks, -1);

    public int ColliderCount => m_colliders.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast to uint turns negative layers into huge numbers, so one comparison covers both
        // ends of the range.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { m_layerMasks[a] &= ~(1 << b); m_layerMasks[b] &= ~(1 << a); }
        else { m_layerMasks[a] |= 1 << b; m_layerMasks[b] |= 1 << a; }
    }

    public void Register(Collider3D c)
    {
        if (c.m_world != null) return;
        c.m_world = this;
        c.m_id = ++m_nextId;
        m_colliders.Add(c);
    }

    /// <summary>
    /// Pairs are left in place: the next step cannot stamp them again, so Deliver sends their exit.
    /// </summary>
    public void Unregister(Collider3D c)
    {
        if (c.m_world != this) return;
        c.m_world = null;
        m_colliders.Remove(c);
    }

    public void Register(RigidBody3D b) { if (!m_bodies.Contains(b)) m_bodies.Add(b); }
    public void Unregister(RigidBody3D b) => m_bodies.Remove(b);

    /// <summary>
    /// Answers from the latest step; movement since then is not seen until the next one.
    /// </summary>
    public bool AreTouching(Collider3D a, Collider3D b) => m_pairs.TryGetValue(Key(a, b), out var p) && p.Stamp == m_stamp;

    /// <summary>
    /// The smaller id fills the high 32 bits, so both argument orders give one key: ids 3 and 7
    /// give 3 * 2^32 + 7 either way.
    /// </summary>
    private static long Key(Collider3D a, Collider3D b)
    {
        int x = a.m_id, y = b.m_id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    public void Step(float dt)
    {
        // Remaining pairs keep the step running after the last collider is gone, so their exits
        // still go out.
        if (m_colliders.Count == 0 && m_pairs.Count == 0) return;
        foreach (var b in m_bodies)
        {
            if (b.IsKinematic || b.Velocity == Vector3.Zero) continue;
            b.Transform.Position += b.Velocity * dt;
        }
        // Advancing the stamp makes every known pair stale until Touch renews it.
        m_stamp++;
        m_sorted.Clear();
        foreach (var c in m_colliders)
        {
            c.Place();
            // Looked up once per step and reused by the pair filter and by Deliver.
            c.m_body = FindBody(c);
            m_sorted.Add(c);
        }
        m_sorted.Sort(static (a, b) => a.m_boundsMin.X.CompareTo(b.m_boundsMin.X));
        for (int i = 0; i < m_sorted.Count; i++)
        {
            var a = m_sorted[i];
            for (int j = i + 1; j < m_sorted.Count; j++)
            {
                var b = m_sorted[j];
                // The list is sorted by left edge, so if this one starts beyond a's right edge,
                // all later ones do too.
                if (b.m_boundsMin.X > a.m_boundsMax.X) break;
                // A contact needs at least one body, and the next check drops colliders that
                // belong to the same body.
                if (a.m_body == null && b.m_body == null) continue;
                if (a.m_body != null && ReferenceEquals(a.m_body, b.m_body)) continue;
                if (b.m_boundsMin.Y > a.m_boundsMax.Y || a.m_boundsMin.Y > b.m_boundsMax.Y) continue;
                if (b.m_boundsMin.Z > a.m_boundsMax.Z || a.m_boundsMin.Z > b.m_boundsMax.Z) continue;
                if ((m_layerMasks[a.SceneObject.Layer & 31] & (1 << (b.SceneObject.Layer & 31))) == 0) continue;
                if (!Overlap3D.Test(a, b, out var normal, out var point)) continue;
                Touch(a, b, normal, point);
            }
        }
        Deliver();
    }

    /// <summary>
    /// The nearest enabled body on the object or its ancestors wins; a disabled one is passed over
    /// and the walk continues upwards.
    /// </summary>
    private static RigidBody3D? FindBody(Collider3D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody3D>();
            if (b != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private void Touch(Collider3D a, Collider3D b, Vector3 normalAB, Vector3 point)
    {
        long key = Key(a, b);
        if (!m_pairs.TryGetValue(key, out var p))
        {
            bool aFirst = a.m_id < b.m_id;
            // Trigger is decided here and kept for the life of the pair, even if IsTrigger changes
            // meanwhile.
            p = new Pair { A = aFirst ? a : b, B = aFirst ? b : a, Trigger = a.IsTrigger || b.IsTrigger };
            m_pairs.Add(key, p);
            m_order.Add(p);
        }
        p.Stamp = m_stamp;
        // The sweep orders by x, not id, so the normal is flipped when needed to point from A to
        // B.
        p.NormalAB = ReferenceEquals(p.A, a) ? normalAB : -normalAB;
        p.Point = point;
    }

    /// <summary>
    /// Events are gathered first and sent only after the pair collections are settled, because
    /// receivers run outside code.
    /// </summary>
    private void Deliver()
    {
        m_events.Clear();
        // Live pairs are packed towards the front in their old order. With live, ended, live, the
        // third moves to slot 1 and RemoveRange drops the last slot.
        int w = 0;
        for (int i = 0; i < m_order.Count; i++)
        {
            var p = m_order[i];
            if (p.Stamp == m_stamp)
            {
                m_events.Add((p, p.Entered ? ContactPhase.Stay : ContactPhase.Enter));
                p.Entered = true;
                m_order[w++] = p;
            }
            else
            {
                if (p.Entered) m_events.Add((p, ContactPhase.Exit));
                m_pairs.Remove(Key(p.A, p.B));
            }
        }
        m_order.RemoveRange(w, m_order.Count - w);
        foreach (var (p, phase) in m_events)
        {
            if (p.Trigger)
            {
                ContactDelivery.Send(p.A, p.A.m_body, ContactKinds.Trigger3D, (phase, p.B), static (b, s) => b.CallContact3D(s.phase, s.B));
                ContactDelivery.Send(p.B, p.B.m_body, ContactKinds.Trigger3D, (phase, p.A), static (b, s) => b.CallContact3D(s.phase, s.A));
                continue;
            }
            bool toA = ContactDelivery.HasReceivers(p.A, p.A.m_body, ContactKinds.Collision3D), toB = ContactDelivery.HasReceivers(p.B, p.B.m_body, ContactKinds.Collision3D);
            if (!toA && !toB) continue;
            // Each side gets the other's velocity minus its own, with zero for a collider without
            // a body. If A moves at (2,0,0) and B rests, A receives (-2,0,0) and B (2,0,0). On
            // exit, normal and point are those of the last overlapping step.
            var va = p.A.m_body?.Velocity ?? Vector3.Zero;
            var vb = p.B.m_body?.Velocity ?? Vector3.Zero;
            var forA = new Collision3D(p.A, p.B, -p.NormalAB, p.Point, vb - va);
            var forB = new Collision3D(p.B, p.A, p.NormalAB, p.Point, va - vb);
            ContactDelivery.Send(p.A, p.A.m_body, ContactKinds.Collision3D, (phase, forA), static (b, s) => b.CallContact3D(s.phase, s.forA));
            ContactDelivery.Send(p.B, p.B.m_body, ContactKinds.Collision3D, (phase, forB), static (b, s) => b.CallContact3D(s.phase, s.forB));
        }
        m_events.Clear();
    }
}

/// <summary>Exact overlap tests between placed spheres and oriented boxes; the normal points from the first towards the second.</summary>
internal static class Overlap3D
{
    public static bool Test(Collider3D a, Collider3D b, out Vector3 normal, out Vector3 point)
    {
        switch (a, b)
        {
            case (SphereCollider3D sa, SphereCollider3D sb): return Spheres(sa, sb, out normal, out point);
            case (SphereCollider3D sa, BoxCollider3D bb):
                {
                    bool hit = SphereBox(sa, bb, out normal, out point);
                    // SphereBox gives the normal from box to sphere, but here the sphere comes
                    // first.
                    normal = -normal;
                    return hit;
                }
            case (BoxCollider3D ba, SphereCollider3D sb): return SphereBox(sb, ba, out normal, out point);
            case (BoxCollider3D ba, BoxCollider3D bb): return Boxes(ba, bb, out normal, out point);
            default: normal = Vector3.Zero; point = Vector3.Zero; return false;
        }
    }

    /// <summary>
    /// Coincident centres have no direction, and normalizing zero would give NaN, so up is used.
    /// </summary>
    private static Vector3 Direction(Vector3 d) => d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;

    private static bool Spheres(SphereCollider3D a, SphereCollider3D b, out Vector3 normal, out Vector3 point)
    {
        var d = b.m_worldCenter - a.m_worldCenter;
        float r = a.m_worldRadius + b.m_worldRadius;
        normal = Direction(d);
        point = a.m_worldCenter + normal * a.m_worldRadius;
        // Exact touching counts: radii 1 and 2 at distance 3 give 9 <= 9.
        return d.LengthSquared() <= r * r;
    }

    /// <summary>Normal from the box towards the sphere.</summary>
    private static bool SphereBox(SphereCollider3D s, BoxCollider3D box, out Vector3 normal, out Vector3 point)
    {
        var inv = Quaternion.Inverse(box.m_worldRotation);
        var local = Vector3.Transform(s.m_worldCenter - box.m_worldCenter, inv);
        var h = box.m_halfExtents;
        // In the box's own frame, clamping gives its nearest point. With half extents of 1, a
        // centre at (3, 0.5, 0) clamps to (1, 0.5, 0), so a radius of 2 or more touches.
        var closest = Vector3.Clamp(local, -h, h);
        var d = local - closest;
        point = box.m_worldCenter + Vector3.Transform(closest, box.m_worldRotation);
        if (d == Vector3.Zero)
        {
            // centre inside the box: push out through the nearest face
            var gap = h - Collider3D.Abs(local);
            // The smallest gap picks the face, ties going to X, then Y. A coordinate of exactly 0
            // takes the positive side, since a zero sign would leave no normal.
            Vector3 axis = gap.X <= gap.Y && gap.X <= gap.Z ? new Vector3(MathF.Sign(local.X) == 0 ? 1 : MathF.Sign(local.X), 0, 0)
                : gap.Y <= gap.Z ? new Vector3(0, MathF.Sign(local.Y) == 0 ? 1 : MathF.Sign(local.Y), 0)
                : new Vector3(0, 0, MathF.Sign(local.Z) == 0 ? 1 : MathF.Sign(local.Z));
            normal = Vector3.Transform(axis, box.m_worldRotation);
            return true;
        }
        normal = Vector3.Transform(Direction(d), box.m_worldRotation);
        return d.LengthSquared() <= s.m_worldRadius * s.m_worldRadius;
    }

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge axes).</summary>
    private static bool Boxes(BoxCollider3D a, BoxCollider3D b, out Vector3 normal, out Vector3 point)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.m_worldRotation), Vector3.Transform(Vector3.UnitY, a.m_worldRotation), Vector3.Transform(Vector3.UnitZ, a.m_worldRotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.m_worldRotation), Vector3.Transform(Vector3.UnitY, b.m_worldRotation), Vector3.Transform(Vector3.UnitZ, b.m_worldRotation)];
        var d = b.m_worldCenter - a.m_worldCenter;
        float best = float.MaxValue;
        normal = Direction(d);
        // An approximation: the midpoint of the centres, not a point on either surface.
        point = (a.m_worldCenter + b.m_worldCenter) * 0.5f;
        for (int i = 0; i < 15; i++)
        {
            // Indices 6 to 14 run through all edge pairs: 10 gives (10 - 6) / 3 = 1 and 4 % 3 = 1,
            // A's Y edge crossed with B's Y edge.
            Vector3 axis = i < 3 ? axesA[i] : i < 6 ? axesB[i - 3] : Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
            float len = axis.LengthSquared();
            if (len < 1e-10f) continue; // parallel edges: covered by the face axes
            // Unit length keeps overlaps comparable between axes.
            axis /= MathF.Sqrt(len);
            float ra = Project(a.m_halfExtents, axesA, axis), rb = Project(b.m_halfExtents, axesB, axis);
            float dist = Vector3.Dot(d, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart; an overlap of exactly 0 still counts as
            // touching.
            if (overlap < 0) return false;
            // The axis of least overlap becomes the normal, turned towards b. The strict
            // comparison lets the earlier axis, and so a face over an edge, win ties.
            if (overlap < best) { best = overlap; normal = dist >= 0 ? axis : -axis; }
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis: half extents (1, 2, 3) seen along the box's
    /// own Y give 2.
    /// </summary>
    private static float Project(Vector3 half, ReadOnlySpan<Vector3> axes, Vector3 axis) =>
        half.X * MathF.Abs(Vector3.Dot(axes[0], axis)) + half.Y * MathF.Abs(Vector3.Dot(axes[1], axis)) + half.Z * MathF.Abs(Vector3.Dot(axes[2], axis));
}
