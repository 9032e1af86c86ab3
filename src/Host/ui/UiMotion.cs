using Engine;

namespace Host.UI;

/// <summary>What the timed UI movers share: the unscaled clock and the finishing call.</summary>
internal static class UiMotion
{
    /// <summary>Unscaled seconds since start-up at the start of this frame (pausing and slow motion do not touch it).</summary>
    public static float Now => (float)EngineRuntime.Current.Clock.UnscaledTime;

    /// <summary>The fraction of the movement done: (now - start) / time, 1 when the time is not positive.</summary>
    public static float Fraction(float performStart, float performTime) =>
        performTime > 0f ? (Now - performStart) / performTime : 1f;

    /// <summary>The component on the object, added when it has none.</summary>
    public static T GetOrAdd<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>
    /// Stops the mover and calls its callable once. The mover is disabled first, so a callable that starts a
    /// new movement on the same object keeps it running.
    /// </summary>
    public static void Finish(Behaviour mover, Action? callback)
    {
        mover.Enabled = false;
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { EngineLog.Exception(ex, mover); }
    }
}
