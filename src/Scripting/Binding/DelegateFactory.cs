using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>
/// Makes host delegates of any type from Lua functions. One factory per delegate type is compiled with
/// expression trees; calling the delegate pushes the arguments with the typed pushers and reads the first result
/// with the typed reader, without boxing or an argument array.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> s_sources = new();

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        var d = s_factories.GetOrAdd(delegateType, Build)(fn);
        s_sources.AddOrUpdate(d, fn);
        return d;
    }

    // Delegates handed out for Lua functions, per environment, by the function's identity and delegate type.
    private sealed class ReuseTable
    {
        public readonly Dictionary<(nint fn, Type type), WeakReference<Delegate>> Entries = new();
        public int PruneAt = 64;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaEnv, ReuseTable> s_reuse = new();

    /// <summary>
    /// The delegate for the Lua function at <paramref name="idx"/>: while a delegate made for the same function and
    /// type is alive, that one, so host code that finds handlers by delegate equality (<c>RemoveListener(fn)</c>,
    /// <c>list.Remove(fn)</c>) finds the one the script passed before. A live delegate holds its function, so the
    /// function's address cannot be taken by another one meanwhile.
    /// </summary>
    public static Delegate ForLuaFunction(Type delegateType, nint L, int idx, LuaEnv env)
    {
        var key = (Native.LuaApi.lua_topointer(L, idx), delegateType);
        var table = s_reuse.GetOrCreateValue(env);
        lock (table)
        {
            if (table.Entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live) && SourceOf(live) is { IsLive: true })
                return live;
            var d = Create(delegateType, new LuaFunction(env, L, idx));
            if (table.Entries.Count >= table.PruneAt)
            {
                foreach (var k in table.Entries.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) table.Entries.Remove(k);
                table.PruneAt = Math.Max(64, table.Entries.Count * 2);
            }
            table.Entries[key] = new WeakReference<Delegate>(d);
            return d;
        }
    }

    /// <summary>The Lua function a delegate made here calls.</summary>
    public static LuaFunction? SourceOf(Delegate d) => s_sources.TryGetValue(d, out var f) ? f : null;

    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    private static readonly MethodInfo s_begin = typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_invoke = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_end = typeof(LuaFunction).GetMethod(nameof(LuaFunction.EndCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_result = typeof(DelegateFactory).GetMethod(nameof(Result), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate type: " + delegateType);
        if (LuaCaller.CallerType(invoke) is { } callerType)
        {
            var source = Expression.Parameter(typeof(LuaFunction), "fn");
            var make = Expression.Lambda<Func<LuaFunction, object>>(
                Expression.New(callerType.GetConstructor([typeof(LuaFunction)])!, source), source).Compile();
            var target = callerType.GetMethod("Invoke")!;
            return fn => target.CreateDelegate(delegateType, make(fn));
        }
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(nint), "L");
        var top = Expression.Variable(typeof(int), "top");
        var env = Expression.Property(fn, nameof(LuaFunction.Env));
        int nres = invoke.ReturnType == typeof(void) ? 0 : 1;

        var calls = new List<Expression>();
        foreach (var p in ps)
        {
            var t = p.Type.IsByRef ? p.Type.GetElementType()! : p.Type;
            calls.Add(Expression.Call(LuaMarshal.GetPusher(t), L, p.Type.IsByRef ? Expression.Convert(p, t) : p, env));
        }
        calls.Add(Expression.Call(fn, s_invoke, L, top, Expression.Constant(ps.Length), Expression.Constant(nres)));
        if (nres == 1)
            calls.Add(Expression.Call(s_result.MakeGenericMethod(invoke.ReturnType), L, Expression.Add(top, Expression.Constant(2)), env));

        var body = Expression.Block(invoke.ReturnType, [L, top],
            Expression.Assign(top, Expression.Call(fn, s_begin, Expression.Constant(ps.Length), L)),
            Expression.TryFinally(Expression.Block(invoke.ReturnType, calls), Expression.Call(s_end, L, top)));
        var inner = Expression.Lambda(delegateType, body, ps);
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn);
        return outer.Compile();
    }

    private static T Result<T>(nint L, int idx, LuaEnv env)
    {
        try
        {
            return LuaMarshal.ReadResult<T>(L, idx, env);
        }
        catch (LuaArgError e)
        {
            throw new LuaException("Lua function returned " + e.Got + " where " + e.Expected + " was expected");
        }
    }
}
