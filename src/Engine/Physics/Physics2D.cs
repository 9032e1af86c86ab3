using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// 2D physics settings and queries of the running engine. Steps run inside the frame's fixed steps;
/// queries see colliders as of the last step (a collider added or changed since is built first).
/// </summary>
public static class Physics2D
{
    private static PhysicsWorld2D World => EngineRuntime.Current.World2D;

    /// <summary>Acceleration of dynamic bodies, scaled by each body's gravity scale. Default (0, -9.81).</summary>
    public static Vector2 Gravity { get => World.Gravity; set => World.Gravity = PhysicsWorld2D.Finite(value) ? value : Vector2.Zero; }

    /// <summary>Whether ray casts and overlaps report triggers (default true).</summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other (and not trigger each other).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => World.LayerCollisionMask(layer);

    /// <summary>The closest collider on <paramref name="layerMask"/> along the ray; check <see cref="RayHit2D.Hit"/>.</summary>
    public static RayHit2D RayCast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => World.RayCast(origin, direction, distance, layerMask);

    /// <summary>
    /// Colliders on <paramref name="layerMask"/> overlapping the circle, each once, written into
    /// <paramref name="results"/>; returns how many (at most its length). Allocates nothing.
    /// </summary>
    public static int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapCircle(center, radius, results, layerMask);
    }

    /// <summary>Every collider on <paramref name="layerMask"/> overlapping the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        var buffer = new Collider2D[16];
        while (true)
        {
            int n = World.OverlapCircle(center, radius, buffer, layerMask);
            if (n < buffer.Length) return buffer.AsSpan(0, n).ToArray();
            buffer = new Collider2D[buffer.Length * 4];
        }
    }

    /// <summary>A collider on <paramref name="layerMask"/> under the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.DefaultQueryMask) => World.OverlapPoint(point, layerMask);

    /// <summary>
    /// Runs one physics step of <paramref name="seconds"/> now, contact callbacks included (the frame's fixed
    /// steps do this by themselves; tools and benchmarks step by hand).
    /// </summary>
    public static void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return;
        World.Step(seconds);
    }

    /// <summary>Bodies and colliders currently in the world (diagnostics, tests).</summary>
    public static int BodyCount => World.BodyCount;
    public static int ColliderCount => World.ColliderCount;
}
