using System.Collections;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A Lua function or coroutine run as a host routine (the engine's resumable routines take an
/// <see cref="IEnumerator"/>). Each step resumes the coroutine; the value it yields is <see cref="Current"/>
/// (nil is "wait one frame"); the routine ends when the coroutine returns. A Lua error inside it reaches
/// the routine's runner as <see cref="LuaException"/> with the coroutine's traceback. A function starts
/// running only at the first step, not when it is handed over.
/// </summary>
public sealed class LuaRoutine : IEnumerator, IDisposable
{
    private LuaFunction? m_step;

    internal LuaRoutine(LuaFunction step) => m_step = step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        var step = m_step;
        if (step == null || !step.IsLive)
        {
            Dispose();
            return false;
        }
        object?[] r;
        try
        {
            r = step.Call();
        }
        catch
        {
            Dispose();
            throw;
        }
        if (r.Length == 0 || r[0] is not true)
        {
            Dispose();
            return false;
        }
        Current = r.Length > 1 ? r[1] : null;
        return true;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    public void Dispose()
    {
        Current = null;
        m_step?.Dispose();
        m_step = null;
    }
}

public sealed unsafe partial class LuaEnv
{
    private int m_routineRef;

    /// <summary>Wraps the function or coroutine at <paramref name="idx"/> as a host routine.</summary>
    internal LuaRoutine MakeRoutine(nint L, int idx)
    {
        if (m_routineRef == 0) m_routineRef = HelperFunctionRef("routine");
        int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        int top = lua_gettop(L);
        try
        {
            lua_pushvalue(L, abs);
            CallHelper(m_routineRef, 1, 1);
            var step = new LuaFunction(this, L, -1) { Origin = "routine" };
            return new LuaRoutine(step);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
