/*
 * Answers ray and overlap queries against the physics world. The public queries first call
 * BuildDirty, so colliders waiting for a rebuild have their fixtures before anything is searched.
 * RayCast, OverlapCircle and OverlapBody then put their inputs in fields, hand a cached delegate
 * to the Aether world and read the answer back from those fields, so one such query must end
 * before the next begins. OverlapPoint carries its state in its own lambda instead. Accepts
 * applies the layer and trigger rules for all of them.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>Ray and overlap queries. The callbacks are made once and read their inputs from fields, so a query allocates nothing.</summary>
internal sealed partial class PhysicsWorld2D
{
    private const float MaxRayLength = 100000f;
    private RayCastReportFixtureDelegate? m_rayCallback;
    private QueryReportFixtureDelegate? m_overlapCallback;
    /// <summary>
    /// Bit n admits layer n, so -1 admits all 32 layers.
    /// </summary>
    private int m_queryMask;
    private RayHit2D m_rayBest;
    private float m_rayLength;
    private Shape? m_queryShape;
    private ATransform m_queryTransform;
    private RigidBody2D? m_queryExcludeBody;
    /// <summary>
    /// Exactly one of m_queryArray and m_queryList is set while an overlap query runs;
    /// OnOverlapFixture and Contains choose their branch by testing the array for null.
    /// </summary>
    private Collider2D[]? m_queryArray;
    private List<Collider2D>? m_queryList;
    private int m_queryCount;
    private readonly CircleShape m_circle = new(1f, 0f);

    internal void QueryAABB(QueryReportFixtureDelegate callback, ref AABB aabb) => m_world.QueryAABB(callback, ref aabb);

    /// <summary>
    /// Layer 3, for instance, passes only if the mask has bit 3 (value 8) set.
    /// </summary>
    private bool Accepts(Collider2D c, int mask) => (mask & (1 << c.m_layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    public RayHit2D RayCast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        BuildDirty();
        if (!Finite(origin) || !Finite(direction) || float.IsNaN(distance) || distance <= 0) return default;
        float len = direction.Length();
        // A near-zero direction has no usable heading, and dividing by its length would give NaN
        // or huge components.
        if (len < 1e-12f) return default;
        // An infinite distance passes the check above and is cut here, which keeps the end point
        // finite.
        distance = MathF.Min(distance, MaxRayLength);
        var dir = direction / len;
        var end = origin + dir * distance;
        m_rayCallback ??= OnRayFixture;
        m_queryMask = layerMask;
        m_rayBest = default;
        m_rayLength = distance;
        m_world.RayCast(m_rayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        var best = m_rayBest;
        m_rayBest = default;
        return best;
    }

    /// <summary>
    /// The returned value steers the search: -1 ignores this fixture, and a fraction shortens the
    /// ray to that hit. Later reports are therefore closer, and the last one stored is the nearest.
    /// On a ray of length 10, a hit at 0.5 is stored with distance 5, and one at 0.2 may then
    /// replace it.
    /// </summary>
    private float OnRayFixture(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        var c = ColliderOf(f);
        if (c == null || !Accepts(c, m_queryMask)) return -1f; // skip, keep looking
        m_rayBest = new RayHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * m_rayLength, fraction);
        return fraction; // only closer hits from now on
    }

    /// <summary>Colliders overlapping the circle, each once, into <paramref name="results"/> (at most its length).</summary>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask)
    {
        BuildDirty();
        // Written as !(radius >= 0) so that NaN is refused along with negative values.
        if (results.Length == 0 || !Finite(center) || !(radius >= 0) || float.IsInfinity(radius)) return 0;
        m_circle.Radius = MathF.Max(radius, ShapeLimits.MinExtent);
        m_circle.Position = AVector2.Zero;
        m_queryShape = m_circle;
        m_queryTransform = new ATransform(new AVector2(center.X, center.Y), 0f);
        m_queryMask = layerMask;
        m_queryArray = results;
        m_queryList = null;
        m_queryCount = 0;
        m_queryExcludeBody = null;
        var aabb = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        m_overlapCallback ??= OnOverlapFixture;
        m_world.QueryAABB(m_overlapCallback, ref aabb);
        int n = m_queryCount;
        m_queryArray = null;
        m_queryShape = null;
        return n;
    }

    /// <summary>The first collider under the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        BuildDirty();
        if (!Finite(point)) return null;
        var p = new AVector2(point.X, point.Y);
        var aabb = new AABB(p, p);
        Collider2D? found = null;
        // The box search only yields candidates, so TestPoint decides. Returning false ends the
        // search, which makes the result the first match in the tree's order, not the nearest or
        // topmost.
        m_world.QueryAABB(f =>
        {
            var c = ColliderOf(f);
            if (c == null || !Accepts(c, layerMask) || !f.TestPoint(ref p)) return true;
            found = c;
            return false;
        }, ref aabb);
        return found;
    }

    /// <summary>Every collider overlapping one of the body's colliders (its own excepted; no layer filter).</summary>
    public void OverlapBody(RigidBody2D body, List<Collider2D> into)
    {
        BuildDirty();
        m_queryMask = -1;
        m_queryList = into;
        m_queryArray = null;
        m_queryExcludeBody = body;
        m_overlapCallback ??= OnOverlapFixture;
        var fixtures = body.m_body!.FixtureList;
        body.m_body.GetTransform(out var xf);
        // Accepts reads this property, so it is forced on to include triggers, and the finally
        // block restores the caller's setting even if a query throws.
        bool hitTriggers = QueriesHitTriggers;
        QueriesHitTriggers = true;
        try
        {
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                m_queryShape = f.Shape;
                m_queryTransform = xf;
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, child);
                    m_world.QueryAABB(m_overlapCallback, ref aabb);
                }
            }
        }
        finally
        {
            QueriesHitTriggers = hitTriggers;
            m_queryList = null;
            m_queryShape = null;
            m_queryExcludeBody = null;
        }
    }

    private bool OnOverlapFixture(Fixture f)
    {
        var c = ColliderOf(f);
        if (c == null || !Accepts(c, m_queryMask)) return true;
        if (m_queryExcludeBody != null && ReferenceEquals(f.Body, m_queryExcludeBody.m_body)) return true;
        // A collider can own several fixtures, and OverlapBody searches once per shape child, so
        // the same collider may be reported repeatedly.
        if (Contains(c)) return true;
        f.Body.GetTransform(out var xf);
        bool hit = false;
        for (int child = 0; child < f.Shape.ChildCount && !hit; child++)
            hit = Collision.TestOverlap(m_queryShape!, 0, f.Shape, child, ref m_queryTransform, ref xf);
        if (!hit) return true;
        if (m_queryArray != null)
        {
            m_queryArray[m_queryCount++] = c;
            // False stops the search once the array is full: with length 2, the second hit makes
            // the count 2 and ends it. OverlapCircle turns away empty arrays, so the first write
            // has a slot.
            return m_queryCount < m_queryArray.Length;
        }
        m_queryList!.Add(c);
        return true;
    }

    private bool Contains(Collider2D c)
    {
        if (m_queryArray != null)
        {
            for (int i = 0; i < m_queryCount; i++) if (ReferenceEquals(m_queryArray[i], c)) return true;
            return false;
        }
        return m_queryList!.Contains(c);
    }
}
