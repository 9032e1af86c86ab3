namespace Engine;

/// <summary>
/// Counters of UI changes. <see cref="Serial"/> counts changes that can move or resize UI rectangles:
/// placement and size of rectangles, hierarchy and active state, enabled components, layout settings and
/// texts. The per-frame UI sync (root canvases to the screen, rectangles to their anchors, layout groups and
/// size fitters) runs only when it moved since the last sync, so an idle screen costs nothing there.
/// <see cref="HitSerial"/> counts the further changes that only decide what a pointer hits (raycast targets,
/// groups that let raycasts through, sorting orders, the screen rectangle of a root canvas).
/// </summary>
internal static class UiChanges
{
    private static int s_serial;
    private static int s_hitSerial;

    /// <summary>The number of changes so far (wraps; only compared for equality).</summary>
    public static int Serial => s_serial;

    /// <summary>The number of changes to what pointers hit, beyond those of <see cref="Serial"/> (wraps).</summary>
    public static int HitSerial => s_hitSerial;

    /// <summary>Notes a change; the next sync runs in full.</summary>
    public static void Note() => s_serial++;

    /// <summary>Notes a change to what a pointer hits that moves no rectangle; the next raycast walks in full.</summary>
    public static void NoteHit() => s_hitSerial++;
}
