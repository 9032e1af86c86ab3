using System.Numerics;
using Engine;

namespace Host.Util;

public static partial class CUtil
{
    /// <summary>The shared result array of <see cref="CircleOverLap"/>; its contents are valid until the next call.</summary>
    public static readonly Collider2D[] OverlapTargets = new Collider2D[5];

    /// <summary>
    /// The 2D colliders overlapping a circle at (<paramref name="position_x"/>, <paramref name="position_y"/>) on the
    /// layers of the mask <paramref name="layer"/>, written into <see cref="OverlapTargets"/> (at most 5);
    /// <paramref name="num"/> is how many were found. <paramref name="position_z"/> is ignored.
    /// </summary>
    public static Collider2D[] CircleOverLap(float position_x, float position_y, float position_z, float radius, int layer, out int num)
    {
        // Slots past the count would otherwise keep the colliders of an earlier call.
        Array.Clear(OverlapTargets);
        num = Physics2D.OverlapCircle(new Vector2(position_x, position_y), radius, OverlapTargets, layer);
        return OverlapTargets;
    }
}
