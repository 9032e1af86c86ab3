using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// Pairs of colliders in contact, step by step. After each physics step it gathers which pairs
/// touch (solid contacts from the solver; trigger overlaps by its own overlap tests, since the
/// solver skips pairs without a dynamic body) and then tells both sides: enter for a new pair,
/// stay for a pair that goes on, exit for one that ended. A pair is one pair of colliders however
/// many shape pieces touch, so it gets one enter.
/// </summary>
internal sealed class ContactTracker2D
{
    private sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        public bool Trigger;
        public bool Entered;
        public int Stamp;
        public Vector2 NormalAB;
        public readonly Vector2[] Points = new Vector2[2];
        public int PointCount;
        public Vector2 VelocityBA;
        // the listener serial and both sides' bodies when no call of the pair's kind could reach anyone
        public int QuietSerial = -1;
        public RigidBody2D? QuietBodyA, QuietBodyB;
    }

    /// <summary>One shape piece of a collider that changed since the last pass, with its box now.</summary>
    private struct Piece
    {
        public Fixture Fixture;
        public Collider2D Collider;
        public int Child;
        public AABB Box;
    }

    private readonly struct Event(Pair pair, ContactPhase phase)
    {
        public readonly Pair Pair = pair;
        public readonly ContactPhase Phase = phase;
    }

    private readonly PhysicsWorld2D m_world;
    private readonly Dictionary<long, Pair> m_pairs = new();
    private readonly List<Pair> m_order = new();
    private readonly List<Event> m_events = new();
    private readonly List<Pair> m_free = new();
    private int m_stamp;
    private QueryReportFixtureDelegate? m_triggerCallback;
    private Fixture? m_triggerFixture;
    // the world's change tick at the end of the last complete pass; -1: test every pair
    private long m_passTick = -1;
    private long m_since;
    private bool m_triggerChanged;
    private Piece[] m_changed = new Piece[16];
    private int m_changedCount;
    private readonly List<Collider2D> m_found = new();
    private QueryReportFixtureDelegate? m_nearCallback;
    private TriggerNeighbourhood? m_asking;
    private ATransform m_triggerTransform;
    private AABB m_triggerBox;

    public ContactTracker2D(PhysicsWorld2D world) => m_world = world;

    public int PairCount => m_order.Count;

    /// <summary>Whether pairs whose sides did not change keep their last result (off: every pair is tested in every pass).</summary>
    internal bool ReuseUnchanged { get; set; } = true;

    public bool AreTouching(Collider2D a, Collider2D b) => m_pairs.TryGetValue(Key(a, b), out var p) && p.Stamp == m_stamp;

    private static long Key(Collider2D a, Collider2D b)
    {
        int x = a.m_id, y = b.m_id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Marks the pair seen in this step; null when it was already seen (another piece of the same pair).</summary>
    private Pair? Touch(Collider2D a, Collider2D b, bool trigger)
    {
        long key = Key(a, b);
        if (!m_pairs.TryGetValue(key, out var p))
        {
            if (m_free.Count > 0) { p = m_free[^1]; m_free.RemoveAt(m_free.Count - 1); }
            else p = new Pair();
            bool aFirst = a.m_id < b.m_id;
            p.A = aFirst ? a : b;
            p.B = aFirst ? b : a;
            p.Trigger = trigger;
            p.Entered = false;
            p.QuietSerial = -1;
            p.Stamp = m_stamp - 1;
            m_pairs.Add(key, p);
            m_order.Add(p);
        }
        if (p.Stamp == m_stamp) return null;
        p.Stamp = m_stamp;
        return p;
    }

    public void Collect(List<RigidBody2D> bodies, List<Collider2D> colliders)
    {
        m_stamp++;
        // a pass cut short by an exception leaves no results to reuse
        m_since = ReuseUnchanged ? m_passTick : -1;
        m_passTick = -1;
        NoteMoves(bodies);
        // solid contacts: every touching contact has a dynamic body on one side
        foreach (var rb in bodies)
        {
            if (rb.m_body == null || rb.BodyKind != BodyKind2D.Dynamic) continue;
            for (var edge = rb.m_body.ContactList; edge != null; edge = edge.Next)
            {
                var ct = edge.Contact;
                if (ct == null || !ct.IsTouching || !ct.Enabled) continue;
                var fa = ct.FixtureA;
                var fb = ct.FixtureB;
                if (fa.IsSensor || fb.IsSensor) continue;
                var ca = PhysicsWorld2D.ColliderOf(fa);
                var cb = PhysicsWorld2D.ColliderOf(fb);
                if (ca == null || cb == null || ReferenceEquals(ca, cb)) continue;
                var p = Touch(ca, cb, false);
                if (p == null) continue;
                ct.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
                var n = new Vector2(normal.X, normal.Y);
                p.NormalAB = ReferenceEquals(p.A, ca) ? n : -n;
                p.PointCount = Math.Min(ct.Manifold.PointCount, 2);
                for (int i = 0; i < p.PointCount; i++) p.Points[i] = new Vector2(points[i].X, points[i].Y);
                var va = VelocityAt(fa.Body, p.PointCount > 0 ? p.Points[0] : Vector2.Zero);
                var vb = VelocityAt(fb.Body, p.PointCount > 0 ? p.Points[0] : Vector2.Zero);
                var rel = vb - va; // B relative to A as the contact's fixtures are ordered
                p.VelocityBA = ReferenceEquals(p.A, ca) ? rel : -rel;
            }
        }
        // trigger overlaps: worked out here for every trigger, whatever its body kind. A pair whose two sides did
        // not change since the last pass answers as it did then, so only pairs with a changed side are tested.
        m_changedCount = -1; // gathered at the first trigger that did not change
        KeepUnchangedTriggerPairs();
        m_triggerCallback ??= OnTriggerCandidate;
        foreach (var c in colliders)
        {
            if (!c.IsTrigger || c.m_fixtures.Count == 0) continue;
            m_triggerChanged = ChangedSince(c, m_since);
            while (c.m_near.Count < c.m_fixtures.Count) c.m_near.Add(new TriggerNeighbourhood());
            for (int i = 0; i < c.m_fixtures.Count; i++)
            {
                var f = c.m_fixtures[i];
                m_triggerFixture = f;
                f.Body.GetTransform(out m_triggerTransform);
                f.Shape.ComputeAABB(out m_triggerBox, ref m_triggerTransform, 0);
                var near = c.m_near[i];
                bool kept = KeepNeighbourhood(colliders, c, near);
                if (!m_triggerChanged)
                {
                    if (!TestAgainstChanged(colliders, c, f)) QueryTrigger(f);
                }
                else if (!kept || !Inside(ref m_triggerBox, ref near.Box) || !TestNeighbours(c, f, near))
                {
                    QueryTrigger(f);
                    if (!kept || !Inside(ref m_triggerBox, ref near.Box)) AskNeighbourhood(c, f, near);
                }
            }
        }
        m_triggerFixture = null;
        for (int i = 0; i < m_changedCount; i++) m_changed[i] = default;
        m_changedCount = 0;
        m_passTick = m_world.ChangeTick;
    }

    private static bool Inside(ref AABB inner, ref AABB outer) =>
        outer.LowerBound.X <= inner.LowerBound.X && outer.LowerBound.Y <= inner.LowerBound.Y
        && inner.UpperBound.X <= outer.UpperBound.X && inner.UpperBound.Y <= outer.UpperBound.Y;

    /// <summary>
    /// Brings the trigger piece's neighbourhood up to this pass (every changed piece now inside its box is listed);
    /// false when it cannot be trusted: not kept up in the last pass, the trigger rebuilt, the list grown long, or
    /// reuse switched off.
    /// </summary>
    private bool KeepNeighbourhood(List<Collider2D> colliders, Collider2D a, TriggerNeighbourhood near)
    {
        if (!ReuseUnchanged || near.Pass != m_stamp - 1 || near.TriggerRebuilds != a.m_rebuilds || near.Near.Count > 2 * near.AskedCount + 8)
        {
            near.Pass = int.MinValue;
            return false;
        }
        if (m_changedCount < 0) CollectChanged(colliders);
        for (int i = 0; i < m_changedCount; i++)
        {
            ref var piece = ref m_changed[i];
            if (ReferenceEquals(piece.Collider, a) || !AABB.TestOverlap(ref near.Box, ref piece.Box) || near.Contains(piece.Fixture)) continue;
            near.Near.Add((piece.Fixture, piece.Collider, piece.Collider.m_rebuilds));
        }
        near.Pass = m_stamp;
        return true;
    }

    /// <summary>Asks the broad phase what lies within the grown box around the trigger piece.</summary>
    private void AskNeighbourhood(Collider2D a, Fixture f, TriggerNeighbourhood near)
    {
        near.Near.Clear();
        near.Box = m_triggerBox;
        var m = new nkast.Aether.Physics2D.Common.Vector2(TriggerNeighbourhood.Margin, TriggerNeighbourhood.Margin);
        near.Box.LowerBound -= m;
        near.Box.UpperBound += m;
        m_asking = near;
        m_nearCallback ??= OnNeighbour;
        m_world.QueryAABB(m_nearCallback, ref near.Box);
        m_asking = null;
        near.AskedCount = near.Near.Count;
        near.TriggerRebuilds = a.m_rebuilds;
        near.Pass = m_stamp;
    }

    private bool OnNeighbour(Fixture other)
    {
        var near = m_asking!;
        if (ReferenceEquals(other.Body, m_triggerFixture!.Body) || PhysicsWorld2D.ColliderOf(other) is not { } b || near.Contains(other)) return true;
        near.Near.Add((other, b, b.m_rebuilds));
        return true;
    }

    /// <summary>
    /// For a moving trigger piece still inside its neighbourhood: tests the listed neighbours, as the broad phase would
    /// have found them. As with the changed pieces, more than one new pair needs the broad phase's order (false).
    /// </summary>
    private bool TestNeighbours(Collider2D a, Fixture f, TriggerNeighbourhood near)
    {
        m_found.Clear();
        foreach (var (other, b, rebuilds) in near.Near)
        {
            if (b.m_rebuilds != rebuilds || ReferenceEquals(other.Body, f.Body) || !Meets(a, b)) continue;
            m_pairs.TryGetValue(Key(a, b), out var known);
            if (known != null && known.Stamp == m_stamp) continue;
            if (known == null && m_found.Contains(b)) continue;
            if (!TouchesTrigger(f, other)) continue;
            if (known != null) known.Stamp = m_stamp;
            else m_found.Add(b);
        }
        if (m_found.Count > 1) return false;
        if (m_found.Count == 1) Touch(a, m_found[0], true);
        return true;
    }

    /// <summary>Tests the trigger piece against everything the broad phase finds near it, pairs made in the order found.</summary>
    private void QueryTrigger(Fixture f)
    {
        for (int child = 0; child < f.Shape.ChildCount; child++)
        {
            // the fixture's own proxy box is not kept up to date for moving bodies; compute it
            f.Shape.ComputeAABB(out var aabb, ref m_triggerTransform, child);
            m_world.QueryAABB(m_triggerCallback!, ref aabb);
        }
    }

    /// <summary>The pieces of colliders that changed since the last pass, with their boxes.</summary>
    private void CollectChanged(List<Collider2D> colliders)
    {
        m_changedCount = 0;
        foreach (var c in colliders)
        {
            if (c.m_fixtures.Count == 0 || !ChangedSince(c, m_since)) continue;
            foreach (var f in c.m_fixtures)
            {
                f.Body.GetTransform(out var xf);
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    if (m_changedCount == m_changed.Length) Array.Resize(ref m_changed, m_changed.Length * 2);
                    ref var piece = ref m_changed[m_changedCount++];
                    piece.Fixture = f;
                    piece.Collider = c;
                    piece.Child = child;
                    f.Shape.ComputeAABB(out piece.Box, ref xf, child);
                }
            }
        }
    }

    /// <summary>Trigger pairs found in the last pass whose two sides have not changed since are found again.</summary>
    private void KeepUnchangedTriggerPairs()
    {
        foreach (var p in m_order)
            if (p.Trigger && p.Stamp == m_stamp - 1 && !ChangedSince(p.A, m_since) && !ChangedSince(p.B, m_since))
                p.Stamp = m_stamp;
    }

    /// <summary>
    /// For a trigger piece that did not change: only changed pieces can make a difference, so those that reach its box
    /// are tested directly. Pairs already known are marked at once; new ones are made here when there is at most one
    /// (more than one would need the broad phase's order, and then the caller queries instead: false).
    /// </summary>
    private bool TestAgainstChanged(List<Collider2D> colliders, Collider2D a, Fixture f)
    {
        if (m_changedCount < 0) CollectChanged(colliders);
        m_found.Clear();
        for (int i = 0; i < m_changedCount; i++)
        {
            ref var piece = ref m_changed[i];
            if (!AABB.TestOverlap(ref m_triggerBox, ref piece.Box)) continue;
            var other = piece.Fixture;
            if (ReferenceEquals(other.Body, f.Body)) continue;
            var b = piece.Collider;
            if (!Meets(a, b)) continue;
            m_pairs.TryGetValue(Key(a, b), out var known);
            if (known != null && known.Stamp == m_stamp) continue;
            if (known == null && m_found.Contains(b)) continue;
            other.Body.GetTransform(out var xf);
            if (!ShapeOverlap2D.Test(f.Shape, ref m_triggerTransform, other.Shape, piece.Child, ref xf)) continue;
            if (known != null) known.Stamp = m_stamp;
            else m_found.Add(b);
        }
        if (m_found.Count > 1) return false;
        if (m_found.Count == 1) Touch(a, m_found[0], true);
        return true;
    }

    /// <summary>Two colliders without bodies never meet; nor do layers set to ignore each other.</summary>
    private bool Meets(Collider2D a, Collider2D b) =>
        (a.m_attached != null || b.m_attached != null) && (m_world.LayerCollisionMask(a.m_layer) & (1 << b.m_layer)) != 0;

    /// <summary>Bodies whose pose differs from the last pass's (moved by the solver, by a teleport or by a transform edit) get a new change tick.</summary>
    private void NoteMoves(List<RigidBody2D> bodies)
    {
        foreach (var rb in bodies)
        {
            var body = rb.m_body;
            if (body == null) continue;
            var p = body.Position;
            float angle = body.Rotation;
            if (p.X == rb.m_seenX && p.Y == rb.m_seenY && angle == rb.m_seenAngle) continue;
            rb.m_seenX = p.X;
            rb.m_seenY = p.Y;
            rb.m_seenAngle = angle;
            rb.m_movedAt = m_world.NoteChange();
        }
    }

    /// <summary>True when the collider's pieces were rebuilt, re-filtered or moved after tick <paramref name="since"/>.</summary>
    /// <summary>
    /// The exact test of the current trigger piece <paramref name="f"/> against every piece of <paramref name="other"/>.
    /// Candidates come from fattened boxes, so the exact boxes sort out most misses first.
    /// </summary>
    private bool TouchesTrigger(Fixture f, Fixture other)
    {
        other.Body.GetTransform(out var xf);
        for (int child = 0; child < other.Shape.ChildCount; child++)
        {
            other.Shape.ComputeAABB(out var box, ref xf, child);
            if (!AABB.TestOverlap(ref m_triggerBox, ref box)) continue;
            if (ShapeOverlap2D.Test(f.Shape, ref m_triggerTransform, other.Shape, child, ref xf)) return true;
        }
        return false;
    }

    private static bool ChangedSince(Collider2D c, long since) =>
        c.m_changedAt > since || (c.m_attached is { } rb && rb.m_movedAt > since);

    private bool OnTriggerCandidate(Fixture other)
    {
        var f = m_triggerFixture!;
        if (ReferenceEquals(other.Body, f.Body)) return true;
        var a = PhysicsWorld2D.ColliderOf(f);
        var b = PhysicsWorld2D.ColliderOf(other);
        if (a == null || b == null || !Meets(a, b)) return true;
        m_pairs.TryGetValue(Key(a, b), out var known);
        if (known != null && known.Stamp == m_stamp) return true; // already found in this pass
        if (!m_triggerChanged && !ChangedSince(b, m_since))
        {
            // neither side changed since the last pass, so the exact tests would answer as they did then: a pair
            // still held after that pass's delivery was found touching in it
            if (known != null && known.Stamp == m_stamp - 1) known.Stamp = m_stamp;
            return true;
        }
        if (TouchesTrigger(f, other)) Touch(a, b, true);
        return true;
    }

    /// <summary>True when nobody on either side can take the pair's calls (known from an earlier look while nothing changed).</summary>
    private static bool IsQuiet(Pair p)
    {
        int serial = ContactDelivery.ListenerSerial;
        if (p.QuietSerial == serial && ReferenceEquals(p.QuietBodyA, p.A.m_attached) && ReferenceEquals(p.QuietBodyB, p.B.m_attached)) return true;
        var kind = p.Trigger ? ContactKinds.Trigger2D : ContactKinds.Collision2D;
        if (ContactDelivery.MayReach(p.A, p.A.m_attached, kind) || ContactDelivery.MayReach(p.B, p.B.m_attached, kind)) return false;
        p.QuietSerial = serial;
        p.QuietBodyA = p.A.m_attached;
        p.QuietBodyB = p.B.m_attached;
        return true;
    }

    private static Vector2 VelocityAt(Body body, Vector2 point)
    {
        var v = body.GetLinearVelocityFromWorldPoint(new nkast.Aether.Physics2D.Common.Vector2(point.X, point.Y));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Sends the step's enter, stay and exit calls; pairs that ended are dropped.</summary>
    public void Deliver()
    {
        m_events.Clear();
        int w = 0;
        for (int i = 0; i < m_order.Count; i++)
        {
            var p = m_order[i];
            if (p.Stamp == m_stamp)
            {
                m_events.Add(new Event(p, p.Entered ? ContactPhase.Stay : ContactPhase.Enter));
                p.Entered = true;
                m_order[w++] = p;
            }
            else
            {
                if (p.Entered) m_events.Add(new Event(p, ContactPhase.Exit));
                m_pairs.Remove(Key(p.A, p.B));
            }
        }
        m_order.RemoveRange(w, m_order.Count - w);
        foreach (var e in m_events) Send(e.Pair, e.Phase);
        // recycle pair records only after every call that could read them is done
        foreach (var e in m_events)
            if (e.Phase == ContactPhase.Exit) { e.Pair.A = null!; e.Pair.B = null!; e.Pair.QuietBodyA = e.Pair.QuietBodyB = null; m_free.Add(e.Pair); }
        m_events.Clear();
    }

    private static void Send(Pair p, ContactPhase phase)
    {
        if (IsQuiet(p)) return;
        if (p.Trigger)
        {
            ContactDelivery.Send(p.A, p.A.m_attached, ContactKinds.Trigger2D, (phase, p.B), static (b, s) => b.CallContact2D(s.phase, s.B));
            ContactDelivery.Send(p.B, p.B.m_attached, ContactKinds.Trigger2D, (phase, p.A), static (b, s) => b.CallContact2D(s.phase, s.A));
            return;
        }
        bool toA = ContactDelivery.HasReceivers(p.A, p.A.m_attached, ContactKinds.Collision2D), toB = ContactDelivery.HasReceivers(p.B, p.B.m_attached, ContactKinds.Collision2D);
        if (!toA && !toB) return; // nobody listens: make no records
        int count = phase == ContactPhase.Exit ? 0 : p.PointCount;
        var points = new Vector2[count];
        Array.Copy(p.Points, points, count);
        if (toA)
        {
            var forA = new Collision2D(p.A, p.B, -p.NormalAB, points, count, p.VelocityBA);
            ContactDelivery.Send(p.A, p.A.m_attached, ContactKinds.Collision2D, (phase, forA), static (b, s) => b.CallContact2D(s.phase, s.forA));
        }
        if (toB)
        {
            var forB = new Collision2D(p.B, p.A, p.NormalAB, points, count, -p.VelocityBA);
            ContactDelivery.Send(p.B, p.B.m_attached, ContactKinds.Collision2D, (phase, forB), static (b, s) => b.CallContact2D(s.phase, s.forB));
        }
    }
}
