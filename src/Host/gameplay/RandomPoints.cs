using System.Numerics;

namespace Host.Gameplay;

/// <summary>Random points for spawn positions and camera shakes.</summary>
internal static class RandomPoints
{
    /// <summary>A uniform point inside the unit disc.</summary>
    public static Vector2 InsideUnitCircle()
    {
        var rng = Random.Shared;
        double angle = rng.NextDouble() * 2 * Math.PI, radius = Math.Sqrt(rng.NextDouble());
        return new((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
    }
}
