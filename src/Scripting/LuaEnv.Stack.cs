using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

// Raw stack access for paths that must not allocate on the host side per call (the network receive path).
// Every operation here is safe to use from C#: none can raise a Lua error outside a protected call.
// They are hidden from the scripts: pushing or popping under a running host callback would corrupt its frame.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Index of the top of the Lua stack.</summary>
    [LuaIgnore]
    public int GetTop() => lua_gettop(CurrentState);

    /// <summary>Sets the top of the Lua stack (pops or pads with nil).</summary>
    [LuaIgnore]
    public void SetTop(int top) => lua_settop(CurrentState, top);

    /// <summary>Pushes text as a UTF-8 Lua string without a host allocation (for ASCII names and short texts).</summary>
    [LuaIgnore]
    public void PushString(string? text) => LuaMarshal.PushString(CurrentState, text);

    /// <summary>Pushes bytes as a Lua string, exactly (zero bytes included).</summary>
    [LuaIgnore]
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaMarshal.PushBytes(CurrentState, bytes);

    /// <summary>Makes sure the stack has room for <paramref name="extra"/> more values.</summary>
    [LuaIgnore]
    public bool CheckStack(int extra) => lua_checkstack(CurrentState, extra) != 0;

    /// <summary>
    /// Protected call of the function below <paramref name="nargs"/> arguments, with the message handler at
    /// <paramref name="handlerIndex"/> (see <see cref="PushErrorHandler"/>); 0 for none.
    /// </summary>
    /// <exception cref="LuaException">The call raised a Lua error (the error value stays on the stack).</exception>
    [LuaIgnore]
    public void PCall(int nargs, int nresults, int handlerIndex) => ProtectedCall(CurrentState, handlerIndex, nargs, nresults);

    /// <summary>
    /// Calls the global function <paramref name="globalName"/> with a text and a byte string, in a protected call
    /// with the traceback handler, and restores the stack afterwards (also on failure). No host allocation per call
    /// unless the call fails.
    /// </summary>
    /// <exception cref="LuaException">The function raised an error (or the global is not a function).</exception>
    public void CallGlobal(string globalName, string text, ReadOnlySpan<byte> bytes)
    {
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 6) == 0) throw new LuaException("Lua stack overflow");
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_handlerRef);
            PushGlobal(globalName);
            LuaMarshal.PushString(L, text);
            LuaMarshal.PushBytes(L, bytes);
            ProtectedCall(L, top + 1, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
