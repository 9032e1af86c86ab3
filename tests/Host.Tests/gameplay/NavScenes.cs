using System.Numerics;
using Host.Gameplay;

namespace Host.Tests.Gameplay;

/// <summary>A graph as the literal rule takes it, and the same graph as a component.</summary>
public sealed record NavScene((Vector2 Point, int[] Link, float[] Cost)[] Graph, Vector2[][] Polygons)
{
    public NavPath2D Build()
    {
        var nav = new NavPath2D();
        for (int i = 0; i < Graph.Length; i++)
            nav.nodes.Add(new NavPathNode { Index = i, Point = Graph[i].Point, Link = Graph[i].Link.ToList(), Distance = Graph[i].Cost.ToList() });
        foreach (var p in Polygons) nav.polygons.Add(new NavPathPolygon { Polygon = p.ToList() });
        return nav;
    }
}

/// <summary>Random navigation scenes for the path finder's tests and benchmarks.</summary>
public static class NavScenes
{
    /// <summary>
    /// Nodes scattered over a square, each linked to a few of its nearest, and random polygon obstacles whose
    /// radius is a fraction of the square's side (3% plus up to <paramref name="obstacleSize"/>).
    /// </summary>
    public static NavScene Scattered(Random rng, int nodeCount, int obstacleCount, float size, bool integerCosts = false, float obstacleSize = 0.1f)
    {
        var points = Enumerable.Range(0, nodeCount).Select(_ => new Vector2(Coord(rng, size), Coord(rng, size))).ToArray();
        var graph = new (Vector2, int[], float[])[nodeCount];
        for (int i = 0; i < nodeCount; i++)
        {
            var near = Enumerable.Range(0, nodeCount).Where(j => j != i)
                .OrderBy(j => Vector2.DistanceSquared(points[i], points[j])).Take(rng.Next(0, 6)).ToList();
            if (rng.Next(4) == 0 && nodeCount > 1) near.Add(rng.Next(nodeCount));
            var cost = near.Select(j => integerCosts ? rng.Next(0, 4) : Vector2.Distance(points[i], points[j]) * (rng.Next(3) == 0 ? 1.5f : 1f)).ToArray();
            graph[i] = (points[i], near.ToArray(), cost);
        }
        var polygons = new Vector2[obstacleCount][];
        for (int p = 0; p < obstacleCount; p++)
        {
            var c = new Vector2(Coord(rng, size), Coord(rng, size));
            float r = size * (0.03f + obstacleSize * rng.NextSingle());
            int vertices = rng.Next(3, 7);
            polygons[p] = Enumerable.Range(0, vertices).Select(k =>
            {
                double a = 2 * Math.PI * (k + rng.NextDouble() * 0.6) / vertices;
                float rr = r * (0.5f + rng.NextSingle());
                return c + new Vector2((float)Math.Cos(a) * rr, (float)Math.Sin(a) * rr);
            }).ToArray();
        }
        return new(graph, polygons);
    }

    /// <summary>
    /// Nodes on an integer grid linked to their four neighbours at cost 1 (so routes tie all the time) and
    /// axis-aligned boxes on half-integer lines, some edges running along grid lines.
    /// </summary>
    public static NavScene Grid(Random rng, int side, int boxCount)
    {
        var graph = new (Vector2, int[], float[])[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                var link = new List<int>();
                if (x > 0) link.Add(y * side + x - 1);
                if (x < side - 1) link.Add(y * side + x + 1);
                if (y > 0) link.Add((y - 1) * side + x);
                if (y < side - 1) link.Add((y + 1) * side + x);
                if (rng.Next(8) == 0 && link.Count > 0) link.RemoveAt(rng.Next(link.Count));
                graph[y * side + x] = (new Vector2(x, y), link.ToArray(), link.Select(_ => 1f).ToArray());
            }
        var polygons = new Vector2[boxCount][];
        for (int b = 0; b < boxCount; b++)
        {
            float x0 = rng.Next(0, side) - 0.5f * rng.Next(0, 2), y0 = rng.Next(0, side) - 0.5f * rng.Next(0, 2);
            float w = 0.5f * rng.Next(1, 4), h = 0.5f * rng.Next(1, 4);
            polygons[b] = [new(x0, y0), new(x0 + w, y0), new(x0 + w, y0 + h), new(x0, y0 + h)];
        }
        return new(graph, polygons);
    }

    /// <summary>A start and an end; on grids, mostly grid or half-grid points so that ties and touching happen.</summary>
    public static (Vector2 Start, Vector2 End) Query(Random rng, NavScene scene, bool grid)
    {
        float size = scene.Graph.Length == 0 ? 10 : scene.Graph.Max(g => Math.Max(g.Point.X, g.Point.Y)) + 1;
        Vector2 Pick() => grid
            ? new Vector2(0.5f * rng.Next(-1, (int)(2 * size)), 0.5f * rng.Next(-1, (int)(2 * size)))
            : new Vector2(Coord(rng, size), Coord(rng, size));
        return (Pick(), Pick());
    }

    private static float Coord(Random rng, float size) => rng.NextSingle() * size;
}
