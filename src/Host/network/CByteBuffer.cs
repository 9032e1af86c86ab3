using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Host.Network;

/// <summary>
/// Body of a host socket message. Built empty it writes; built over received bytes it reads. Integers
/// and counts are little-endian, floating-point values big-endian. A read past the end logs an error
/// and gives 0 or empty instead of raising into the scripts.
/// </summary>
[Scripting.LuaVisible]
public class CByteBuffer : IDisposable
{
    private MemoryStream? m_Stream;
    private BinaryWriter? m_Writer;
    private BinaryReader? m_Reader;

    public CByteBuffer()
    {
        m_Stream = new MemoryStream();
        m_Writer = new BinaryWriter(m_Stream);
    }

    public CByteBuffer(byte[]? data)
    {
        m_Stream = new MemoryStream(data ?? Array.Empty<byte>(), writable: false);
        m_Reader = new BinaryReader(m_Stream);
    }

    private BinaryWriter? Writer
    {
        get
        {
            if (m_Writer == null) EngineLog.Error("ByteBuffer: this buffer is not for writing");
            return m_Writer;
        }
    }

    public void WriteByte(byte v) => Writer?.Write(v);
    public void WriteInt(int v) => Writer?.Write(v);
    /// <summary>
    /// Writes 16 bits, little-endian. Takes a signed short (-32768..32767) as well as the unsigned range
    /// (up to 65535): the wire keeps only the 16 bits, and scripts write event codes and signed values alike.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="v"/> does not fit in 16 bits.</exception>
    public void WriteShort(int v)
    {
        if (v < short.MinValue || v > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(v), v, "a short takes -32768..65535");
        Writer?.Write(unchecked((ushort)v));
    }
    public void WriteLong(long v) => Writer?.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer?.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer?.Write(b);
    }

    /// <summary>Unsigned 16-bit UTF-8 byte count, then the bytes. A text over 65535 bytes cannot be
    /// counted: nothing is written and an error is logged.</summary>
    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
        {
            EngineLog.Error($"ByteBuffer.WriteString: text of {bytes.Length} bytes is over 65535");
            return;
        }
        var w = Writer;
        if (w == null) return;
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Signed 32-bit count, then the bytes.</summary>
    public void WriteBytes(byte[]? v)
    {
        var w = Writer;
        if (w == null) return;
        v ??= Array.Empty<byte>();
        w.Write(v.Length);
        w.Write(v);
    }

    private ReadOnlySpan<byte> Read(int count, string what)
    {
        if (m_Reader == null || m_Stream == null)
        {
            EngineLog.Error($"ByteBuffer.{what}: this buffer is not for reading");
            return default;
        }
        long left = m_Stream.Length - m_Stream.Position;
        if (count < 0 || left < count)
        {
            EngineLog.Error($"ByteBuffer.{what}: {count} bytes asked, {left} left");
            return default;
        }
        return m_Reader.ReadBytes(count);
    }

    public byte ReadByte() { var b = Read(1, "ReadByte"); return b.Length == 1 ? b[0] : (byte)0; }
    public int ReadInt() { var b = Read(4, "ReadInt"); return b.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0; }
    public ushort ReadShort() { var b = Read(2, "ReadShort"); return b.Length == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0; }
    public long ReadLong() { var b = Read(8, "ReadLong"); return b.Length == 8 ? BinaryPrimitives.ReadInt64LittleEndian(b) : 0; }
    public float ReadFloat() { var b = Read(4, "ReadFloat"); return b.Length == 4 ? BinaryPrimitives.ReadSingleBigEndian(b) : 0; }
    public double ReadDouble() { var b = Read(8, "ReadDouble"); return b.Length == 8 ? BinaryPrimitives.ReadDoubleBigEndian(b) : 0; }

    public string ReadString()
    {
        int n = ReadShort();
        return n == 0 ? string.Empty : Encoding.UTF8.GetString(Read(n, "ReadString"));
    }

    public byte[] ReadBytes()
    {
        int n = ReadInt();
        return n == 0 ? Array.Empty<byte>() : Read(n, "ReadBytes").ToArray();
    }

    /// <summary>Flushes the writer and returns every byte of the buffer.</summary>
    public byte[] ToBytes()
    {
        m_Writer?.Flush();
        return m_Stream?.ToArray() ?? Array.Empty<byte>();
    }

    public void Flush() => m_Writer?.Flush();

    /// <summary>Closes the writer, the reader and the stream and drops them.</summary>
    public void Close()
    {
        m_Writer?.Close();
        m_Reader?.Close();
        m_Stream?.Close();
        m_Writer = null;
        m_Reader = null;
        m_Stream = null;
    }

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
