using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench;

/// <summary>
/// The physics of the idle town, one 0.02 s step: a 40 x 30 floor tile map that is one trigger, a wall layer of
/// merged boxes, and five kinematic bodies with circle triggers resting on the floor, four of them moved by
/// their transforms a little every step (as the scripts move wandering actors). "warm" steps back to back; "cold"
/// first walks 32 MB, as the rest of a game frame does between two steps, so every object the step touches is
/// fetched again. The goal is 20 us or less with no allocation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 50, iterationCount: 400, invocationCount: 1, id: "cold")]
public class IdlePhysicsBench
{
    private const int WallLayer = 8;
    private readonly List<Transform> m_movers = new();
    private readonly byte[] m_flush = new byte[32 << 20];
    private EngineRuntime m_runtime = null!;
    private int m_step;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(0.02);
        Physics2D.Gravity = Vector2.Zero;
        var tile = new Tile(Sprite.FromTexture(new Texture("cell", 4, 4)));
        var floor = new SceneObject("Floor");
        var floorMap = floor.AddComponent<TileMap>();
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++) floorMap.SetTile(x, y, tile);
        floor.AddComponent<TileMapCollider2D>().IsTrigger = true;
        var walls = new SceneObject("walls") { Layer = WallLayer };
        var wallMap = walls.AddComponent<TileMap>();
        for (int i = 0; i < 40; i++) { wallMap.SetTile(i, 0, tile); wallMap.SetTile(i, 29, tile); }
        for (int i = 0; i < 30; i++) { wallMap.SetTile(0, i, tile); wallMap.SetTile(39, i, tile); }
        var random = new Random(3);
        for (int b = 0; b < 12; b++)
        {
            int x0 = random.Next(3, 34), y0 = random.Next(3, 24);
            for (int y = y0; y < y0 + 2; y++)
                for (int x = x0; x < x0 + 3; x++) wallMap.SetTile(x, y, tile);
        }
        walls.AddComponent<TileMapCollider2D>();
        var actors = new SceneObject("actors");
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject(i == 0 ? "me" : "slime_" + i, actors.Transform);
            o.Transform.Position = new Vector3(6 + 6 * i, 14, 0);
            var rb = o.AddComponent<RigidBody2D>();
            rb.BodyKind = BodyKind2D.Kinematic;
            rb.GravityScale = 0;
            rb.FreezeRotation = true;
            var c = o.AddComponent<CircleCollider2D>();
            c.Radius = 0.35f;
            c.Offset = new Vector2(0, 0.4f);
            c.IsTrigger = true;
            if (i > 0) m_movers.Add(o.Transform);
        }
        m_runtime.RunFrames(3);
    }

    private void Move()
    {
        m_step++;
        for (int i = 0; i < m_movers.Count; i++)
        {
            var t = m_movers[i];
            var p = t.Position;
            float a = (m_step + 40 * i) * 0.05f;
            t.Position = new Vector3(p.X + 0.01f * MathF.Cos(a), p.Y + 0.01f * MathF.Sin(a), p.Z);
        }
    }

    [IterationSetup(Target = nameof(ColdStep))]
    public void Flush()
    {
        Move();
        for (int i = 0; i < m_flush.Length; i += 64) m_flush[i]++;
    }

    [Benchmark(Description = "idle town physics step, cold caches")]
    public void ColdStep() => Physics2D.Simulate(0.02f);

    [IterationSetup(Target = nameof(WarmStep))]
    public void MoveOnly() => Move();

    [Benchmark(Description = "idle town physics step, warm caches")]
    public void WarmStep() => Physics2D.Simulate(0.02f);
}
