/*
 * Runs a Lua script against a loopback listener to check that connections, streams and send flags
 * answer to the names scripts use, then reads the raw bytes on the accepted socket to check how
 * messages are framed.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Host.Tests.LuaBridge;

namespace Host.Tests.network;

/// <summary>The scripts drive connections and streams by these names.</summary>
public sealed class ScriptSurfaceTests
{
    [Fact]
    public void ScriptsConnectSendAndCloseWithSessionHandles()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var lua = CAppFacade.Instance.LuaMgr!;
            var result = lua.DoString($@"
net = CAppFacade.Instance.NetDllMgr
session = net:ConnectZoneServer('127.0.0.1', {((IPEndPoint)listener.LocalEndpoint).Port})
local out = CByteOutStream()
out:PutUShort(1001)
out:PutString('abc')
net:SendOutStream(session, out, ESendFlag.eSF_Once)
local inp = CByteInStream(out)
return inp:GetUShort(), inp:GetString(), out.ByteBufferLength");
            Assert.Equal(new object?[] { 1001L, "abc", 7L }, result);

            using var peer = listener.AcceptSocket();
            peer.ReceiveTimeout = 5000;
            // Two frames, each a 4-byte little-endian length and its body: 4 + 6 for the hello, 4
            // + 7 for the script's message. The second length therefore sits at offset 10 and its
            // body at 14.
            var frames = new byte[4 + 6 + 4 + 7];
            for (int n = 0; n < frames.Length;) n += peer.Receive(frames, n, frames.Length - n, SocketFlags.None);
            Assert.Equal(6u, BinaryPrimitives.ReadUInt32LittleEndian(frames)); // the library's plain hello
            Assert.Equal(7u, BinaryPrimitives.ReadUInt32LittleEndian(frames.AsSpan(10)));
            // 1001 is E9 03, the string's length 3 is 03 00, and the three letters follow.
            Assert.Equal("E9030300616263", Convert.ToHexString(frames, 14, 7));

            lua.DoString("net:CloseConnection(session)");
            Assert.Empty(CAppFacade.Instance.NetDllMgr!.m_NetClients);
            Assert.Equal(0, peer.Receive(new byte[1]));
        }
        finally { listener.Stop(); }
    }
}
