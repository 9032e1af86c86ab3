/*
 * Defines the sample game's message ids and the matching writer and reader for message bodies. A
 * message is its id followed by bare values with no tags or field names, so both sides must put
 * and get the same types in the same order. The writer adds the id itself; the reader gives it no
 * special treatment, so its user takes it first with GetUShort. Framing for the connection is not
 * part of these bytes.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Server;

/// <summary>Message ids of the sample game (the first unsigned 16-bit value of every message).</summary>
public static class MsgId
{
    /// <summary>
    /// On the wire an id is two bytes, low byte first: 1001 is 0x03E9 and goes out as E9 03.
    /// </summary>
    public const ushort LoginReq = 1001;
    public const ushort LoginAck = 1002;
    public const ushort ServerListReq = 1003;
    public const ushort ServerListAck = 1004;

    public const ushort EnterWorldReq = 2001;
    public const ushort EnterWorldAck = 2002;
    public const ushort PlayerEnter = 2003;
    public const ushort PlayerLeave = 2004;
    public const ushort MoveReq = 2005;
    public const ushort PlayerPos = 2006;
    public const ushort ChatReq = 2007;
    public const ushort ChatMsg = 2008;
    public const ushort EnemySpawn = 2010;
    public const ushort EnemyPos = 2011;
    public const ushort HitReq = 2012;
    public const ushort EnemyHit = 2013;
    public const ushort EnemyDie = 2014;

    public const ushort Ping = 9001;
    public const ushort Pong = 9002;
    public const ushort Error = 9003;
}

/// <summary>
/// Writes a message in the game's byte-stream encoding: little-endian values, IEEE floats, texts as a
/// signed 16-bit UTF-8 byte count followed by the bytes. The host scripts read it with CByteInStream.
/// </summary>
public sealed class MessageWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    public MessageWriter(ushort id) => PutUShort(id);

    /// <summary>
    /// A view of the writer's buffer, not a copy. Take it after the last Put, as a later one may
    /// move the data to a larger array.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => _buffer.WrittenSpan;

    /// <summary>
    /// GetSpan only reserves room; Advance is what makes the byte part of the message. Returning
    /// the writer lets calls be chained.
    /// </summary>
    public MessageWriter PutUChar(byte v) { _buffer.GetSpan(1)[0] = v; _buffer.Advance(1); return this; }
    public MessageWriter PutBool(bool v) => PutUChar(v ? (byte)1 : (byte)0);
    public MessageWriter PutShort(short v) { BinaryPrimitives.WriteInt16LittleEndian(_buffer.GetSpan(2), v); _buffer.Advance(2); return this; }
    public MessageWriter PutUShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_buffer.GetSpan(2), v); _buffer.Advance(2); return this; }
    public MessageWriter PutInt(int v) { BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), v); _buffer.Advance(4); return this; }
    public MessageWriter PutInt64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_buffer.GetSpan(8), v); _buffer.Advance(8); return this; }
    public MessageWriter PutFloat(float v) { BinaryPrimitives.WriteSingleLittleEndian(_buffer.GetSpan(4), v); _buffer.Advance(4); return this; }

    /// <summary>
    /// Null is written like an empty text, as a zero count. The count is in bytes, not characters:
    /// "é" becomes 02 00 C3 A9. The length check precedes the first write, so a refused text leaves
    /// the message unchanged.
    /// </summary>
    public MessageWriter PutString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > short.MaxValue) throw new ArgumentException("text over 32767 UTF-8 bytes", nameof(v));
        PutShort((short)bytes.Length);
        _buffer.Write(bytes);
        return this;
    }
}

/// <summary>Reads a message in the byte-stream encoding; a short or malformed message throws
/// <see cref="FormatException"/>, which the server logs and drops.</summary>
public ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Moves with every read. The reader is a struct, so a helper that reads on must get it by ref,
    /// or the caller's position stays behind.
    /// </summary>
    private int _pos;

    public MessageReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Remaining => _data.Length - _pos;

    /// <summary>
    /// Every getter goes through this check, made before the position moves. At position 8 of a
    /// 10-byte message, GetInt asks for 4 bytes with 2 remaining and throws.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || Remaining < n) throw new FormatException($"message ends at {_pos}, {n} more bytes expected");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte GetUChar() => Take(1)[0];
    public short GetShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort GetUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int GetInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long GetInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float GetFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>
    /// The result is a new string, independent of the message's bytes. A count of zero gives an
    /// empty text, and invalid UTF-8 yields replacement characters, not an exception.
    /// </summary>
    public string GetString()
    {
        short n = GetShort();
        if (n < 0) throw new FormatException($"negative text length {n}");
        return Encoding.UTF8.GetString(Take(n));
    }
}
