using Engine;

namespace Host.Gameplay;

/// <summary>The game clock the gameplay components read.</summary>
internal static class GameTime
{
    /// <summary>Scaled game seconds since start-up (the clock the physics steps advance).</summary>
    public static float Now => (float)EngineRuntime.Current.Clock.Time;
}
