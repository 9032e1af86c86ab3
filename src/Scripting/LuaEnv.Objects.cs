using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaEnv
{
    // A host object in Lua is a 16-byte userdata: magic, slot id, environment tag.
    private const long UserdataMagic = 0x4A424F54534F4843; // "CHOSTOBJ"
    private const int UserdataSize = 16;
    // A struct stored by value: magic, value type index, environment tag, then the struct's bytes (no finalizer).
    private const long ValueMagic = 0x4C415654534F4843; // "CHOSTVAL"

    /// <summary>Light userdata key under which class tables keep their type id (no script key can collide).</summary>
    private static readonly void* s_typeKey = NativeMemory.Alloc(1);

    private object?[] m_objects = new object?[256];
    private readonly Stack<int> m_freeSlots = new();
    private int m_nextSlot = 1;
    private int m_liveObjects;
    private readonly Dictionary<object, int> m_slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> m_collected = new();
    private int m_cacheRef;
    private int m_instMetaRef;
    private int m_classMetaRef;
    private LuaCallable? m_gcCallable;
    private LuaCallable? m_toStringCallable;
    private LuaCallable? m_eqCallable;

    private readonly Dictionary<Type, int> m_metatables = new();
    private readonly Dictionary<Type, int> m_classTables = new();
    private readonly List<Type> m_typeById = new() { typeof(void) };
    private readonly Dictionary<Type, int> m_typeIds = new();
    private readonly Dictionary<string, Type> m_typesByName = new(StringComparer.Ordinal);
    internal readonly List<LuaEvent.Handler> EventHandlers = new();

    /// <summary>Host objects currently referenced from Lua (released at <see cref="Tick"/> once collected).</summary>
    public int LiveObjectCount => m_liveObjects;

    private void InitObjects()
    {
        nint L = m_L;
        CallHelper(HelperFunctionRef("weakvalues"), 0, 1);
        m_cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        m_instMetaRef = HelperFunctionRef("instmeta");
        m_classMetaRef = HelperFunctionRef("classmeta");
        m_gcCallable = new LambdaCallable(this, "__gc", (l, env) =>
        {
            void* p = lua_touserdata(l, 1);
            if (p != null && lua_rawlen(l, 1) == UserdataSize && *(long*)p == UserdataMagic && ((int*)p)[3] == env.m_tag)
            {
                int id = ((int*)p)[2];
                env.m_collected.Add(id);
                if ((uint)id < (uint)env.m_objects.Length && env.m_objects[id] is ILuaHostMemory held)
                    env.m_collectedHostBytes += Math.Max(0, held.HostMemoryBytes);
            }
            return 0;
        }, checksBudget: false);
        m_toStringCallable = new LambdaCallable(this, "tostring", (l, env) =>
        {
            object? o = env.UserdataObject(l, 1);
            LuaMarshal.PushString(l, o == null ? "(released host object)" : o.ToString() ?? LuaTypeNames.Of(o.GetType()));
            return 1;
        });
        m_eqCallable = new LambdaCallable(this, "__eq", (l, env) =>
        {
            object? a = env.UserdataObject(l, 1), b = env.UserdataObject(l, 2);
            lua_pushboolean(l, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        });
        RegisterType(typeof(LuaEvent));
    }

    private void DisposeObjects()
    {
        Array.Clear(m_objects);
        m_slotOf.Clear();
        m_collected.Clear();
        m_liveObjects = 0;
        EventHandlers.Clear();
    }

    private void ReleasePendingObjects()
    {
        foreach (int id in m_collected)
        {
            object? o = m_objects[id];
            if (o == null) continue;
            m_objects[id] = null;
            if (m_slotOf.TryGetValue(o, out int cur) && cur == id) m_slotOf.Remove(o);
            m_freeSlots.Push(id);
            m_liveObjects--;
        }
        m_collected.Clear();
        m_collectedHostBytes = 0;
    }

    // Host bytes of collected userdata not yet released; past this many the next push releases them, so the
    // memory of large host objects goes back without waiting for the tick.
    private const long ReleaseHostBytesAt = 16L * 1024 * 1024;
    // Host bytes handed to scripts since the collector was last told; at this many it is stepped.
    private const long StepCollectorAtHostBytes = 256L * 1024;
    private long m_collectedHostBytes;
    private long m_hostBytesUntold;

    // Lua counts only the userdata of a host object, not what the object holds: step the collector as if the
    // object's bytes had been allocated by Lua, so a script making many large host objects collects them at
    // the pace it would collect Lua strings of that size.
    private void TellCollector(nint L, long hostBytes)
    {
        m_hostBytesUntold += hostBytes;
        if (m_hostBytesUntold < StepCollectorAtHostBytes) return;
        int kb = (int)Math.Min(int.MaxValue, m_hostBytesUntold / 1024);
        m_hostBytesUntold = 0;
        int prev = m_alloc->HostSide;
        m_alloc->HostSide = 1;
        // A step runs finalizers in protected mode (errors there become warnings), so it never raises here.
        _ = lua_gc(L, LUA_GCSTEP, kb);
        m_alloc->HostSide = prev;
    }

    /// <summary>The host object of a userdata made by this environment, or null. A struct stored by value comes
    /// back as a new box holding a copy.</summary>
    internal object? UserdataObject(nint L, int idx)
    {
        // Light userdata have no length, so the size test also rules them out.
        void* p = lua_touserdata(L, idx);
        if (p == null) return null;
        ulong len = lua_rawlen(L, idx);
        if (len != UserdataSize)
        {
            int vi = ValueIndexAt(p, len);
            return vi > 0 ? ValueLayout.Box(vi, (byte*)p + ValueLayout.HeaderSize) : null;
        }
        if (*(long*)p != UserdataMagic || ((int*)p)[3] != m_tag) return null;
        int id = ((int*)p)[2];
        var objs = m_objects;
        return (uint)id < (uint)objs.Length ? objs[id] : null;
    }

    /// <summary>The host type of a userdata made by this environment (without boxing a struct), or null.</summary>
    internal Type? UserdataType(nint L, int idx)
    {
        void* p = lua_touserdata(L, idx);
        if (p == null) return null;
        ulong len = lua_rawlen(L, idx);
        if (len != UserdataSize) return ValueLayout.TypeAt(ValueIndexAt(p, len));
        return UserdataObject(L, idx)?.GetType();
    }

    // The value type index of a by-value struct userdata of this environment, or 0.
    private int ValueIndexAt(void* p, ulong len)
    {
        if (len <= UserdataSize || *(long*)p != ValueMagic || ((int*)p)[3] != m_tag) return 0;
        int vi = ((int*)p)[2];
        return ValueLayout.TypeAt(vi) != null && (ulong)(ValueLayout.HeaderSize + ValueLayout.SizeAt(vi)) == len ? vi : 0;
    }

    /// <summary>The bytes of a by-value struct of type T at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte* ValueData<T>(nint L, int idx)
    {
        int vi = ValueIndex<T>.Index;
        if (vi == 0) return null;
        void* p = lua_touserdata(L, idx);
        // The length first: the header of a shorter userdata is not there to read.
        if (p == null || lua_rawlen(L, idx) != (ulong)(ValueLayout.HeaderSize + Unsafe.SizeOf<T>())) return null;
        return *(long*)p == ValueMagic && ((int*)p)[2] == vi && ((int*)p)[3] == m_tag ? (byte*)p + ValueLayout.HeaderSize : null;
    }

    /// <summary>The instance argument of a struct member, as a copy (<see cref="StoreSelf{T}"/> writes it back).</summary>
    internal T SelfValue<T>(nint L, int idx) where T : struct
    {
        byte* data = ValueData<T>(L, idx);
        if (data != null) return Unsafe.ReadUnaligned<T>(data);
        if (lua_rawlen(L, idx) == UserdataSize && UserdataObject(L, idx) is T boxed) return boxed;
        throw new LuaArgError(idx, LuaTypeNames.Of(typeof(T)), LuaMarshal.TypeNameAt(L, idx, this));
    }

    /// <summary>Writes a struct member's instance back where it lives, so that mutations stick.</summary>
    internal void StoreSelf<T>(nint L, int idx, T value) where T : struct
    {
        byte* data = ValueData<T>(L, idx);
        if (data != null)
        {
            Unsafe.WriteUnaligned(data, value);
            return;
        }
        // The box itself, not a copy of it ('is T x' would unbox one).
        if (lua_rawlen(L, idx) == UserdataSize && UserdataObject(L, idx) is { } boxed && boxed is T)
            Unsafe.Unbox<T>(boxed) = value;
    }

    /// <summary>Reads a struct of type T (stored by value or boxed).</summary>
    internal bool TryReadValue<T>(nint L, int idx, out T value)
    {
        byte* data = ValueData<T>(L, idx);
        if (data != null)
        {
            value = Unsafe.ReadUnaligned<T>(data);
            return true;
        }
        if (lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == UserdataSize && UserdataObject(L, idx) is T boxed)
        {
            value = boxed;
            return true;
        }
        value = default!;
        return false;
    }

    // Metatable references of by-value struct types, by value type index (0: not built yet).
    private int[] m_valueMeta = new int[16];

    /// <summary>Pushes a struct: by value when its type allows it, else as a boxed host object.</summary>
    internal void PushValue<T>(nint L, T value)
    {
        int vi = ValueIndex<T>.Index;
        if (vi == 0)
        {
            PushHost(L, value);
            return;
        }
        byte* p = (byte*)lua_newuserdatauv(L, (nuint)(ValueLayout.HeaderSize + Unsafe.SizeOf<T>()), 0);
        *(long*)p = ValueMagic;
        ((int*)p)[2] = vi;
        ((int*)p)[3] = m_tag;
        Unsafe.WriteUnaligned(p + ValueLayout.HeaderSize, value);
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, ValueMetatableRef(vi));
        _ = lua_setmetatable(L, -2);
    }

    private void PushBoxedValue(nint L, object box, int vi)
    {
        byte* p = (byte*)lua_newuserdatauv(L, (nuint)(ValueLayout.HeaderSize + ValueLayout.SizeAt(vi)), 0);
        *(long*)p = ValueMagic;
        ((int*)p)[2] = vi;
        ((int*)p)[3] = m_tag;
        ValueLayout.Unbox(box, vi, p + ValueLayout.HeaderSize);
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, ValueMetatableRef(vi));
        _ = lua_setmetatable(L, -2);
    }

    private int ValueMetatableRef(int vi)
    {
        var refs = m_valueMeta;
        if (vi < refs.Length && refs[vi] != 0) return refs[vi];
        int r = MetatableRef(ValueLayout.TypeAt(vi)!);
        if (vi >= m_valueMeta.Length) Array.Resize(ref m_valueMeta, Math.Max(vi + 1, m_valueMeta.Length * 2));
        m_valueMeta[vi] = r;
        return r;
    }

    /// <summary>Converts any Lua value to its natural host value.</summary>
    internal object? ToHost(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return LuaMarshal.StringAt(L, idx);
            case LUA_TTABLE: return new LuaTable(this, L, idx);
            case LUA_TFUNCTION: return new LuaFunction(this, L, idx);
            case LUA_TUSERDATA: return UserdataObject(L, idx);
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Pushes a host value: primitives, strings, byte arrays (as byte strings), enums (as integers),
    /// Lua references, and everything else as a host object userdata.</summary>
    internal void PushHost(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaMarshal.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case byte[] bytes: LuaMarshal.PushBytes(L, bytes); return;
            case short sh: lua_pushinteger(L, sh); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ushort us: lua_pushinteger(L, us); return;
            case uint ui: lua_pushinteger(L, ui); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, EnumToInt64(e)); return;
            case LuaFunction fn when fn.Env == this: fn.Push(L); return;
            case LuaTable t when t.Env == this: t.Push(L); return;
            default: PushUserdata(L, o); return;
        }
    }

    private static long EnumToInt64(Enum e)
        => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64 ? unchecked((long)System.Convert.ToUInt64(e, CultureInfo.InvariantCulture)) : System.Convert.ToInt64(e, CultureInfo.InvariantCulture);

    internal void PushUserdataObject(nint L, object o) => PushUserdata(L, o);

    // Collected userdata whose host objects wait for the tick. Past this many the next push releases them itself,
    // so a host that ticks rarely (or scripts that push many short-lived values per frame) cannot grow the
    // object table without bound.
    private const int ReleaseWithoutTickAt = 1024;

    private void PushUserdata(nint L, object o)
    {
        bool byRef = !o.GetType().IsValueType;
        if (!byRef)
        {
            int vi = ValueLayout.IndexOf(o.GetType());
            if (vi > 0)
            {
                PushBoxedValue(L, o, vi);
                return;
            }
        }
        if (m_collected.Count >= ReleaseWithoutTickAt || m_collectedHostBytes >= ReleaseHostBytesAt) ReleasePendingObjects();
        if (byRef && m_slotOf.TryGetValue(o, out int known))
        {
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_cacheRef);
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA)
            {
                // the userdata in place of the cache table below it: two plain stack moves
                lua_copy(L, -1, -2);
                lua_settop_pushed(L, -2);
                return;
            }
            lua_settop(L, -3);
            // The old userdata is collected but not yet released: it keeps its slot until the next tick,
            // this push gets a new one.
        }
        int id = m_freeSlots.Count > 0 ? m_freeSlots.Pop() : m_nextSlot++;
        if (id >= m_objects.Length) Array.Resize(ref m_objects, m_objects.Length * 2);
        m_objects[id] = o;
        m_liveObjects++;
        if (byRef) m_slotOf[o] = id;
        int mt = MetatableRef(o.GetType());
        void* p = lua_newuserdatauv(L, UserdataSize, 0);
        *(long*)p = UserdataMagic;
        ((int*)p)[2] = id;
        ((int*)p)[3] = m_tag;
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        _ = lua_setmetatable(L, -2);
        if (byRef)
        {
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, m_cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_settop_pushed(L, -2);
        }
        if (o is ILuaHostMemory held) TellCollector(L, Math.Max(0, held.HostMemoryBytes));
    }

    /// <summary>Pushes any host value (public form of the converter the binding uses).</summary>
    [LuaIgnore]
    public void Push(object? value)
    {
        ThrowIfDisposed();
        PushHost(CurrentState, value);
    }

    /// <summary>The type a Lua value designates: a class table, a registered type name, or a Type object.</summary>
    internal Type? TypeDesignator(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TTABLE:
            {
                int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
                _ = lua_rawgetp(L, abs, s_typeKey);
                long id = lua_type(L, -1) == LUA_TNUMBER ? lua_tointegerx(L, -1, null) : 0;
                lua_settop(L, -2);
                return id > 0 && id < m_typeById.Count ? m_typeById[(int)id] : null;
            }
            case LUA_TSTRING:
            {
                string name = LuaMarshal.StringAt(L, idx);
                if (m_typesByName.TryGetValue(name, out var t)) return t;
                return name switch
                {
                    "int" or "Int32" => typeof(int), "long" or "Int64" => typeof(long), "float" or "Single" => typeof(float),
                    "double" or "Double" => typeof(double), "bool" or "Boolean" => typeof(bool), "string" or "String" => typeof(string),
                    "object" or "Object" => typeof(object), "byte" or "Byte" => typeof(byte),
                    _ => null,
                };
            }
            case LUA_TUSERDATA:
                return UserdataObject(L, idx) as Type;
            default:
                return null;
        }
    }

    private int TypeId(Type t)
    {
        if (!m_typeIds.TryGetValue(t, out int id))
        {
            id = m_typeById.Count;
            m_typeById.Add(t);
            m_typeIds[t] = id;
        }
        return id;
    }

    // ---- registration ------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the script surface: every type of <paramref name="markedIn"/> that carries
    /// <see cref="LuaVisibleAttribute"/>, then every type of <paramref name="listed"/> (types of assemblies that
    /// cannot carry the mark), each registered by its short name. Nothing is registered when the surface is
    /// faulty: two types wanting the same global name (also a name registered before), a marked type that is not
    /// public, or a listed type that cannot be registered (a generic definition, a nested or ignored type). Marked
    /// generic definitions register as functions closing them over the types a script names.
    /// </summary>
    /// <exception cref="LuaSurfaceException">The surface is faulty; the message names every problem, a clash
    /// with both types' full names.</exception>
    public void RegisterSurface(IEnumerable<Assembly> markedIn, IEnumerable<Type> listed)
    {
        ArgumentNullException.ThrowIfNull(markedIn);
        ArgumentNullException.ThrowIfNull(listed);
        ThrowIfDisposed();
        var types = new List<Type>();
        var problems = new List<string>();
        foreach (var assembly in markedIn)
        {
            foreach (var t in MarkedTypes(assembly))
            {
                // A marked generic definition registers as a function that closes it over the types given from Lua.
                if (!t.IsVisible) problems.Add(t.FullName + " is marked LuaVisible but is not public");
                else types.Add(t);
            }
        }
        foreach (var t in listed)
        {
            if (t.IsGenericTypeDefinition || t.IsNested || !t.IsVisible || t.IsDefined(typeof(LuaIgnoreAttribute), false))
                problems.Add(t.FullName + " is listed but cannot be registered (generic definition, nested, not public or ignored)");
            else types.Add(t);
        }
        // A clash settled by registration order would silently give content the wrong class, so it stops the start.
        var owners = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types.Distinct())
        {
            if (t.IsNested) continue;
            string name = TypeGlobalName(t);
            if (owners.TryGetValue(name, out var other) || (m_typesByName.TryGetValue(name, out other) && other != t))
                problems.Add(ClashText(name, other, t));
            else owners[name] = t;
        }
        if (problems.Count > 0) throw new LuaSurfaceException("the script surface cannot be built: " + string.Join("; ", problems));
        foreach (var t in types.Distinct()) RegisterType(t);
    }

    private static string ClashText(string name, Type first, Type second) =>
        "the script name '" + name + "' is taken by both " + first.FullName + " and " + second.FullName;

    private static IEnumerable<Type> MarkedTypes(Assembly assembly)
    {
        Type?[] all;
        try
        {
            all = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            all = e.Types;
        }
        foreach (var t in all)
            if (t != null && t.IsDefined(typeof(LuaVisibleAttribute), false)) yield return t;
    }

    /// <summary>
    /// Exposes a host type to the scripts as the global of its name (nested types are reached through their outer
    /// type's class table).
    /// </summary>
    /// <exception cref="LuaSurfaceException">Another type is registered under the same name.</exception>
    public void RegisterType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDisposed();
        if (type.IsDefined(typeof(LuaIgnoreAttribute), false)) return;
        string name = TypeGlobalName(type);
        if (type.IsNested)
        {
            RegisterNestedName(type);
            return;
        }
        if (m_typesByName.TryGetValue(name, out var owner) && owner != type) throw new LuaSurfaceException(ClashText(name, owner, type));
        m_typesByName.TryAdd(type.FullName ?? name, type);
        m_typesByName[name] = type;
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            _ = lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaMarshal.PushString(L, name);
            PushClassTable(L, type);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Registers several types.</summary>
    public void RegisterTypes(params Type[] types)
    {
        foreach (var t in types) RegisterType(t);
    }

    /// <summary>Registers every public top-level type of an assembly (optionally filtered); nested public types
    /// become reachable through their outer types. For tests and tools: a host builds its surface with
    /// <see cref="RegisterSurface"/>.</summary>
    /// <exception cref="LuaSurfaceException">Two of the types share a short name.</exception>
    public void RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetExportedTypes())
        {
            if (IsCompilerGenerated(t)) continue;
            if (filter != null && !filter(t)) continue;
            try
            {
                if (t.IsNested) RegisterNestedName(t);
                else RegisterType(t);
            }
            catch (Exception e) when (e is not LuaException and not LuaSurfaceException)
            {
                // One odd type (a failing type load, say) must not keep the others from the scripts.
                m_registrationProblems.Add(t.FullName + ": " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private readonly List<string> m_registrationProblems = new();

    /// <summary>Types <see cref="RegisterAssembly"/> skipped, with the reason.</summary>
    public IReadOnlyList<string> RegistrationProblems => m_registrationProblems;

    private void RegisterNestedName(Type t)
    {
        m_typesByName.TryAdd(t.FullName ?? t.Name, t);
        m_typesByName.TryAdd(LuaTypeNames.Of(t), t);
    }

    private static bool IsCompilerGenerated(Type t) => t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    private static string TypeGlobalName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick > 0 ? n[..tick] : n;
    }

    /// <summary>Pushes the class table of a type (built once per environment).</summary>
    internal void PushClassTable(nint L, Type type)
    {
        if (!m_classTables.TryGetValue(type, out int r))
        {
            if (type.IsGenericTypeDefinition) BuildGenericTable(L, type);
            else BuildClassTable(L, type);
            lua_pushvalue(L, -1);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            m_classTables[type] = r;
            return;
        }
        _ = lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    private int MetatableRef(Type type)
    {
        if (m_metatables.TryGetValue(type, out int r)) return r;
        nint L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            BuildMetatable(L, type);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            m_metatables[type] = r;
            return r;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void RawSetField(nint L, string key)
    {
        // stack: table ... value ; table at -2
        LuaMarshal.PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
    }

    private void BuildMetatable(nint L, Type type)
    {
        var members = TypeMembers.Get(type);
        string name = LuaTypeNames.Of(type);
        if (lua_checkstack(L, 16) == 0) throw new LuaException("Lua stack overflow");
        LuaMarshal.PushString(L, name);                 // 1 name
        lua_createtable(L, 0, members.InstanceMethods.Count); // 2 methods
        foreach (var (mname, group) in members.InstanceMethods)
        {
            var cands = group.Select(m => new Candidate(m, 1)).ToArray();
            var c = new MethodGroupCallable(this, name + "." + mname, cands, hasSelf: true);
            var single = c.Single;
            PushWrapped(L, c, single == null ? -1 : 1 + single.LuaParams.Length, single == null ? c.ResultCount : InvokerBuilder.ResultCount(single.Method));
            RawSetField(L, mname);
        }
        lua_createtable(L, 0, members.InstanceGetters.Count); // 3 getters
        foreach (var (pname, getter) in members.InstanceGetters)
        {
            PushCallable(L, MakeGetter(name + "." + pname, getter, hasSelf: true));
            RawSetField(L, pname);
        }
        lua_createtable(L, 0, members.InstanceSetters.Count); // 4 setters
        foreach (var (pname, setter) in members.InstanceSetters)
        {
            PushCallable(L, MakeSetter(name + "." + pname, setter, hasSelf: true));
            RawSetField(L, pname);
        }
        // 5 geti, 6 seti, 7 len, 8 iter
        var ops = CollectionOps.For(type);
        if (ops != null)
        {
            PushCallable(L, new MethodGroupCallable(this, name, [new Candidate(ops.Get, 0)], hasSelf: false));
            if (ops.Set != null) PushCallable(L, new MethodGroupCallable(this, name, [new Candidate(ops.Set, 0)], hasSelf: false));
            else lua_pushnil(L);
            PushCallable(L, new MethodGroupCallable(this, name + ".Length", [new Candidate(ops.Length, 0)], hasSelf: false));
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
            lua_pushnil(L);
        }
        if (ops == null && typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type != typeof(string))
            PushCallable(L, new MethodGroupCallable(this, name + ":pairs", [new Candidate(CollectionOps.IterateMethod, 0)], hasSelf: false));
        else lua_pushnil(L);
        // 9 getk, 10 setk: dictionaries index by key where no member has the name
        var dict = ops == null ? DictionaryOps.For(type) : null;
        if (dict != null)
        {
            PushCallable(L, new MethodGroupCallable(this, name + "[key]", [new Candidate(dict.Get, 0)], hasSelf: false));
            PushCallable(L, new MethodGroupCallable(this, name + "[key]", [new Candidate(dict.Set, 0)], hasSelf: false));
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        // 11 perobject: reference types get a metatable of their own once scripts call their methods (see the
        // binding's instmeta); structs are new userdata at every push, and the binding's own per-access objects
        // (an event's handler list, a pairs iterator) are used once.
        lua_pushboolean(L, type.IsValueType || type == typeof(LuaEvent) || type == typeof(LuaIterator) ? 0 : 1);
        CallHelper(m_instMetaRef, 11, 1);
        // the metatable is on top; structs stored by value hold no slot, so they need no finalizer
        if (!ValueLayout.IsByValue(type))
        {
            PushCallable(L, m_gcCallable!);
            RawSetField(L, "__gc");
        }
        PushWrapped(L, m_toStringCallable!, 1, 1);
        RawSetField(L, "__tostring");
        if (type.IsValueType || HasEqualsOverride(type))
        {
            PushWrapped(L, m_eqCallable!, 2, 1);
            RawSetField(L, "__eq");
        }
        foreach (var (meta, op) in members.Operators)
        {
            var c = new MethodGroupCallable(this, name + "." + meta, op.Select(m => new Candidate(m, 0)), hasSelf: false);
            PushWrapped(L, c, -1, c.ResultCount);
            RawSetField(L, meta);
        }
    }

    private static bool HasEqualsOverride(Type t)
    {
        var m = t.GetMethod("Equals", [typeof(object)]);
        return m != null && m.DeclaringType != typeof(object) && !t.IsArray;
    }

    private LuaCallable MakeGetter(string name, MemberInfo getter, bool hasSelf) => getter switch
    {
        MethodInfo m => new MethodGroupCallable(this, name, [new Candidate(m, hasSelf ? 1 : 0)], hasSelf),
        FieldInfo f => new InvokerCallable(this, name, () => InvokerBuilder.ForFieldGet(f), hasSelf),
        EventInfo e => new LambdaCallable(this, name, (L, env) =>
        {
            object? target = null;
            if (hasSelf)
            {
                target = env.UserdataObject(L, 1);
                if (target == null || !e.DeclaringType!.IsInstanceOfType(target))
                    throw new LuaArgError(1, LuaTypeNames.Of(e.DeclaringType!), LuaMarshal.TypeNameAt(L, 1, env));
            }
            env.PushHost(L, new LuaEvent(env, target, e, name));
            return 1;
        }),
        _ => throw new ArgumentException("unsupported member " + getter),
    };

    private LuaCallable MakeSetter(string name, MemberInfo setter, bool hasSelf) => setter switch
    {
        MethodInfo m => new MethodGroupCallable(this, name, [new Candidate(m, hasSelf ? 1 : 0)], hasSelf),
        FieldInfo f => new InvokerCallable(this, name, () => InvokerBuilder.ForFieldSet(f), hasSelf),
        _ => throw new ArgumentException("unsupported member " + setter),
    };

    private void BuildClassTable(nint L, Type type)
    {
        var members = TypeMembers.Get(type);
        string name = LuaTypeNames.Of(type);
        if (lua_checkstack(L, 16) == 0) throw new LuaException("Lua stack overflow");
        lua_createtable(L, 0, members.StaticMethods.Count + members.EnumValues.Count + 2); // cls
        int cls = lua_gettop(L);
        lua_pushlightuserdata(L, s_typeKey);
        lua_pushinteger(L, TypeId(type));
        lua_rawset(L, cls);
        foreach (var (mname, group) in members.StaticMethods)
        {
            var cands = group.Select(m => new Candidate(m, 0)).ToArray();
            var c = new MethodGroupCallable(this, name + "." + mname, cands, hasSelf: false);
            var single = c.Single;
            PushWrapped(L, c, single == null ? -1 : single.LuaParams.Length, single == null ? c.ResultCount : InvokerBuilder.ResultCount(single.Method));
            RawSetField(L, mname);
        }
        foreach (var (ename, value) in members.EnumValues)
        {
            lua_pushinteger(L, value);
            RawSetField(L, ename);
        }
        lua_pushvalue(L, cls);             // classmeta(cls, ...)
        LuaMarshal.PushString(L, name);
        lua_createtable(L, 0, members.StaticGetters.Count);
        foreach (var (pname, getter) in members.StaticGetters)
        {
            PushCallable(L, MakeGetter(name + "." + pname, getter, hasSelf: false));
            RawSetField(L, pname);
        }
        lua_createtable(L, 0, members.StaticSetters.Count);
        foreach (var (pname, setter) in members.StaticSetters)
        {
            PushCallable(L, MakeSetter(name + "." + pname, setter, hasSelf: false));
            RawSetField(L, pname);
        }
        if (members.Constructors.Count > 0)
        {
            var c = new MethodGroupCallable(this, name + ".New", members.Constructors.Select(m => new Candidate(m, 0)), hasSelf: false);
            if (!members.StaticMethods.ContainsKey("New") && !members.StaticGetters.ContainsKey("New"))
            {
                LuaMarshal.PushString(L, "New");
                PushWrapped(L, c, -1, c.ResultCount);
                lua_rawset(L, cls);
            }
            // Calling the class table checks the raw callback's result itself: one vararg call less per construction.
            PushCallable(L, c);
        }
        else lua_pushnil(L);
        var nested = members.Nested;
        PushCallable(L, new LambdaCallable(this, name, (l, env) =>
        {
            // resolve(cls, key): nested types, cached in the class table on first use
            if (lua_type(l, 2) != LUA_TSTRING) return 0;
            string key = LuaMarshal.StringAt(l, 2);
            if (!nested.TryGetValue(key, out var nt)) return 0;
            env.RegisterNestedName(nt);
            env.PushClassTable(l, nt);
            lua_pushvalue(l, 2);
            lua_pushvalue(l, -2);
            lua_rawset(l, 1);
            return 1;
        }));
        CallHelper(m_classMetaRef, 6, 1);
        lua_settop(L, cls);
    }
}

public sealed unsafe partial class LuaEnv
{
    private int m_genericMetaRef;

    // The class table of a generic type definition (Pair, DataAssetDictionary): calling it with type
    // arguments, as class tables or type names, gives the closed type's class table, so
    // `Pair("string", "int")("a", 1)` constructs and `MonoSingleton(GlobalPlayerSetting).IsValid` reads.
    private void BuildGenericTable(nint L, Type definition)
    {
        if (m_genericMetaRef == 0) m_genericMetaRef = HelperFunctionRef("genericmeta");
        string name = TypeGlobalName(definition);
        int arity = definition.GetGenericArguments().Length;
        lua_createtable(L, 0, 1);
        int cls = lua_gettop(L);
        lua_pushlightuserdata(L, s_typeKey);
        lua_pushinteger(L, TypeId(definition));
        lua_rawset(L, cls);
        lua_pushvalue(L, cls);
        LuaMarshal.PushString(L, name);
        PushCallable(L, new LambdaCallable(this, name, (l, env) =>
        {
            int given = lua_gettop(l);
            if (given != arity)
                throw new LuaScriptError(name + " takes " + arity + " type argument" + (arity == 1 ? "" : "s") + ", got " + given);
            var args = new Type[arity];
            for (int i = 0; i < arity; i++)
                args[i] = env.TypeDesignator(l, i + 1)
                    ?? throw new LuaArgError(i + 1, "type (class table or type name)", LuaMarshal.TypeNameAt(l, i + 1, env));
            Type closed;
            try
            {
                closed = definition.MakeGenericType(args);
            }
            catch (ArgumentException e)
            {
                throw new LuaScriptError(name + ": the type arguments do not fit (" + e.Message + ")");
            }
            env.m_typesByName.TryAdd(LuaTypeNames.Of(closed), closed);
            env.PushClassTable(l, closed);
            return 1;
        }));
        CallHelper(m_genericMetaRef, 3, 1);
        lua_settop(L, cls);
    }
}

/// <summary>A callable running one invoker (fields), compiled at its first call.</summary>
internal sealed class InvokerCallable : LuaCallable
{
    private Func<InvokerEntry>? m_build;
    private InvokerEntry? m_entry;
    private Invoker? m_invoker;
    private readonly bool m_hasSelf;

    public InvokerCallable(LuaEnv env, string name, Func<InvokerEntry> build, bool hasSelf) : base(env, name)
    {
        m_build = build;
        m_hasSelf = hasSelf;
    }

    public override bool HasSelf => m_hasSelf;

    // Only the compiled invoker is handed out for keeping; the interpreted one is asked for again at each call.
    public override Invoker? Direct => m_invoker;

    public override int Invoke(nint L, LuaEnv env)
    {
        var invoker = m_invoker;
        if (invoker == null)
        {
            if (m_entry == null)
            {
                m_entry = m_build!();
                m_build = null;
            }
            invoker = m_entry.Current;
            if (m_entry.IsCompiled) m_invoker = invoker;
        }
        return invoker(L, env, lua_gettop(L));
    }
}
