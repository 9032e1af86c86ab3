namespace Scripting;

/// <summary>
/// A Lua error raised while the host ran Lua code (a chunk, a bound function, the receive fast path).
/// <see cref="Exception.Message"/> holds the Lua error text followed by the Lua traceback.
/// </summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from the Lua error text (with its traceback).</summary>
    public LuaException(string message) : base(message) { }

    /// <summary>Creates the exception with an inner host exception.</summary>
    public LuaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The Lua error text without the traceback.</summary>
    public string LuaMessage
    {
        get
        {
            int i = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return i < 0 ? Message : Message[..i];
        }
    }

    /// <summary>Starts with "LuaException", which is what the engine log and the exception file show.</summary>
    public override string ToString() => "LuaException: " + Message;
}

/// <summary>
/// A failure a host function reports to the calling script as a Lua error carrying exactly this message (after the
/// member's name), without the exception type the binding shows for other exceptions.
/// </summary>
public sealed class ScriptError : Exception
{
    public ScriptError(string message) : base(message) { }

    public ScriptError(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Hides a public member (or a whole type) from the scripts.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum |
                AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor | AttributeTargets.Delegate)]
public sealed class LuaIgnoreAttribute : Attribute { }

/// <summary>
/// A script mistake found by the binding layer (bad argument, missing member, index out of range).
/// Thrown inside host callbacks only and turned into a Lua error there; never leaves the binding layer.
/// </summary>
internal sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message) : base(message) { }
}

/// <summary>A bad argument: the binding layer adds the member name when it reports it.</summary>
internal sealed class LuaArgError : Exception
{
    public LuaArgError(int luaIndex, string expected, string got) : base(expected + " expected, got " + got)
    {
        LuaIndex = luaIndex;
        Expected = expected;
        Got = got;
    }

    public int LuaIndex { get; }
    public string Expected { get; }
    public string Got { get; }
}
