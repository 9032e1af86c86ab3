using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.samplegame;

/// <summary>
/// What the sample game's scripts make of packets from a misbehaving server: each arrives through the
/// receive fast path the way the connection manager delivers it; bad ones are logged and dropped, and
/// the next good one is handled as usual.
/// </summary>
public class SampleProtocolTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    private LuaBridgeTestEnv StartGame()
    {
        var env = new LuaBridgeTestEnv(withFacade: true);
        Display.Width = 1280;
        Display.Height = 720;
        var driver = env.ManagerObject.AddComponent<FacadeDriver>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(driver));
        var r = driver.StartRoutine(CAppFacade.Instance.StartUp());
        for (int i = 0; i < 10 && !r.IsDone; i++) env.Runtime.RunFrame();
        Assert.True(r.IsDone);
        return env;
    }

    private static void Deliver(string proxy, byte[] packet)
    {
        // the connection manager's one receive buffer, reused for every packet
        var buffer = new byte[4096];
        packet.CopyTo(buffer, 0);
        CAppFacade.Instance.ProxyMgr!.ProxyRecvNetEvent(proxy, buffer, packet.Length);
    }

    // ChatMsg 2008 { int playerId, string name, string text }
    private static readonly byte[] GoodChat = Convert.FromHexString("D807" + "02000000" + "0500" + "4269726368" + "0200" + "6869");

    [Theory]
    [InlineData("", "message shorter than its fields, 0 bytes dropped")]
    [InlineData("D8", "message shorter than its fields, 1 bytes dropped")]
    [InlineData("FFFF01", "unknown message 65535 (3 bytes) dropped")]
    [InlineData("D607" + "01000000" + "0000", "message shorter than its fields (PlayerPos), 8 bytes dropped")] // a float cut off
    [InlineData("D807" + "01000000" + "0A00" + "4142", "message shorter than its fields (ChatMsg), 10 bytes dropped")] // the name promises 10 bytes
    [InlineData("D807" + "01000000" + "FFFF", "message shorter than its fields (ChatMsg), 8 bytes dropped")] // a negative length
    [InlineData("D207" + "00000000" + "0000" + "0000", "message shorter than its fields (EnterWorldAck), 10 bytes dropped")] // no player
    public void ABadPacketIsLoggedAndDroppedAndTheNextOneIsHandled(string hex, string logged)
    {
        using var env = StartGame();
        Deliver("Proxy_World", Convert.FromHexString(hex));
        Deliver("Proxy_World", GoodChat);

        var lua = CAppFacade.Instance.LuaMgr!;
        Assert.Equal(new object?[] { 1L, "Birch", "hi" }, lua.DoString("local c = require('game/session').chat return #c, c[1].name, c[1].text"));
        Assert.Null(lua.DoString("return require('game/session').me")[0]); // a dropped EnterWorldAck entered nothing
        var luaLog = File.ReadAllText(Path.Combine(env.Root, "PC", "mobilepack", "lua.log"));
        Assert.Contains("[net] Proxy_World: " + logged, luaLog);
        Assert.Contains("[net] Proxy_World received ChatMsg", luaLog);
    }

    [Fact]
    public void MessagesAreWrittenInTheServersByteLayout()
    {
        using var env = StartGame();
        // the written bytes, as the connection manager sends them, in hex
        string Hex(string chunk) => (string)CAppFacade.Instance.LuaMgr!.DoString(
            "local out = require('net/proto').encode(" + chunk + ") local bytes = CByteInStream(out):GetBinary(out.ByteBufferLength) "
            + "return (bytes:gsub('.', function(c) return string.format('%02X', c:byte()) end))")[0]!;
        Assert.Equal("E903" + "0100" + "61" + "0200" + "746B" + "0000" + "0000", Hex("'LoginReq', { account = 'a', token = 'tk' }"));
        Assert.Equal("EB03", Hex("'ServerListReq'"));
        Assert.Equal("D107" + "0300" + "543132" + "0000", Hex("'EnterWorldReq', { ticket = 'T12' }"));
        Assert.Equal("D507" + "0000C843" + "00004843", Hex("'MoveReq', { x = 400, y = 200 }"));
        Assert.Equal("D707" + "0200" + "6869", Hex("'ChatReq', { text = 'hi' }"));
        Assert.Equal("2923" + "0700000000000000", Hex("'Ping', { time = 7 }"));
    }
}
