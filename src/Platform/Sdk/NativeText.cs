using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Sdk;

/// <summary>
/// NUL-terminated UTF-8 texts as they cross the module boundary.
/// </summary>
public static unsafe class NativeText
{
    /// <summary>Decodes a NUL-terminated UTF-8 text; a null pointer gives null.</summary>
    public static string? Read(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    /// <summary>
    /// Copies <paramref name="text"/> into fresh native memory as NUL-terminated UTF-8 (null gives a null pointer).
    /// The caller releases it with <see cref="Free"/>.
    /// </summary>
    public static byte* Alloc(string? text)
    {
        if (text == null)
            return null;
        int count = Encoding.UTF8.GetByteCount(text);
        byte* p = (byte*)NativeMemory.Alloc((nuint)count + 1);
        fixed (char* c = text)
            Encoding.UTF8.GetBytes(c, text.Length, p, count);
        p[count] = 0;
        return p;
    }

    /// <summary>Releases memory from <see cref="Alloc"/>; null is allowed.</summary>
    public static void Free(byte* text)
    {
        if (text != null)
            NativeMemory.Free(text);
    }
}

/// <summary>
/// A text result owned by the module. Each exported text function has one; every call overwrites it, so a caller
/// must copy the text before it calls the same function again (that is the module's documented contract).
/// </summary>
internal sealed unsafe class ResultBuffer
{
    private byte* m_pData;
    private int m_nCapacity;
    private readonly object m_lock = new();

    /// <summary>Stores <paramref name="text"/> in the buffer and returns its address (null for a null text).</summary>
    public byte* Set(string? text)
    {
        if (text == null)
            return null;
        lock (m_lock)
        {
            int count = Encoding.UTF8.GetByteCount(text);
            if (count + 1 > m_nCapacity)
            {
                // Grow only; the previous storage is released, which is why callers copy at once.
                int capacity = Math.Max(64, count + 1);
                m_pData = (byte*)NativeMemory.Realloc(m_pData, (nuint)capacity);
                m_nCapacity = capacity;
            }
            fixed (char* c = text)
                Encoding.UTF8.GetBytes(c, text.Length, m_pData, count);
            m_pData[count] = 0;
            return m_pData;
        }
    }
}
