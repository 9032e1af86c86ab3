using System.Globalization;
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Host.Network;

/// <summary>Where <see cref="CByteInStream.Seek"/> counts from.</summary>
[Scripting.LuaVisible]
public enum ESeekType
{
    eST_Set = 0,
    eST_Cur = 1,
    eST_End = 2,
}

/// <summary>A message record that writes itself into an out-stream.</summary>
[Scripting.LuaVisible]
public interface ISerializable
{
    void Serialize(ref CByteOutStream stream);
}

/// <summary>A message record that reads itself from an in-stream.</summary>
[Scripting.LuaVisible]
public interface IDeserializable
{
    void Deserialize(ref CByteInStream stream);
}

/// <summary>
/// A byte array carrying one game-server message. The encoding is flat: little-endian values, IEEE
/// floats, texts as a signed 16-bit UTF-8 byte count and the bytes, no tags and no framing; the reader
/// reads the primitives in the order the writer wrote them.
/// </summary>
[Scripting.LuaVisible]
public class CByteStream : Scripting.ILuaHostMemory
{
    public byte[] m_byteBuffer = Array.Empty<byte>();

    // What Lua's collector is told this stream holds (a received packet can be a megabyte).
    long Scripting.ILuaHostMemory.HostMemoryBytes => m_byteBuffer.Length;

    /// <summary>Reading gives the array itself (for an out-stream its whole capacity); writing stores a copy.</summary>
    public byte[] ByteBuffer
    {
        get => m_byteBuffer;
        set => m_byteBuffer = value == null ? Array.Empty<byte>() : (byte[])value.Clone();
    }

    public static byte[] Combine(byte[] first, byte[] second) => Combine(new[] { first, second });

    public static byte[] Combine(byte[] first, byte[] second, byte[] third) => Combine(new[] { first, second, third });

    /// <summary>The arrays concatenated in order into a new array; null entries count as empty.</summary>
    public static byte[] Combine(byte[][] arrays)
    {
        if (arrays == null) return Array.Empty<byte>();
        long total = 0;
        foreach (var a in arrays) total += a?.Length ?? 0;
        var result = new byte[total];
        int at = 0;
        foreach (var a in arrays)
        {
            if (a == null) continue;
            Buffer.BlockCopy(a, 0, result, at, a.Length);
            at += a.Length;
        }
        return result;
    }
}

/// <summary>Appending writer of a message. The message is <c>m_byteBuffer[0 .. m_nUseLength)</c>.</summary>
[Scripting.LuaVisible]
public class CByteOutStream : CByteStream
{
    /// <summary>Longest text <see cref="PutString"/> writes, in UTF-8 bytes; also the longest list.</summary>
    public const int MaxStringBytes = 0x7FFF;

    public int m_nUseLength;

    public CByteOutStream() : this(256) { }

    public CByteOutStream(int reservedSize) => m_byteBuffer = new byte[Math.Max(0, reservedSize)];

    /// <summary>Bytes written so far.</summary>
    public int ByteBufferLength => m_nUseLength;

    /// <summary>Makes room for <paramref name="count"/> more bytes and returns where they go. The
    /// backing array grows to the new length rounded up to a multiple of 256.</summary>
    private Span<byte> Append(int count)
    {
        long newLength = (long)m_nUseLength + count;
        if (newLength > Array.MaxLength)
            throw new InvalidOperationException($"ByteOutStream is full: {newLength} bytes");
        if (newLength > m_byteBuffer.Length)
        {
            long size = Math.Min((newLength + 255) / 256 * 256, Array.MaxLength);
            var bigger = new byte[size];
            Buffer.BlockCopy(m_byteBuffer, 0, bigger, 0, m_nUseLength);
            m_byteBuffer = bigger;
        }
        var span = m_byteBuffer.AsSpan(m_nUseLength, count);
        m_nUseLength = (int)newLength;
        return span;
    }

    public void PutBool(bool value) => Append(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Writes the low 8 bits of the character code.</summary>
    public void PutChar(char value) => Append(1)[0] = (byte)value;

    public void PutUChar(byte value) => Append(1)[0] = value;

    public void PutShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Append(2), value);

    public void PutUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), value);

    public void PutInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), value);

    public void PutUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), value);

    public void PutInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), value);

    public void PutUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Append(8), value);

    public void PutFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Append(4), value);

    public void PutDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Append(8), value);

    /// <summary>
    /// Writes the signed 16-bit UTF-8 byte count and the bytes; null or empty writes 00 00. A text over
    /// 32767 UTF-8 bytes cannot be counted in 16 bits: nothing is written and an error is logged, since a
    /// wrapped count would make the reader misread every later field.
    /// </summary>
    public void PutString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            PutShort(0);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteOutStream.PutString() string is too long! len:{0} max:{1}", count, MaxStringBytes));
            return;
        }
        var span = Append(2 + count);
        BinaryPrimitives.WriteInt16LittleEndian(span, (short)count);
        Encoding.UTF8.GetBytes(value, span[2..]);
    }

    /// <summary>Writes the raw bytes of the array, no count.</summary>
    public void PutBinary(byte[]? value)
    {
        if (value == null || value.Length == 0) return;
        value.CopyTo(Append(value.Length));
    }

    /// <summary>Writes the written bytes of another out-stream, no count.</summary>
    public void PutBinary(CByteOutStream? value)
    {
        if (value == null || value.m_nUseLength == 0) return;
        // Copy through a span taken before growing: the other stream may be this one.
        var source = value.m_byteBuffer.AsSpan(0, value.m_nUseLength).ToArray();
        source.CopyTo(Append(source.Length));
    }

    /// <summary>Lets the record write itself.</summary>
    public static void PutObject<T>(ref CByteOutStream stream, T record) where T : ISerializable
    {
        record.Serialize(ref stream);
    }

    /// <summary>Writes the signed 16-bit count and each record in order. A list of more than 32767
    /// records cannot be counted: nothing is written and an error is logged.</summary>
    public static void PutObjectList<T>(ref CByteOutStream stream, List<T>? list) where T : ISerializable
    {
        int count = list?.Count ?? 0;
        if (count > MaxStringBytes)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteOutStream.PutObjectList() list is too long! count:{0} max:{1}", count, MaxStringBytes));
            return;
        }
        stream.PutShort((short)count);
        for (int i = 0; i < count; i++) list![i].Serialize(ref stream);
    }
}

/// <summary>
/// Reading cursor over a message. Readers never throw: a short buffer is logged as an engine error and
/// gives 0, false, the empty text or a shortened array.
/// </summary>
[Scripting.LuaVisible]
public class CByteInStream : CByteStream
{
    public int m_nPos;

    public CByteInStream() { }

    /// <summary>
    /// Reads a copy of the array. Called from Lua with a byte string, the array is already the binding's own
    /// copy of it, which the stream keeps instead of copying the bytes a second time.
    /// </summary>
    public CByteInStream(byte[]? bytes) =>
        m_byteBuffer = bytes == null ? Array.Empty<byte>() : Scripting.LuaArguments.TakeIfFresh(bytes) ? bytes : (byte[])bytes.Clone();

    /// <summary>Reads a copy of the out-stream's written bytes.</summary>
    public CByteInStream(CByteOutStream? stream) =>
        m_byteBuffer = stream == null ? Array.Empty<byte>() : stream.m_byteBuffer.AsSpan(0, stream.m_nUseLength).ToArray();

    /// <summary>Reads a copy of a text asset's bytes; any other object gives an empty stream.</summary>
    public CByteInStream(EngineObject? asset) =>
        m_byteBuffer = asset is TextAsset text ? (byte[])text.Bytes.Clone() : Array.Empty<byte>();

    /// <summary>Bytes left from the position; a position outside the buffer leaves none.</summary>
    private int Remaining => m_nPos < 0 || m_nPos > m_byteBuffer.Length ? 0 : m_byteBuffer.Length - m_nPos;

    private bool Has(int count, string what)
    {
        if (m_nPos >= 0 && Remaining >= count) return true;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteInStream.{0}() is out stream! pos:{1}", what, m_nPos));
        return false;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Zero bytes are always there, even from a position past the end (GetString(0) after a long seek).
        if (count == 0) return ReadOnlySpan<byte>.Empty;
        var span = m_byteBuffer.AsSpan(m_nPos, count);
        m_nPos += count;
        return span;
    }

    public bool GetBool() => Has(1, "GetBool") && Take(1)[0] != 0;

    /// <summary>One byte, unsigned.</summary>
    public byte GetChar() => Has(1, "GetChar") ? Take(1)[0] : (byte)0;

    public short GetShort() => Has(2, "GetShort") ? BinaryPrimitives.ReadInt16LittleEndian(Take(2)) : (short)0;

    public ushort GetUShort() => Has(2, "GetUShort") ? BinaryPrimitives.ReadUInt16LittleEndian(Take(2)) : (ushort)0;

    public int GetInt() => Has(4, "GetInt") ? BinaryPrimitives.ReadInt32LittleEndian(Take(4)) : 0;

    public uint GetUInt() => Has(4, "GetUInt") ? BinaryPrimitives.ReadUInt32LittleEndian(Take(4)) : 0u;

    public long GetInt64() => Has(8, "GetInt64") ? BinaryPrimitives.ReadInt64LittleEndian(Take(8)) : 0L;

    public float GetFloat() => Has(4, "GetFloat") ? BinaryPrimitives.ReadSingleLittleEndian(Take(4)) : 0f;

    public double GetDouble() => Has(8, "GetDouble") ? BinaryPrimitives.ReadDoubleLittleEndian(Take(8)) : 0d;

    /// <summary>A text behind its signed 16-bit UTF-8 byte count.</summary>
    public string GetString()
    {
        if (m_nPos < 0 || Remaining < 2)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteInStream.GetString() get string length is out stream! pos:{0}", m_nPos));
            return string.Empty;
        }
        short n = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (n < 0 || Remaining < n)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteInStream.GetString() get string is out stream! pos:{0} len:{1}", m_nPos, n));
            return string.Empty;
        }
        return Encoding.UTF8.GetString(Take(n));
    }

    /// <summary><paramref name="nLen"/> UTF-8 bytes with no count before them (the count is taken as signed 16-bit).</summary>
    public string GetString(int nLen)
    {
        short n = unchecked((short)nLen);
        if (n < 0 || m_nPos < 0 || Remaining < n)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteInStream.GetString() get string is out stream! pos:{0} _nLen:{1}", m_nPos, n));
            return string.Empty;
        }
        return Encoding.UTF8.GetString(Take(n));
    }

    /// <summary>The next <paramref name="nLen"/> bytes, or as many as remain (logged).</summary>
    public byte[] GetBinary(int nLen)
    {
        int n = nLen;
        if (nLen < 0 || m_nPos < 0 || nLen > Remaining)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ByteInStream.GetBinary() is out stream! pos:{0} len:{1}", m_nPos, nLen));
            n = m_nPos < 0 || nLen < 0 ? 0 : Remaining;
        }
        return n == 0 ? Array.Empty<byte>() : Take(n).ToArray();
    }

    public void GetBinary(int nLen, out byte[] arr) => arr = GetBinary(nLen);

    /// <summary>Moves the position; the result is not checked against the buffer (readers check it).</summary>
    public void Seek(int nOffset, ESeekType eSTType)
    {
        switch (eSTType)
        {
            case ESeekType.eST_Set: m_nPos = nOffset; break;
            case ESeekType.eST_Cur: m_nPos = unchecked(m_nPos + nOffset); break;
            case ESeekType.eST_End: m_nPos = unchecked(m_byteBuffer.Length - nOffset); break;
        }
    }

    /// <summary>True when fewer than two bytes remain.</summary>
    public bool IsEnd() => (long)m_nPos + 1 >= m_byteBuffer.Length;

    /// <summary>Creates a record and lets it read itself.</summary>
    public static T GetObject<T>(ref CByteInStream stream) where T : IDeserializable, new()
    {
        var record = new T();
        record.Deserialize(ref stream);
        return record;
    }

    /// <summary>Reads the signed 16-bit count, then that many records.</summary>
    public static List<T> GetObjectList<T>(ref CByteInStream stream) where T : IDeserializable, new()
    {
        int count = stream.GetShort();
        var list = new List<T>(Math.Max(0, Math.Min(count, stream.Remaining + 1)));
        for (int i = 0; i < count; i++) list.Add(GetObject<T>(ref stream));
        return list;
    }
}
