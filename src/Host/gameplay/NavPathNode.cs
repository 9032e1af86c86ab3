using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// A waypoint of a navigation graph: its position and its directed, weighted links to other waypoints.
/// <see cref="distance"/> and <see cref="previous"/> are the state of the last graph search and are not stored.
/// </summary>
[Scripting.LuaVisible]
public class NavPathNode
{
    /// <summary>The node's position in <see cref="NavPath2D.nodes"/>.</summary>
    public int Index;
    /// <summary>The waypoint's position.</summary>
    public Vector2 Point;
    /// <summary>Indices of the nodes this node links to.</summary>
    public List<int> Link = new();
    /// <summary>The cost of each link, parallel to <see cref="Link"/>.</summary>
    public List<float> Distance = new();

    /// <summary>Search state: best known cost from the search's start node.</summary>
    [NotStored] public float distance = float.MaxValue;
    /// <summary>Search state: predecessor on the best known route.</summary>
    [NotStored] public NavPathNode? previous;
}

/// <summary>An obstacle: its vertices in order; the edge from the last vertex back to the first closes it.</summary>
[Scripting.LuaVisible]
public class NavPathPolygon
{
    public List<Vector2> Polygon = new();
}
