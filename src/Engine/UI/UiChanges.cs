namespace Engine;

/// <summary>
/// A counter of changes that can move or resize UI rectangles: placement and size of rectangles,
/// hierarchy and active state, enabled components, layout settings and texts. The per-frame UI
/// sync (root canvases to the screen, rectangles to their anchors, layout groups and size fitters)
/// runs only when it moved since the last sync, so an idle screen costs nothing there.
/// </summary>
internal static class UiChanges
{
    private static int s_serial;

    /// <summary>The number of changes so far (wraps; only compared for equality).</summary>
    public static int Serial => s_serial;

    /// <summary>Notes a change; the next sync runs in full.</summary>
    public static void Note() => s_serial++;
}
