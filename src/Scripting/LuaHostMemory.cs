namespace Scripting;

/// <summary>
/// A host object that holds memory of its own (a byte buffer, say) worth telling Lua's collector about.
/// Lua sees only the small userdata of a host object; an environment handing such objects to scripts steps
/// its collector in proportion to the bytes they hold, and releases collected ones early once their bytes
/// add up, so scripts making many of them between two ticks (a flood of large packets) stay within a
/// bounded heap.
/// </summary>
public interface ILuaHostMemory
{
    /// <summary>Bytes this object holds on the host side.</summary>
    long HostMemoryBytes { get; }
}

/// <summary>
/// Byte arrays the binding made for a host constructor called from Lua. A Lua string (or table) passed
/// where a byte array is asked for is converted into a fresh array nobody else holds; a constructor that
/// would copy its array to be safe from its caller may keep such an array as it is instead.
/// </summary>
public static class LuaArguments
{
    [ThreadStatic] private static byte[]? t_fresh;
    [ThreadStatic] private static int t_constructorDepth;

    /// <summary>
    /// True when <paramref name="array"/> is the array the binding just converted for the constructor Lua is
    /// calling now (then the constructor owns it; asking again answers false).
    /// </summary>
    public static bool TakeIfFresh(byte[]? array)
    {
        if (array == null || t_constructorDepth == 0 || !ReferenceEquals(array, t_fresh)) return false;
        t_fresh = null;
        return true;
    }

    internal static byte[] MarkFresh(byte[] array)
    {
        if (t_constructorDepth > 0) t_fresh = array;
        return array;
    }

    internal static void EnterConstructor()
    {
        t_constructorDepth++;
        t_fresh = null;
    }

    internal static void LeaveConstructor()
    {
        t_constructorDepth--;
        t_fresh = null;
    }
}
