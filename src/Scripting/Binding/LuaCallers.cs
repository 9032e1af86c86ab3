using System.Reflection;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Host delegates of up to four parameters made from Lua functions, as ordinary generic methods: the arguments are
/// pushed with the pushers of their types (numbers and booleans straight to the Lua API), the function is called in
/// a protected call and a result is read with its type's reader. Compared with a compiled expression tree the call
/// is plain JIT-compiled code, so the Lua API calls stay direct calls without marshalling stubs, and nothing is boxed
/// or allocated per call. Any delegate type whose Invoke has a matching shape (no ref or out parameters) binds to
/// the same method.
/// </summary>
internal abstract class LuaCaller
{
    protected LuaCaller(LuaFunction fn) => Fn = fn;

    protected LuaFunction Fn { get; }

    /// <summary>The caller type for a delegate's Invoke signature, or null when the shape is not covered here.</summary>
    public static Type? CallerType(MethodInfo invoke)
    {
        var ps = invoke.GetParameters();
        // Types that cannot be generic arguments (by-reference, pointers, ref structs) stay with the general form.
        static bool Unfit(Type t) => t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsByRefLike;
        if (ps.Length > 4 || ps.Any(p => Unfit(p.ParameterType))) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        var ret = invoke.ReturnType;
        if (ret != typeof(void) && Unfit(ret)) return null;
        if (ret == typeof(void))
        {
            Type[] actions = [typeof(LuaAction), typeof(LuaAction<>), typeof(LuaAction<,>), typeof(LuaAction<,,>), typeof(LuaAction<,,,>)];
            return types.Count == 0 ? typeof(LuaAction) : actions[types.Count].MakeGenericType([.. types]);
        }
        if (types.Count > 3) return null;
        types.Add(ret);
        Type[] funcs = [typeof(LuaFunc<>), typeof(LuaFunc<,>), typeof(LuaFunc<,,>), typeof(LuaFunc<,,,>)];
        return funcs[types.Count - 1].MakeGenericType([.. types]);
    }

    // The call path keeps native calls out of try regions (the JIT leaves a native call inside one to a marshalling
    // stub): numbers and booleans are pushed without one, the protected call reports its status, and only pushes
    // that can throw and result reads restore the stack through a handler.

    /// <summary>Pushes the handler and the function; gives the state and the top to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected nint Begin(int nargs, out int top)
    {
        top = Fn.BeginCall(nargs, out nint L);
        return L;
    }

    /// <summary>Runs the call; on failure drops what the call pushed and throws the Lua error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Call(nint L, int top, int nargs, int nres)
    {
        if (Fn.Env.TryProtectedCall(L, top + 1, nargs, nres) != LUA_OK) throw Failed(L, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException Failed(nint L, int top)
    {
        var e = new LuaException(LuaEnv.ErrorText(L, -1));
        LuaFunction.EndCall(L, top);
        return e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void End(nint L, int top) => LuaFunction.EndCall(L, top);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Push<T>(nint L, int top, T value)
    {
        if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else PushOther(L, top, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushOther<T>(nint L, int top, T value)
    {
        try
        {
            LuaMarshal.Pusher<T>.Push(L, value, Fn.Env);
        }
        catch
        {
            LuaFunction.EndCall(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected T Result<T>(nint L, int top)
    {
        try
        {
            return LuaMarshal.ReadResult<T>(L, top + 2, Fn.Env);
        }
        catch (LuaArgError e)
        {
            throw new LuaException("Lua function returned " + e.Got + " where " + e.Expected + " was expected");
        }
        finally
        {
            LuaFunction.EndCall(L, top);
        }
    }
}

internal sealed class LuaAction(LuaFunction fn) : LuaCaller(fn)
{
    public void Invoke()
    {
        nint L = Begin(0, out int top);
        Call(L, top, 0, 0);
        End(L, top);
    }
}

internal sealed class LuaAction<T1>(LuaFunction fn) : LuaCaller(fn)
{
    public void Invoke(T1 a1)
    {
        nint L = Begin(1, out int top);
        Push(L, top, a1);
        Call(L, top, 1, 0);
        End(L, top);
    }
}

internal sealed class LuaAction<T1, T2>(LuaFunction fn) : LuaCaller(fn)
{
    public void Invoke(T1 a1, T2 a2)
    {
        nint L = Begin(2, out int top);
        Push(L, top, a1);
        Push(L, top, a2);
        Call(L, top, 2, 0);
        End(L, top);
    }
}

internal sealed class LuaAction<T1, T2, T3>(LuaFunction fn) : LuaCaller(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin(3, out int top);
        Push(L, top, a1);
        Push(L, top, a2);
        Push(L, top, a3);
        Call(L, top, 3, 0);
        End(L, top);
    }
}

internal sealed class LuaAction<T1, T2, T3, T4>(LuaFunction fn) : LuaCaller(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Begin(4, out int top);
        Push(L, top, a1);
        Push(L, top, a2);
        Push(L, top, a3);
        Push(L, top, a4);
        Call(L, top, 4, 0);
        End(L, top);
    }
}

internal sealed class LuaFunc<TResult>(LuaFunction fn) : LuaCaller(fn)
{
    public TResult Invoke()
    {
        nint L = Begin(0, out int top);
        Call(L, top, 0, 1);
        return Result<TResult>(L, top);
    }
}

internal sealed class LuaFunc<T1, TResult>(LuaFunction fn) : LuaCaller(fn)
{
    public TResult Invoke(T1 a1)
    {
        nint L = Begin(1, out int top);
        Push(L, top, a1);
        Call(L, top, 1, 1);
        return Result<TResult>(L, top);
    }
}

internal sealed class LuaFunc<T1, T2, TResult>(LuaFunction fn) : LuaCaller(fn)
{
    public TResult Invoke(T1 a1, T2 a2)
    {
        nint L = Begin(2, out int top);
        Push(L, top, a1);
        Push(L, top, a2);
        Call(L, top, 2, 1);
        return Result<TResult>(L, top);
    }
}

internal sealed class LuaFunc<T1, T2, T3, TResult>(LuaFunction fn) : LuaCaller(fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin(3, out int top);
        Push(L, top, a1);
        Push(L, top, a2);
        Push(L, top, a3);
        Call(L, top, 3, 1);
        return Result<TResult>(L, top);
    }
}
