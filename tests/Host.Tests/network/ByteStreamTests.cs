/*
 * Pins down the wire format of CByteOutStream and CByteInStream and how they behave at their
 * limits. Tests write values and compare the used bytes as hex, or hand the writer to a reader and
 * check both the values and the position it ends on. Bad reads are expected to return a default
 * and log rather than throw, so those tests hold an EngineErrors, which gathers error lines from
 * the static engine log until it is disposed. The last class drives the reader from Lua with large
 * packets and bounds both live objects and script memory.
 */
using Engine;

namespace Host.Tests.network;

/// <summary>Collects engine log errors while alive.</summary>
internal sealed class EngineErrors : IDisposable
{
    /// <summary>
    /// Also serves as the lock for its own contents, since lines are added on whichever thread
    /// logs.
    /// </summary>
    private readonly List<string> _lines = new();

    public EngineErrors()
    {
        EngineLog.EchoToStandardError = false;
        EngineLog.MessageLogged += OnLog;
    }

    /// <summary>A snapshot: socket threads log too.</summary>
    public List<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    /// <summary>
    /// Runs on the logging thread. Only errors and exceptions are kept, so counts of Lines are not
    /// disturbed by infos or warnings.
    /// </summary>
    private void OnLog(string text, string trace, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
            lock (_lines) _lines.Add(text);
    }

    /// <summary>
    /// The log event is static: without this the collector would stay referenced and go on
    /// recording errors from later tests.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}

public class ByteStreamTests
{
    /// <summary>
    /// Stops at m_nUseLength because the buffer is allocated in blocks and is normally longer than
    /// what was written.
    /// </summary>
    private static string Hex(CByteOutStream s) => Convert.ToHexString(s.m_byteBuffer, 0, s.m_nUseLength);

    /// <summary>
    /// Numbers are little-endian, and a string is a 16-bit byte count followed by UTF-8. The count
    /// is of bytes, not characters: the two-character case takes 2 + 3 bytes and so starts with
    /// 0500. Null and empty strings encode alike, so a reader can't tell them apart, and PutChar
    /// keeps only the low byte, 0x141 becoming 41.
    /// </summary>
    public static TheoryData<string, Action<CByteOutStream>, string> Writes => new()
    {
        { "string abc", s => s.PutString("abc"), "0300616263" },
        { "empty string", s => s.PutString(""), "0000" },
        { "null string", s => s.PutString(null), "0000" },
        { "two chars, five bytes", s => s.PutString("\u00e9\u4e2d"), "0500C3A9E4B8AD" },
        { "int 1", s => s.PutInt(1), "01000000" },
        { "short -2", s => s.PutShort(-2), "FEFF" },
        { "char 0x141", s => s.PutChar('\u0141'), "41" },
        { "bool", s => { s.PutBool(true); s.PutBool(false); }, "0100" },
        { "uint64", s => s.PutUInt64(0x0102030405060708), "0807060504030201" },
        { "float 1", s => s.PutFloat(1f), "0000803F" },
        { "double 1", s => s.PutDouble(1d), "000000000000F03F" },
        { "binary", s => s.PutBinary(new byte[] { 9, 8 }), "0908" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WriterEncoding(string name, Action<CByteOutStream> write, string hex)
    {
        var s = new CByteOutStream();
        write(s);
        // Compared by hand so that a failure shows the case's name.
        Assert.True(hex == Hex(s), name);
    }

    /// <summary>
    /// Reads must follow the order of the writes exactly, as the stream holds no type marks. The
    /// values are picked to expose sign and width mistakes, such as 65000, which would turn
    /// negative as a signed short.
    /// </summary>
    [Fact]
    public void RoundTripOfEveryPrimitive()
    {
        // A capacity of 4 makes the buffer grow partway through the writes, so the copy on growth
        // is covered too.
        var o = new CByteOutStream(4);
        o.PutBool(true); o.PutUChar(200); o.PutShort(-3); o.PutUShort(65000); o.PutInt(-70000); o.PutUInt(4000000000);
        o.PutInt64(long.MinValue); o.PutFloat(-1.5f); o.PutDouble(Math.PI); o.PutString("h\u00e9llo \u4e16\u754c"); o.PutBinary(new byte[] { 1, 2, 3 });
        var i = new CByteInStream(o);
        Assert.Equal(o.m_nUseLength, i.ByteBuffer.Length);
        Assert.True(i.GetBool());
        Assert.Equal(200, i.GetChar());
        Assert.Equal(-3, i.GetShort());
        Assert.Equal(65000, i.GetUShort());
        Assert.Equal(-70000, i.GetInt());
        Assert.Equal(4000000000u, i.GetUInt());
        Assert.Equal(long.MinValue, i.GetInt64());
        Assert.Equal(-1.5f, i.GetFloat());
        Assert.Equal(Math.PI, i.GetDouble());
        Assert.Equal("h\u00e9llo \u4e16\u754c", i.GetString());
        Assert.Equal(new byte[] { 1, 2, 3 }, i.GetBinary(3));
        // Ending exactly on the written length shows that each read consumed as many bytes as its
        // write produced.
        Assert.Equal(o.m_nUseLength, i.m_nPos);
    }

    /// <summary>
    /// ByteBuffer exposes the whole allocation and ByteBufferLength the used part: 300 bytes need a
    /// second block, giving 512 and 300. A reader built from a writer takes just the used bytes, 5
    /// here rather than 256.
    /// </summary>
    [Fact]
    public void GrowthRoundsUpToMultiplesOf256()
    {
        var s = new CByteOutStream();
        Assert.Equal(256, s.ByteBuffer.Length);
        for (int k = 0; k < 300; k++) s.PutUChar((byte)k);
        Assert.Equal(512, s.ByteBuffer.Length);
        Assert.Equal(300, s.ByteBufferLength);
        var t = new CByteOutStream(0);
        t.PutInt(7);
        Assert.Equal(256, t.ByteBuffer.Length);
        Assert.Equal(5, new CByteInStream(MakeOut(5)).ByteBuffer.Length);
        // Appending a stream to itself doubles its bytes.
        var self = MakeOut(200);
        // Source and destination are the same object here, so the append has to cope with its own
        // buffer being replaced: 400 bytes no longer fit in the first 256.
        self.PutBinary(self);
        Assert.Equal(400, self.m_nUseLength);
        Assert.Equal(self.m_byteBuffer[..200], self.m_byteBuffer[200..400]);
    }

    private static CByteOutStream MakeOut(int n)
    {
        var s = new CByteOutStream();
        for (int k = 0; k < n; k++) s.PutUChar((byte)k);
        return s;
    }

    /// <summary>
    /// The length prefix is a signed short, so 32767 bytes is the longest string. That one fills 2
    /// + 32767 = 32769 bytes; the next is 16384 characters but 32768 bytes, and is refused before
    /// even its prefix is written.
    /// </summary>
    [Fact]
    public void TooLongStringWritesNothingAndLogs()
    {
        using var errors = new EngineErrors();
        var s = new CByteOutStream();
        s.PutString(new string('a', 32767));
        Assert.Equal(32769, s.m_nUseLength);
        s.PutString(new string('\u00e9', 16384)); // 32768 UTF-8 bytes
        Assert.Equal(32769, s.m_nUseLength);
        Assert.Contains(errors.Lines, l => l.Contains("PutString") && l.Contains("32768"));
    }

    [Fact]
    public void ShortReadsLogAndKeepThePosition()
    {
        using var errors = new EngineErrors();
        var s = new CByteInStream(Enumerable.Range(1, 10).Select(b => (byte)b).ToArray());
        // Three bytes remain from position 7, one short of an int. The read yields 0 and does not
        // move, so a caller can't detect the failure from the value alone.
        s.Seek(7, ESeekType.eST_Set);
        Assert.Equal(0, s.GetInt());
        Assert.Equal(7, s.m_nPos);
        Assert.Equal("ByteInStream.GetInt() is out stream! pos:7", errors.Lines.Last());

        s.Seek(9, ESeekType.eST_Set);
        // IsEnd is already true on the last byte, at position 9 of 10, while that byte can still
        // be read.
        Assert.True(s.IsEnd());
        Assert.Equal(10, s.GetChar());
        Assert.Equal(10, s.m_nPos);

        // The prefix promises 16 bytes and only 2 follow. The prefix stays consumed, leaving
        // position 2, which is why GetString(2) can then take the raw "ab".
        var str = new CByteInStream(new byte[] { 0x10, 0x00, 0x61, 0x62 });
        Assert.Equal("", str.GetString());
        Assert.Equal(2, str.m_nPos);
        Assert.Equal("ByteInStream.GetString() get string is out stream! pos:2 len:16", errors.Lines.Last());
        Assert.Equal("ab", str.GetString(2));
        Assert.Equal("", str.GetString());
        Assert.Equal("ByteInStream.GetString() get string length is out stream! pos:4", errors.Lines.Last());

        // FFFF reads as a signed -1, which must be rejected as a length instead of being used as
        // 65535.
        var neg = new CByteInStream(new byte[] { 0xFF, 0xFF, 0x61 });
        Assert.Equal("", neg.GetString());
        Assert.Contains("len:-1", errors.Lines.Last());

        // Unlike the number readers, GetBinary hands back what is left, 10 of the 100 bytes asked
        // for, and moves to the end while still logging.
        var bin = new CByteInStream(new byte[10]);
        Assert.Equal(10, bin.GetBinary(100).Length);
        Assert.Equal(10, bin.m_nPos);
        Assert.Equal("ByteInStream.GetBinary() is out stream! pos:0 len:100", errors.Lines.Last());
    }

    [Fact]
    public void SeekIsUncheckedButReadersAreSafeAnywhere()
    {
        using var errors = new EngineErrors();
        var s = new CByteInStream(new byte[10]);
        // An offset from the end counts backwards: 10 - 2 = 8.
        s.Seek(2, ESeekType.eST_End);
        Assert.Equal(8, s.m_nPos);
        s.Seek(-20, ESeekType.eST_Cur);
        Assert.Equal(-12, s.m_nPos);
        Assert.Equal(0, s.GetInt());
        Assert.Equal("", s.GetString());
        Assert.Equal("", s.GetString(3));
        Assert.Empty(s.GetBinary(4));
        s.Seek(50, ESeekType.eST_Set);
        Assert.Equal(0, s.GetShort());
        Assert.Empty(s.GetBinary(1));
        // An undefined seek type leaves the position at 50 and logs nothing, so the six errors
        // below come from the four reads at -12 and the two at 50.
        s.Seek(3, (ESeekType)7);
        Assert.Equal(50, s.m_nPos);
        Assert.Equal(6, errors.Lines.Count);
        // Nothing asked from past the end: nothing given, nothing thrown, nothing to report.
        Assert.Equal("", s.GetString(0));
        Assert.Empty(s.GetBinary(0));
        Assert.Equal(6, errors.Lines.Count);
    }

    /// <summary>
    /// Readers own their bytes. The source array is changed after each hand-over, once after the
    /// constructor and once after the ByteBuffer setter, and the reader must keep the earlier
    /// values.
    /// </summary>
    [Fact]
    public void ConstructorsCopyTheirInput()
    {
        var bytes = new byte[] { 1, 2 };
        var s = new CByteInStream(bytes);
        bytes[0] = 9;
        Assert.Equal(1, s.GetChar());
        var t = new CByteInStream();
        t.ByteBuffer = bytes;
        bytes[1] = 9;
        Assert.Equal(new byte[] { 9, 2 }, t.ByteBuffer);
        Assert.Equal(new byte[] { 5, 6 }, new CByteInStream(new TextAsset("t", new byte[] { 5, 6 })).ByteBuffer);
        // The cast selects the asset overload, where null gives an empty stream.
        Assert.Empty(new CByteInStream((EngineObject?)null).ByteBuffer);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, CByteStream.Combine(new byte[] { 1 }, new byte[] { 2, 3 }, new byte[] { 4 }));
    }

    /// <summary>
    /// Smallest type usable in object lists. Serialize and Deserialize must handle the fields in
    /// the same order.
    /// </summary>
    private sealed class Point : ISerializable, IDeserializable
    {
        public int X;
        public string Name = "";
        public void Serialize(ref CByteOutStream stream) { stream.PutInt(X); stream.PutString(Name); }
        public void Deserialize(ref CByteInStream stream) { X = stream.GetInt(); Name = stream.GetString(); }
    }

    [Fact]
    public void ObjectListsRoundTrip()
    {
        var o = new CByteOutStream();
        CByteOutStream.PutObjectList(ref o, new List<Point> { new() { X = 1, Name = "a" }, new() { X = 2, Name = "bc" } });
        // A 16-bit element count comes first, then the elements back to back with no length of
        // their own, so an element that reads too little or too much would misplace the ones after
        // it.
        Assert.Equal("0200" + "01000000" + "010061" + "02000000" + "02006263", Hex(o));
        var i = new CByteInStream(o);
        var list = CByteInStream.GetObjectList<Point>(ref i);
        Assert.Equal(new[] { (1, "a"), (2, "bc") }, list.Select(p => (p.X, p.Name)));
    }
}

public sealed class ReceivedPacketFloodTests
{
    [Fact]
    public void AFloodOfMegabytePacketsReadThroughStreamsStaysWithinABoundedHeap()
    {
        // The proxy's road: each 1 MB packet reaches the script as a byte string, which builds an in-stream over
        // it. No tick runs during the flood; the environment must still let the streams' bytes go.
        using var env = new Scripting.LuaEnv();
        env.RegisterTypes(typeof(CByteInStream), typeof(CByteStream));
        int peak = 0;
        long firstInt = 0;
        // Called from the script while its stream is still in use, so the peak is sampled inside
        // the flood and not after a cleanup.
        env.SetGlobal("note", new Action(() => peak = Math.Max(peak, env.LiveObjectCount)));
        env.DoString("""
            got = 0
            function ProxyRecvNetEvent(name, data)
              local s = CByteInStream(data)
              got = s:GetInt()
              note()
            end
            """);
        var packet = new byte[1024 * 1024];
        for (int i = 0; i < 200; i++)
        {
            // Stamps the packet number into the first four bytes, so the script's last value, 199,
            // proves that the final packet was really read.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(packet, i);
            env.CallGlobal("ProxyRecvNetEvent", "Proxy_World", packet);
        }
        firstInt = Convert.ToInt64(env.DoString("return got")[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(199, firstInt);
        // The lower bound shows that the streams were counted at all; the upper one, far below
        // 200, that they were released along the way.
        Assert.InRange(peak, 1, 48);
        // Keeping every packet would take about 200 MB, well over this 64 MB limit.
        Assert.True(env.MemoryBytes < 64L * 1024 * 1024, $"Lua heap {env.MemoryBytes} bytes");
    }
}
