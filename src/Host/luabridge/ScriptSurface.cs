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
    ];

    /// <summary>
    /// Types of the content formats the scripts reach, by short name (nested types through their outer type).
    /// The formats project knows nothing of Lua either, so they are listed here too.
    /// </summary>
    internal static readonly Type[] FormatTypes =
    [
        typeof(Formats.AssetBundleInfo),
        typeof(Formats.AssetBundleInfoHolder),
        typeof(Formats.BundleVersion),
    ];
}
