using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting.Binding;

/// <summary>
/// Structs that travel to Lua by value: a struct holding no references (vectors, colours, rectangles) is stored
/// inside its userdata, after the header, instead of as a boxed object in the environment's object table. Such a
/// userdata has no finalizer and no slot: Lua frees it like a string, and a script making vectors every frame
/// costs neither a host object nor a collector callback per vector.
/// </summary>
internal static class ValueLayout
{
    /// <summary>The header before the struct's bytes: magic, value type index, environment tag.</summary>
    public const int HeaderSize = 16;

    /// <summary>Largest struct stored by value; bigger ones stay boxed host objects.</summary>
    private const int MaxSize = 256;

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, int> s_indexOf = new();
    private static Type[] s_types = new Type[16];
    private static int[] s_sizes = new int[16];
    private static int s_count = 1; // index 0: not a value type

    /// <summary>The index of a struct type stored by value, or 0 when the type is kept boxed.</summary>
    public static int IndexOf(Type t)
    {
        lock (s_lock)
        {
            if (s_indexOf.TryGetValue(t, out int known)) return known;
            int index = 0;
            int size = Fits(t);
            if (size > 0)
            {
                index = s_count++;
                if (index >= s_types.Length)
                {
                    Array.Resize(ref s_types, s_types.Length * 2);
                    Array.Resize(ref s_sizes, s_sizes.Length * 2);
                }
                s_types[index] = t;
                s_sizes[index] = size;
            }
            s_indexOf[t] = index;
            return index;
        }
    }

    public static bool IsByValue(Type t) => IndexOf(t) > 0;

    /// <summary>The type of an index handed out by <see cref="IndexOf"/>, or null.</summary>
    public static Type? TypeAt(int index)
    {
        var types = s_types;
        return index > 0 && index < types.Length ? types[index] : null;
    }

    public static int SizeAt(int index) => s_sizes[index];

    // Primitives and enums travel as Lua numbers, nullables as nil or their value; a struct whose bytes say how
    // much host memory it holds is kept boxed so the collector keeps hearing of it.
    private static int Fits(Type t)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t.IsByRefLike || t.IsGenericTypeDefinition ||
            t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null || typeof(ILuaHostMemory).IsAssignableFrom(t))
            return 0;
        var info = (Func<(bool, int)>)s_describe.MakeGenericMethod(t).CreateDelegate(typeof(Func<(bool, int)>));
        var (hasReferences, size) = info();
        return hasReferences || size <= 0 || size > MaxSize ? 0 : size;
    }

    private static readonly MethodInfo s_describe = typeof(ValueLayout).GetMethod(nameof(Describe), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static (bool, int) Describe<T>() => (RuntimeHelpers.IsReferenceOrContainsReferences<T>(), Unsafe.SizeOf<T>());

    /// <summary>A new box holding the struct bytes at <paramref name="data"/>.</summary>
    public static unsafe object Box(int index, void* data)
    {
        object box = RuntimeHelpers.GetUninitializedObject(s_types[index]);
        Unsafe.CopyBlockUnaligned(ref RawData(box), ref *(byte*)data, (uint)s_sizes[index]);
        return box;
    }

    /// <summary>Copies a boxed struct's bytes to <paramref name="data"/>.</summary>
    public static unsafe void Unbox(object box, int index, void* data)
        => Unsafe.CopyBlockUnaligned(ref *(byte*)data, ref RawData(box), (uint)s_sizes[index]);

    // A boxed struct is laid out like an object with one field: its bytes start where that field would.
    private static ref byte RawData(object box) => ref Unsafe.As<StrongBox<byte>>(box).Value;
}

/// <summary>The value type index of T, read once per type.</summary>
internal static class ValueIndex<T>
{
    public static readonly int Index = ValueLayout.IndexOf(typeof(T));
}
