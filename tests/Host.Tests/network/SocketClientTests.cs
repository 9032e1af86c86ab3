/*
 * Checks the host's socket client at three levels: CSocketClient alone against a loopback
 * listener, CNetworkManager handing its events to a registered command, and round trips through
 * the sample echo server. A frame is a 16-bit little-endian length followed by that many bytes, of
 * which the first two are the event code. Received frames and connection changes go into one
 * static queue, which tests read with TryTakeEvent or let the manager dispatch while engine frames
 * run. That queue and Recorder.Seen outlive a test, so the constructors empty what they use before
 * a test begins.
 */
using Engine;
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Host.Tests.network;

public sealed class SocketClientTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CSocketClient _client = new();
    private readonly EngineErrors _errors = new();
    /// <summary>
    /// Accepted sockets are kept here so that Dispose can close them after the client is released.
    /// </summary>
    private readonly List<Socket> _peers = new();

    public SocketClientTests()
    {
        while (CNetworkManager.TryTakeEvent(out _)) { }
        _listener.Start();
        _client.OnInit();
    }

    public void Dispose()
    {
        // The client goes first: a peer closing under a live client is a server close, whose event would come
        // in late, from the client's read thread, and land in the next test.
        _client.OnRelease();
        foreach (var peer in _peers) peer.Dispose();
        _listener.Stop();
        _errors.Dispose();
        while (CNetworkManager.TryTakeEvent(out _)) { }
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private static KeyValuePair<int, CByteBuffer> NextEvent() =>
        Eventually.Take<KeyValuePair<int, CByteBuffer>>(CNetworkManager.TryTakeEvent, "a queued event");

    /// <summary>
    /// m_MemStream holds the received bytes that do not yet make a whole frame, so its length shows
    /// when the read thread has taken in a partial send. Without this wait two sends could arrive
    /// in one read, and the split would go untested.
    /// </summary>
    private void WaitForBuffered(long length) =>
        Eventually.Until(() => _client.m_MemStream!.Length == length, length + " bytes waiting for the rest of a frame",
            () => _client.m_MemStream!.Length + " bytes");

    /// <summary>
    /// The listener's backlog holds the connection until it is accepted, so connecting first is
    /// fine. The Connect event is taken off the queue here, which leaves a test's own traffic as
    /// the next event.
    /// </summary>
    private Socket Connect()
    {
        _client.ConnectServer("127.0.0.1", Port);
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000));
        Assert.Equal(CProtocal.Connect, NextEvent().Key);
        _peers.Add(accept.Result);
        return accept.Result;
    }

    [Fact]
    public void FramingAcrossReads()
    {
        var peer = Connect();
        // Two whole messages in one write, the second with event code 1000 (E8 03).
        peer.Send(new byte[] { 4, 0, 1, 0, 0xAA, 0xBB, 3, 0, 0xE8, 0x03, 0x7F });
        // Length 4 covers the code 01 00 and the body AA BB, so the second frame starts at byte 6
        // with length 3. The code becomes the key and the value holds the body alone.
        var first = NextEvent();
        Assert.Equal(1, first.Key);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, first.Value.ToBytes());
        var second = NextEvent();
        Assert.Equal(1000, second.Key);
        Assert.Equal(0x7F, second.Value.ReadByte());

        // A bare length waits, then half a body waits, then the rest completes one message.
        peer.Send(new byte[] { 6, 0 });
        WaitForBuffered(2);
        peer.Send(new byte[] { 7, 0, 1 });
        WaitForBuffered(5);
        // Five bytes are in (6 0 7 0 1), but a length of 6 needs eight with its prefix, so no
        // event may be out yet.
        Assert.False(CNetworkManager.TryTakeEvent(out _));
        peer.Send(new byte[] { 2, 3, 4 });
        var third = NextEvent();
        Assert.Equal(7, third.Key);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, third.Value.ToBytes());
        WaitForBuffered(0);
    }

    [Fact]
    public void SendFramesWithA16BitLengthAndRefusesLongerBodies()
    {
        var peer = Connect();
        var buffer = new CByteBuffer();
        buffer.WriteShort(1000);
        buffer.WriteByte(1);
        buffer.WriteShort(2);
        _client.SendMessage(buffer);
        // WriteBytes puts a 4-byte count before the data, so this message is 65535 + 4 = 65539
        // bytes, more than a 16-bit length can express. The refusal is logged rather than thrown,
        // and the connection stays usable.
        var big = new CByteBuffer();
        big.WriteBytes(new byte[65535]);
        _client.SendMessage(big);
        Assert.Contains(_errors.Lines, l => l.Contains("65539"));
        var ok = new CByteBuffer();
        ok.WriteByte(9);
        _client.SendMessage(ok);

        peer.ReceiveTimeout = 5000;
        // Frames of 2 + 5 and 2 + 1 bytes. Anything sent of the refused message would stand
        // between them and break the comparison.
        var got = new byte[7 + 3];
        int n = 0;
        while (n < got.Length) n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(new byte[] { 5, 0, 0xE8, 3, 1, 2, 0, 1, 0, 9 }, got);
    }

    [Fact]
    public void ServerCloseQueuesDisconnectAndCloseQueuesNothing()
    {
        var peer = Connect();
        peer.Close();
        var e = NextEvent();
        Assert.Equal(CProtocal.Disconnect, e.Key);
        Assert.Equal(CProtocal.Disconnect, e.Value.ReadShort());
        Assert.Contains(_errors.Lines, l => l == "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect");
        // With the connection gone, sending logs the state instead of throwing.
        _client.SendMessage(new CByteBuffer());
        Assert.Contains("client.connected----->>false", _errors.Lines);

        var again = Connect();
        _client.Close();
        // The peer sees the connection end, and the next connection's Connect event is the first one queued
        // after the close: closing from this side queues no disconnect.
        again.ReceiveTimeout = 5000;
        Assert.Equal(0, again.Receive(new byte[1]));
        Connect();
        Assert.False(CNetworkManager.TryTakeEvent(out var stray), "queued after the reconnect: " + stray.Key);
    }

    [Fact]
    public void RefusedConnectQueuesException()
    {
        // The port is read first because a stopped listener has no bound endpoint to report. Once
        // it is stopped nobody listens there, so the connect is refused.
        int port = Port;
        _listener.Stop();
        _client.ConnectServer("127.0.0.1", port);
        var e = NextEvent();
        Assert.Equal(CProtocal.Exception, e.Key);
        Assert.Equal(CProtocal.Exception, e.Value.ReadShort());
    }

    /// <summary>
    /// Floats and doubles are written big-endian (1f is 3F 80 00 00), while integers and length
    /// prefixes are little-endian. A string's prefix is 16 bits and counts UTF-8 bytes, so two
    /// characters, one of them accented, give length 3. A byte array's prefix is 32 bits.
    /// </summary>
    public static TheoryData<string, Action<CByteBuffer>, string> Writes => new()
    {
        { "float 1", b => b.WriteFloat(1f), "3F800000" },
        { "double 1", b => b.WriteDouble(1d), "3FF0000000000000" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "short", b => b.WriteShort(0xE803), "03E8" },
        { "short -1", b => b.WriteShort(-1), "FFFF" },
        { "short min", b => b.WriteShort(short.MinValue), "0080" },
        { "short max", b => b.WriteShort(ushort.MaxValue), "FFFF" },
        { "long", b => b.WriteLong(-2), "FEFFFFFFFFFFFFFF" },
        { "string", b => b.WriteString("h\u00e9"), "030068C3A9" },
        { "bytes", b => b.WriteBytes(new byte[] { 7 }), "0100000007" },
    };

    /// <summary>
    /// WriteShort takes an int and accepts -32768 to 65535, the signed and unsigned 16-bit ranges
    /// together; these values lie one step outside at either end. A refused write must leave the
    /// buffer empty, not half written.
    /// </summary>
    [Theory]
    [InlineData(-32769)]
    [InlineData(65536)]
    public void ShortsOutsideSixteenBitsAreRefused(int value)
    {
        var b = new CByteBuffer();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.WriteShort(value));
        Assert.Empty(b.ToBytes());
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void BufferEncodingRoundTrips(string name, Action<CByteBuffer> write, string hex)
    {
        var b = new CByteBuffer();
        write(b);
        var bytes = b.ToBytes();
        Assert.True(hex == Convert.ToHexString(bytes), name);
        var r = new CByteBuffer(bytes);
        var back = new CByteBuffer();
        // The row's name picks the reader, so a new row in Writes needs a case here; without one,
        // back stays empty and the comparison fails. Comparing bytes rather than values lets -1
        // and 65535, both FFFF, share a case.
        switch (name)
        {
            case "float 1": back.WriteFloat(r.ReadFloat()); break;
            case "double 1": back.WriteDouble(r.ReadDouble()); break;
            case "int 1": back.WriteInt(r.ReadInt()); break;
            case "short" or "short -1" or "short min" or "short max": back.WriteShort(r.ReadShort()); break;
            case "long": back.WriteLong(r.ReadLong()); break;
            case "string": back.WriteString(r.ReadString()); break;
            case "bytes": back.WriteBytes(r.ReadBytes()); break;
        }
        Assert.Equal(bytes, back.ToBytes());
        // The buffer is used up by now. Reading past its end gives 0 and logs an error naming the
        // method, rather than throwing.
        Assert.Equal(0, r.ReadInt());
        Assert.Contains("ReadInt", _errors.Lines.Last());
    }
}

public sealed class NetworkManagerTests : IDisposable
{
    internal sealed class Recorder : CControllerCommand
    {
        /// <summary>
        /// Static because RegisterCommand is given the type, which leaves the test no instance to
        /// read results from.
        /// </summary>
        public static readonly List<(int Code, byte[] Body)> Seen = new();

        public override void Execute(IMessage message)
        {
            var (code, buffer) = (KeyValuePair<int, CByteBuffer>)message.Body!;
            Seen.Add((code, buffer.ToBytes()));
        }
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly EngineRuntime _runtime = EngineRuntime.StartHeadless();

    public NetworkManagerTests()
    {
        while (CNetworkManager.TryTakeEvent(out _)) { }
        Recorder.Seen.Clear();
        _listener.Start();
        CAppFacade.Instance.RegisterCommand(NotiyConst.DISPATCH_MESSAGE, typeof(Recorder));
    }

    public void Dispose()
    {
        CAppFacade.Instance.UnregisterCommand(NotiyConst.DISPATCH_MESSAGE);
        EngineRuntime.StartHeadless();
        _listener.Stop();
    }

    /// <summary>
    /// The manager's hooks reach the global Lua table Network by name. Each function appends to
    /// seen, so the final string shows that both ran once and in order.
    /// </summary>
    [Fact]
    public void ScriptHooksCallTheNetworkTable()
    {
        using var env = new Host.Tests.LuaBridge.LuaBridgeTestEnv(withFacade: true);
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.DoString("seen = '' Network = { Start = function() seen = seen .. 'start ' end, Unload = function() seen = seen .. 'unload' end }");
        var manager = env.ManagerObject.AddComponent<CNetworkManager>();
        manager.OnInit();
        manager.Unload();
        Assert.Equal("start unload", lua.DoString("return seen")[0]);
    }

    [Fact]
    public void EventsReachTheDispatchCommandInOrderOnTheMainThread()
    {
        var manager = new SceneObject("net").AddComponent<CNetworkManager>();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)_listener.LocalEndpoint).Port;
        manager.SendConnect();
        using var peer = _listener.AcceptSocket();
        peer.Send(new byte[] { 3, 0, 0xE8, 0x03, 0x2A });
        // Queued events are dispatched only while engine frames run, so the wait is given
        // RunFrame; without it nothing would reach Recorder.
        Eventually.Until(() => Recorder.Seen.Count >= 2, "the connect and the message dispatched",
            () => string.Join(", ", Recorder.Seen.Select(e => e.Code)), _runtime.RunFrame);
        Assert.Equal(CProtocal.Connect, Recorder.Seen[0].Code);
        Assert.Equal(1000, Recorder.Seen[1].Code);
        Assert.Equal(new byte[] { 0x2A }, Recorder.Seen[1].Body);

        var reply = new CByteBuffer();
        reply.WriteShort(7);
        manager.SendMessage(reply);
        var got = new byte[4];
        peer.ReceiveTimeout = 5000;
        for (int n = 0; n < 4;) n += peer.Receive(got, n, 4 - n, SocketFlags.None);
        // A message with nothing but a code has length 2.
        Assert.Equal(new byte[] { 2, 0, 7, 0 }, got);
    }
}

/// <summary>The scripts' road through the host socket client, against the sample server's echo service.</summary>
public sealed class EchoServiceTests : IDisposable
{
    private readonly EngineRuntime _runtime = EngineRuntime.StartHeadless();
    private readonly Server.SampleGameServer _server = Server.SampleGameServer.Start();
    private readonly EngineErrors _errors = new();

    public EchoServiceTests()
    {
        while (CNetworkManager.TryTakeEvent(out _)) { }
        NetworkManagerTests.Recorder.Seen.Clear();
        CAppFacade.Instance.RegisterCommand(NotiyConst.DISPATCH_MESSAGE, typeof(NetworkManagerTests.Recorder));
    }

    public void Dispose()
    {
        CAppFacade.Instance.UnregisterCommand(NotiyConst.DISPATCH_MESSAGE);
        EngineRuntime.StartHeadless(); // destroys the manager: its client is released
        _server.Dispose();
        _errors.Dispose();
        while (CNetworkManager.TryTakeEvent(out _)) { }
    }

    /// <summary>
    /// The count runs from the start of the test, not from the previous call: 1 after the connect,
    /// 3 after two echoes, 4 after the server's close, 5 after the reconnect.
    /// </summary>
    private void RunUntil(int events)
    {
        Eventually.Until(() => NetworkManagerTests.Recorder.Seen.Count >= events, events + " events dispatched",
            () => string.Join(", ", NetworkManagerTests.Recorder.Seen.Select(e => e.Code)), _runtime.RunFrame);
    }

    /// <summary>
    /// The body is appended byte by byte because WriteBytes would put a 4-byte count in front of
    /// it.
    /// </summary>
    private static CByteBuffer Message(ushort code, params byte[] body)
    {
        var b = new CByteBuffer();
        b.WriteShort(code);
        foreach (var x in body) b.WriteByte(x);
        return b;
    }

    [Fact]
    public void MessagesComeBackInOrderAndTheServersCloseIsEvent103()
    {
        var manager = new SceneObject("net").AddComponent<CNetworkManager>();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.EchoPort;
        manager.SendConnect();
        RunUntil(1);
        Assert.Equal(CProtocal.Connect, NetworkManagerTests.Recorder.Seen[0].Code);

        manager.SendMessage(Message(1000, 1, 2, 3));
        var text = new CByteBuffer();
        text.WriteShort(7);
        text.WriteString("h\u00e9");
        text.WriteFloat(1.5f);
        // Both messages are sent before waiting, so positions 1 and 2 in Seen also prove that the
        // order is kept.
        manager.SendMessage(text);
        RunUntil(3);
        Assert.Equal(1000, NetworkManagerTests.Recorder.Seen[1].Code);
        Assert.Equal(new byte[] { 1, 2, 3 }, NetworkManagerTests.Recorder.Seen[1].Body);
        Assert.Equal(7, NetworkManagerTests.Recorder.Seen[2].Code);
        var back = new CByteBuffer(NetworkManagerTests.Recorder.Seen[2].Body);
        Assert.Equal(("h\u00e9", 1.5f), (back.ReadString(), back.ReadFloat()));

        // The echo service closes on code 65535: the client queues 103 carrying 103, and can connect again.
        manager.SendMessage(Message(Server.EchoServer.CloseCode));
        RunUntil(4);
        Assert.Equal(CProtocal.Disconnect, NetworkManagerTests.Recorder.Seen[3].Code);
        Assert.Equal(CProtocal.Disconnect, new CByteBuffer(NetworkManagerTests.Recorder.Seen[3].Body).ReadShort());
        Assert.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", _errors.Lines);
        manager.SendConnect();
        RunUntil(5);
        Assert.Equal(CProtocal.Connect, NetworkManagerTests.Recorder.Seen[4].Code);
    }
}
