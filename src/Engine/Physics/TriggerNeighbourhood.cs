using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// What lay near one trigger piece when the broad phase was last asked, over a box grown around the piece, and
/// kept complete since by adding every piece that changed into that box. While the trigger stays inside the box
/// its neighbours are all listed here, so a moving trigger needs no broad-phase walk.
/// </summary>
internal sealed class TriggerNeighbourhood
{
    /// <summary>How far the box reaches past the trigger's own box when asked.</summary>
    public const float Margin = 0.5f;

    public readonly List<(Fixture Fixture, Collider2D Collider, int Rebuilds)> Near = new();
    public AABB Box;
    /// <summary>The trigger's rebuild count when asked (a rebuilt trigger has new pieces).</summary>
    public int TriggerRebuilds = -1;
    /// <summary>The contact pass that last brought the list up to date (it must be every pass, or the list is stale).</summary>
    public int Pass = int.MinValue;
    /// <summary>The list's length right after asking; a list grown far past it is asked anew.</summary>
    public int AskedCount;

    public bool Contains(Fixture f)
    {
        foreach (var n in Near) if (ReferenceEquals(n.Fixture, f)) return true;
        return false;
    }
}
