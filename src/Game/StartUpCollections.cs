using System.Runtime;

namespace Game;

/// <summary>
/// Holds garbage collections off from the process start to the first screen. Nearly everything the start-up makes
/// stays alive (the script surface's member tables, the scripts, the scene), so the first two collections copy
/// all of it while the main thread stands still: 35-50 ms in the middle of the start-up, more while the servers'
/// workers are busy. Inside the region the start-up allocates from memory set aside for it; the first
/// collection comes later, when the heap's budget is used up, with the first screen already shown. A start-up
/// that allocates more than <see cref="Budget"/> (a large patch) leaves the region then, with a collection as usual.
/// </summary>
public static class StartUpCollections
{
    /// <summary>Memory set aside for the start-up's allocations (a warm start allocates about a third of it).</summary>
    public const long Budget = 64L << 20;

    /// <summary>Enters the region; false when the runtime cannot set the memory aside (collections then run as usual).</summary>
    public static bool Begin()
    {
        try { return GC.TryStartNoGCRegion(Budget); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>Leaves the region if the process is still in it; nothing when it was left already (or never entered).</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        // the runtime may have left the region itself meanwhile (budget used up, a collection asked for)
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
