using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Platform.Core;

/// <summary>
/// The wire format of the "core" connection library, shared by the client side (<see cref="CoreLibrary"/>)
/// and by servers that speak to it.
/// </summary>
/// <remarks>
/// <para>The TCP stream in both directions is a sequence of frames:</para>
/// <code>
///   offset 0  4 bytes   body length n, unsigned 32-bit little-endian, 0 &lt;= n &lt;= MaxMessageLength
///   offset 4  n bytes   body
/// </code>
/// <para>A receiver reads the length first and refuses a length over <see cref="MaxMessageLength"/>
/// (2097151 bytes, one less than the host's 2 MiB receive buffer) as a protocol error that ends the
/// connection; it never allocates what the peer claims up front, the body buffer grows with the bytes
/// that actually arrive.</para>
/// <para>The first frame each side sends is a handshake, every later frame is one application message:</para>
/// <code>
///   client hello (client to server, written right after the TCP connect)
///     0  4  magic "CORE" (43 4F 52 45)
///     4  1  protocol version, 1
///     5  1  kind: 0 plain, 1 numeric credentials, 2 ticket
///     kind 1: six unsigned 32-bit little-endian values: uid, client IP, server IP, port, time, random number
///     kind 2: unsigned 16-bit little-endian byte count n, then n bytes of UTF-8 ticket credential
///
///   server greeting (server to client, answer to the hello)
///     0  4  magic "CORE"
///     4  1  protocol version, 1
///     5  1  status: 0 accepted, 1 rejected
///     6  2  unsigned 16-bit little-endian byte count n of the reason text
///     8  n  UTF-8 reason (empty when accepted)
/// </code>
/// <para>The library raises "connect" when the TCP connection stands and "ready" when an accepting
/// greeting has arrived. A rejecting greeting, a malformed greeting or anything else first ends the
/// connection with a protocol or rejected error.</para>
/// <para>Time-outs (the connection time-out, 10 s unless set): for the TCP connect, for the greeting
/// after it, and for every silence inside a frame once its first byte has arrived; each ends the
/// connection with a timed-out error. Between frames a connection may stay silent for any time.</para>
/// </remarks>
public static class CoreWire
{
    /// <summary>Largest body a frame may carry (2 MiB minus one byte).</summary>
    public const int MaxMessageLength = 2097151;

    /// <summary>Size of the length prefix of every frame.</summary>
    public const int HeaderLength = 4;

    public const byte ProtocolVersion = 1;

    public const byte HelloPlain = 0;
    public const byte HelloNumeric = 1;
    public const byte HelloTicket = 2;

    public const byte GreetingAccepted = 0;
    public const byte GreetingRejected = 1;

    /// <summary>Longest handshake body either side accepts; handshakes are tiny.</summary>
    public const int MaxHandshakeLength = 4096;

    private static ReadOnlySpan<byte> Magic => "CORE"u8;

    /// <summary>Writes a frame (length prefix and body) into a new array.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxMessageLength)
            throw new ArgumentException($"message of {body.Length} bytes is over the limit of {MaxMessageLength}", nameof(body));
        var frame = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    public static byte[] PlainHello() => HelloBody(HelloPlain, ReadOnlySpan<byte>.Empty);

    public static byte[] NumericHello(in CoreNumericCredentials c)
    {
        Span<byte> p = stackalloc byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(p, c.Uid);
        BinaryPrimitives.WriteUInt32LittleEndian(p[4..], c.ClientIp);
        BinaryPrimitives.WriteUInt32LittleEndian(p[8..], c.ServerIp);
        BinaryPrimitives.WriteUInt32LittleEndian(p[12..], c.Port);
        BinaryPrimitives.WriteUInt32LittleEndian(p[16..], c.Time);
        BinaryPrimitives.WriteUInt32LittleEndian(p[20..], c.RandomNumber);
        return HelloBody(HelloNumeric, p);
    }

    public static byte[] TicketHello(string credential)
    {
        var text = Encoding.UTF8.GetBytes(credential);
        if (text.Length > MaxHandshakeLength - 8)
            throw new ArgumentException("ticket credential is too long", nameof(credential));
        var p = new byte[2 + text.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)text.Length);
        text.CopyTo(p, 2);
        return HelloBody(HelloTicket, p);
    }

    private static byte[] HelloBody(byte kind, ReadOnlySpan<byte> payload)
    {
        var body = new byte[6 + payload.Length];
        Magic.CopyTo(body);
        body[4] = ProtocolVersion;
        body[5] = kind;
        payload.CopyTo(body.AsSpan(6));
        return body;
    }

    /// <summary>Parses a hello body; false for anything that is not a well-formed hello.</summary>
    public static bool TryParseHello(ReadOnlySpan<byte> body, out CoreHello hello)
    {
        hello = default;
        if (body.Length < 6 || !body[..4].SequenceEqual(Magic) || body[4] != ProtocolVersion)
            return false;
        var p = body[6..];
        switch (body[5])
        {
            case HelloPlain:
                if (p.Length != 0) return false;
                hello = new CoreHello(HelloPlain, default, null);
                return true;
            case HelloNumeric:
                if (p.Length != 24) return false;
                hello = new CoreHello(HelloNumeric, new CoreNumericCredentials(
                    BinaryPrimitives.ReadUInt32LittleEndian(p),
                    BinaryPrimitives.ReadUInt32LittleEndian(p[4..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(p[8..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(p[12..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(p[16..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(p[20..])), null);
                return true;
            case HelloTicket:
                if (p.Length < 2) return false;
                int n = BinaryPrimitives.ReadUInt16LittleEndian(p);
                if (p.Length != 2 + n) return false;
                hello = new CoreHello(HelloTicket, default, Encoding.UTF8.GetString(p.Slice(2, n)));
                return true;
            default:
                return false;
        }
    }

    public static byte[] Greeting(bool accepted, string? reason = null)
    {
        var text = Encoding.UTF8.GetBytes(reason ?? "");
        if (text.Length > MaxHandshakeLength - 8) text = text.AsSpan(0, MaxHandshakeLength - 8).ToArray();
        var body = new byte[8 + text.Length];
        Magic.CopyTo(body);
        body[4] = ProtocolVersion;
        body[5] = accepted ? GreetingAccepted : GreetingRejected;
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(6), (ushort)text.Length);
        text.CopyTo(body, 8);
        return body;
    }

    /// <summary>Parses a greeting body; false for anything that is not a well-formed greeting.</summary>
    public static bool TryParseGreeting(ReadOnlySpan<byte> body, out bool accepted, out string reason)
    {
        accepted = false;
        reason = "";
        if (body.Length < 8 || !body[..4].SequenceEqual(Magic) || body[4] != ProtocolVersion)
            return false;
        if (body[5] != GreetingAccepted && body[5] != GreetingRejected) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(body[6..]);
        if (body.Length != 8 + n) return false;
        accepted = body[5] == GreetingAccepted;
        reason = Encoding.UTF8.GetString(body.Slice(8, n));
        return true;
    }
}

/// <summary>The numeric credentials a connection made with <c>CreateConnectionUse</c> presents.</summary>
public readonly record struct CoreNumericCredentials(uint Uid, uint ClientIp, uint ServerIp, uint Port, uint Time, uint RandomNumber);

/// <summary>A parsed client hello: its kind and the credentials of that kind.</summary>
public readonly record struct CoreHello(byte Kind, CoreNumericCredentials Numeric, string? Ticket);

/// <summary>
/// Cuts a byte stream into frames. Bytes may arrive in any split: several frames in one read, one frame
/// over many reads, a bare length prefix waiting for its body. Body buffers come from the shared array
/// pool and grow with the bytes received, so a peer that announces a large body and sends nothing costs
/// nothing; a length over the limit is refused before any body byte is stored.
/// </summary>
public sealed class CoreFrameReader
{
    private const int FirstBodyChunk = 64 * 1024;

    private readonly int _maxLength;
    private readonly byte[] _header = new byte[CoreWire.HeaderLength];
    private int _headerFill;
    private byte[]? _body;
    private int _bodyLength = -1;
    private int _bodyFill;

    public CoreFrameReader(int maxLength = CoreWire.MaxMessageLength) => _maxLength = maxLength;

    /// <summary>True while a frame has been started but not completed.</summary>
    public bool InsideFrame => _headerFill > 0 || _bodyLength >= 0;

    /// <summary>Length that made the last <see cref="Feed"/> fail, or -1.</summary>
    public long RefusedLength { get; private set; } = -1;

    /// <summary>
    /// Consumes bytes. For each completed frame calls <paramref name="onFrame"/> with a pooled buffer
    /// and the body length; the callee owns the buffer from then on and returns it to
    /// <see cref="ArrayPool{T}.Shared"/> (an empty body comes as an empty array, not pooled).
    /// Returns false when a frame announces more than the limit; the reader must not be fed again.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Action<byte[], int> onFrame)
    {
        while (data.Length > 0 || (_bodyLength == 0))
        {
            if (_bodyLength < 0)
            {
                int take = Math.Min(CoreWire.HeaderLength - _headerFill, data.Length);
                data[..take].CopyTo(_header.AsSpan(_headerFill));
                _headerFill += take;
                data = data[take..];
                if (_headerFill < CoreWire.HeaderLength) return true;
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(_header);
                if (length > (uint)_maxLength)
                {
                    RefusedLength = length;
                    return false;
                }
                _bodyLength = (int)length;
                _bodyFill = 0;
                _body = length == 0 ? Array.Empty<byte>() : ArrayPool<byte>.Shared.Rent(Math.Min(_bodyLength, FirstBodyChunk));
            }
            if (_bodyFill < _bodyLength)
            {
                if (data.Length == 0) return true;
                int want = _bodyLength - _bodyFill;
                if (_body!.Length - _bodyFill < want && _body.Length - _bodyFill < data.Length)
                {
                    // Grow only as far as the bytes in hand need, at least doubling to keep copies few.
                    int need = _bodyFill + Math.Min(want, data.Length);
                    int size = Math.Min(_bodyLength, Math.Max(need, _body.Length * 2));
                    var bigger = ArrayPool<byte>.Shared.Rent(size);
                    _body.AsSpan(0, _bodyFill).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(_body);
                    _body = bigger;
                }
                int n = Math.Min(want, Math.Min(data.Length, _body.Length - _bodyFill));
                data[..n].CopyTo(_body.AsSpan(_bodyFill));
                _bodyFill += n;
                data = data[n..];
                if (_bodyFill < _bodyLength) continue;
            }
            var done = _body!;
            int doneLength = _bodyLength;
            _body = null;
            _bodyLength = -1;
            _headerFill = 0;
            onFrame(done, doneLength);
        }
        return true;
    }

    /// <summary>Returns a half-filled body buffer to the pool (when the connection ends).</summary>
    public void Reset()
    {
        if (_body is { Length: > 0 }) ArrayPool<byte>.Shared.Return(_body);
        _body = null;
        _bodyLength = -1;
        _headerFill = 0;
        _bodyFill = 0;
    }
}
