using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>Smallest extent a shape keeps: a zero or negative size is grown to this (and logged once).</summary>
internal static class ShapeLimits
{
    public const float MinExtent = 0.001f;
    public const float MinArea = 1e-6f;

    /// <summary>A convex polygon shape, or pieces of a concave one; nothing (false) for a degenerate outline.</summary>
    public static bool AddPolygon(List<Vector2> points, List<Shape> into)
    {
        var verts = new Vertices(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            verts.Add(new AVector2(p.X, p.Y));
        }
        if (verts.Count < 3 || MathF.Abs(verts.GetSignedArea()) < MinArea) return false;
        verts.ForceCounterClockWise();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            into.Add(new PolygonShape(verts, 1f));
            return true;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception) { return false; }
        bool any = false;
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < MinArea) continue;
            into.Add(new PolygonShape(part, 1f));
            any = true;
        }
        return any;
    }
}

/// <summary>A circle collider of <see cref="Radius"/> about the object's origin plus the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Stored] private float m_Radius = 0.5f;

    public float Radius { get => m_Radius; set { m_Radius = value; MarkDirty(); } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        float r = m_Radius * ScaleOf(toBody);
        if (!(r >= ShapeLimits.MinExtent))
        {
            WarnOnce($"radius {m_Radius} is too small or not a number; using {ShapeLimits.MinExtent}");
            r = ShapeLimits.MinExtent;
        }
        var c = ToBody(toBody, Vector2.Zero);
        into.Add(new CircleShape(r, 1f) { Position = new AVector2(c.X, c.Y) });
    }
}

/// <summary>A rectangle collider of <see cref="Size"/> centred on the object's origin plus the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Stored] private Vector2 m_Size = Vector2.One;

    public Vector2 Size { get => m_Size; set { m_Size = value; MarkDirty(); } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        float w = m_Size.X, h = m_Size.Y;
        if (!(w >= ShapeLimits.MinExtent) || !(h >= ShapeLimits.MinExtent))
        {
            WarnOnce($"size {m_Size.X}x{m_Size.Y} is too small or not a number; using at least {ShapeLimits.MinExtent}");
            w = w >= ShapeLimits.MinExtent ? w : ShapeLimits.MinExtent;
            h = h >= ShapeLimits.MinExtent ? h : ShapeLimits.MinExtent;
        }
        var corners = new List<Vector2>(4)
        {
            ToBody(toBody, new Vector2(-w / 2, -h / 2)), ToBody(toBody, new Vector2(w / 2, -h / 2)),
            ToBody(toBody, new Vector2(w / 2, h / 2)), ToBody(toBody, new Vector2(-w / 2, h / 2)),
        };
        if (!ShapeLimits.AddPolygon(corners, into)) WarnOnce("the box is flattened to nothing by its scale");
    }
}

/// <summary>
/// A polygon collider: one closed outline in the object's local units. Concave outlines and ones
/// with many corners are split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Stored] private Vector2[] m_Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline's corners in order; the last joins the first.</summary>
    public Vector2[] Points { get => (Vector2[])m_Points.Clone(); set { m_Points = value == null ? [] : (Vector2[])value.Clone(); MarkDirty(); } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        var pts = new List<Vector2>(m_Points.Length);
        foreach (var p in m_Points) pts.Add(ToBody(toBody, p));
        if (!ShapeLimits.AddPolygon(pts, into)) WarnOnce($"the outline of {m_Points.Length} points encloses no area; it collides with nothing");
    }
}
