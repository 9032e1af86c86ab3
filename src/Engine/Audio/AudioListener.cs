namespace Engine;

/// <summary>
/// The ears of the scene: positional sources are heard from the first enabled listener's position.
/// When listeners exist and every one is switched off, nothing is heard; a scene without any
/// listener hears everything from the origin. <see cref="Volume"/> scales all sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>The global listener volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : s_volume;
    }

    protected override void OnCreate() => AudioSystem.Current.AddListener(this);

    protected override void OnDestroyed() => AudioSystem.Current.RemoveListener(this);
}
