using System.Numerics;
using Engine;

namespace ContentTool.Navigation;

/// <summary>A navigation graph: waypoints with directed, weighted links, and obstacle polygons.</summary>
public sealed record NavGraph(List<Vector2> Points, List<List<int>> Links, List<List<float>> Costs, List<Vector2[]> Polygons);

/// <summary>
/// Makes a 2D path finder's graph from a tile layer's wall cells, as the authoring tool's "generate" did:
/// the walls merged into few rectangles and grown by the collision radius are the obstacles; a waypoint stands
/// off each outer corner of every obstacle by the path radius (unless it lies inside another obstacle or off
/// the map); waypoints that see each other past every obstacle are linked both ways at their distance.
/// Cell (x, y) covers [x, x + 1) times the cell size from the map's corner, rows growing upwards.
/// </summary>
public static class NavGraphGenerator
{
    /// <param name="walls">Wall flags, row by row from the bottom row up (<paramref name="width"/> per row).</param>
    /// <param name="origin">Where the map's corner stands: added to every position made.</param>
    public static NavGraph Generate(bool[] walls, int width, int height, Vector2 cellSize, float radiusCollision, float radiusPath, Vector2 origin = default)
    {
        ArgumentNullException.ThrowIfNull(walls);
        if (width < 0 || height < 0 || walls.Length != width * height) throw new ArgumentException("the wall flags do not match the size");
        var marker = new Tile(null);
        var cells = walls.Select(w => w ? marker : null).ToArray();
        var rects = TileMapCollider2D.MergeCells(cells, width, height);
        float rc = Math.Max(0, radiusCollision), rp = Math.Max(0, radiusPath);

        var boxes = rects.Select(r => (
            Min: new Vector2(r.x * cellSize.X - rc, r.y * cellSize.Y - rc),
            Max: new Vector2((r.x + r.width) * cellSize.X + rc, (r.y + r.height) * cellSize.Y + rc))).ToList();
        var polygons = boxes.Select(b => new[] { b.Min, new Vector2(b.Max.X, b.Min.Y), b.Max, new Vector2(b.Min.X, b.Max.Y) }).ToList();

        var mapMax = new Vector2(width * cellSize.X, height * cellSize.Y);
        var points = new List<Vector2>();
        foreach (var (min, max) in boxes)
        {
            foreach (var (corner, outward) in new[] { (min, new Vector2(-1, -1)), (new Vector2(max.X, min.Y), new Vector2(1, -1)), (max, new Vector2(1, 1)), (new Vector2(min.X, max.Y), new Vector2(-1, 1)) })
            {
                var p = corner + outward * rp;
                if (p.X < 0 || p.Y < 0 || p.X > mapMax.X || p.Y > mapMax.Y) continue;
                if (boxes.Any(b => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y)) continue;
                if (points.Any(q => Vector2.DistanceSquared(p, q) < 1e-8f)) continue;
                points.Add(p);
            }
        }

        var links = points.Select(_ => new List<int>()).ToList();
        var costs = points.Select(_ => new List<float>()).ToList();
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
            {
                if (!Sees(points[i], points[j], polygons, boxes)) continue;
                float d = Vector2.Distance(points[i], points[j]);
                links[i].Add(j); costs[i].Add(d);
                links[j].Add(i); costs[j].Add(d);
            }
        if (origin != Vector2.Zero)
        {
            for (int i = 0; i < points.Count; i++) points[i] += origin;
            foreach (var poly in polygons)
                for (int k = 0; k < poly.Length; k++) poly[k] += origin;
        }
        return new NavGraph(points, links, costs, polygons);
    }

    /// <summary>
    /// The path finder's own test (a proper crossing of an obstacle edge blocks), and a segment whose middle lies
    /// inside an obstacle is blocked too: one from corner to corner of a box only touches it at vertices.
    /// </summary>
    private static bool Sees(Vector2 a, Vector2 b, List<Vector2[]> polygons, List<(Vector2 Min, Vector2 Max)> boxes)
    {
        var mid = (a + b) / 2;
        foreach (var (min, max) in boxes)
            if (mid.X > min.X && mid.X < max.X && mid.Y > min.Y && mid.Y < max.Y) return false;
        foreach (var poly in polygons)
            for (int k = 0; k < poly.Length; k++)
                if (ProperlyCross(a, b, poly[k], poly[(k + 1) % poly.Length])) return false;
        return true;
    }

    private static bool ProperlyCross(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        float s1 = (a2.Y - a1.Y) * (b1.X - a1.X) - (a2.X - a1.X) * (b1.Y - a1.Y);
        float s2 = (a2.Y - a1.Y) * (b2.X - a1.X) - (a2.X - a1.X) * (b2.Y - a1.Y);
        if (!((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0))) return false;
        float t1 = (a1.X - b1.X) * (b2.Y - b1.Y) - (a1.Y - b1.Y) * (b2.X - b1.X);
        float t2 = (a2.X - b1.X) * (b2.Y - b1.Y) - (a2.Y - b1.Y) * (b2.X - b1.X);
        return (t1 > 0 && t2 < 0) || (t1 < 0 && t2 > 0);
    }
}
