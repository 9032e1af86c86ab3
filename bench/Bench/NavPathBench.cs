using System.Numerics;
using BenchmarkDotNet.Attributes;
using Host.Tests.Gameplay;

namespace Bench;

/// <summary>
/// <c>NavPath2D.FindPath</c> on a 500-waypoint graph with 50 obstacles beside the route rule written out
/// literally (a full graph search per start-visible waypoint, linear priority list), over the same 16
/// queries whose direct way is blocked. Setup checks that both give the same points for every query.
/// </summary>
[MemoryDiagnoser]
public class NavPathBench
{
    private NavScene _scene = null!;
    private Host.Gameplay.NavPath2D _nav = null!;
    private (Vector2 Start, Vector2 End)[] _queries = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        _scene = NavScenes.Scattered(rng, 500, 50, 100, obstacleSize: 0.03f);
        _nav = _scene.Build();
        var queries = new List<(Vector2, Vector2)>();
        while (queries.Count < 16)
        {
            var q = NavScenes.Query(rng, _scene, false);
            if (LiteralNavPath.FindPath(_scene.Graph, _scene.Polygons, q.Start, q.End).Count > 1) queries.Add(q);
        }
        _queries = queries.ToArray();
        foreach (var (s, e) in _queries)
            if (!LiteralNavPath.FindPath(_scene.Graph, _scene.Polygons, s, e).SequenceEqual(_nav.FindPath(s, e)))
                throw new InvalidOperationException($"the path finder and the literal rule disagree for {s} -> {e}");
    }

    [Benchmark(Baseline = true)]
    public int Literal()
    {
        int points = 0;
        foreach (var (s, e) in _queries) points += LiteralNavPath.FindPath(_scene.Graph, _scene.Polygons, s, e).Count;
        return points;
    }

    [Benchmark]
    public int FindPath()
    {
        int points = 0;
        foreach (var (s, e) in _queries) points += _nav.FindPath(s, e).Count;
        return points;
    }
}
