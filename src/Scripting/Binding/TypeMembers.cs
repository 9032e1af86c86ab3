/*
 * Reflects host types into tables of the members scripts may reach, and supplies the accessors and
 * the iterator for host collections. TypeMembers.Get runs the constructor for a type, which sorts
 * its public members into name-keyed tables by kind, and hands out the cached result afterwards.
 * Separately, CollectionOps.For and DictionaryOps.For pick a generic helper class, close it over
 * the element or key types and return its static methods as MethodInfo. LuaIterator walks any
 * other enumerable one Next call at a time.
 */
using System.Globalization;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>
/// The script-visible members of a host type, collected once per type by reflection and shared by every
/// environment. Calls never come back here: they go through the compiled invokers.
/// </summary>
internal sealed class TypeMembers
{
    private static readonly ConcurrentDictionary<Type, TypeMembers> s_cache = new();

    /// <summary>
    /// These tables have no lock. The constructor fills them before Get publishes the instance to
    /// other threads, so they must not be changed after that.
    /// </summary>
    public Dictionary<string, List<MethodBase>> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<MethodBase>> StaticMethods { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// A value is a property's get accessor, a FieldInfo or an EventInfo, so a reader has to test
    /// which kind it got. Setters hold only set accessors and fields.
    /// </summary>
    public Dictionary<string, MemberInfo> InstanceGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberInfo> InstanceSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberInfo> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberInfo> StaticSetters { get; } = new(StringComparer.Ordinal);
    public List<(string Name, long Value)> EnumValues { get; } = new();
    public List<MethodBase> Constructors { get; } = new();
    public Dictionary<string, Type> Nested { get; } = new(StringComparer.Ordinal);
    public List<(string Meta, List<MethodBase> Methods)> Operators { get; } = new();

    /// <summary>
    /// Two threads racing on a new type may both run the constructor, but one result is stored and
    /// returned to both. That works because the constructor writes only to its own instance.
    /// </summary>
    public static TypeMembers Get(Type t) => s_cache.GetOrAdd(t, static t => new TypeMembers(t));

    /// <summary>
    /// Operators missing from this map, such as op_Equality or op_Implicit, are dropped by the
    /// constructor and do not turn up as plain static methods either.
    /// </summary>
    private static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    // [LuaIgnore] is the binding's own switch, [LuaHidden] the host's mark on its script-visible types: both keep
    // a member away from the scripts. Attribute.IsDefined also sees the mark on an overridden property's base.
    private static bool Ignored(MemberInfo m) =>
        Attribute.IsDefined(m, typeof(LuaIgnoreAttribute), true) || Attribute.IsDefined(m, typeof(LuaHiddenAttribute), true);

    private static bool Usable(Type t)
    {
        // A ref or out type is judged by what it refers to: ref int passes as int, while a pointer
        // or a Span is refused, since neither can be boxed as an object.
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer;
    }

    private static bool Usable(MethodBase m)
    {
        if (Ignored(m)) return false;
        // By-ref parameters are accepted but by-ref returns are not. One unusable type drops this
        // overload alone; the others of the same name stay.
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !Usable(mi.ReturnType))) return false;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (pt.IsPointer || pt.IsByRefLike || pt.IsFunctionPointer) return false;
        }
        return true;
    }

    /// <summary>
    /// The static member scans flatten the hierarchy, so without this test each class would also
    /// offer object's static Equals and ReferenceEquals.
    /// </summary>
    private static bool IsSystemBase(Type? t) => t == typeof(object) || t == typeof(Enum) || t == typeof(ValueType);

    private static void AddMethod(Dictionary<string, List<MethodBase>> groups, MethodInfo m)
    {
        if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<MethodBase>();
        var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
        for (int i = 0; i < list.Count; i++)
        {
            var other = (MethodInfo)list[i];
            // Parameter types and generic arity decide a duplicate; the return type is not
            // compared. Both arrival orders work: a derived method replaces the base one already
            // listed, and a base method arriving second is discarded.
            if (other.GetGenericArguments().Length == m.GetGenericArguments().Length &&
                other.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig))
            {
                // A member hidden with 'new' or overridden: keep the most derived one.
                if (m.DeclaringType!.IsSubclassOf(other.DeclaringType!)) list[i] = m;
                return;
            }
        }
        list.Add(m);
    }

    private TypeMembers(Type t)
    {
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        if (t.IsEnum)
        {
            bool unsigned64 = Enum.GetUnderlyingType(t) == typeof(ulong);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (Ignored(f)) continue;
                object raw = f.GetRawConstantValue()!;
                // Each underlying type but ulong fits in a long. A ulong above long.MaxValue would
                // make Convert throw, so its bits are reinterpreted: ulong.MaxValue is stored as
                // -1.
                EnumValues.Add((f.Name, unsigned64 ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, CultureInfo.InvariantCulture)));
            }
            // An enum type ends here with only EnumValues filled; its methods, constructors and
            // other tables stay empty.
            return;
        }

        foreach (var m in t.GetMethods(inst))
        {
            // Property and event accessors are special names and are covered by the getter and
            // setter tables. Indexer accessors are let through because the property loop skips
            // properties with index parameters.
            if (m.IsSpecialName && m.Name != "get_Item" && m.Name != "set_Item") continue;
            if (!Usable(m)) continue;
            AddMethod(InstanceMethods, m);
        }
        foreach (var m in t.GetMethods(stat))
        {
            if (IsSystemBase(m.DeclaringType) || !Usable(m)) continue;
            if (m.IsSpecialName)
            {
                if (s_operators.TryGetValue(m.Name, out var meta))
                {
                    // With no entry yet, FirstOrDefault gives a default tuple whose Methods is
                    // null. The tuple found is a copy, but its list is the stored one, so adding
                    // to it is enough.
                    var op = Operators.FirstOrDefault(o => o.Meta == meta);
                    if (op.Methods == null) Operators.Add((meta, new List<MethodBase> { m }));
                    else op.Methods.Add(m);
                }
                continue;
            }
            AddMethod(StaticMethods, m);
        }

        foreach (var (flags, getters, setters) in new[] { (inst, InstanceGetters, InstanceSetters), (stat, StaticGetters, StaticSetters) })
        {
            // Base declarations come first, so a property redeclared in a derived class overwrites
            // the inherited entry of the same name.
            foreach (var p in t.GetProperties(flags).OrderBy(p => Depth(p.DeclaringType)))
            {
                if (p.GetIndexParameters().Length > 0 || Ignored(p) || !Usable(p.PropertyType) || p.PropertyType.IsByRef) continue;
                if (flags == stat && IsSystemBase(p.DeclaringType)) continue;
                // Without an argument these calls return public accessors only, so a property with
                // a private setter is readable but not writable.
                if (p.GetGetMethod() is { } g) getters[p.Name] = g;
                if (p.GetSetMethod() is { } s) setters[p.Name] = s;
            }
            foreach (var f in t.GetFields(flags).OrderBy(f => Depth(f.DeclaringType)))
            {
                if (Ignored(f) || !Usable(f.FieldType)) continue;
                getters[f.Name] = f;
                // Readonly and const fields get a getter but no setter.
                if (!f.IsInitOnly && !f.IsLiteral) setters[f.Name] = f;
            }
            foreach (var e in t.GetEvents(flags))
            {
                if (Ignored(e) || e.EventHandlerType == null) continue;
                getters[e.Name] = e;
            }
        }

        // IsAbstract also covers interfaces and static classes, so none of these gets a
        // constructor.
        if (!t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t))
        {
            foreach (var c in t.GetConstructors(inst))
                if (Usable(c)) Constructors.Add(c);
            // Reflection does not list a struct's implicit parameterless constructor, so a closed
            // StructDefault.Create fills the gap. Constructors can therefore hold a MethodInfo as
            // well as ConstructorInfo entries.
            if (t.IsValueType && !Constructors.Any(c => c.GetParameters().Length == 0))
                Constructors.Add(typeof(StructDefault).GetMethod(nameof(StructDefault.Create))!.MakeGenericMethod(t));
        }

        foreach (var n in t.GetNestedTypes(BindingFlags.Public))
            if (!n.IsGenericTypeDefinition && !Ignored(n)) Nested[n.Name] = n;
    }

    private static int Depth(Type? t)
    {
        // Counts the type itself and its bases: object gives 1, a class directly below it 2, and
        // null 0.
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }
}

internal static class StructDefault
{
    public static T Create<T>() where T : struct => default;
}

/// <summary>Indexing, length and iteration of host arrays and lists from Lua (0-based, bounds checked).</summary>
internal sealed class CollectionOps
{
    public required MethodInfo Get { get; init; }
    public MethodInfo? Set { get; init; }
    public required MethodInfo Length { get; init; }

    public static readonly MethodInfo IterateMethod = typeof(CollectionOps).GetMethod(nameof(Iterate))!;

    public static LuaIterator Iterate(object self) => new((IEnumerable)self);

    public static CollectionOps? For(Type t)
    {
        Type ops;
        // Order matters, because int[] also implements IList<int> and would otherwise miss the
        // typed array path. List<string> gets ListOps<string>, and ArrayList falls through to
        // ListOps. Concat adds the type itself, which GetInterfaces leaves out when t is already
        // IList<T>.
        if (t.IsArray && t.GetArrayRank() == 1) ops = typeof(ArrayOps<>).MakeGenericType(t.GetElementType()!);
        else if (t.GetInterfaces().Concat([t]).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) is { } il)
            ops = typeof(ListOps<>).MakeGenericType(il.GetGenericArguments()[0]);
        else if (typeof(IList).IsAssignableFrom(t)) ops = typeof(ListOps);
        else return null;
        // The helpers are looked up by literal name, so renaming one breaks this, and a second
        // public overload would make GetMethod throw for ambiguity.
        return new CollectionOps
        {
            Get = ops.GetMethod("Get")!,
            Set = ops.GetMethod("Set"),
            Length = ops.GetMethod("Length")!,
        };
    }

    internal static LuaScriptError OutOfRange(int index, int count) =>
        new("index " + index + " out of range (length " + count + ", indices start at 0)");
}

internal static class ArrayOps<T>
{
    public static T Get(T[] self, int index)
    {
        // The cast turns a negative index into a huge one, -1 into 4294967295, so a single
        // comparison rejects both ends.
        if ((uint)index >= (uint)self.Length) throw CollectionOps.OutOfRange(index, self.Length);
        return self[index];
    }

    public static void Set(T[] self, int index, T value)
    {
        if ((uint)index >= (uint)self.Length) throw CollectionOps.OutOfRange(index, self.Length);
        self[index] = value;
    }

    public static int Length(T[] self) => self.Length;
}

internal static class ListOps<T>
{
    public static T Get(object self, int index)
    {
        var list = (IList<T>)self;
        if ((uint)index >= (uint)list.Count) throw CollectionOps.OutOfRange(index, list.Count);
        return list[index];
    }

    public static void Set(object self, int index, T value)
    {
        var list = (IList<T>)self;
        if ((uint)index >= (uint)list.Count) throw CollectionOps.OutOfRange(index, list.Count);
        // Tested after the range, so a bad index on a read-only list reports the index. Without
        // this test the list's own exception would surface instead of a script error.
        if (list.IsReadOnly) throw new LuaScriptError("the list is read-only");
        list[index] = value;
    }

    public static int Length(object self) => ((ICollection<T>)self).Count;
}

/// <summary>
/// Used for types with only the non-generic IList; elements pass as object, so value types are
/// boxed.
/// </summary>
internal static class ListOps
{
    public static object? Get(object self, int index)
    {
        var list = (IList)self;
        if ((uint)index >= (uint)list.Count) throw CollectionOps.OutOfRange(index, list.Count);
        return list[index];
    }

    public static void Set(object self, int index, object? value)
    {
        var list = (IList)self;
        if ((uint)index >= (uint)list.Count) throw CollectionOps.OutOfRange(index, list.Count);
        list[index] = value;
    }

    public static int Length(object self) => ((IList)self).Count;
}

/// <summary>Indexing of host dictionaries by key from Lua: a missing key reads as nil, writing adds or replaces.</summary>
internal sealed class DictionaryOps
{
    public required MethodInfo Get { get; init; }
    public required MethodInfo Set { get; init; }

    public static DictionaryOps? For(Type t)
    {
        var id = t.GetInterfaces().Concat([t])
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        // Types with only the non-generic IDictionary, such as Hashtable, also end up here with
        // null.
        if (id == null) return null;
        var ops = typeof(DictionaryOps<,>).MakeGenericType(id.GetGenericArguments());
        return new DictionaryOps { Get = ops.GetMethod("Get")!, Set = ops.GetMethod("Set")! };
    }
}

internal static class DictionaryOps<TKey, TValue>
{
    /// <summary>
    /// Returning object keeps a missing key apart from a stored default: an absent int gives null,
    /// not 0. The null test comes first because Dictionary's TryGetValue throws on a null key.
    /// </summary>
    public static object? Get(object self, TKey key) =>
        key is not null && ((IDictionary<TKey, TValue>)self).TryGetValue(key, out var v) ? v : null;

    public static void Set(object self, TKey key, TValue value)
    {
        if (key is null) throw new LuaScriptError("a dictionary key cannot be nil");
        var dict = (IDictionary<TKey, TValue>)self;
        if (dict.IsReadOnly) throw new LuaScriptError("the dictionary is read-only");
        dict[key] = value;
    }
}

/// <summary>The iterator behind <c>pairs(obj)</c> for host collections that are not lists.</summary>
internal sealed class LuaIterator
{
    private readonly IEnumerator m_e;
    private readonly IDictionaryEnumerator? m_d;
    /// <summary>
    /// Next increments before it reads, so the first position is 0.
    /// </summary>
    private long m_index = -1;

    public LuaIterator(IEnumerable source)
    {
        // IDictionary's own GetEnumerator is declared to return an IDictionaryEnumerator, which
        // guarantees that m_d is set and Next can give real keys for such sources.
        m_e = source is IDictionary d ? d.GetEnumerator() : source.GetEnumerator();
        m_d = m_e as IDictionaryEnumerator;
    }

    /// <summary>Advances; gives the key (dictionary key or 0-based position) and the value.</summary>
    public bool Next(out object? key, out object? value)
    {
        if (!m_e.MoveNext())
        {
            key = value = null;
            return false;
        }
        m_index++;
        if (m_d != null)
        {
            key = m_d.Key;
            value = m_d.Value;
        }
        else
        {
            // The position is boxed as a long, not an int.
            key = m_index;
            value = m_e.Current;
        }
        return true;
    }
}
