using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// A 2D scene's path finder: a navigation graph of waypoints and a set of obstacle polygons, authored with
/// the scene, answering which points a unit walks through from one position to another without crossing an
/// obstacle edge. The answer is the cheapest route start → visible waypoint → graph → waypoint visible from
/// the end → end; of routes with equal cost the one with the earlier start-side waypoint, then the earlier
/// end-side waypoint, wins. Main thread only.
/// </summary>
[Scripting.LuaVisible]
public class NavPath2D : Behaviour
{
    /// <summary>The obstacle tile layer the graph was authored from; not read at run time.</summary>
    public TileMap? wall;
    /// <summary>Authoring parameter: how far the obstacles are grown around the walls.</summary>
    public float radiusCollision = 0.5f;
    /// <summary>Authoring parameter: how far the waypoints keep from the walls.</summary>
    public float radiusPath = 0.5f;
    /// <summary>The waypoints; a node's <see cref="NavPathNode.Index"/> is its position here.</summary>
    public List<NavPathNode> nodes = new();
    /// <summary>The obstacles.</summary>
    public List<NavPathPolygon> polygons = new();

    private NavPathPlanner? m_planner;

    private NavPathPlanner Planner => m_planner ??= new NavPathPlanner(this);

    /// <summary>
    /// The points to walk through from <paramref name="kStartPos"/> to <paramref name="kEndPos"/>, in order, ending
    /// with <paramref name="kEndPos"/> (the start is not included). When the direct way is free, or no route
    /// exists, or a position is not a finite number, the end point alone.
    /// </summary>
    public List<Vector2> FindPath(Vector2 kStartPos, Vector2 kEndPos) => Planner.FindPath(kStartPos, kEndPos);

    /// <summary>
    /// The graph and obstacles are generated when content is built, from the wall layer and the two radii;
    /// at run time this does nothing.
    /// </summary>
    public void GenData() { }

    /// <summary>
    /// Shortest-path search over the links from <paramref name="start"/>: leaves every reachable node's
    /// <see cref="NavPathNode.distance"/> at its cheapest cost and <see cref="NavPathNode.previous"/> on a cheapest
    /// route. Nodes not reached keep their current state, so reset them first for a fresh search.
    /// </summary>
    public void BuildDistance(NavPathNode start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var index = nodes.IndexOf(start);
        if (index < 0) return;
        Planner.BuildDistance(index);
    }

    /// <summary>The route of the last search to <paramref name="node"/>: from the search's start node to the node.</summary>
    public List<NavPathNode> GetPathToNode(NavPathNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var route = new List<NavPathNode>();
        // A search never links predecessors into a loop, but scripts can write these fields; the bound keeps a
        // hand-made loop from hanging the frame.
        for (var n = node; n != null && route.Count <= nodes.Count; n = n.previous) route.Add(n);
        route.Reverse();
        return route;
    }

    /// <summary>
    /// True only when segment A1–A2 properly crosses segment B1–B2: segments that only touch (an end point on
    /// the other segment, or a collinear overlap) do not intersect, so a route through an obstacle vertex or
    /// along an obstacle edge is free.
    /// </summary>
    public static bool IsIntersecting(Vector2 A1, Vector2 A2, Vector2 B1, Vector2 B2)
    {
        float s1 = (A2.Y - A1.Y) * (B1.X - A1.X) - (A2.X - A1.X) * (B1.Y - A1.Y);
        float s2 = (A2.Y - A1.Y) * (B2.X - A1.X) - (A2.X - A1.X) * (B2.Y - A1.Y);
        if (!((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0))) return false;
        float t1 = (A1.X - B1.X) * (B2.Y - B1.Y) - (A1.Y - B1.Y) * (B2.X - B1.X);
        float t2 = (A2.X - B1.X) * (B2.Y - B1.Y) - (A2.Y - B1.Y) * (B2.X - B1.X);
        return (t1 > 0 && t2 < 0) || (t1 < 0 && t2 > 0);
    }
}
