namespace Host.LuaBridge;

/// <summary>
/// The engine types the scripts reach. The engine knows nothing of Lua, so its types cannot carry the
/// <see cref="Scripting.LuaVisibleAttribute"/> mark; they are listed here instead. Host types are marked
/// where they are declared.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>Engine types registered in every Lua environment, by short name.</summary>
    internal static readonly Type[] EngineTypes =
    [
        // One line per engine type; keep the list sorted by subsystem.
        // audio
        typeof(Engine.AudioClip),
        typeof(Engine.AudioListener),
        typeof(Engine.AudioMixer),
        typeof(Engine.AudioMixerGroup),
        typeof(Engine.AudioMixerSnapshot),
        typeof(Engine.AudioMixerUpdateMode),
        typeof(Engine.AudioSource),
    ];
}
