/*
 * Checks the point lists that NavPath2D returns, both against hand-worked scenes and against
 * LiteralNavPath, a reference finder. A NavScene holds one graph and its polygons; Build turns
 * them into the component while the reference takes the same arrays, so both answer the same
 * question. An expected path leaves out the start, lists the nodes passed and finishes with the
 * end point. Points are compared exactly, so ties must be broken the same way too.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.Gameplay;

public class NavPath2DTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A wall from (0,-5) to (0,5), one unit thick.</summary>
    private static readonly Vector2[] Wall = [V(-0.5f, -5), V(0.5f, -5), V(0.5f, 5), V(-0.5f, 5)];

    /// <summary>
    /// Reaches y = 10, so a node at (-2,6) cannot see an end at (2,6) and must use a link; Wall
    /// stops at y = 5 and would leave that line open.
    /// </summary>
    private static readonly Vector2[] TallWall = [V(-0.5f, -5), V(0.5f, -5), V(0.5f, 10), V(-0.5f, 10)];

    /// <summary>
    /// The two arrays run in parallel: cost[i] belongs to link[i]. Leaving them out gives a node
    /// without links.
    /// </summary>
    private static (Vector2, int[], float[]) N(float x, float y, int[]? link = null, float[]? cost = null) => (V(x, y), link ?? [], cost ?? []);

    /// <summary>
    /// A route costs the walk to its first node, its links and the walk to the end: the start-side
    /// tie is 6 + 2 + 6 = 14 both ways, the end-side tie 6 + 4 + 1 = 11. Touching is free: (-3,0)
    /// to (0,6) passes exactly through the wall corner (-0.5,5).
    /// </summary>
    public static TheoryData<string, NavScene, Vector2, Vector2, Vector2[]> Cases => new()
    {
        { "no polygons: the end alone", new NavScene([N(0, 0)], []), V(-5, 0), V(5, 0), [V(5, 0)] },
        { "through a polygon vertex is free", new NavScene([], [[V(0, 0), V(1, -1), V(2, 0), V(1, 1)]]), V(-1, -1), V(1, 1), [V(1, 1)] },
        { "along a polygon edge is free", new NavScene([], [[V(0, 0), V(4, 0), V(4, 4)]]), V(-1, 0), V(6, 0), [V(6, 0)] },
        { "one node seen from both sides", new NavScene([N(0, 6)], [Wall]), V(-3, 0), V(3, 0), [V(0, 6), V(3, 0)] },
        {
            "equal costs: the earlier start-side node wins",
            new NavScene([N(-2, 6, [2], [2]), N(-2, -6, [3], [2]), N(2, 6), N(2, -6)], [Wall]),
            V(-2, 0), V(2, 0), [V(-2, 6), V(2, 6), V(2, 0)]
        },
        {
            "equal costs from one start node: the earlier end-side node wins",
            new NavScene([N(-2, 6, [1, 2], [4, 4]), N(2, 7), N(2, 5)], [TallWall]),
            V(-2, 0), V(2, 6), [V(-2, 6), V(2, 7), V(2, 6)]
        },
        { "blocked, no node visible from the start", new NavScene([N(3, 6)], [Wall]), V(-3, 0), V(3, 0), [V(3, 0)] },
        {
            "a node whose links lead nowhere is never used",
            new NavScene([N(-2, 6), N(2, 6), N(-2, -6, [3], [100]), N(2, -6)], [Wall]),
            V(-2, 0), V(2, 0), [V(-2, -6), V(2, -6), V(2, 0)]
        },
        { "NaN start: the end alone", new NavScene([N(0, 6)], [Wall]), V(float.NaN, 0), V(3, 0), [V(3, 0)] },
        { "infinite end: the end alone", new NavScene([N(0, 6)], [Wall]), V(-3, 0), V(float.PositiveInfinity, 0), [V(float.PositiveInfinity, 0)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PathsFollowTheRouteRule(string name, NavScene scene, Vector2 start, Vector2 end, Vector2[] expected)
    {
        var nav = scene.Build();
        Assert.True(expected.SequenceEqual(nav.FindPath(start, end)), name);
        // Rows with a NaN or infinite X rest on their written path alone.
        if (float.IsFinite(start.X) && float.IsFinite(end.X))
            Assert.Equal(expected, LiteralNavPath.FindPath(scene.Graph, scene.Polygons, start, end));
    }

    [Fact]
    public void BadLinksAreIgnoredInsteadOfHangingOrThrowing()
    {
        // A negative cycle would keep a search improving forever; a link to a missing node cannot be followed.
        var scene = new NavScene([N(-2, 6, [1, 7], [-1, 1]), N(-2, 7, [0, 2], [-1, float.NaN]), N(2, 6)], [Wall]);
        var nav = scene.Build();
        // Nodes 0 and 1 do not see the end, and with the negative, NaN and missing-node links
        // ignored nothing leads to node 2, so only the end is left.
        Assert.Equal([V(2, 0)], nav.FindPath(V(-2, 0), V(2, 0)));
        // The lists change after a query, and the next query must see it. Both grow together to
        // keep each cost beside its link.
        nav.nodes[0].Link.Add(2);
        nav.nodes[0].Distance.Add(4);
        Assert.Equal([V(-2, 6), V(2, 6), V(2, 0)], nav.FindPath(V(-2, 0), V(2, 0)));
    }

    [Fact]
    public void TheSearchAndRouteOperationsWorkOnTheNodeFields()
    {
        var nav = new NavScene([N(0, 0, [1, 2], [5, 1]), N(1, 0), N(2, 0, [1], [1])], []).Build();
        // Node 1 costs 5 directly but 1 + 1 = 2 through node 2. GetPathToNode is given only the
        // target, so the search has to run first.
        nav.BuildDistance(nav.nodes[0]);
        Assert.Equal([0f, 2f, 1f], nav.nodes.Select(n => n.distance));
        Assert.Equal([0, 2, 1], nav.GetPathToNode(nav.nodes[1]).Select(n => n.Index));
        Assert.True(NavPath2D.IsIntersecting(V(0, 0), V(2, 2), V(0, 2), V(2, 0)));
        // Sharing only the endpoint (1,1) is not a crossing.
        Assert.False(NavPath2D.IsIntersecting(V(0, 0), V(1, 1), V(1, 1), V(2, 0)));
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(0, 12).Select(i => new object[] { i });

    /// <summary>Random scenes of three kinds; the fast finder must give the literal rule's points exactly.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void MatchesTheLiteralRuleOnRandomScenes(int seed)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 40; round++)
        {
            var scene = (round % 3) switch
            {
                0 => NavScenes.Scattered(rng, rng.Next(1, 60), rng.Next(0, 12), 30),
                1 => NavScenes.Grid(rng, rng.Next(2, 9), rng.Next(0, 10)),
                _ => NavScenes.Scattered(rng, rng.Next(1, 25), rng.Next(0, 6), 10, integerCosts: true),
            };
            var nav = scene.Build();
            // One component answers all ten queries, so state left on the nodes by one search
            // would spoil a later answer.
            for (int q = 0; q < 10; q++)
            {
                var (start, end) = NavScenes.Query(rng, scene, round % 3 == 1);
                var expected = LiteralNavPath.FindPath(scene.Graph, scene.Polygons, start, end);
                var actual = nav.FindPath(start, end);
                Assert.True(expected.SequenceEqual(actual),
                    $"seed {seed} round {round} query {q}: {start} -> {end}: expected {string.Join(" ", expected)}, got {string.Join(" ", actual)}");
            }
        }
    }
}
