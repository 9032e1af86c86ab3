using Engine;

namespace Host.Util;

/// <summary>The missing-object test the scripts use on any value.</summary>
[Scripting.LuaVisible]
public static class EngineObjectExtension
{
    /// <summary>True when <paramref name="o"/> is null or a destroyed engine object.</summary>
    public static bool IsNull(this object? o) => o is null || o is EngineObject e && e.IsDestroyed;
}
