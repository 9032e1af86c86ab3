/*
 * Exercises CNetDllManager from connect calls down to the Lua handlers, with a loopback listener
 * playing the server. Each test gets a fresh environment whose script records what it is told in a
 * table; Calls reads that back. Library events wait in a queue until Pump delivers them, so tests
 * connect, let AcceptAndGreet do the server's half of the handshake, then pump until the expected
 * calls appear. Some tests skip the socket, using an empty address to queue an error at once or
 * calling OnRecv directly.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine;
using Host.Tests.LuaBridge;
using Platform.Core;
using TestSupport;

namespace Host.Tests.network;

public sealed class NetDllManagerTests : IDisposable
{
    /// <summary>
    /// Each event becomes one text entry, joined with '|', so no entry may contain that character.
    /// A packet is noted by its length and first byte, with -1 for an empty one, and the payload
    /// 'boom' raises a script error on purpose.
    /// </summary>
    private const string Script = @"
calls = {}
function ProxyNetState(p, s) calls[#calls + 1] = p .. ' ' .. s end
function ProxyNetError(p, e) calls[#calls + 1] = p .. ' error ' .. e end
function ProxyRecvNetEvent(p, data)
  if data == 'boom' then error('script failed') end
  calls[#calls + 1] = p .. ' recv ' .. #data .. ' ' .. (data:byte(1) or -1)
end
function Calls() return table.concat(calls, '|') end";

    /// <summary>
    /// Built before the constructor body runs, which relies on the facade this sets up.
    /// </summary>
    private readonly LuaBridgeTestEnv _env = new(withFacade: true);
    private readonly CNetDllManager _manager;
    private readonly EngineErrors _errors = new();
    /// <summary>
    /// Port 0 lets the system choose a free port; the Port property reads the real one, which is
    /// known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public NetDllManagerTests()
    {
        _manager = CAppFacade.Instance.NetDllMgr!;
        CAppFacade.Instance.LuaMgr!.DoString(Script);
        // Comes after the script is loaded, so that the handlers exist when the proxy is set up.
        CAppFacade.Instance.ProxyMgr!.InitLua();
        _listener.Start();
    }

    public void Dispose()
    {
        _listener.Stop();
        _errors.Dispose();
        _env.Dispose();
    }

    /// <summary>What the scripts received, in order.</summary>
    private static string[] Calls
    {
        get
        {
            var text = (string?)CAppFacade.Instance.LuaMgr!.DoString("return Calls()")[0];
            // Splitting an empty text would give one empty entry, and a test expecting no calls
            // would see a length of 1.
            return string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split('|');
        }
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void PumpUntil(Func<bool> condition)
    {
        // Each poll passes 0.1, a full pump period, so every round delivers what is queued.
        Eventually.Until(condition, "the awaited library callback", () => "calls " + string.Join(", ", Calls), () => _manager.Pump(0.1f));
    }

    /// <summary>
    /// Takes one pending connection, so call it once after each connect. The client speaks first:
    /// its opening frame is read and dropped before the greeting goes back. The timeouts turn a
    /// silent client into a failed test instead of a hang.
    /// </summary>
    private Socket AcceptAndGreet()
    {
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000));
        var s = accept.Result;
        s.ReceiveTimeout = 5000;
        ReadFrame(s);
        s.Send(CoreWire.Frame(CoreWire.Greeting(true)));
        return s;
    }

    /// <summary>
    /// A frame is a 4-byte little-endian body length, not counting itself, and then the body.
    /// </summary>
    private static byte[] ReadFrame(Socket s)
    {
        var header = new byte[4];
        ReadExactly(s, header);
        var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
        ReadExactly(s, body);
        return body;
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so this loops until the array is full. A receive of 0
    /// means the other side closed, which here is an error.
    /// </summary>
    private static void ReadExactly(Socket s, byte[] b)
    {
        for (int n = 0; n < b.Length;)
        {
            int r = s.Receive(b, n, b.Length - n, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException();
            n += r;
        }
    }

    /// <summary>
    /// The period is 0.1 and a call pumps at most once. Two frames of 0.06 add up to 0.12, so the
    /// second pumps and leaves 0.02. A frame of 0.35 pumps once and keeps 0.25, so even a following
    /// frame of 0 pumps and leaves 0.15.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.06f, 0.06f }, new[] { false, true }, 0.02f)]
    [InlineData(new[] { 0.35f, 0f }, new[] { true, true }, 0.15f)]
    [InlineData(new[] { 0.1f, 0.05f, 0.04f }, new[] { true, false, false }, 0.09f)]
    public void PumpsOncePerFullPeriodAndKeepsTheRemainder(float[] frames, bool[] pumped, float left)
    {
        for (int i = 0; i < frames.Length; i++)
        {
            // An address error is queued at once; a pump delivers it and leaves the queue empty.
            _manager.ConnectZoneServer("", 1);
            Assert.NotEqual(0, CoreLibrary.PendingEventCount);
            _manager.Pump(frames[i]);
            // One pump drains the whole queue, including errors left over from frames that did not
            // pump.
            Assert.True(pumped[i] == (CoreLibrary.PendingEventCount == 0), $"frame {i}");
        }
        Assert.Equal(left, _manager.m_fUpdateTime, 4);
    }

    [Fact]
    public void ErrorForAnUnknownSessionReachesAClientOfTheLastConnectKind()
    {
        _manager.ConnectZoneServer("", 1);
        PumpUntil(() => Calls.Length == 1);
        // A session the manager has not entered yet, as when the library reports during the connect call.
        var stranger = CoreLibrary.CreateConnection("", 2);
        PumpUntil(() => Calls.Length == 2);
        Assert.Equal(new[] { $"Proxy_Zone error {CoreError.BadAddress}", $"Proxy_Zone error {CoreError.BadAddress}" }, Calls);
        Assert.False(_manager.m_NetClients.ContainsKey(stranger));
        Assert.Contains(_errors.Lines, l => l.StartsWith($"ZoneClient Error: {CoreError.BadAddress} bad address"));

        // With no last connect kind there is no client to fall back on, so the next error must
        // reach no script.
        CNetDllManager.m_ConnectState = EConnectState.eNone;
        CoreLibrary.CreateConnection("", 3);
        // Nothing can be awaited when no call is expected, so a few full periods are pumped to
        // give a wrong one the chance to appear.
        for (int i = 0; i < 3; i++) _manager.Pump(0.1f);
        Assert.Equal(2, Calls.Length);
    }

    [Fact]
    public void StatesAndPacketsReachTheProxyAndDisconnectKeepsTheClient()
    {
        var login = _manager.ConnectLoginServer("127.0.0.1", Port);
        using var peer = AcceptAndGreet();
        // Both frames leave in a single send, so the receiver must split them itself. The second
        // has an empty body and must still arrive as a packet of length 0; 0xE9 shows up as 233.
        peer.Send(CoreWire.Frame(new byte[] { 0xE9, 0x03, 0x07 }).Concat(CoreWire.Frame(Array.Empty<byte>())).ToArray());
        PumpUntil(() => Calls.Length == 4);
        peer.Close();
        PumpUntil(() => Calls.Length == 5);
        Assert.Equal(new[] { "Proxy_Login connect", "Proxy_Login ready", "Proxy_Login recv 3 233", "Proxy_Login recv 0 -1", "Proxy_Login disconnect" }, Calls);
        // A disconnect from the peer does not remove the entry, so the session id can still be
        // looked up afterwards.
        Assert.True(_manager.m_NetClients.ContainsKey(login));
        Assert.IsType<CLoginClient>(_manager.m_NetClients[login]);
    }

    [Fact]
    public void AScriptErrorOnAStateIsLoggedAndLaterEventsStillArrive()
    {
        // Wraps the recording handler so that only the 'connect' state fails; 'ready' still goes
        // through to the recorder.
        CAppFacade.Instance.LuaMgr!.DoString(@"
local record = ProxyNetState
function ProxyNetState(p, s)
  if s == 'connect' then error('state handler failed') end
  record(p, s)
end");
        // Run again because the handler was replaced after the constructor's setup.
        CAppFacade.Instance.ProxyMgr!.InitLua();
        _manager.ConnectWorldServer("127.0.0.1", Port);
        using var peer = AcceptAndGreet();
        PumpUntil(() => Calls.Length == 1);
        Assert.Equal(new[] { "Proxy_World ready" }, Calls);
        Assert.Contains(_errors.Lines, l => l.Contains("state handler failed"));
    }

    [Fact]
    public void OutStreamSendsOnlyItsWrittenBytes()
    {
        var world = _manager.ConnectWorldServer("127.0.0.1", Port);
        using var peer = AcceptAndGreet();
        var o = new CByteOutStream();
        o.PutUShort(2001);
        o.PutString("t");
        // The stream holds 5 bytes in a larger buffer: 2001 as D107, the string length 0100 and
        // 't' as 74. The frame must carry those five alone.
        _manager.m_NetClients[world].SendOutStream(o, (int)ESendFlag.eSF_Once);
        // Begin and End gather their pieces into one frame, so the peer reads 1, 2, 3 together.
        _manager.SendOutStream(world, new byte[] { 1, 2 }, (int)ESendFlag.eSF_Begin);
        _manager.SendOutStream(world, new byte[] { 3 }, (int)ESendFlag.eSF_End);
        Assert.Equal("D1070100" + "74", Convert.ToHexString(ReadFrame(peer)));
        Assert.Equal(new byte[] { 1, 2, 3 }, ReadFrame(peer));
    }

    [Fact]
    public void ReceiveLimitAndScriptErrors()
    {
        // The empty address is enough to get a session with a client in the table. Its error stays
        // queued because this test never pumps, which keeps Calls empty until OnRecv is called.
        var world = _manager.ConnectWorldServer("", 1);
        // Unmanaged memory, as OnRecv takes a pointer, so the finally block has to free it. Only
        // the first byte is set, being all the script looks at.
        var big = Marshal.AllocHGlobal(CNetDllManager.m_ByteArrayLen);
        try
        {
            Marshal.WriteByte(big, 0, 0xAB);
            // The limit is exclusive: 2097152 bytes are logged and dropped, while one byte less
            // reaches the script.
            CNetDllManager.OnRecv(world, big, 2097152);
            Assert.Contains("OnRecv out of byte array size: 2097152", _errors.Lines);
            Assert.Empty(Calls);
            CNetDllManager.OnRecv(world, big, 2097151);
            Assert.Equal(new[] { "Proxy_World recv 2097151 171" }, Calls);

            // A script error on one packet is logged as an exception and the next packet goes through.
            Marshal.Copy("boom"u8.ToArray(), 0, big, 4);
            CNetDllManager.OnRecv(world, big, 4);
            Assert.Contains(_errors.Lines, l => l.StartsWith("LuaException") && l.Contains("script failed"));
            // The buffer still holds "boom", so a length of 2 delivers "bo", whose first byte is
            // 98.
            CNetDllManager.OnRecv(world, big, 2);
            Assert.Equal(new[] { "Proxy_World recv 2097151 171", "Proxy_World recv 2 98" }, Calls);
        }
        finally { Marshal.FreeHGlobal(big); }
    }

    [Fact]
    public void CloseAllConnectionClosesEverySessionAndEmptiesTheTable()
    {
        var peers = new List<Socket>();
        _manager.ConnectLoginServer("127.0.0.1", Port);
        peers.Add(AcceptAndGreet());
        _manager.ConnectWorldServer("127.0.0.1", Port);
        peers.Add(AcceptAndGreet());
        _manager.ConnectSocietyServer("127.0.0.1", Port);
        peers.Add(AcceptAndGreet());
        // Waits until all three sessions are ready, so that the close acts on established
        // connections.
        PumpUntil(() => Calls.Count(c => c.EndsWith("ready")) == 3);
        Assert.Equal(3, _manager.m_NetClients.Count);

        _manager.CloseAllConnection();
        Assert.Empty(_manager.m_NetClients);
        foreach (var p in peers)
        {
            // A receive of 0 bytes is an orderly close seen from the peer's side.
            Assert.Equal(0, p.Receive(new byte[1]));
            p.Dispose();
        }
        // Closing from this side must not be reported to the scripts as a disconnect, even after
        // further pumps.
        for (int i = 0; i < 3; i++) _manager.Pump(0.1f);
        Assert.DoesNotContain(Calls, c => c.EndsWith("disconnect"));
    }
}
