/*
 * Finds the shortest route from start to end over a graph of waypoints, around polygon walls.
 * FindPath settles a clear straight line at once; otherwise it runs BuildDistance from each
 * waypoint visible from the start and has PathTo read out the best route. Blocked, built on
 * Intersecting, decides what is visible. The nodes are made anew for each call, but every search
 * within it overwrites their Distance and Previous.
 */
using System.Numerics;

namespace Host.Tests.Gameplay;

/// <summary>
/// The route rule written out the slow, obvious way: one full graph search per waypoint visible from the
/// start, a priority list scanned linearly for its smallest entry and for membership. The fast path finder
/// must give exactly its results. Shared with the benchmarks.
/// </summary>
public static class LiteralNavPath
{
    /// <summary>
    /// Link and Cost run in parallel: Cost[k] is the length of the edge to the node at index
    /// Link[k]. Both arrays are the caller's own and are only read.
    /// </summary>
    private sealed class Node
    {
        public Vector2 Point;
        public int[] Link = [];
        public float[] Cost = [];
        public float Distance = float.MaxValue;
        public Node? Previous;
    }

    /// <summary>
    /// The result leaves out the start and ends with the end point. Without any route it is the end
    /// alone, the same as for a clear line.
    /// </summary>
    public static List<Vector2> FindPath(IReadOnlyList<(Vector2 Point, int[] Link, float[] Cost)> graph,
        IReadOnlyList<Vector2[]> polygons, Vector2 start, Vector2 end)
    {
        var nodes = graph.Select(g => new Node { Point = g.Point, Link = g.Link, Cost = g.Cost }).ToList();
        if (!Blocked(polygons, start, end)) return [end];
        var startCost = new List<(Node Node, float Cost)>();
        var endCost = new List<(Node Node, float Cost)>();
        foreach (var node in nodes)
        {
            if (!Blocked(polygons, start, node.Point)) startCost.Add((node, Vector2.Distance(start, node.Point)));
            if (!Blocked(polygons, end, node.Point)) endCost.Add((node, Vector2.Distance(end, node.Point)));
        }
        float best = float.MaxValue;
        List<Node>? bestRoute = null;
        foreach (var (s, costS) in startCost)
        {
            foreach (var node in nodes)
            {
                node.Previous = null;
                node.Distance = float.MaxValue;
            }
            BuildDistance(nodes, s);
            foreach (var (e, costE) in endCost)
            {
                // The order of the additions matters, since float sums depend on it and the
                // results are compared exactly. An unreached node keeps float.MaxValue, which is
                // not below the first best, so it is never chosen.
                float total = costE + (costS + e.Distance);
                if (total < best)
                {
                    // Read out now, because the next search resets the Previous links. The strict
                    // comparison keeps the first of equally long routes.
                    bestRoute = PathTo(e);
                    best = total;
                }
            }
        }
        var result = new List<Vector2>();
        if (bestRoute != null) result.AddRange(bestRoute.Select(n => n.Point));
        result.Add(end);
        return result;
    }

    private static void BuildDistance(List<Node> nodes, Node start)
    {
        start.Distance = 0;
        var list = new List<(float Cost, int Number, Node Node)> { (0, 0, start) };
        int counter = 0;
        while (list.Count > 0)
        {
            int min = 0;
            for (int i = 1; i < list.Count; i++)
                if (list[i].Cost < list[min].Cost || (list[i].Cost == list[min].Cost && list[i].Number < list[min].Number)) min = i;
            var node = list[min].Node;
            list.RemoveAt(min);
            for (int k = 0; k < node.Link.Length; k++)
            {
                var next = nodes[node.Link[k]];
                float candidate = node.Distance + node.Cost[k];
                if (next.Distance > candidate)
                {
                    next.Distance = candidate;
                    next.Previous = node;
                    bool waiting = false;
                    // A node already waiting keeps its old entry. Queued at 5 and then improved to
                    // 3, it is still taken in its turn for 5, but its links are then costed from
                    // 3. A node already taken is queued again when it improves.
                    foreach (var entry in list) if (entry.Node == next) { waiting = true; break; }
                    if (!waiting)
                    {
                        list.Add((candidate, counter, next));
                        counter++;
                    }
                }
            }
        }
    }

    private static List<Node> PathTo(Node node)
    {
        var route = new List<Node>();
        for (var n = node; n != null; n = n.Previous) route.Insert(0, n);
        return route;
    }

    /// <summary>
    /// The remainder joins the last corner back to the first, so the polygon is closed.
    /// </summary>
    private static bool Blocked(IReadOnlyList<Vector2[]> polygons, Vector2 a, Vector2 b)
    {
        foreach (var poly in polygons)
            for (int k = 0; k < poly.Length; k++)
                if (Intersecting(a, b, poly[k], poly[(k + 1) % poly.Length])) return true;
        return false;
    }

    /// <summary>
    /// Each segment must have the other's ends strictly on opposite sides. For (0,0)-(2,0) and
    /// (1,-1)-(1,1), s1 and s2 are 2 and -2, t1 and t2 are -2 and 2, so they cross. Touching or
    /// lying in line gives a 0 and does not count, so a waypoint on a corner stays visible.
    /// </summary>
    private static bool Intersecting(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        float s1 = (a2.Y - a1.Y) * (b1.X - a1.X) - (a2.X - a1.X) * (b1.Y - a1.Y);
        float s2 = (a2.Y - a1.Y) * (b2.X - a1.X) - (a2.X - a1.X) * (b2.Y - a1.Y);
        if (!((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0))) return false;
        float t1 = (a1.X - b1.X) * (b2.Y - b1.Y) - (a1.Y - b1.Y) * (b2.X - b1.X);
        float t2 = (a2.X - b1.X) * (b2.Y - b1.Y) - (a2.Y - b1.Y) * (b2.X - b1.X);
        return (t1 > 0 && t2 < 0) || (t1 < 0 && t2 > 0);
    }
}
