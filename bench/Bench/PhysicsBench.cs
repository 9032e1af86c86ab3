using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One 2D physics step (0.02 s) of 500 moving dynamic bodies inside a 200x200 tile map whose wall cells
/// (the border and a scatter of blocks) are one merged tile-map collider. The target is 2 ms or less.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private EngineRuntime m_runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(0.02);
        Physics2D.Gravity = Vector2.Zero;
        var wallTile = new Tile(Sprite.FromTexture(new Texture("wall", 4, 4)));
        var walls = new SceneObject("Wall");
        var map = walls.AddComponent<TileMap>();
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            map.SetTile(i, 0, wallTile); map.SetTile(i, 199, wallTile);
            map.SetTile(0, i, wallTile); map.SetTile(199, i, wallTile);
        }
        for (int b = 0; b < 400; b++)
        {
            int x = random.Next(5, 190), y = random.Next(5, 190), w = random.Next(1, 5), h = random.Next(1, 5);
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) map.SetTile(xx, yy, wallTile);
        }
        walls.AddComponent<TileMapCollider2D>();
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("body" + i);
            Vector2 p;
            do p = new Vector2(random.Next(2, 198) + 0.5f, random.Next(2, 198) + 0.5f);
            while (map.HasTile((int)p.X, (int)p.Y));
            o.Transform.Position = new Vector3(p, 0);
            var rb = o.AddComponent<RigidBody2D>();
            o.AddComponent<CircleCollider2D>().Radius = 0.3f;
            var angle = random.NextSingle() * MathF.Tau;
            rb.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 8f;
        }
        m_runtime.RunFrames(3); // build the shapes, settle the first contacts
    }

    [Benchmark(Description = "physics step, 500 bodies in a 200x200 tile-map wall")]
    public void Step() => Physics2D.Simulate(0.02f);
}
