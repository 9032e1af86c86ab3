namespace Scripting;

/// <summary>
/// Marks a host type as part of the script surface: the type registers in the Lua environment under its
/// short name, and its public members (minus those marked <see cref="LuaHiddenAttribute"/>) reach scripts.
/// A type without the mark is not visible to scripts by name. See <see cref="LuaEnv.RegisterSurface"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Delegate, Inherited = false, AllowMultiple = false)]
public sealed class LuaVisibleAttribute : Attribute
{
}

/// <summary>
/// Keeps a public member (or a public nested type) of a script-visible type away from scripts: host code may
/// use it, Lua cannot read, write or call it, and reading it is the "has no member" error of a missing member.
/// An override of a hidden member stays hidden.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event
    | AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum
    | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = true, AllowMultiple = false)]
public sealed class LuaHiddenAttribute : Attribute
{
}

/// <summary>
/// The script surface cannot be built: two types would take the same global name, or a type that is marked
/// or listed cannot be registered. Raised at start-up, before any script runs.
/// </summary>
public sealed class LuaSurfaceException : Exception
{
    /// <summary>Creates the exception with the description of every problem found.</summary>
    public LuaSurfaceException(string message) : base(message) { }
}
