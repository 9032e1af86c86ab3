using System.Runtime.CompilerServices;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A reference from the host to a Lua function. Calling it runs the function in a protected call; a Lua error
/// becomes a <see cref="LuaException"/>. Dispose it when done, or the reference is dropped at the environment's
/// tick after the garbage collector finalizes it.
/// </summary>
public sealed class LuaFunction : IDisposable, IEquatable<LuaFunction>
{
    private int m_ref;

    internal LuaFunction(LuaEnv env, nint L, int idx)
    {
        Env = env;
        Pointer = lua_topointer(L, idx);
        lua_pushvalue(L, idx);
        m_ref = luaL_ref(L, LUA_REGISTRYINDEX);
        env.TrackFunction(m_ref, "host reference");
    }

    /// <summary>The environment the function lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>Who holds the reference, for the function-reference report.</summary>
    internal string Origin
    {
        set => Env.TrackFunction(m_ref, value);
    }

    /// <summary>Identity of the Lua function (the same function always has the same pointer while referenced).</summary>
    internal nint Pointer { get; }

    /// <summary>False once the reference is dropped or the environment is gone.</summary>
    internal bool IsLive => m_ref > 0 && !Env.IsDisposed;

    internal void Push(nint L)
    {
        if (m_ref > 0) _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_ref);
        else lua_pushnil(L);
    }

    /// <summary>Calls the function with host values as arguments and returns all its results.</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public object?[] Call(params object?[] args)
    {
        ObjectDisposedException.ThrowIf(m_ref <= 0 || Env.IsDisposed, this);
        int top = BeginCall(args.Length, out nint L);
        try
        {
            foreach (var a in args) Env.PushHost(L, a);
            Env.ProtectedCall(L, top + 1, args.Length, LUA_MULTRET);
            int n = lua_gettop(L) - (top + 1);
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = Env.ToHost(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes the message handler and the function; returns the previous top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(int nargs, out nint L)
    {
        var env = Env;
        if (m_ref <= 0 || env.IsDisposed) throw Released();
        L = env.CurrentState;
        int top = lua_gettop(L);
        // Called from the host with no Lua code running, the main state's stack starts at its bottom and always
        // has room for LUA_MINSTACK values (it never shrinks below twice that): asking is needless there.
        if ((top + nargs + 4 > MinStack || !env.IsIdleOn(L)) && lua_checkstack(L, nargs + 4) == 0) throw Overflow();
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, env.HandlerRef);
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_ref);
        return top;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException Released() => new("attempt to call a released Lua function");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException Overflow() => new("Lua stack overflow");

    internal void Invoke(nint L, int top, int nargs, int nres) => Env.ProtectedCall(L, top + 1, nargs, nres);

    // LUA_MINSTACK: the free stack slots Lua keeps for a C caller.
    private const int MinStack = 20;

    // Drops the message handler and the results this call pushed.
    internal static void EndCall(nint L, int top) => lua_settop_pushed(L, top);

    /// <summary>Drops the reference; the Lua function may then be collected.</summary>
    public void Dispose()
    {
        int r = m_ref;
        m_ref = 0;
        if (r > 0) Env.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaFunction()
    {
        if (m_ref > 0) Env.ReleaseRefLater(m_ref);
    }

    /// <inheritdoc/>
    public bool Equals(LuaFunction? other) => other != null && other.Env == Env && other.Pointer == Pointer;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as LuaFunction);

    /// <inheritdoc/>
    public override int GetHashCode() => Pointer.GetHashCode();
}

/// <summary>A reference from the host to a Lua table, with raw (metamethod-free) access.</summary>
public sealed class LuaTable : IDisposable
{
    private int m_ref;

    internal LuaTable(LuaEnv env, nint L, int idx)
    {
        Env = env;
        lua_pushvalue(L, idx);
        m_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The environment the table lives in.</summary>
    public LuaEnv Env { get; }

    internal void Push(nint L)
    {
        if (m_ref > 0) _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_ref);
        else lua_pushnil(L);
    }

    /// <summary>Raw read or write of a field.</summary>
    public object? this[string key]
    {
        get => RawGet(key);
        set => RawSet(key, value);
    }

    /// <summary>Raw read or write of an array slot (Lua's 1-based numbering).</summary>
    public object? this[long index]
    {
        get => RawGet(index);
        set => RawSet(index, value);
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public long Length
    {
        get
        {
            nint L = Begin(out int top);
            try { return (long)lua_rawlen(L, -1); }
            finally { lua_settop(L, top); }
        }
    }

    private nint Begin(out int top)
    {
        ObjectDisposedException.ThrowIf(m_ref <= 0 || Env.IsDisposed, this);
        nint L = Env.CurrentState;
        top = lua_gettop(L);
        if (lua_checkstack(L, 4) == 0) throw new LuaException("Lua stack overflow");
        Push(L);
        return L;
    }

    private object? RawGet(object key)
    {
        nint L = Begin(out int top);
        try
        {
            Env.PushHost(L, key);
            _ = lua_rawget(L, -2);
            return Env.ToHost(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    private void RawSet(object key, object? value)
    {
        // A nil key makes lua_rawset raise, and a raise here would cross this frame.
        ArgumentNullException.ThrowIfNull(key);
        nint L = Begin(out int top);
        try
        {
            Env.PushHost(L, key);
            Env.PushHost(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Drops the reference.</summary>
    public void Dispose()
    {
        int r = m_ref;
        m_ref = 0;
        if (r > 0) Env.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaTable()
    {
        if (m_ref > 0) Env.ReleaseRefLater(m_ref);
    }
}
