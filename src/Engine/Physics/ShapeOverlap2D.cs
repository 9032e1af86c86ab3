using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Whether two shape pieces overlap, decided as Aether's exact test decides (the distance between the
/// shapes less both skins below ten float epsilons) but measured directly for circles and convex
/// polygons, without the distance proxies that test builds anew on every call. Other shapes go to Aether.
/// </summary>
internal static class ShapeOverlap2D
{
    // the engine's epsilon is the single-precision machine epsilon
    private const float Tolerance = 10f * 1.192092896e-07f;

    public static bool Test(Shape a, ref ATransform xfA, Shape b, int childB, ref ATransform xfB)
    {
        if (a is CircleShape ca)
        {
            if (b is CircleShape cb) return Circles(ca, ref xfA, cb, ref xfB);
            if (b is PolygonShape pb) return CirclePolygon(ca, ref xfA, pb, ref xfB);
        }
        else if (a is PolygonShape pa)
        {
            if (b is CircleShape cb) return CirclePolygon(cb, ref xfB, pa, ref xfA);
            if (b is PolygonShape pb) return Polygons(pa, ref xfA, pb, ref xfB);
        }
        return Collision.TestOverlap(a, 0, b, childB, ref xfA, ref xfB);
    }

    /// <summary>Two circles: the gap between their rims below the tolerance.</summary>
    public static bool Circles(CircleShape a, ref ATransform xfA, CircleShape b, ref ATransform xfB)
    {
        var pa = World(ref xfA, a.Position);
        var pb = World(ref xfB, b.Position);
        float dx = pb.X - pa.X, dy = pb.Y - pa.Y;
        return MathF.Sqrt(dx * dx + dy * dy) - a.Radius - b.Radius < Tolerance;
    }

    /// <summary>A circle and a convex polygon: the centre's distance to the polygon (0 inside) less the radius and the polygon's skin.</summary>
    public static bool CirclePolygon(CircleShape circle, ref ATransform xfC, PolygonShape polygon, ref ATransform xfP)
    {
        var c = World(ref xfC, circle.Position);
        var verts = polygon.Vertices;
        int n = verts.Count;
        bool inside = true;
        float best = float.MaxValue;
        var v0 = World(ref xfP, verts[n - 1]);
        for (int i = 0; i < n; i++)
        {
            var v1 = World(ref xfP, verts[i]);
            float ex = v1.X - v0.X, ey = v1.Y - v0.Y;
            // counter-clockwise outline: the centre is outside when it lies right of any edge
            if (ex * (c.Y - v0.Y) - ey * (c.X - v0.X) < 0) inside = false;
            best = MathF.Min(best, SegmentDistanceSquared(c, v0, v1));
            v0 = v1;
        }
        float distance = inside ? 0f : MathF.Sqrt(best);
        return distance - (circle.Radius + polygon.Radius) < Tolerance;
    }

    /// <summary>Two convex polygons: 0 apart when no edge of either separates them, else the nearest corner-to-edge distance; less both skins.</summary>
    public static bool Polygons(PolygonShape a, ref ATransform xfA, PolygonShape b, ref ATransform xfB)
    {
        int na = a.Vertices.Count, nb = b.Vertices.Count;
        Span<AVector2> wa = stackalloc AVector2[na];
        Span<AVector2> wb = stackalloc AVector2[nb];
        for (int i = 0; i < na; i++) wa[i] = World(ref xfA, a.Vertices[i]);
        for (int i = 0; i < nb; i++) wb[i] = World(ref xfB, b.Vertices[i]);
        float distance = 0f;
        if (Separates(wa, wb) || Separates(wb, wa))
        {
            float best = float.MaxValue;
            NearestCorner(wa, wb, ref best);
            NearestCorner(wb, wa, ref best);
            distance = MathF.Sqrt(best);
        }
        return distance - (a.Radius + b.Radius) < Tolerance;
    }

    // true when one edge of the counter-clockwise outline `edges` has every corner of `other` strictly outside it
    private static bool Separates(ReadOnlySpan<AVector2> edges, ReadOnlySpan<AVector2> other)
    {
        var v0 = edges[^1];
        foreach (var v1 in edges)
        {
            float ex = v1.X - v0.X, ey = v1.Y - v0.Y;
            bool allOutside = true;
            foreach (var p in other)
                if (ex * (p.Y - v0.Y) - ey * (p.X - v0.X) >= 0) { allOutside = false; break; }
            if (allOutside) return true;
            v0 = v1;
        }
        return false;
    }

    private static void NearestCorner(ReadOnlySpan<AVector2> corners, ReadOnlySpan<AVector2> outline, ref float best)
    {
        var v0 = outline[^1];
        foreach (var v1 in outline)
        {
            foreach (var p in corners) best = MathF.Min(best, SegmentDistanceSquared(p, v0, v1));
            v0 = v1;
        }
    }

    private static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        float ex = b.X - a.X, ey = b.Y - a.Y;
        float len2 = ex * ex + ey * ey;
        float t = len2 > 0 ? Math.Clamp(((p.X - a.X) * ex + (p.Y - a.Y) * ey) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + t * ex), dy = p.Y - (a.Y + t * ey);
        return dx * dx + dy * dy;
    }

    private static AVector2 World(ref ATransform xf, AVector2 local) =>
        new(xf.q.R * local.X - xf.q.i * local.Y + xf.p.X, xf.q.i * local.X + xf.q.R * local.Y + xf.p.Y);
}
