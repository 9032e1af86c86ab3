using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Direct, blittable imports of the Lua 5.4 C API from the interpreter that ships with KeraLua.
/// KeraLua's own wrapper marshals strings through managed arrays and callbacks through delegates;
/// the binding layer's hot paths (argument reads, result pushes, the receive fast path) need the
/// pointer forms without any managed allocation, so they are declared here.
/// </summary>
/// <remarks>
/// Only functions that can never raise a Lua error from these call sites are used by the binding
/// layer: a raise would longjmp across managed frames. Functions marked with
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate nor call back into managed code.
/// </remarks>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int LUA_MULTRET = -1;
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    [LibraryImport(Lib)]
    public static partial void lua_settop(nint L, int idx);

    /// <summary>
    /// lua_settop without the GC transition, for dropping only values the host pushed itself above a call's
    /// base (no to-be-closed variable can stand there, so nothing runs and nothing is allocated).
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static partial void lua_settop_pushed(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial ulong lua_rawlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_topointer(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int a, int b);

    /// <summary>Only for values known to be strings: on a number it converts in place and allocates.</summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    /// <summary>Copies a value between stack slots (only stack indices here: an upvalue target would need a barrier).</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(nint L, int fromidx, int toidx);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    // Setting a metatable only links objects (and moves an object with __gc to the finalizer list): it neither
    // allocates nor runs anything.
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_setmetatable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_rawgetp(nint L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawsetp(nint L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rotate(nint L, int idx, int n);

    // Grows the stack: allocates through the (managed) allocator, so no suppressed transition.
    [LibraryImport(Lib)]
    public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int lua_gc(nint L, int what, int arg);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(nint L, int t, int r);

    [LibraryImport(Lib)]
    public static partial void lua_setallocf(nint L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
