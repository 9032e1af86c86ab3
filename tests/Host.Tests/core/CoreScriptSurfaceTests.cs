/*
 * Runs one Lua chunk in a test environment with the facade up and compares the values it returns,
 * in order, with what the host classes should give. The chunk writes through the settings, login
 * and message names before reading them back, and the line it logs is then looked up in the Lua
 * log file on disk.
 */
using Host.Tests.LuaBridge;

namespace Host.Tests.Core;

/// <summary>The scripts reach logging, settings, paths, the connection setup and the shared values by these names.</summary>
public sealed class CoreScriptSurfaceTests
{
    [Fact]
    public void ScriptsReachTheCoreServicesByName()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        using var sdk = new Host.Tests.sdk.SdkTestData();
        ClientConnect.Init(new ConnectSetup());
        var lua = CAppFacade.Instance.LuaMgr!;
        var result = lua.DoString(@"
CLog.Log(ELogType.eLT_Lua, 'from a script')
local names = CLog.GetEnumString() -- a host array, indexed from 0
local s = GlobalPlayerSetting.instance
s:SetData('k', 'v=w', '')
s:SetInt('n', 12, 'bob')
ClientConnect.SetLoginAddrList({ 'h.example:7' })
local m = CMessage('n', nil, 't')
return names[5], ELogType.eLT_Max, s:GetData('k', '', s.GlobalName), s:GetInt('n', 0, 'bob'), s:HasKey('n', ''),
    CPathHelper.DataPath, CPathHelper.GetPlatformName(), ClientConnect.GetLoginAddr(), ClientConnect.Data.UseLoginSdk,
    AppConst.DEF_TRANS_LANG, NotiyConst.DISPATCH_MESSAGE, #ServerInfo.ReconnectTicket, m:ToString(), CLogFile.LogPath");
        // Script integers come back as 64-bit values, hence 5L, 12L and 23L. HasKey('n', '') is
        // false because 'n' was stored for 'bob' only.
        Assert.Equal(new object?[]
        {
            "Max", 5L, "v=w", 12L, false,
            CPathHelper.DataPath, "PC", "h.example:7", true,
            "tw", "DispatchMessage", 23L, "Notification Name: n\nBody:null\nType:t", "mobilepack/",
        }, result);
        Assert.Contains(File.ReadAllLines(Path.Combine(env.Root, "PC", "mobilepack", "lua.log")), l => l.EndsWith("[Lua][Lua Info] from a script"));
    }
}
