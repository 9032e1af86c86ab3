namespace Scripting;

/// <summary>
/// Marks a host type as part of the script surface: the type registers in the Lua environment under its
/// short name, and its public members (minus those marked <see cref="LuaHiddenAttribute"/>) reach scripts.
/// A type without the mark is not visible to scripts.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface,
    Inherited = false, AllowMultiple = false)]
public sealed class LuaVisibleAttribute : Attribute
{
}

/// <summary>
/// Keeps a public member of a script-visible type away from scripts: host code may use it, Lua cannot read,
/// write or call it.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event
    | AttributeTargets.Constructor, Inherited = false, AllowMultiple = false)]
public sealed class LuaHiddenAttribute : Attribute
{
}
