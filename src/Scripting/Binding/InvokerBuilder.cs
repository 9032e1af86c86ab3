using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>Reads the Lua arguments, calls the host member, pushes the results and returns their count.</summary>
internal delegate int Invoker(nint L, LuaEnv env, int top);

/// <summary>
/// Builds one invoker per member and argument layout with expression trees, so a call from Lua costs the
/// argument reads, the call itself and the result pushes, and nothing goes through reflection once compiled.
/// Invokers do not depend on an environment and are shared by all of them.
/// </summary>
internal static class InvokerBuilder
{
    private static readonly ConcurrentDictionary<(MemberInfo, int, int), InvokerEntry> s_cache = new();

    private static readonly ParameterExpression s_L = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression s_env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression s_top = Expression.Parameter(typeof(int), "top");

    /// <summary>Number of Lua arguments a parameter list consumes (out parameters consume none).</summary>
    public static int LuaArgCount(ParameterInfo[] ps) => ps.Count(p => !IsOut(p));

    public static bool IsOut(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    public static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>Number of results a call pushes: the return value plus out and ref values.</summary>
    public static int ResultCount(MethodBase m)
    {
        int n = m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
        if (m is ConstructorInfo) n = 1;
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRef && !p.IsIn) n++;
        return n;
    }

    /// <summary>
    /// Invoker for a method or constructor. Instance methods read self at Lua index 1; parameters start at
    /// <paramref name="firstArg"/>.
    /// </summary>
    public static InvokerEntry ForMethod(MethodBase m, int firstArg)
        => s_cache.GetOrAdd((m, firstArg, 0), k => new InvokerEntry(BuildMethod((MethodBase)k.Item1, k.Item2)));

    public static InvokerEntry ForFieldGet(FieldInfo f) => s_cache.GetOrAdd((f, 0, 1), k => new InvokerEntry(BuildFieldGet((FieldInfo)k.Item1)));

    public static InvokerEntry ForFieldSet(FieldInfo f) => s_cache.GetOrAdd((f, 0, 2), k => new InvokerEntry(BuildFieldSet((FieldInfo)k.Item1)));

    private static Expression Read(Type t, int idx) =>
        Expression.Call(LuaMarshal.GetReader(t), s_L, Expression.Constant(idx), s_env);

    private static Expression Push(Type t, Expression value) =>
        Expression.Call(LuaMarshal.GetPusher(t), s_L, value, s_env);

    /// <summary>The instance expression; a struct's is a copy (see <see cref="StoreSelf"/>).</summary>
    private static Expression Self(Type declaring)
    {
        if (declaring.IsValueType)
            return Expression.Call(LuaMarshal.SelfValueReader(declaring), s_L, Expression.Constant(1), s_env);
        return Expression.Call(LuaMarshal.SelfReader(declaring), s_L, Expression.Constant(1), s_env);
    }

    /// <summary>Writes a struct instance back to its userdata after a member ran on the copy, so mutations stick.</summary>
    private static Expression StoreSelf(ParameterExpression self) =>
        Expression.Call(LuaMarshal.SelfValueWriter(self.Type), s_L, Expression.Constant(1), s_env, self);

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v == null || v is DBNull || v == Missing.Value) return Expression.Default(t);
        if (t.IsEnum) v = Enum.ToObject(t, v);
        var u = Nullable.GetUnderlyingType(t);
        if (u != null && u.IsEnum) v = Enum.ToObject(u, v);
        return Expression.Constant(v, t);
    }

    private static Expression<Invoker> BuildMethod(MethodBase m, int firstArg)
    {
        var ps = m.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Self first, so a method called with '.' instead of ':' reports the instance, not an argument.
        ParameterExpression? self = null;
        if (m is MethodInfo { IsStatic: false } im)
        {
            self = Expression.Variable(im.DeclaringType!, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, Self(im.DeclaringType!)));
        }
        var args = new Expression[ps.Length];
        var paramVars = new ParameterExpression[ps.Length];
        int idx = firstArg;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var v = Expression.Variable(pt, p.Name ?? ("a" + i));
            vars.Add(v);
            paramVars[i] = v;
            args[i] = v;
            if (IsOut(p)) continue;
            Expression value;
            if (IsParams(p) && i == ps.Length - 1)
                value = Expression.Call(LuaMarshal.ParamsReader(pt.GetElementType()!), s_L, Expression.Constant(idx), s_top, s_env);
            else if (p.IsOptional)
                value = Expression.Condition(Expression.GreaterThanOrEqual(s_top, Expression.Constant(idx)), Read(pt, idx), DefaultOf(p, pt));
            else
                value = Read(pt, idx);
            body.Add(Expression.Assign(v, value));
            idx++;
        }

        int nres = 0;
        if (m is ConstructorInfo ci)
        {
            body.Add(Push(ci.DeclaringType!, Expression.New(ci, args)));
            nres = 1;
        }
        else
        {
            var mi = (MethodInfo)m;
            Expression call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(self!, mi, args);
            if (mi.ReturnType != typeof(void))
            {
                body.Add(Push(mi.ReturnType, call));
                nres = 1;
            }
            else body.Add(call);
            if (self != null && self.Type.IsValueType) body.Add(StoreSelf(self));
        }
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType.IsByRef && !ps[i].IsIn)
            {
                body.Add(Push(paramVars[i].Type, paramVars[i]));
                nres++;
            }
        }
        body.Add(Expression.Constant(nres));
        Expression whole = Expression.Block(typeof(int), vars, body);
        // A constructor's byte arrays converted from Lua are marked for it alone (see LuaArguments); one whose
        // parameters cannot hold a byte array (a vector's numbers) has nothing to mark.
        if (m is ConstructorInfo && !ps.All(p => CannotHoldBytes(p.ParameterType)))
            whole = Expression.Block(typeof(int),
                Expression.Call(s_enterConstructor),
                Expression.TryFinally(whole, Expression.Call(s_leaveConstructor)));
        return Expression.Lambda<Invoker>(whole, s_L, s_env, s_top);
    }

    private static bool CannotHoldBytes(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || ValueLayout.IsByValue(t);
    }

    private static readonly MethodInfo s_enterConstructor =
        typeof(LuaArguments).GetMethod(nameof(LuaArguments.EnterConstructor), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_leaveConstructor =
        typeof(LuaArguments).GetMethod(nameof(LuaArguments.LeaveConstructor), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Invoker for a struct's parameterless construction (structs have no such constructor in metadata).</summary>
    public static Invoker ForDefaultStruct(Type t) => s_cache.GetOrAdd((t, 0, 3), k =>
        InvokerEntry.Compiled(Expression.Lambda<Invoker>(Expression.Block(Push(t, Expression.Default(t)), Expression.Constant(1)), s_L, s_env, s_top))).Current;

    private static Expression<Invoker> BuildFieldGet(FieldInfo f)
    {
        Expression value;
        if (f.IsLiteral) value = Expression.Constant(f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue(), f.FieldType);
        else value = f.IsStatic ? Expression.Field(null, f) : Expression.Field(Self(f.DeclaringType!), f);
        return Expression.Lambda<Invoker>(Expression.Block(Push(f.FieldType, value), Expression.Constant(1)), s_L, s_env, s_top);
    }

    private static Expression<Invoker> BuildFieldSet(FieldInfo f)
    {
        Expression body;
        if (!f.IsStatic && f.DeclaringType!.IsValueType)
        {
            // A struct's field is set on a copy of the instance, which then goes back to the userdata.
            var self = Expression.Variable(f.DeclaringType, "self");
            body = Expression.Block([self],
                Expression.Assign(self, Self(f.DeclaringType)),
                Expression.Assign(Expression.Field(self, f), Read(f.FieldType, 2)),
                StoreSelf(self),
                Expression.Constant(0));
        }
        else
        {
            Expression target = f.IsStatic ? Expression.Field(null, f) : Expression.Field(Self(f.DeclaringType!), f);
            body = Expression.Block(Expression.Assign(target, Read(f.FieldType, f.IsStatic ? 1 : 2)), Expression.Constant(0));
        }
        return Expression.Lambda<Invoker>(body, s_L, s_env, s_top);
    }
}

/// <summary>
/// One member's invoker as it stands. Compiling an expression tree costs about a millisecond of the main thread,
/// and a start-up calls dozens of members for the first time, most of them only a few times; so an entry starts
/// with the interpreted form of its tree (ready at once, slower per call) and has the compiled form made on a
/// worker, which replaces it when done. Holders keep <see cref="Current"/> for good only once
/// <see cref="IsCompiled"/>; until then they ask the entry again at each call.
/// </summary>
internal sealed class InvokerEntry
{
    private volatile Invoker m_current;
    private volatile bool m_compiled;

    public InvokerEntry(Expression<Invoker> tree)
    {
        Invoker? interpreted = null;
        try
        {
            interpreted = tree.Compile(preferInterpretation: true);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A tree the interpreter cannot run is compiled right away.
        }
        if (interpreted == null)
        {
            m_current = tree.Compile();
            m_compiled = true;
            return;
        }
        m_current = interpreted;
        if (!HoldCompiles) _ = Task.Run(() => CompileInBackground(tree));
    }

    /// <summary>Tests: entries made while set keep their interpreted invoker.</summary>
    internal static volatile bool HoldCompiles;

    private InvokerEntry(Invoker compiled)
    {
        m_current = compiled;
        m_compiled = true;
    }

    /// <summary>An entry compiled on the calling thread.</summary>
    public static InvokerEntry Compiled(Expression<Invoker> tree) => new(tree.Compile());

    /// <summary>The invoker to call now.</summary>
    public Invoker Current => m_current;

    /// <summary>True once <see cref="Current"/> is the compiled invoker, which no longer changes.</summary>
    public bool IsCompiled => m_compiled;

    private void CompileInBackground(Expression<Invoker> tree)
    {
        Invoker compiled;
        try
        {
            compiled = tree.Compile();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return; // the interpreted invoker stays; it runs the same tree
        }
        m_current = compiled; // before the flag: whoever sees the flag set reads the compiled invoker
        m_compiled = true;
    }
}
