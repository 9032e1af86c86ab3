/*
 * Moves values between a Lua stack and host types, choosing the conversion from the static type
 * the host side wants. GetReader and GetPusher map a Type to one static method here, going from
 * exact matches to general fallbacks; Reader<T> and Pusher<T> run that reflection once per T and
 * keep the result as a delegate. Composite conversions such as arrays, lists, params and nullables
 * go back through those delegates for their elements, so a rule changed for one type also changes
 * what arrays of it accept. A failed read raises LuaArgError with the stack index, what was
 * expected and what was found, the host names coming from LuaTypeNames. Host objects, structs,
 * routines and type names are resolved by the LuaEnv passed along with each call.
 */
using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Conversions between Lua stack values and host values. Readers have the shape (L, index, env) -> T and throw
/// <see cref="LuaArgError"/> on a mismatch; pushers have the shape (L, value, env). Compiled invokers call them
/// directly, so no conversion goes through reflection or boxing for the common types.
/// </summary>
internal static unsafe class LuaMarshal
{
    // ---- raw helpers -------------------------------------------------------------------------------------

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        PushString(L, s.AsSpan());
    }

    public static void PushString(nint L, ReadOnlySpan<char> s)
    {
        // A UTF-16 unit takes at most 3 UTF-8 bytes (a surrogate pair takes 4 for two units), so
        // 170 units need at most 510 bytes and fit the 512-byte stack buffer. Raising either
        // number without the other makes GetBytes throw on long non-ASCII text.
        if (s.Length <= 170)
        {
            byte* buf = stackalloc byte[512];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, 512));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        // The rented array may be longer than asked for and holds old data, so only the n bytes
        // written are pushed. Lua makes its own copy of them, which is why the array can go back
        // to the pool straight after.
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> data)
    {
        // Pinning an empty span gives a null pointer, so the address of a local byte is passed
        // with length 0 instead. An empty array therefore becomes an empty Lua string and not nil.
        fixed (byte* p = data)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)data.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/>, which must be a Lua string.</summary>
    public static string StringAt(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The bytes belong to Lua and are decoded into a new string at once, so the result stays
        // valid after the slot is popped. Byte sequences that are not valid UTF-8 become
        // replacement characters, so binary data has to go through BytesAt. A length above
        // int.MaxValue throws OverflowException.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] BytesAt(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Copies the bytes, because Lua's pointer is only good while the string stays reachable in
        // the Lua state.
        return p == null ? [] : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// Supplies the "got" half of mismatch messages: a userdata is named after its host type when
    /// the environment knows one, and numbers are told apart as integer or float, since several
    /// readers treat the two differently.
    /// </summary>
    public static string TypeNameAt(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            Type? type = env.UserdataType(L, idx);
            if (type != null) return LuaTypeNames.Of(type);
        }
        if (t == LUA_TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return TypeName(t);
    }

    /// <summary>Lua's own text form of a number ("%.14g", with ".0" on integral floats).</summary>
    public static string NumberText(nint L, int idx)
    {
        // Reads the number without lua_tolstring, which would turn the stack slot itself into a
        // string.
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d)) return d > 0 ? "nan" : "-nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        // Marks a float that prints like an integer: 3.0 formats as "3" and becomes "3.0", while
        // 2.5 and 1E+20 already show a point or an exponent and stay as they are.
        if (s.IndexOfAny(['.', 'E', 'n', 'i']) < 0) s += ".0";
        return s;
    }

    /// <summary>
    /// Returns the error instead of throwing it, so callers write "throw Mismatch(...)" and the
    /// compiler sees that the path ends there. It is kept out of line so that the readers inlined
    /// into callers stay small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgError Mismatch(nint L, int idx, LuaEnv env, string expected)
        => new(idx, expected, TypeNameAt(L, idx, env));

    // ---- readers -----------------------------------------------------------------------------------------

    private static long Integer(nint L, int idx, LuaEnv env, string name, long min, long max)
    {
        int isnum;
        // Tests the actual type, so a numeric string such as "5" is a mismatch here although Lua's
        // own conversion functions would accept it.
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            long v;
            if (lua_isinteger(L, idx) != 0) v = lua_tointegerx(L, idx, &isnum);
            else
            {
                double d = lua_tonumberx(L, idx, &isnum);
                // A float is accepted only if it is whole and fits a long: 3.0 reads as 3, 3.5 is
                // refused. NaN fails the first test because it equals nothing, infinities fail the
                // range tests. The upper bound is exclusive because 2^63 itself is a valid double
                // but one more than long.MaxValue.
                if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                    throw new LuaArgError(idx, name, "number with a fraction (" + NumberText(L, idx) + ")");
                v = (long)d;
            }
            // The narrowing casts in the callers rely on this check: 300 read as a Byte throws
            // here instead of wrapping to 44.
            if (v < min || v > max) throw new LuaArgError(idx, name, "out of range value " + v);
            return v;
        }
        throw Mismatch(L, idx, env, name);
    }

    /// <summary>
    /// The typed integer readers differ only in the name used in messages and in the range they
    /// pass to Integer, which has to match the cast on its result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt32(nint L, int idx, LuaEnv env) => (int)Integer(L, idx, env, "Int32", int.MinValue, int.MaxValue);
    public static long ReadInt64(nint L, int idx, LuaEnv env) => Integer(L, idx, env, "Int64", long.MinValue, long.MaxValue);
    public static short ReadInt16(nint L, int idx, LuaEnv env) => (short)Integer(L, idx, env, "Int16", short.MinValue, short.MaxValue);
    public static sbyte ReadSByte(nint L, int idx, LuaEnv env) => (sbyte)Integer(L, idx, env, "SByte", sbyte.MinValue, sbyte.MaxValue);
    public static byte ReadByte(nint L, int idx, LuaEnv env) => (byte)Integer(L, idx, env, "Byte", 0, byte.MaxValue);
    public static ushort ReadUInt16(nint L, int idx, LuaEnv env) => (ushort)Integer(L, idx, env, "UInt16", 0, ushort.MaxValue);
    public static uint ReadUInt32(nint L, int idx, LuaEnv env) => (uint)Integer(L, idx, env, "UInt32", 0, uint.MaxValue);
    // Lua integers are signed 64-bit: an unsigned 64-bit value travels in the same bits.
    public static ulong ReadUInt64(nint L, int idx, LuaEnv env) => unchecked((ulong)Integer(L, idx, env, "UInt64", long.MinValue, long.MaxValue));

    public static char ReadChar(nint L, int idx, LuaEnv env)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string s = StringAt(L, idx);
            // Length counts UTF-16 units, so "é" passes, while an empty string or a character
            // outside the basic plane, which takes a surrogate pair, is refused.
            if (s.Length == 1) return s[0];
            throw new LuaArgError(idx, "Char", "string of length " + s.Length);
        }
        // Integers are read as a character code from 0 to 65535, which is the form PushChar sends,
        // so a char survives a round trip through Lua.
        return (char)Integer(L, idx, env, "Char", 0, char.MaxValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(nint L, int idx, LuaEnv env)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return lua_tonumberx(L, idx, null);
        throw Mismatch(L, idx, env, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ReadSingle(nint L, int idx, LuaEnv env)
    {
        // Narrowing rounds to the nearest float, and a magnitude too large for a float becomes
        // infinity without an error.
        if (lua_type(L, idx) == LUA_TNUMBER) return (float)lua_tonumberx(L, idx, null);
        throw Mismatch(L, idx, env, "number");
    }

    public static decimal ReadDecimal(nint L, int idx, LuaEnv env)
    {
        // Integers go to decimal through long and keep all 64 bits, where a detour through double
        // would round values above 2^53. A float that is NaN, infinite or outside decimal's range
        // makes the cast throw OverflowException.
        if (lua_type(L, idx) == LUA_TNUMBER)
            return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : (decimal)lua_tonumberx(L, idx, null);
        throw Mismatch(L, idx, env, "number");
    }

    /// <summary>Booleans; nil (or a missing argument) reads as false, like Lua's own truth test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBoolean(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        // LUA_TNONE (-1, no argument at that index) and LUA_TNIL (0) are the two lowest type
        // codes, so this one comparison covers a missing argument and an explicit nil. The readers
        // below use the same test.
        if (t <= LUA_TNIL) return false;
        throw Mismatch(L, idx, env, "boolean");
    }

    /// <summary>UTF-8 text; numbers are converted as Lua would; nil is null.</summary>
    public static string? ReadString(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return StringAt(L, idx);
        if (t <= LUA_TNIL) return null;
        // Numbers take their own path because StringAt would convert the value in place on the Lua
        // stack, and a later read of the same slot would then find a string.
        if (t == LUA_TNUMBER) return NumberText(L, idx);
        if (t == LUA_TUSERDATA && env.UserdataObject(L, idx) is string s) return s;
        throw Mismatch(L, idx, env, "string");
    }

    /// <summary>A Lua string as its exact bytes (zero bytes included); nil is null.</summary>
    public static byte[]? ReadBytes(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        // Arrays created by this read pass through MarkFresh, while an array unwrapped from
        // userdata is returned unmarked, as it is the same instance other host code may hold.
        if (t == LUA_TSTRING) return LuaArguments.MarkFresh(BytesAt(L, idx));
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && env.UserdataObject(L, idx) is byte[] b) return b;
        // A table such as {1, 2, 255} is also taken as bytes; an element outside 0 to 255 fails in
        // ReadByte and is reported with its position.
        if (t == LUA_TTABLE && ReadArray<byte>(L, idx, env) is { } fromTable) return LuaArguments.MarkFresh(fromTable);
        throw Mismatch(L, idx, env, "string (bytes)");
    }

    public static object? ReadObject(nint L, int idx, LuaEnv env) => env.ToHost(L, idx);

    public static LuaFunction? ReadLuaFunction(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        // Each read creates a new wrapper, so reading the same Lua function twice gives two
        // LuaFunction objects.
        if (t == LUA_TFUNCTION) return new LuaFunction(env, L, idx);
        if (t <= LUA_TNIL) return null;
        throw Mismatch(L, idx, env, "function");
    }

    /// <summary>A routine: a host one passes through; a Lua function or coroutine becomes a <see cref="LuaRoutine"/>.</summary>
    public static System.Collections.IEnumerator? ReadRoutine(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION || t == LUA_TTHREAD) return env.MakeRoutine(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && env.UserdataObject(L, idx) is System.Collections.IEnumerator e) return e;
        throw Mismatch(L, idx, env, "routine (function or coroutine)");
    }

    public static LuaTable? ReadLuaTable(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(env, L, idx);
        if (t <= LUA_TNIL) return null;
        throw Mismatch(L, idx, env, "table");
    }

    public static Type? ReadType(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        // The designator is tried for every kind of value except nil; only if it finds nothing
        // does a string get its own message, which quotes the name that could not be resolved.
        Type? type = env.TypeDesignator(L, idx);
        if (type != null) return type;
        if (t == LUA_TSTRING) throw new LuaArgError(idx, "type", "unknown type name '" + StringAt(L, idx) + "'");
        throw Mismatch(L, idx, env, "type (class table or type name)");
    }

    /// <summary>A host object of type T (or a subtype); nil is null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ReadHost<T>(nint L, int idx, LuaEnv env) where T : class
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            // A userdata holding some other type does not return here but falls through to the
            // mismatch below.
            if (env.UserdataObject(L, idx) is T o) return o;
        }
        else if (t <= LUA_TNIL) return null;
        throw Mismatch(L, idx, env, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>A boxed host struct of type T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadStruct<T>(nint L, int idx, LuaEnv env) where T : struct
    {
        if (env.TryReadValue(L, idx, out T value)) return value;
        throw Mismatch(L, idx, env, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>The instance of a struct member, as a copy; <see cref="StoreSelf{T}"/> puts it back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T SelfValue<T>(nint L, int idx, LuaEnv env) where T : struct => env.SelfValue<T>(L, idx);

    /// <summary>
    /// Counterpart of SelfValue: a struct member works on a copy, so its changes reach the Lua
    /// value only once the copy is stored back at the same index.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StoreSelf<T>(nint L, int idx, LuaEnv env, T value) where T : struct => env.StoreSelf(L, idx, value);

    public static T? ReadNullable<T>(nint L, int idx, LuaEnv env) where T : struct
    {
        // Nil has to be handled before the element reader runs, because that reader gives nil a
        // meaning of its own or rejects it: for bool? nil becomes null, whereas ReadBoolean would
        // return false.
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return Reader<T>.Read(L, idx, env);
    }

    /// <summary>Enumerations travel as integers; a member name given as a string is accepted too.</summary>
    public static T ReadEnum<T>(nint L, int idx, LuaEnv env) where T : struct, Enum
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            // The full long range is allowed and the value is not compared with the declared
            // members, so combined flags pass.
            long v = Integer(L, idx, env, typeof(T).Name, long.MinValue, long.MaxValue);
            return EnumOf<T>.FromInt64(v);
        }
        if (t == LUA_TSTRING)
        {
            string s = StringAt(L, idx);
            // Enum.TryParse on its own also accepts numeric text such as "3" and lists such as "A,
            // B"; the character test limits strings to a single plain name. Matching is
            // case-sensitive.
            if (Enum.TryParse<T>(s, false, out var e) && !s.AsSpan().ContainsAny("0123456789-+, ")) return e;
            throw new LuaArgError(idx, typeof(T).Name, "unknown member name '" + s + "'");
        }
        if (t == LUA_TUSERDATA && env.UserdataObject(L, idx) is T boxed) return boxed;
        throw Mismatch(L, idx, env, typeof(T).Name + " (integer)");
    }

    /// <summary>A Lua function turned into a host delegate (a host delegate passed back is kept as it is).</summary>
    public static T? ReadDelegate<T>(nint L, int idx, LuaEnv env) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return (T)DelegateFactory.ForLuaFunction(typeof(T), L, idx, env);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && env.UserdataObject(L, idx) is T d) return d;
        throw Mismatch(L, idx, env, "function (" + LuaTypeNames.Of(typeof(T)) + ")");
    }

    /// <summary>A Lua sequence {a, b, c} (read raw, 1..#t) as a host array; a host array of T passes through.</summary>
    public static T[]? ReadArray<T>(nint L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE)
        {
            int n = checked((int)lua_rawlen(L, idx));
            var result = new T[n];
            // Pushing an element shifts negative indices, so idx is made absolute first: with 5
            // values on the stack, -1 becomes 5 and still means the table after the push.
            int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
            // Lua does not grow its stack by itself for API calls, and nested arrays leave one
            // element on the stack per level, so room is asked for at each level.
            if (lua_checkstack(L, 2) == 0) throw new LuaScriptError("Lua stack overflow");
            for (int i = 0; i < n; i++)
            {
                _ = lua_rawgeti(L, abs, i + 1);
                try
                {
                    result[i] = Reader<T>.Read(L, -1, env);
                }
                catch (LuaArgError e)
                {
                    // The inner error refers to index -1, which means nothing to the caller, so it
                    // is rethrown against the table with the 1-based position: {1, 2.5} read as
                    // int[] reports "element [2] number with a fraction (2.5)".
                    throw new LuaArgError(abs, "table of " + LuaTypeNames.Of(typeof(T)), "element [" + (i + 1) + "] " + e.Got);
                }
                finally
                {
                    // Pops the element on success and on failure alike, so the stack has its
                    // former height when the error travels on.
                    lua_settop(L, -2);
                }
            }
            return result;
        }
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA)
        {
            object? o = env.UserdataObject(L, idx);
            if (o is T[] arr) return arr;
            // Other host sequences are copied, so changes to the result do not reach the source,
            // unlike a T[], which is handed over as the same instance.
            if (o is IEnumerable<T> seq) return seq.ToArray();
        }
        throw Mismatch(L, idx, env, "table (array of " + LuaTypeNames.Of(typeof(T)) + ")");
    }

    public static List<T>? ReadList<T>(nint L, int idx, LuaEnv env)
    {
        // A host List<T> keeps its identity, so the callee's changes are visible to its owner;
        // tables and other sequences arrive as a new list.
        if (lua_type(L, idx) == LUA_TUSERDATA && env.UserdataObject(L, idx) is List<T> list) return list;
        T[]? arr = ReadArray<T>(L, idx, env);
        return arr == null ? null : new List<T>(arr);
    }

    /// <summary>The trailing arguments from <paramref name="idx"/> to <paramref name="top"/> for a params array.</summary>
    public static T[] ReadParams<T>(nint L, int idx, int top, LuaEnv env)
    {
        if (top == idx && lua_type(L, idx) == LUA_TUSERDATA && env.UserdataObject(L, idx) is T[] direct) return direct;
        // A Lua sequence in place of the params, {"a", "b"}; unless a table is itself a fitting element.
        if (top == idx && lua_type(L, idx) == LUA_TTABLE && typeof(T) != typeof(object) && typeof(T) != typeof(LuaTable) &&
            typeof(T) != typeof(Type))
            return ReadArray<T>(L, idx, env)!;
        // With idx 3 and top 5 this gives 3 elements; with top 2 it gives 0 and an empty array.
        // The maximum covers calls that also leave out optional arguments before the params, where
        // the difference would be negative.
        int n = Math.Max(0, top - idx + 1);
        var result = new T[n];
        for (int i = 0; i < n; i++) result[i] = Reader<T>.Read(L, idx + i, env);
        return result;
    }

    /// <summary>The instance argument of a method or accessor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(nint L, int idx, LuaEnv env)
    {
        // Unlike ReadHost, nil is no valid answer: a null object fails the type test, so a member
        // is not invoked on a null instance.
        if (env.UserdataObject(L, idx) is T o) return o;
        throw Mismatch(L, idx, env, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>Generic access to the reader of T, for elements and delegate results.</summary>
    public static class Reader<T>
    {
        /// <summary>
        /// Filled on the first use of each T; later reads cost one delegate call. The chosen
        /// method's return type must be T or a reference type convertible to it, which is how
        /// ReadList, returning List&lt;T&gt;, can serve IEnumerable&lt;T&gt;.
        /// </summary>
        public static readonly Func<nint, int, LuaEnv, T> Read =
            (Func<nint, int, LuaEnv, T>)GetReader(typeof(T)).CreateDelegate(typeof(Func<nint, int, LuaEnv, T>));
    }

    public static class Pusher<T>
    {
        /// <summary>
        /// Built like Reader&lt;T&gt;.Read, but here the value parameter has to accept T, so
        /// GetPusher closes its generic methods over that very type.
        /// </summary>
        public static readonly Action<nint, T, LuaEnv> Push =
            (Action<nint, T, LuaEnv>)GetPusher(typeof(T)).CreateDelegate(typeof(Action<nint, T, LuaEnv>));
    }

    /// <summary>Like the reader, but nil (or no value) gives default: for results of Lua functions.</summary>
    public static T ReadResult<T>(nint L, int idx, LuaEnv env)
    {
        // Needed because many readers refuse nil: a Lua function that returns nothing gives 0 for
        // int and null for a class instead of an error.
        if (lua_type(L, idx) <= LUA_TNIL) return default!;
        return Reader<T>.Read(L, idx, env);
    }

    /// <summary>
    /// Converts between an enum and long by reinterpreting its bits, which avoids the boxing of
    /// Convert or Enum.ToObject. The long is first cut to the enum's own width, so the
    /// reinterpreted memory has exactly the size of T.
    /// </summary>
    private static class EnumOf<T> where T : struct, Enum
    {
        private static readonly Type s_under = Enum.GetUnderlyingType(typeof(T));

        public static T FromInt64(long v)
        {
            if (s_under == typeof(int)) { int x = (int)v; return Unsafe.As<int, T>(ref x); }
            if (s_under == typeof(uint)) { uint x = (uint)v; return Unsafe.As<uint, T>(ref x); }
            if (s_under == typeof(long) || s_under == typeof(ulong)) return Unsafe.As<long, T>(ref v);
            // Signed and unsigned types share a branch in this direction because only the low bits
            // are stored; the same holds for byte and sbyte below.
            if (s_under == typeof(short) || s_under == typeof(ushort)) { short x = (short)v; return Unsafe.As<short, T>(ref x); }
            byte b = (byte)v;
            return Unsafe.As<byte, T>(ref b);
        }

        public static long ToInt64(T v)
        {
            if (s_under == typeof(int)) return Unsafe.As<T, int>(ref v);
            if (s_under == typeof(uint)) return Unsafe.As<T, uint>(ref v);
            if (s_under == typeof(long) || s_under == typeof(ulong)) return Unsafe.As<T, long>(ref v);
            // Widening does depend on the sign, so the types are separate here: the bits 0xFFFF
            // become -1 for a short enum but 65535 for a ushort one.
            if (s_under == typeof(short)) return Unsafe.As<T, short>(ref v);
            if (s_under == typeof(ushort)) return Unsafe.As<T, ushort>(ref v);
            if (s_under == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref v);
            return Unsafe.As<T, byte>(ref v);
        }
    }

    // ---- pushers -----------------------------------------------------------------------------------------

    public static void PushInt32(nint L, int v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushInt64(nint L, long v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushInt16(nint L, short v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushSByte(nint L, sbyte v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushByte(nint L, byte v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushUInt16(nint L, ushort v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushUInt32(nint L, uint v, LuaEnv env) => lua_pushinteger(L, v);
    /// <summary>
    /// Values above long.MaxValue show up in Lua as negative integers, ulong.MaxValue as -1;
    /// ReadUInt64 turns the same bits back into the original value.
    /// </summary>
    public static void PushUInt64(nint L, ulong v, LuaEnv env) => lua_pushinteger(L, unchecked((long)v));
    public static void PushChar(nint L, char v, LuaEnv env) => lua_pushinteger(L, v);
    public static void PushDouble(nint L, double v, LuaEnv env) => lua_pushnumber(L, v);
    public static void PushSingle(nint L, float v, LuaEnv env) => lua_pushnumber(L, v);
    /// <summary>
    /// Goes through double, so digits beyond its roughly 15 to 17 significant ones are lost.
    /// </summary>
    public static void PushDecimal(nint L, decimal v, LuaEnv env) => lua_pushnumber(L, (double)v);
    public static void PushBoolean(nint L, bool v, LuaEnv env) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushStringValue(nint L, string? v, LuaEnv env) => PushString(L, v);

    public static void PushByteArray(nint L, byte[]? v, LuaEnv env)
    {
        // The bytes become a Lua string, not a table, which is the form ReadBytes takes back.
        if (v == null) lua_pushnil(L);
        else PushBytes(L, v);
    }

    public static void PushEnum<T>(nint L, T v, LuaEnv env) where T : struct, Enum => lua_pushinteger(L, EnumOf<T>.ToInt64(v));

    public static void PushNullable<T>(nint L, T? v, LuaEnv env) where T : struct
    {
        if (v.HasValue) Pusher<T>.Push(L, v.GetValueOrDefault(), env);
        else lua_pushnil(L);
    }

    public static void PushHost<T>(nint L, T v, LuaEnv env) => env.PushHost(L, v);

    /// <summary>Structs that travel by value (see <see cref="ValueLayout"/>): no box, no host object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(nint L, T v, LuaEnv env) where T : struct => env.PushValue(L, v);

    /// <summary>For class types that can only hold host objects: skips the primitive checks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject<T>(nint L, T? v, LuaEnv env) where T : class
    {
        if (v is null) lua_pushnil(L);
        else env.PushUserdataObject(L, v);
    }

    // ---- type tables -------------------------------------------------------------------------------------

    private static readonly Dictionary<Type, string> s_readerNames = new()
    {
        [typeof(int)] = nameof(ReadInt32), [typeof(long)] = nameof(ReadInt64), [typeof(short)] = nameof(ReadInt16),
        [typeof(sbyte)] = nameof(ReadSByte), [typeof(byte)] = nameof(ReadByte), [typeof(ushort)] = nameof(ReadUInt16),
        [typeof(uint)] = nameof(ReadUInt32), [typeof(ulong)] = nameof(ReadUInt64), [typeof(char)] = nameof(ReadChar),
        [typeof(double)] = nameof(ReadDouble), [typeof(float)] = nameof(ReadSingle), [typeof(decimal)] = nameof(ReadDecimal),
        [typeof(bool)] = nameof(ReadBoolean), [typeof(string)] = nameof(ReadString), [typeof(byte[])] = nameof(ReadBytes),
        [typeof(object)] = nameof(ReadObject), [typeof(LuaFunction)] = nameof(ReadLuaFunction),
        [typeof(LuaTable)] = nameof(ReadLuaTable), [typeof(Type)] = nameof(ReadType),
        [typeof(System.Collections.IEnumerator)] = nameof(ReadRoutine),
    };

    /// <summary>
    /// Exact types with a non-generic pusher. Types missing here, such as object, LuaFunction and
    /// LuaTable, are sorted out by the later tests in GetPusher.
    /// </summary>
    private static readonly Dictionary<Type, string> s_pusherNames = new()
    {
        [typeof(int)] = nameof(PushInt32), [typeof(long)] = nameof(PushInt64), [typeof(short)] = nameof(PushInt16),
        [typeof(sbyte)] = nameof(PushSByte), [typeof(byte)] = nameof(PushByte), [typeof(ushort)] = nameof(PushUInt16),
        [typeof(uint)] = nameof(PushUInt32), [typeof(ulong)] = nameof(PushUInt64), [typeof(char)] = nameof(PushChar),
        [typeof(double)] = nameof(PushDouble), [typeof(float)] = nameof(PushSingle), [typeof(decimal)] = nameof(PushDecimal),
        [typeof(bool)] = nameof(PushBoolean), [typeof(string)] = nameof(PushStringValue), [typeof(byte[])] = nameof(PushByteArray),
    };

    /// <summary>
    /// Looks methods up by name alone, so a reader or pusher used here must be public, static and
    /// without overloads; GetMethod throws AmbiguousMatchException for a name like PushString,
    /// which has two.
    /// </summary>
    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(name);

    /// <summary>The reader method for a parameter type (by-ref types use their element type).</summary>
    public static MethodInfo GetReader(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        // Exact types win over the general rules below: byte[] is read as a byte string rather
        // than by ReadArray, and IEnumerator as a routine rather than by ReadHost.
        if (s_readerNames.TryGetValue(t, out var n)) return M(n);
        if (t.IsEnum) return M(nameof(ReadEnum)).MakeGenericMethod(t);
        // Has to precede the generic and value type tests, since Nullable<T> is both and would
        // otherwise end up in ReadStruct.
        if (Nullable.GetUnderlyingType(t) is { } u) return M(nameof(ReadNullable)).MakeGenericMethod(u);
        // Delegate and MulticastDelegate declare no Invoke signature to build a caller for, so
        // they are read as plain host objects.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return M(nameof(ReadDelegate)).MakeGenericMethod(t);
        // Arrays of higher rank have no table form here and fall through to ReadHost, which
        // accepts only an existing host object.
        if (t.IsArray && t.GetArrayRank() == 1) return M(nameof(ReadArray)).MakeGenericMethod(t.GetElementType()!);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var arg = t.GetGenericArguments()[0];
            if (def == typeof(List<>)) return M(nameof(ReadList)).MakeGenericMethod(arg);
            // List<T> implements these interfaces, so one reader serves them all.
            if (def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) ||
                def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
                return M(nameof(ReadList)).MakeGenericMethod(arg);
        }
        if (t.IsValueType) return M(nameof(ReadStruct)).MakeGenericMethod(t);
        return M(nameof(ReadHost)).MakeGenericMethod(t);
    }

    public static MethodInfo GetPusher(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (s_pusherNames.TryGetValue(t, out var n)) return M(n);
        if (t.IsEnum) return M(nameof(PushEnum)).MakeGenericMethod(t);
        if (Nullable.GetUnderlyingType(t) is { } u) return M(nameof(PushNullable)).MakeGenericMethod(u);
        // Tested before the general fallback to pick the shorter path. OnlyHostObjects excludes
        // base types such as object, whose variables may hold a string, number or Lua wrapper that
        // PushObject would not convert.
        if (OnlyHostObjects(t)) return M(nameof(PushObject)).MakeGenericMethod(t);
        if (ValueLayout.IsByValue(t)) return M(nameof(PushValue)).MakeGenericMethod(t);
        return M(nameof(PushHost)).MakeGenericMethod(t);
    }

    /// <summary>True when no value of type t converts to anything but a host object userdata.</summary>
    private static bool OnlyHostObjects(Type t) =>
        t.IsClass && t != typeof(object) && !t.IsArray && t != typeof(Array) && t != typeof(Enum) && t != typeof(ValueType) &&
        !typeof(Delegate).IsAssignableFrom(t) &&
        !t.IsAssignableFrom(typeof(string)) && !t.IsAssignableFrom(typeof(LuaFunction)) && !t.IsAssignableFrom(typeof(LuaTable));

    /// <summary>
    /// Takes the element type, not the array type: for "params int[]" pass int. The method returned
    /// has an extra top parameter, so it does not fit the Reader&lt;T&gt; delegate.
    /// </summary>
    public static MethodInfo ParamsReader(Type element) => M(nameof(ReadParams)).MakeGenericMethod(element);

    public static MethodInfo SelfReader(Type t) => M(nameof(Self)).MakeGenericMethod(t);

    /// <summary>
    /// ReadStruct's type constraint applies here and in SelfValueWriter too: MakeGenericMethod
    /// throws ArgumentException if t is a reference type.
    /// </summary>
    public static MethodInfo SelfValueReader(Type t) => M(nameof(SelfValue)).MakeGenericMethod(t);

    public static MethodInfo SelfValueWriter(Type t) => M(nameof(StoreSelf)).MakeGenericMethod(t);

    public static MethodInfo ResultReader(Type t) => M(nameof(ReadResult)).MakeGenericMethod(t);
}

/// <summary>Names of host types as scripts see them (nested types with their outer type).</summary>
internal static class LuaTypeNames
{
    /// <summary>
    /// Builds the name recursively, so List&lt;int&gt;[] gives "List&lt;Int32&gt;[]" and a type
    /// Inner declared in Outer gives "Outer.Inner".
    /// </summary>
    public static string Of(Type t)
    {
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        string name = t.Name;
        if (t.IsGenericType)
        {
            int tick = name.IndexOf('`');
            // Cuts the arity suffix, "List`1" to "List". A type nested in a generic one can be
            // generic without having a suffix, hence the test.
            if (tick > 0) name = name[..tick];
            name += "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
        }
        // A type parameter also counts as nested in its declaring type; without the exclusion,
        // naming an open List<T> would go from T back to List<T> without end.
        return t.IsNested && !t.IsGenericParameter ? Of(t.DeclaringType!) + "." + name : name;
    }
}
