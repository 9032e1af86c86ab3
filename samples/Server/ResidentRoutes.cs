namespace Server;

/// <summary>
/// Where the town's residents walk: each goes back and forth along its own line of points on open ground
/// (no wall on the way), at a steady pace. World units; the points are cell centres times 32.
/// </summary>
public static class ResidentRoutes
{
    public const float StepPerTick = 40;

    private static readonly (float x, float y)[][] s_routes =
    [
        [(80, 304), (304, 304), (304, 208), (432, 208)],      // Ash, along the west road
        [(640, 432), (864, 432), (864, 256), (640, 256)],     // Birch, round the east yard
        [(48, 48), (400, 48), (400, 144), (48, 144)],         // Cedar, the south-west garden
    ];

    public static int Count => s_routes.Length;

    /// <summary>The position of resident <paramref name="index"/> after <paramref name="tick"/> ticks: ping-pong along its route.</summary>
    public static (float x, float y) At(int index, long tick)
    {
        var route = s_routes[index % s_routes.Length];
        var lengths = new float[route.Length - 1];
        float total = 0;
        for (int i = 0; i < lengths.Length; i++)
        {
            lengths[i] = MathF.Sqrt(Sq(route[i + 1].x - route[i].x) + Sq(route[i + 1].y - route[i].y));
            total += lengths[i];
        }
        float d = (tick * StepPerTick + index * 97) % (2 * total);
        if (d > total) d = 2 * total - d;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (d <= lengths[i] || i == lengths.Length - 1)
            {
                float t = lengths[i] > 0 ? Math.Clamp(d / lengths[i], 0, 1) : 0;
                return (route[i].x + (route[i + 1].x - route[i].x) * t, route[i].y + (route[i + 1].y - route[i].y) * t);
            }
            d -= lengths[i];
        }
        return route[0];
    }

    private static float Sq(float v) => v * v;
}
