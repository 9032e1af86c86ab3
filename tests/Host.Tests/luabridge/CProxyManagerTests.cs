/*
 * Checks how CProxyManager carries network packets, states, errors and messages into Lua, and how
 * its nested SUserData reads remote settings. Packets given with a length take a fast path that
 * calls the Lua global ProxyRecvNetEvent directly, while the other calls go through functions that
 * InitLua binds and ReleaseLua drops. The Lua side writes each call into the got table, which the
 * tests read back as one string. The bridge tests need the facade, which supplies both managers;
 * the ParseRemote tests use only static state and the recorded SDK events.
 */
using System.Text;
using Engine;
using Host.Tests.sdk;
using Scripting;

namespace Host.Tests.LuaBridge;

public class CProxyManagerTests
{
    /// <summary>
    /// Each kind of call has its own separator: # for packets, : for states, ! for errors and &gt;
    /// for messages. #data counts bytes, so a wrong length shows up. args is a host array, so
    /// args[1] is its second element.
    /// </summary>
    private const string Scripts = """
        got = {}
        function ProxyRecvNetEvent(name, data)
          if data == 'boom' then error('bad packet') end
          got[#got + 1] = name .. '#' .. #data .. '#' .. data
        end
        function ProxyNetState(name, state) got[#got + 1] = name .. ':' .. state end
        function ProxyNetError(name, code) got[#got + 1] = name .. '!' .. code end
        function ProxySendMessage(name, id, args) got[#got + 1] = name .. '>' .. id .. '>' .. args[1] end
        """;

    private static string Got(CLuaManager lua) => (string)lua.DoString("return table.concat(got, '|')")[0]!;

    [Fact]
    public void FastPathPushesExactlyLengthBytesIncludingEmptyPacketsAndZeroBytes()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var f = CAppFacade.Instance;
        f.LuaMgr!.DoString(Scripts);
        // The buffer is far larger than the packet and has other bytes after it, as a reused
        // receive buffer would. Only the first 3 bytes may arrive, and the zero byte among them
        // must not end the string.
        var buffer = new byte[2 * 1024 * 1024];
        Encoding.ASCII.GetBytes("a\0bXXXXXX").CopyTo(buffer, 0);
        f.ProxyMgr!.ProxyRecvNetEvent("Proxy_World", buffer, 3);
        f.ProxyMgr.ProxyRecvNetEvent("Proxy_Login", buffer, 0);
        Assert.Equal("Proxy_World#3#a\0b|Proxy_Login#0#", Got(f.LuaMgr));
        // A length beyond the array or below zero is refused before Lua is called.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.ProxyMgr.ProxyRecvNetEvent("Proxy_World", new byte[4], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.ProxyMgr.ProxyRecvNetEvent("Proxy_World", buffer, -1));
    }

    [Fact]
    public void ALuaErrorOnTheFastPathFailsThatPacketOnlyAndRestoresTheStack()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var f = CAppFacade.Instance;
        f.LuaMgr!.DoString(Scripts);
        var luaEnv = f.LuaMgr.LuaEnv!;
        // The stack height must be the same after success and failure; a leftover value per bad
        // packet would slowly fill the Lua stack.
        int top = luaEnv.GetTop();
        // Only 4 of the 8 bytes are passed, so Lua sees exactly "boom" and raises its error.
        var e = Assert.Throws<LuaException>(() => f.ProxyMgr!.ProxyRecvNetEvent("Proxy_Zone", "boomboom"u8.ToArray(), 4));
        Assert.Contains("bad packet", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(top, luaEnv.GetTop());
        f.ProxyMgr!.ProxyRecvNetEvent("Proxy_Zone", "next"u8.ToArray(), 4);
        Assert.Equal("Proxy_Zone#4#next", Got(f.LuaMgr));
        Assert.Equal(top, luaEnv.GetTop());

        // a global that is not a function fails the same way
        f.LuaMgr.DoString("ProxyRecvNetEvent = nil");
        Assert.Throws<LuaException>(() => f.ProxyMgr.ProxyRecvNetEvent("Proxy_Zone", "x"u8.ToArray(), 1));
        Assert.Equal(top, luaEnv.GetTop());
    }

    [Fact]
    public void BoundFunctionsStopAfterReleaseWhileTheFastPathStillCallsTheGlobal()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var f = CAppFacade.Instance;
        var proxy = f.ProxyMgr!;
        proxy.ProxyNetState("Proxy_World", "connect"); // unbound: dropped silently
        f.LuaMgr!.DoString(Scripts);
        // Binding reads the globals, so the scripts must be loaded before it.
        proxy.InitLua();
        proxy.ProxyNetState("Proxy_World", "connect");
        proxy.ProxyNetError("Proxy_World", -3);
        proxy.ProxySendMessage("Proxy_Login", "Login", new[] { "a", "b" });
        proxy.ProxyRecvNetEvent("Proxy_Society", "whole"u8.ToArray());
        // The cast picks the stream overload, as a bare null would not say which one is meant.
        proxy.ProxyRecvNetEvent("Proxy_Society", (CByteInStream?)null); // streams are not forwarded
        proxy.ReleaseLua();
        proxy.ProxyNetState("Proxy_World", "disconnect");
        proxy.ProxyNetError("Proxy_World", -4);
        // Still delivered after the release, because the fast path looks the global up by name and
        // needs no binding.
        proxy.ProxyRecvNetEvent("Proxy_World", "late"u8.ToArray(), 4);
        Assert.Equal("Proxy_World:connect|Proxy_World!-3|Proxy_Login>Login>b|Proxy_Society#5#whole|Proxy_World#4#late", Got(f.LuaMgr));
        // Calls without a binding are dropped without an error entry, unlike the message functions
        // of CLuaManager.
        Assert.Empty(env.Texts(LogKind.Error));
    }

    [Fact]
    public void DestroyingTheLuaManagerReleasesTheProxyFunctionsFirst()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var f = CAppFacade.Instance;
        f.LuaMgr!.DoString(Scripts);
        f.ProxyMgr!.InitLua();
        // Only the Lua manager is destroyed. The proxy manager lives on with functions bound to
        // that environment, so they have to be let go before it closes.
        EngineObject.DestroyImmediate(f.LuaMgr);
        // nothing reaches the disposed environment
        f.ProxyMgr.ProxyNetState("Proxy_World", "disconnect");
        f.ProxyMgr.ProxyNetError("Proxy_World", -1);
        // The fast path has no binding to lose, so it has to notice by itself that the environment
        // is gone.
        f.ProxyMgr.ProxyRecvNetEvent("Proxy_World", new byte[4], 4);
        Assert.DoesNotContain(env.Log, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void ParseRemoteStoresMembersAsTextAndLaterValuesWin()
    {
        using var env = new LuaBridgeTestEnv();
        using var sdk = new SdkTestData();
        var remote = CProxyManager.SUserData.Remote;
        // Remote is static and outlives a test, so it is emptied before and after use.
        remote.Clear();
        CProxyManager.SUserData.ParseRemote("{\"level\": 12, \"notice\": \"hi\", \"rate\": 0.25, \"on\": true, \"list\": [1,2]}");
        CProxyManager.SUserData.ParseRemote("{\"notice\": \"later\"}");
        // Null and empty text change nothing and are not reported as a parse error, as the empty
        // EventLogS list below shows.
        CProxyManager.SUserData.ParseRemote(null);
        CProxyManager.SUserData.ParseRemote("");
        Assert.Equal("12", remote["level"]);
        Assert.Equal("later", remote["notice"]);
        Assert.Equal("0.25", remote["rate"]);
        Assert.Equal("true", remote["on"]);
        // Nested values are kept as their JSON text, not taken apart.
        Assert.Equal("[1,2]", remote["list"]);
        Assert.Contains("remote: key:level value:12", env.Texts(LogKind.Warning));
        Assert.Empty(sdk.Records("EventLogS"));
        remote.Clear();
    }

    /// <summary>
    /// The first text is valid JSON but an array; the second is an object whose closing brace is
    /// missing. Its member "a" is complete, yet nothing of it may be stored.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"x\\\"y\" ")]
    public void ParseRemoteOfNonObjectTextStoresNothingAndReportsTheCleanedText(string token)
    {
        using var env = new LuaBridgeTestEnv();
        using var sdk = new SdkTestData();
        var remote = CProxyManager.SUserData.Remote;
        remote.Clear();
        CProxyManager.SUserData.ParseRemote(token);
        Assert.Empty(remote);
        var rec = Assert.Single(sdk.Records("EventLogS"));
        var args = rec.GetProperty("args");
        Assert.Equal("rtwq_userdata_parseremote_error", args.GetProperty("_kEventID").GetString());
        Assert.Equal("0:1:2:3", args.GetProperty("_kLogPlatform").GetString());
        // the arguments are a JSON object whose token is the text without quotes and backslashes
        using var json = System.Text.Json.JsonDocument.Parse(args.GetProperty("_kJsonArgs").GetString()!);
        // For the second text, {"a": "x\"y" becomes {a: xy, with its trailing space kept.
        Assert.Equal(token.Replace("\"", "").Replace("\\", ""), json.RootElement.GetProperty("token").GetString());
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("message").GetString()));
        // The order of the two members is part of the check.
        Assert.Equal(new[] { "token", "message" }, json.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
