using System.Numerics;

namespace Engine;

/// <summary>
/// The hits of the last full raycast through all UI trees, kept for as long as they provably stand. A
/// pointer standing still over a screen where nothing changed hits what it hit before, so the walk over
/// every tree is skipped. What the walk reads falls in two kinds:
/// <list type="bullet">
/// <item>the shape of the trees and the settings of their components (active and enabled flags, the
/// hierarchy, components, sizes and anchors, raycast targets, groups, sorting orders) and the screen
/// size: any change to these counts in <see cref="UiChanges"/>, and the next raycast walks in full;</item>
/// <item>the placement of each transform (position, rotation, scale): every transform the walk went
/// through carries the walk's number and reports its moves here. HUD marks that glide every frame are
/// the common case, so a move alone does not throw the hits away: the moved subtree is tested against
/// the kept point right away, while the transform that moved is still fresh in the processor's caches,
/// from the point and size the walk noted on its parent; only when one of its graphics may now cover
/// the point, or one of the kept hits lies in it, are the hits dropped.</item>
/// </list>
/// </summary>
internal static class UiHitCache
{
    // More moves than this between two raycasts and a full walk is cheaper than testing each.
    private const int MaxMoves = 64;

    private static int s_walk = 1;
    private static bool s_valid;
    private static bool s_walking;
    private static int s_moves;
    private static Vector2 s_position;
    private static int s_serial, s_hitSerial, s_width, s_height;
    private static readonly List<UiHit> s_hits = new();
    private static int s_hitCount;

    /// <summary>The number marking transforms of the current walk.</summary>
    internal static int Walk => s_walk;

    /// <summary>Fills <paramref name="hits"/> with the kept hits when they still stand for <paramref name="position"/>.</summary>
    public static bool TryReuse(Vector2 position, List<UiHit> hits)
    {
        if (!s_valid) return false;
        if (position != s_position || !SameSettings())
        {
            s_valid = false;
            return false;
        }
        s_moves = 0;
        if (s_hitCount > 0) hits.AddRange(s_hits);
        return true;
    }

    /// <summary>A full walk begins: transforms it passes carry a new number.</summary>
    public static void BeginWalk()
    {
        s_valid = false;
        s_walking = true;
        s_walk = s_walk == int.MaxValue ? 1 : s_walk + 1;
    }

    /// <summary>
    /// Keeps the hits of the walk just made at <paramref name="position"/>, unless the walk asked a graphic with a
    /// hit test of its own (which may read anything) or something it had passed moved while it walked.
    /// </summary>
    public static void EndWalk(Vector2 position, List<UiHit> hits, bool keepable)
    {
        bool movedWhileWalking = !s_walking;
        s_walking = false;
        s_hits.Clear();
        s_hitCount = 0;
        if (!keepable || movedWhileWalking) return;
        s_hits.AddRange(hits);
        s_hitCount = hits.Count;
        s_position = position;
        s_serial = UiChanges.Serial;
        s_hitSerial = UiChanges.HitSerial;
        s_width = Display.Width;
        s_height = Display.Height;
        s_moves = 0;
        s_valid = true;
    }

    /// <summary>Drops the kept hits (between engine runs).</summary>
    public static void Reset()
    {
        s_valid = false;
        s_walking = false;
        s_hits.Clear();
    }

    /// <summary>A transform of the latest walk moved, turned or was scaled: the kept hits stay only if its subtree cannot be under the point.</summary>
    internal static void Moved(Transform t)
    {
        if (t.HitWatch != s_walk) return; // not in the latest walk
        if (s_walking) { s_walking = false; return; } // the walk read a placement that no longer holds
        if (!s_valid) return;
        // (a change of the settings since the walk drops the hits at the next raycast anyway)
        if (++s_moves > MaxMoves || !SubtreeMissesPoint(t)) s_valid = false;
    }

    private static bool SameSettings() =>
        UiChanges.Serial == s_serial && UiChanges.HitSerial == s_hitSerial && Display.Width == s_width && Display.Height == s_height;

    // True when the subtree of a moved transform holds no kept hit and no graphic that could now be under the point.
    // It reads what the walk noted on each transform rather than the objects and components themselves: the
    // transform that moved is at hand, the rest of the scene is not.
    private static bool SubtreeMissesPoint(Transform t)
    {
        if (s_hitCount > 0)
            foreach (var h in s_hits)
                if (h.Object is { } o && o.Transform.IsChildOf(t)) return false;
        // The parent has not moved (or its own move was tested and noted a new point), so the point and size
        // noted on it hold; the chain of parents is walked only for a transform at the top of a walk.
        Vector3 local;
        Vector2 size;
        var parent = t.Parent;
        if (parent != null && parent.HitWatch == s_walk)
        {
            local = UiTraversal.ParentToLocal(t, parent.HitPoint);
            size = t is RectTransform crt ? (parent is RectTransform ? crt.SizeWithin(parent.HitSize) : crt.Size) : Vector2.Zero;
        }
        else
        {
            local = UiTraversal.WorldToLocalPoint(t, new Vector3(s_position, 0f));
            size = t is RectTransform rt ? rt.Size : Vector2.Zero;
        }
        return SubtreeMisses(t, local, size);
    }

    // The subtree is walked as the raycast walks it (the point carried down in local space, sizes passed from
    // parent to child) through the transforms the walk went into, but every graphic counts, whatever its flags:
    // the test only has to be sure that nothing there can be hit. Points on or next to an edge count as inside,
    // so rounding never decides.
    private static bool SubtreeMisses(Transform t, Vector3 local, Vector2 size)
    {
        // what a walk would note here now; the notes below a moved transform stay true for the next move
        t.HitPoint = local;
        t.HitSize = size;
        var flags = t.HitFlags;
        if ((flags & HasOwnRaycast) != 0) return false;
        if ((flags & HasGraphic) != 0 && t is RectTransform grt && Near(local, grt.RectOfSize(size))) return false;
        if ((flags & HasChildren) == 0) return true;
        var children = t.ChildList;
        bool rect = t is RectTransform;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.HitWatch != s_walk) continue; // hidden at the walk (showing it again counts as a change)
            var childSize = child is RectTransform crt ? (rect ? crt.SizeWithin(size) : crt.Size) : Vector2.Zero;
            if (!SubtreeMisses(child, UiTraversal.ParentToLocal(child, local), childSize)) return false;
        }
        return true;
    }

    /// <summary>Flags the walk notes on a transform (<see cref="Transform.HitFlags"/>).</summary>
    internal const byte HasGraphic = 1, HasOwnRaycast = 2, HasChildren = 4;

    private static bool Near(Vector3 p, RectF r)
    {
        if (float.IsNaN(p.X) || float.IsNaN(p.Y)) return true;
        float e = 1e-3f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Y) + r.Width + r.Height);
        return p.X >= r.X - e && p.X <= r.XMax + e && p.Y >= r.Y - e && p.Y <= r.YMax + e;
    }
}
