using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A host loader for <c>require</c>: gets the module name (and may change it: the changed name becomes the
/// chunk name) and returns the chunk's bytes, or null to let the next loader try.
/// </summary>
public delegate byte[]? LuaLoader(ref string name);

/// <summary>Options of a <see cref="LuaEnv"/>.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>
    /// Bytes Lua code may allocate before allocations fail with "not enough memory" (default 1 GiB), so a runaway
    /// script gets a Lua error instead of exhausting the process. 0 or less: no budget, and the interpreter's own
    /// allocator (each allocation then skips a host transition, about 50 ns).
    /// </summary>
    public long MemoryBudget { get; init; } = 1L << 30;

    /// <summary>Whether loaders may return precompiled chunks. Off: malformed bytecode can corrupt the interpreter.</summary>
    public bool AllowBinaryChunks { get; init; }
}

/// <summary>
/// One Lua 5.4 state with the host's binding layer. Main thread only. Script mistakes and host exceptions inside
/// calls from Lua become Lua errors (catchable with pcall); Lua errors in code the host runs become
/// <see cref="LuaException"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Alloc
    {
        public long Used;
        public long Budget;
        public int HostSide;
    }

    private static int s_nextTag;

    private readonly KeraLua.Lua m_lua;
    private readonly nint m_L;
    private readonly Alloc* m_alloc;
    private readonly int m_tag;
    private readonly List<int> m_callableIds = new();
    private readonly ConcurrentQueue<int> m_deadRefs = new();
    private readonly int m_helpersRef;
    private readonly int m_handlerRef;
    private readonly int m_wrapVarRef;
    private readonly int m_wrapFixedRef;
    private readonly int m_getPathRef;
    private int m_loaderCount;
    private bool m_disposed;

    /// <summary>Creates a Lua 5.4 state with the standard libraries and the binding layer.</summary>
    public LuaEnv(LuaEnvOptions? options = null)
    {
        options ??= new LuaEnvOptions();
        m_lua = new KeraLua.Lua(openLibs: false);
        m_L = m_lua.Handle;
        m_tag = Interlocked.Increment(ref s_nextTag);
        m_alloc = (Alloc*)NativeMemory.AllocZeroed((nuint)sizeof(Alloc));
        m_alloc->Budget = options.MemoryBudget;
        m_alloc->HostSide = 1;
        m_alloc->Used = lua_gc(m_L, LUA_GCCOUNT, 0) * 1024L + lua_gc(m_L, LUA_GCCOUNTB, 0);
        // The budget allocator uses the same C heap as the default one, so blocks already allocated stay valid.
        // Without a budget the interpreter keeps its own allocator (no managed transition per allocation).
        if (options.MemoryBudget > 0) lua_setallocf(m_L, &AllocFn, m_alloc);
        else m_alloc->Budget = long.MaxValue;
        CurrentState = m_L;
        m_lua.OpenLibs();
        // Most of what the scripts allocate dies young (every received packet arrives as a string of
        // its own): the generational collector frees it in minor collections instead of marking the
        // whole heap again every time the allocations reach the heap's size.
        _ = m_lua.GarbageCollector(KeraLua.LuaGC.Generational, 0, 0);

        var src = Encoding.UTF8.GetBytes(Bootstrap.Source);
        int top = lua_gettop(m_L);
        fixed (byte* p = src)
        fixed (byte* name = "=binding\0"u8)
        {
            if (luaL_loadbufferx(m_L, p, (nuint)src.Length, name, null) != LUA_OK)
                throw new LuaException(ErrorText(m_L, -1));
        }
        lua_pushlightuserdata(m_L, Dispatcher.Marker);
        lua_pushboolean(m_L, options.AllowBinaryChunks ? 1 : 0);
        if (lua_pcallk(m_L, 2, 1, 0, 0, 0) != LUA_OK) throw new LuaException(ErrorText(m_L, -1));
        lua_pushvalue(m_L, -1);
        m_helpersRef = luaL_ref(m_L, LUA_REGISTRYINDEX);
        m_handlerRef = HelperRef("handler");
        m_wrapVarRef = HelperRef("wrapvar");
        m_wrapFixedRef = HelperRef("wrapfixed");
        m_getPathRef = HelperRef("getpath");
        lua_settop(m_L, top);
        InitObjects();
    }

    private int HelperRef(string name)
    {
        // helpers table is on top of the stack
        LuaMarshal.PushString(m_L, name);
        _ = lua_rawget(m_L, -2);
        return luaL_ref(m_L, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* AllocFn(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var a = (Alloc*)ud;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                NativeMemory.Free(ptr);
                a->Used -= (long)osize;
            }
            return null;
        }
        long old = ptr == null ? 0 : (long)osize;
        long delta = (long)nsize - old;
        // Only Lua code is held to the budget: a failing allocation inside a host callback or a host push
        // would raise outside any protected call.
        if (delta > 0 && a->HostSide == 0 && a->Used + delta > a->Budget) return null;
        void* q = NativeMemory.Realloc(ptr, nsize);
        if (q != null) a->Used += delta;
        return q;
    }

    internal Alloc* AllocState => m_alloc;

    /// <summary>The Lua thread currently running host code (the main state outside callbacks).</summary>
    internal nint CurrentState { get; set; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed => m_disposed;

    /// <summary>The raw KeraLua state, for stack-level access. Do not call functions that can raise from C#.</summary>
    [LuaIgnore]
    public KeraLua.Lua State => m_lua;

    /// <summary>The native lua_State pointer.</summary>
    [LuaIgnore]
    public nint Handle => m_L;

    /// <summary>Bytes the Lua heap uses now.</summary>
    public long MemoryBytes => m_disposed ? 0 : lua_gc(m_L, LUA_GCCOUNT, 0) * 1024L + lua_gc(m_L, LUA_GCCOUNTB, 0);

    /// <summary>Kilobytes the Lua heap uses now (Lua's own count).</summary>
    public int MemoryKB => m_disposed ? 0 : lua_gc(m_L, LUA_GCCOUNT, 0);

    /// <summary>Runs a full garbage collection of the Lua heap.</summary>
    public void FullGC()
    {
        ThrowIfDisposed();
        int prev = m_alloc->HostSide;
        m_alloc->HostSide = 1;
        _ = lua_gc(m_L, LUA_GCCOLLECT, 0);
        m_alloc->HostSide = prev;
    }

    /// <summary>
    /// Releases host objects that scripts no longer reference (their userdata were collected) and Lua values the
    /// host no longer holds (dropped <see cref="LuaFunction"/>s and delegates made from Lua functions).
    /// </summary>
    public void Tick()
    {
        if (m_disposed) return;
        while (m_deadRefs.TryDequeue(out int r)) ReleaseRef(r);
        ReleasePendingObjects();
    }

    internal void ReleaseRef(int r)
    {
        if (m_disposed || r <= 0) return;
        m_functionRefs.Remove(r);
        luaL_unref(m_L, LUA_REGISTRYINDEX, r);
    }

    private readonly Dictionary<int, string> m_functionRefs = new();

    internal void TrackFunction(int r, string origin)
    {
        if (r > 0) m_functionRefs[r] = origin;
    }

    /// <summary>
    /// For every Lua function the host still references (bound globals, event handlers, delegates made from Lua
    /// functions), who holds it and where the function is defined: "global FacadeUpdate: config.lua:12".
    /// Run <see cref="FullGC"/>, a host collection and <see cref="Tick"/> first to see only the live ones.
    /// </summary>
    public IReadOnlyList<string> DescribeFunctionReferences()
    {
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        var lines = new List<string>();
        int describe = HelperFunctionRef("describe");
        try
        {
            foreach (var (r, origin) in m_functionRefs.OrderBy(p => p.Key))
            {
                _ = lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                CallHelper(describe, 1, 1);
                lines.Add(origin + ": " + (lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.StringAt(L, -1) : "?"));
                lua_settop(L, top);
            }
        }
        finally
        {
            lua_settop(L, top);
            luaL_unref(L, LUA_REGISTRYINDEX, describe);
        }
        return lines;
    }

    /// <summary>Called from finalizers (any thread): the reference is dropped at the next <see cref="Tick"/>.</summary>
    internal void ReleaseRefLater(int r)
    {
        if (!m_disposed && r > 0) m_deadRefs.Enqueue(r);
    }

    // ---- running code ------------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="code"/> as a chunk named <paramref name="chunkName"/> and returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a text chunk given as bytes and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 4) == 0) throw new LuaException("Lua stack overflow");
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_handlerRef);
            int status;
            byte[] name = NullTerminated(chunkName);
            fixed (byte* p = chunk)
            fixed (byte* n = name)
            fixed (byte* mode = "t\0"u8)
            {
                byte dummy = 0;
                status = luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)chunk.Length, n, mode);
            }
            if (status != LUA_OK) throw new LuaException(ErrorText(L, -1));
            ProtectedCall(L, top + 1, 0, LUA_MULTRET);
            int nres = lua_gettop(L) - (top + 1);
            var results = new object?[nres];
            for (int i = 0; i < nres; i++) results[i] = ToHost(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static byte[] NullTerminated(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    /// <summary>pcall of the function below nargs arguments, with the message handler at handlerIndex.</summary>
    internal void ProtectedCall(nint L, int handlerIndex, int nargs, int nres)
    {
        int status = TryProtectedCall(L, handlerIndex, nargs, nres);
        if (status != LUA_OK) throw new LuaException(ErrorText(L, -1));
    }

    /// <summary>
    /// pcall as <see cref="ProtectedCall"/>, giving Lua's status instead of throwing (the error value is then on top).
    /// </summary>
    /// <remarks>
    /// No try block: lua_pcallk never throws (every host callback and the allocator catch everything), and a native
    /// call inside a try region is not inlined by the JIT but goes through a marshalling stub.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int TryProtectedCall(nint L, int handlerIndex, int nargs, int nres)
    {
        var alloc = m_alloc;
        int prev = alloc->HostSide;
        alloc->HostSide = 0;
        m_callDepth++;
        int status = lua_pcallk(L, nargs, nres, handlerIndex, 0, 0);
        m_callDepth--;
        alloc->HostSide = prev;
        return status;
    }

    private int m_callDepth;

    /// <summary>True when <paramref name="L"/> is the main state and no Lua code runs (the host is at its own top level).</summary>
    internal bool IsIdleOn(nint L) => m_callDepth == 0 && L == m_L;

    /// <summary>
    /// True while Lua code the host started is running (the host is then inside a call from Lua, or further down).
    /// The environment cannot be disposed then: the running code still stands on its stack.
    /// </summary>
    public bool IsRunning => m_callDepth > 0;

    internal static string ErrorText(nint L, int idx)
        => lua_type(L, idx) == LUA_TSTRING ? LuaMarshal.StringAt(L, idx) : "(error object is a " + TypeName(lua_type(L, idx)) + " value)";

    /// <summary>Calls a helper function of the binding's Lua half on the <paramref name="nargs"/> values on top; leaves its results.</summary>
    internal void CallHelper(int fnRef, int nargs, int nres)
    {
        // stack: ... args ; insert handler and function below the args
        nint L = CurrentState;
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_handlerRef);
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
        int fnIdx = lua_gettop(L) - 1 - nargs;
        lua_rotate(L, fnIdx, 2);
        ProtectedCall(L, fnIdx, nargs, nres);
        lua_remove(L, fnIdx);
    }

    internal int HelperFunctionRef(string name)
    {
        nint L = CurrentState;
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_helpersRef);
        int r = HelperRef(name);
        lua_settop(L, -2);
        return r;
    }

    // ---- globals -----------------------------------------------------------------------------------------

    /// <summary>Pushes the global <paramref name="name"/> (raw read, no metamethods, no allocation on the host).</summary>
    [LuaIgnore]
    public void PushGlobal(string name)
    {
        nint L = CurrentState;
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaMarshal.PushString(L, name);
        _ = lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Sets the global <paramref name="name"/> (raw write) to a host value.</summary>
    public void SetGlobal(string name, object? value)
    {
        // A nil key makes lua_rawset raise, and a raise here would cross this frame.
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaMarshal.PushString(L, name);
            PushHost(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Reads the global <paramref name="name"/> as T: a delegate type gives a host function calling the Lua
    /// function; nil gives default. The read is raw (no metamethods of the globals table).
    /// </summary>
    /// <exception cref="InvalidCastException">The value cannot be converted to T.</exception>
    public T? Get<T>(string name)
    {
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            PushGlobal(name);
            T? value = Convert<T>(L, -1, name);
            NameOrigin(value, "global " + name);
            return value;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Labels a Lua function read by the host with where it came from, for the function-reference report.</summary>
    private static void NameOrigin(object? value, string origin)
    {
        if (value is Delegate d && DelegateFactory.SourceOf(d) is { } src) src.Origin = origin;
        else if (value is LuaFunction f) f.Origin = origin;
    }

    /// <summary>Reads a dotted path ("Network.Start") as T; a missing link gives default.</summary>
    /// <exception cref="LuaException">An __index metamethod on the way raised an error.</exception>
    public T? GetInPath<T>(string path)
    {
        ThrowIfDisposed();
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            LuaMarshal.PushString(L, path);
            CallHelper(m_getPathRef, 1, 1);
            T? value = Convert<T>(L, -1, path);
            NameOrigin(value, "global " + path);
            return value;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private T? Convert<T>(nint L, int idx, string what)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return default;
        try
        {
            return LuaMarshal.Reader<T>.Read(L, idx, this);
        }
        catch (LuaArgError e)
        {
            throw new InvalidCastException("'" + what + "': " + LuaTypeNames.Of(typeof(T)) + " expected, got " + e.Got);
        }
    }

    // ---- loaders -----------------------------------------------------------------------------------------

    /// <summary>
    /// Adds a host loader to <c>package.searchers</c>, after the preload searcher and the loaders added before,
    /// ahead of Lua's own file searchers. Chunks are named "@" + the (possibly changed) name.
    /// </summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        var callable = new LambdaCallable(this, "loader", (L, env) =>
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgError(1, "string", LuaMarshal.TypeNameAt(L, 1, env));
            string name = LuaMarshal.StringAt(L, 1);
            byte[]? bytes = loader(ref name);
            if (bytes == null) return 0;
            LuaMarshal.PushBytes(L, bytes);
            LuaMarshal.PushString(L, name ?? "?");
            return 2;
        });
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            PushCallable(L, callable);
            CallHelper(HelperFunctionRef("searcher"), 1, 1);
            lua_pushinteger(L, 2 + m_loaderCount);
            CallHelper(HelperFunctionRef("addsearcher"), 2, 0);
            m_loaderCount++;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Adds a host loader that cannot change the chunk name.</summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        AddLoader((ref string name) => loader(name));
    }

    // ---- callables ---------------------------------------------------------------------------------------

    /// <summary>Registers a callable for this environment's lifetime and pushes its raw C closure.</summary>
    internal void PushCallable(nint L, LuaCallable c)
    {
        int id = Dispatcher.Register(c);
        m_callableIds.Add(id);
        Dispatcher.PushClosure(L, id);
    }

    /// <summary>
    /// Pushes the Lua wrapper of a callable (errors from the host become Lua errors there). A fixed argument
    /// count of -1 with a fixed result count wraps a callable taking any arguments but always giving that many
    /// results.
    /// </summary>
    internal void PushWrapped(nint L, LuaCallable c, int fixedArgs = -1, int fixedResults = -1)
    {
        PushCallable(L, c);
        if (fixedArgs >= -1 && fixedArgs <= 8 && fixedResults >= 0 && fixedResults <= 4)
        {
            lua_pushinteger(L, fixedArgs);
            lua_pushinteger(L, fixedResults);
            CallHelper(m_wrapFixedRef, 3, 1);
        }
        else CallHelper(m_wrapVarRef, 1, 1);
    }

    /// <summary>Pushes the message handler used for protected calls (Lua error text plus traceback).</summary>
    [LuaIgnore]
    public void PushErrorHandler() => _ = lua_rawgeti(CurrentState, LUA_REGISTRYINDEX, m_handlerRef);

    /// <summary>Registry reference of the message handler.</summary>
    internal int HandlerRef => m_handlerRef;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_disposed, this);

    /// <summary>Closes the Lua state. Host objects, functions and callables of this environment are released.</summary>
    /// <exception cref="InvalidOperationException">Lua code is running (<see cref="IsRunning"/>): closing the state
    /// under it would pull its stack away. From a script this is an ordinary Lua error.</exception>
    public void Dispose()
    {
        if (m_disposed) return;
        if (m_callDepth > 0) throw new InvalidOperationException("the Lua environment cannot be disposed while Lua code is running");
        CurrentState = m_L;
        m_alloc->HostSide = 1;
        m_lua.Dispose();
        m_disposed = true;
        foreach (int id in m_callableIds) Dispatcher.Unregister(id);
        m_callableIds.Clear();
        DisposeObjects();
        NativeMemory.Free(m_alloc);
    }
}
