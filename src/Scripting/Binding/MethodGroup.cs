using System.Reflection;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>One overload of a method group, with what overload resolution needs precomputed.</summary>
internal sealed unsafe class Candidate
{
    private Invoker? m_invoker;
    private Dictionary<string, Candidate?>? m_instances;

    public Candidate(MethodBase method, int selfOffset)
    {
        Method = method;
        SelfOffset = selfOffset;
        var ps = method.GetParameters();
        var luaParams = new List<Type>();
        foreach (var p in ps)
        {
            if (InvokerBuilder.IsOut(p)) continue;
            if (InvokerBuilder.IsParams(p) && p.Position == ps.Length - 1)
            {
                ParamsElement = p.ParameterType.GetElementType();
                continue;
            }
            luaParams.Add(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
            if (!p.IsOptional) Required = luaParams.Count;
        }
        LuaParams = luaParams.ToArray();
        GenericArity = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
        IsSimple = GenericArity == 0 && ParamsElement == null && ps.All(p => !p.IsOptional);
    }

    public MethodBase Method { get; }
    public int SelfOffset { get; }
    public Type[] LuaParams { get; }
    public Type? ParamsElement { get; }
    public int Required { get; }
    public int GenericArity { get; }

    /// <summary>Fixed argument count, no generic, optional or params parameters.</summary>
    public bool IsSimple { get; }

    public int FirstArg => 1 + SelfOffset + GenericArity;

    public Invoker Invoker => m_invoker ?? CurrentInvoker();

    /// <summary>True once <see cref="Invoker"/> is final (compiled, or set through <see cref="WithInvoker"/>), so a
    /// caller may keep it.</summary>
    public bool HasFinalInvoker => m_invoker != null;

    private InvokerEntry? m_entry;

    // The compiled invoker is kept from the first call that finds it; until then each call asks the entry.
    private Invoker CurrentInvoker()
    {
        if (Method is null) throw new InvalidOperationException();
        var entry = m_entry ??= InvokerBuilder.ForMethod(Method, FirstArg);
        var current = entry.Current;
        if (entry.IsCompiled) m_invoker = current;
        return current;
    }

    /// <summary>Overrides the invoker (structs' default construction has no method).</summary>
    public Candidate WithInvoker(Invoker invoker)
    {
        m_invoker = invoker;
        return this;
    }

    /// <summary>The generic instantiation for the type arguments given in Lua, or null if they do not fit.</summary>
    public Candidate? Instantiate(nint L, LuaEnv env)
    {
        var types = new Type[GenericArity];
        var key = new StringBuilder();
        for (int i = 0; i < GenericArity; i++)
        {
            var t = env.TypeDesignator(L, 1 + SelfOffset + i);
            if (t == null) return null;
            types[i] = t;
            key.Append(t.AssemblyQualifiedName).Append('|');
        }
        m_instances ??= new();
        if (!m_instances.TryGetValue(key.ToString(), out var inst))
        {
            try
            {
                var made = ((MethodInfo)Method).MakeGenericMethod(types);
                inst = new Candidate(made, SelfOffset, GenericArity);
            }
            catch (ArgumentException)
            {
                inst = null; // the type arguments break the method's constraints
            }
            m_instances[key.ToString()] = inst;
        }
        return inst;
    }

    private Candidate(MethodBase made, int selfOffset, int genericArity) : this(made, selfOffset)
    {
        GenericArity = genericArity;
    }

    /// <summary>How well the Lua arguments fit (higher is better), or -1 when they do not.</summary>
    public int Score(nint L, LuaEnv env, int top)
    {
        int first = FirstArg;
        int given = top - first + 1;
        if (given < Required) return -1;
        if (given > LuaParams.Length && ParamsElement == null) return -1;
        int total = 0;
        int n = Math.Min(given, LuaParams.Length);
        for (int i = 0; i < n; i++)
        {
            int s = ScoreArg(L, first + i, LuaParams[i], env);
            if (s < 0) return -1;
            total += s;
        }
        if (ParamsElement != null)
        {
            for (int i = first + LuaParams.Length; i <= top; i++)
            {
                int s = ScoreArg(L, i, ParamsElement, env);
                if (s < 0)
                {
                    // A host array passed in place of the params.
                    if (i == top && i == first + LuaParams.Length && ScoreArg(L, i, ParamsElement.MakeArrayType(), env) > 0) break;
                    return -1;
                }
                total += s;
            }
        }
        else total += 1; // exact count beats params
        return total;
    }

    public static int ScoreArg(nint L, int idx, Type t, LuaEnv env)
    {
        int lt = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(t);
        bool nullable = under != null;
        if (under != null) t = under;
        if (lt <= LUA_TNIL) return !t.IsValueType || nullable ? 1 : t == typeof(bool) ? 0 : -1;
        if (t == typeof(object)) return 1;
        switch (lt)
        {
            case LUA_TBOOLEAN:
                return t == typeof(bool) ? 3 : -1;
            case LUA_TNUMBER:
            {
                bool isInt = lua_isinteger(L, idx) != 0;
                if (IsInteger(t))
                {
                    if (isInt) return 3;
                    double d = lua_tonumberx(L, idx, null);
                    return d == Math.Floor(d) ? 1 : -1;
                }
                if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return isInt ? 2 : 3;
                if (t.IsEnum) return isInt ? 2 : -1;
                if (t == typeof(char)) return isInt ? 1 : -1;
                if (t == typeof(string)) return 0;
                return -1;
            }
            case LUA_TSTRING:
                if (t == typeof(string) || t == typeof(byte[])) return 3;
                if (t == typeof(char)) return lua_rawlen(L, idx) == 1 ? 1 : -1;
                if (t.IsEnum || t == typeof(Type)) return 1;
                return -1;
            case LUA_TTABLE:
                if (t == typeof(Type)) return env.TypeDesignator(L, idx) != null ? 3 : -1;
                if (t == typeof(LuaTable)) return 3;
                if (t.IsArray || IsListLike(t)) return 2;
                return -1;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 3;
                if (t == typeof(System.Collections.IEnumerator)) return 2;
                return typeof(Delegate).IsAssignableFrom(t) ? 3 : -1;
            case LUA_TTHREAD:
                return t == typeof(System.Collections.IEnumerator) ? 3 : -1;
            case LUA_TUSERDATA:
            {
                // The type alone decides, so a struct stored by value is not boxed to be scored.
                Type? ot = env.UserdataType(L, idx);
                if (ot == null) return -1;
                if (ot == t) return 4;
                if (t.IsAssignableFrom(ot)) return 3;
                if (t.IsArray && typeof(System.Collections.IEnumerable).IsAssignableFrom(ot) && (IsListLike(ot) || ot.IsArray)) return 1;
                return -1;
            }
            default:
                return -1;
        }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private static bool IsListLike(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IEnumerable<>) || d == typeof(IReadOnlyList<>) ||
               d == typeof(ICollection<>) || d == typeof(IReadOnlyCollection<>);
    }

    public string Describe()
    {
        var sb = new StringBuilder(Method is ConstructorInfo ? "new" : Method.Name).Append('(');
        var ps = Method.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            var p = ps[i];
            if (InvokerBuilder.IsOut(p)) sb.Append("out ");
            else if (p.ParameterType.IsByRef) sb.Append("ref ");
            sb.Append(LuaTypeNames.Of(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
            if (p.IsOptional) sb.Append(" = optional");
        }
        return sb.Append(')').ToString();
    }
}

/// <summary>A method group (all overloads of one name), a constructor set, or a single accessor.</summary>
internal sealed unsafe class MethodGroupCallable : LuaCallable
{
    private readonly Candidate[] m_candidates;
    private readonly bool m_hasSelf;

    public MethodGroupCallable(LuaEnv env, string name, IEnumerable<Candidate> candidates, bool hasSelf) : base(env, name)
    {
        // Fewer parameters first, so ties go to the simplest overload.
        m_candidates = candidates.OrderBy(c => c.GenericArity).ThenBy(c => c.LuaParams.Length).ToArray();
        m_hasSelf = hasSelf;
        m_hasGeneric = m_candidates.Any(c => c.GenericArity > 0);
    }

    public override bool HasSelf => m_hasSelf;

    /// <summary>The only overload, when the group can use a fixed-arity wrapper.</summary>
    public Candidate? Single => m_candidates.Length == 1 && m_candidates[0].IsSimple ? m_candidates[0] : null;

    /// <summary>The number of results every candidate gives (-1 when they differ).</summary>
    public int ResultCount
    {
        get
        {
            int n = InvokerBuilder.ResultCount(m_candidates[0].Method);
            foreach (var c in m_candidates)
                if (InvokerBuilder.ResultCount(c.Method) != n) return -1;
            return n;
        }
    }

    // The invoker of a group with one non-generic overload, once compiled; a simple one never reads the top.
    private Invoker? m_only;
    private bool m_onlyIsSimple;

    public override Invoker? Direct => m_only;

    public override int Invoke(nint L, LuaEnv env)
    {
        var only = m_only;
        if (only != null) return only(L, env, m_onlyIsSimple ? 0 : lua_gettop(L));
        int top = lua_gettop(L);
        var cands = m_candidates;
        if (cands.Length == 1 && cands[0].GenericArity == 0)
        {
            var invoker = cands[0].Invoker;
            if (cands[0].HasFinalInvoker)
            {
                m_onlyIsSimple = cands[0].IsSimple;
                m_only = invoker;
            }
            return invoker(L, env, top);
        }

        // Scores of nil, boolean and number arguments depend on their kinds alone: the overload chosen for one
        // list of kinds is remembered, so a constructor called with numbers every frame is not scored every time.
        int key = m_hasGeneric ? 0 : KindsKey(L, top);
        if (key != 0)
        {
            var seen = m_chosen;
            for (int i = 0; i < seen.Length; i++)
                if (seen[i].Key == key) return seen[i].Best.Invoker(L, env, top);
        }

        Candidate? best = null;
        int bestScore = -1;
        foreach (var c0 in cands)
        {
            var c = c0;
            if (c.GenericArity > 0)
            {
                if (top < c.FirstArg - 1) continue;
                c = c.Instantiate(L, env);
                if (c == null) continue;
            }
            int s = c.Score(L, env, top);
            if (s > bestScore)
            {
                best = c;
                bestScore = s;
            }
        }
        if (best == null) throw new LuaScriptError(NoMatch(L, env, top));
        if (key != 0)
        {
            m_chosen[m_nextChosen] = (key, best);
            m_nextChosen = (m_nextChosen + 1) % m_chosen.Length;
        }
        return best.Invoker(L, env, top);
    }

    private readonly bool m_hasGeneric;
    private readonly (int Key, Candidate Best)[] m_chosen = new (int, Candidate)[4];
    private int m_nextChosen;

    /// <summary>The kinds of the arguments (nil, boolean, integer, integral float, float with a fraction) as one
    /// key with their count, or 0 when an argument is of another type or there are too many.</summary>
    private int KindsKey(nint L, int top)
    {
        int first = 1 + (m_hasSelf ? 1 : 0);
        int n = top - first + 1;
        if (n < 0 || n > 9) return 0;
        int key = n + 1;
        for (int i = 0; i < n; i++)
        {
            int idx = first + i;
            int kind;
            switch (lua_type(L, idx))
            {
                case LUA_TNIL: kind = 1; break;
                case LUA_TBOOLEAN: kind = 2; break;
                case LUA_TNUMBER:
                    if (lua_isinteger(L, idx) != 0) kind = 3;
                    else
                    {
                        double d = lua_tonumberx(L, idx, null);
                        kind = d == Math.Floor(d) ? 4 : 5;
                    }
                    break;
                default:
                    return 0;
            }
            key |= kind << (4 + 3 * i);
        }
        return key;
    }

    private string NoMatch(nint L, LuaEnv env, int top)
    {
        var sb = new StringBuilder("no overload matches the arguments (");
        for (int i = 1 + (m_hasSelf ? 1 : 0); i <= top; i++)
        {
            if (sb[^1] != '(') sb.Append(", ");
            sb.Append(LuaMarshal.TypeNameAt(L, i, env));
        }
        sb.Append("); overloads: ");
        sb.Append(string.Join("; ", m_candidates.Select(c => c.Describe())));
        if (m_candidates.Any(c => c.GenericArity > 0)) sb.Append(" (generic methods take their type arguments first)");
        return sb.ToString();
    }
}
