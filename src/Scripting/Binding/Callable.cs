using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// One host function reachable from Lua (a method group, an accessor, a constructor, a loader...).
/// Lua sees it as a C closure of <see cref="Dispatcher.Entry"/> whose only upvalue is the callable's slot.
/// </summary>
internal abstract class LuaCallable
{
    protected LuaCallable(LuaEnv env, string name)
    {
        Env = env;
        Name = name;
    }

    public LuaEnv Env { get; }

    /// <summary>Script-facing name used in error messages, e.g. "CByteOutStream.WriteInt".</summary>
    public string Name { get; }

    /// <summary>True when Lua argument 1 is the instance (errors then count arguments after it).</summary>
    public virtual bool HasSelf => false;

    /// <summary>False for callables that must run even when Lua is over its memory budget (finalizers).</summary>
    public virtual bool ChecksBudget => true;

    /// <summary>Reads the arguments, runs, pushes the results and returns their count. May throw.</summary>
    public abstract int Invoke(nint L, LuaEnv env);

    /// <summary>An invoker that does all <see cref="Invoke"/> does, once the callable has settled on one
    /// (given the stack top); null while it has not or when it chooses per call.</summary>
    public virtual Invoker? Direct => null;
}

/// <summary>A callable backed by a host lambda; used for the binding layer's own helpers.</summary>
internal sealed class LambdaCallable : LuaCallable
{
    private readonly Func<nint, LuaEnv, int> m_body;

    public LambdaCallable(LuaEnv env, string name, Func<nint, LuaEnv, int> body, bool checksBudget = true) : base(env, name)
    {
        m_body = body;
        ChecksBudget = checksBudget;
    }

    public override bool ChecksBudget { get; }

    public override int Invoke(nint L, LuaEnv env) => m_body(L, env);
}

/// <summary>
/// The single native entry of every host callback. It never lets an exception or a Lua error escape:
/// failures come back to the Lua wrapper as (marker, message), and the wrapper raises the error in Lua.
/// </summary>
internal static unsafe class Dispatcher
{
    // What a call needs in one place: the callable's environment and, once known, its compiled invoker, so the
    // common call reads one slot and runs the invoker without going through the callable object.
    private struct Slot
    {
        public LuaCallable? Callable;
        public LuaEnv? Env;
        public Invoker? Direct;
    }

    private static Slot[] s_slots = new Slot[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;
    private static readonly object s_lock = new();

    /// <summary>The failure marker: a light userdata, so comparing with it never runs a metamethod.</summary>
    public static readonly void* Marker = NativeMemory.Alloc(1);

    public static int Register(LuaCallable c)
    {
        lock (s_lock)
        {
            int id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_slots.Length)
            {
                var grown = new Slot[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                s_slots = grown;
            }
            s_slots[id] = new Slot { Callable = c, Env = c.Env };
            return id;
        }
    }

    public static void Unregister(int id)
    {
        lock (s_lock)
        {
            if (id > 0 && id < s_slots.Length && s_slots[id].Callable != null)
            {
                s_slots[id] = default;
                s_free.Push(id);
            }
        }
    }

    /// <summary>Pushes the C closure for a registered callable.</summary>
    public static void PushClosure(nint L, int id)
    {
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Entry, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Entry(nint L)
    {
        // Read before the try block: the JIT leaves a native call inside a try region to a marshalling stub.
        long id = lua_tointegerx(L, UpvalueIndex(1), null);
        int top = lua_gettop(L);
        LuaCallable? c = null;
        LuaEnv? entered = null;
        nint prevL = 0;
        int prevHost = 1;
        try
        {
            var slots = s_slots;
            if ((ulong)id >= (ulong)slots.Length || slots[id].Callable == null)
                return PushError(L, "host function is no longer available");
            ref Slot slot = ref slots[id];
            var env = slot.Env!;
            if (env.IsDisposed)
            {
                c = slot.Callable;
                return PushError(L, c!.Name + ": the Lua environment is disposed");
            }
            var alloc = env.AllocState;
            prevHost = alloc->HostSide;
            // Host code allocates without the budget (a failing push would raise right here), so the
            // budget is enforced at the door instead: over it, calls are refused (collection still runs).
            alloc->HostSide = 1;
            prevL = env.CurrentState;
            env.CurrentState = L;
            entered = env;
            c = slot.Callable!;
            if (alloc->Used > alloc->Budget && c.ChecksBudget) return PushError(L, c.Name + ": not enough memory");
            var direct = slot.Direct;
            if (direct != null) return direct(L, env, top);
            int results = c.Invoke(L, env);
            slot.Direct = c.Direct;
            return results;
        }
        catch (Exception e)
        {
            string message;
            try
            {
                message = Describe(c, e);
            }
            catch
            {
                // An exception whose Message itself throws: nothing may escape this frame.
                message = (c?.Name ?? "host function") + ": host error";
            }
            return PushError(L, message);
        }
        finally
        {
            if (entered != null)
            {
                entered.CurrentState = prevL;
                entered.AllocState->HostSide = prevHost;
            }
        }
    }

    private static string Describe(LuaCallable? c, Exception e)
    {
        string name = c?.Name ?? "host function";
        switch (e)
        {
            case LuaArgError a:
            {
                int n = a.LuaIndex - (c?.HasSelf == true ? 1 : 0);
                if (n <= 0) return name + ": bad self (" + a.Expected + " expected, got " + a.Got + "; call methods with ':')";
                return name + ": bad argument #" + n + " (" + a.Message + ")";
            }
            case LuaScriptError or ScriptError:
                return name + ": " + e.Message;
            case LuaException le:
                // The error goes on in Lua, which adds its own traceback when it reaches the host.
                return name + ": " + le.LuaMessage;
            case TargetInvocationException t when t.InnerException != null:
                return Describe(c, t.InnerException);
            default:
                return name + ": " + e.GetType().Name + ": " + e.Message;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushError(nint L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, Marker);
            LuaMarshal.PushString(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
