/*
 * Checks how CPathHelper derives the host's folders for each platform, and how ClientConnect picks
 * and remembers a login address from its ConnectSetup record. Both rest on static state. PathTests
 * swaps the AppEnvironment folders for fixed ones and calls HostContext.Reset, so that paths
 * computed earlier are thrown away; ConnectSetupTests installs a new record through
 * ClientConnect.Init. Each Dispose undoes this, so that later tests do not inherit it.
 */
using Engine;
using Host.Tests.Core;

namespace Host.Tests.Paths;

public class PathTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// test folders are set.
    /// </summary>
    private readonly RunningPlatform m_platform = AppEnvironment.Platform;
    private readonly string m_persistent = AppEnvironment.PersistentDataPath, m_data = AppEnvironment.DataPath, m_streaming = AppEnvironment.StreamingAssetsPath;
    private readonly List<string> m_console = new();
    private readonly LogMessageHandler m_handler;

    public PathTests()
    {
        AppEnvironment.PersistentDataPath = "/p/ers";
        AppEnvironment.DataPath = "/app/Data";
        AppEnvironment.StreamingAssetsPath = "/app/StreamingAssets";
        // Only Info lines are kept, so warnings and errors do not disturb the exact lists compared
        // below.
        m_handler = (c, _, k) => { if (k == LogKind.Info) m_console.Add(c); };
        EngineLog.MessageLogged += m_handler;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= m_handler;
        AppEnvironment.Platform = m_platform;
        AppEnvironment.PersistentDataPath = m_persistent;
        AppEnvironment.DataPath = m_data;
        AppEnvironment.StreamingAssetsPath = m_streaming;
        // Comes last, so that paths cached from the test folders are dropped once the saved values
        // are back.
        HostContext.Reset();
    }

    /// <summary>
    /// The double slashes belong to the expected text: DataPath ends in a slash and the parts
    /// joined to it begin with one. The OSX and Windows editors place MobilePackPath one folder up.
    /// LinuxEditor has no platform name, and its paths are null.
    /// </summary>
    public static TheoryData<RunningPlatform, string?, string?, string?, string?, string?> Rows => new()
    {
        // platform, name, DataPath, AssetBundlesPath, PatchTmpPath, MobilePackPath
        { RunningPlatform.OSXEditor, "OSX", "/app/Data/", "/app/Data//mobilepack/data/", "/app/Data//mobilepack/tmp/patch/", "/app/Data//../mobilepack/" },
        { RunningPlatform.OSXPlayer, "OSX", "/p/ers/OSX/", "/p/ers/OSX//mobilepack/data/", "/p/ers/OSX//mobilepack/tmp/patch/", "/p/ers/OSX//mobilepack/" },
        { RunningPlatform.WindowsPlayer, "PC", "/app/Data/", "/app/Data//mobilepack/data/", "/app/Data//mobilepack/tmp/patch/", "/app/Data//mobilepack/" },
        { RunningPlatform.WindowsEditor, "PC", "/app/Data/", "/app/Data//mobilepack/data/", "/app/Data//mobilepack/tmp/patch/", "/app/Data//../mobilepack/" },
        { RunningPlatform.IPhonePlayer, "iOS", "/p/ers/iOS/", "/p/ers/iOS//mobilepack/data/", "/p/ers/iOS//mobilepack/tmp/patch/", "/p/ers/iOS//mobilepack/" },
        { RunningPlatform.Android, "Android", "/p/ers/Android/", "/p/ers/Android//mobilepack/data/", "/p/ers/Android//mobilepack/tmp/patch/", "/p/ers/Android//mobilepack/" },
        { RunningPlatform.WebGLPlayer, "WebGL", "/p/ers/WebGL/", "/p/ers/WebGL//mobilepack/data/", "/p/ers/WebGL//mobilepack/tmp/patch/", "/p/ers/WebGL//mobilepack/" },
        // The desktop Linux player: content folder "PC", data under the persistent folder like the mobile players.
        { RunningPlatform.LinuxPlayer, "PC", "/p/ers/PC/", "/p/ers/PC//mobilepack/data/", "/p/ers/PC//mobilepack/tmp/patch/", "/p/ers/PC//mobilepack/" },
        { RunningPlatform.LinuxEditor, null, null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachPlatformRow(RunningPlatform platform, string? name, string? data, string? bundles, string? tmp, string? mobilePack)
    {
        AppEnvironment.Platform = platform;
        // Without the reset the paths computed for an earlier platform would be returned again.
        HostContext.Reset();
        Assert.Equal(name, CPathHelper.GetPlatformName());
        Assert.Equal(data, CPathHelper.DataPath);
        Assert.Equal(bundles, CPathHelper.AssetBundlesPath);
        Assert.Equal(tmp, CPathHelper.PatchTmpPath);
        Assert.Equal(mobilePack, CPathHelper.MobilePackPath);
        Assert.Equal("/app/StreamingAssets/", CPathHelper.StreamingAssetsPath);
        // For LinuxEditor data is null, which joins as empty text, so the expected path is just
        // /RawResources/.
        Assert.Equal(data + "/RawResources/", CPathHelper.RawResourcesPath);
    }

    [Fact]
    public void UnknownPlatformLogsEveryNullPatchTmpReadAndRawResourcesOnce()
    {
        AppEnvironment.Platform = RunningPlatform.LinuxEditor;
        HostContext.Reset();
        // Two reads of each tell the rules apart: a null PatchTmpPath is logged at each read,
        // while RawResourcesPath is logged when it is computed and its second read is silent.
        _ = CPathHelper.PatchTmpPath;
        _ = CPathHelper.PatchTmpPath;
        _ = CPathHelper.RawResourcesPath;
        _ = CPathHelper.RawResourcesPath;
        Assert.Equal(new[] { "sm_PatchTmpPath is null", "sm_PatchTmpPath is null", "sm_RawResourcesPath:/RawResources/" }, m_console);
    }

    [Fact]
    public void PathsAreComputedOnceAndPrintAllPathWritesFourLines()
    {
        AppEnvironment.Platform = RunningPlatform.Android;
        HostContext.Reset();
        var first = CPathHelper.DataPath;
        AppEnvironment.PersistentDataPath = "/elsewhere";
        // Asks for the same string object, so a path computed again from the changed folder would
        // fail.
        Assert.Same(first, CPathHelper.DataPath);
        m_console.Clear();
        CPathHelper.PrintAllPath();
        // Five lines arrive although the method itself prints four: the one beginning with
        // sm_RawResourcesPath comes from the first read of that path.
        Assert.Equal(new[]
        {
            "DataPath: /p/ers/Android/", "StreamingAssetsPath: /app/StreamingAssets/",
            "AssetBundlesPath: /p/ers/Android//mobilepack/data/",
            "sm_RawResourcesPath:/p/ers/Android//RawResources/", "RawResourcesPath: /p/ers/Android//RawResources/",
        }, m_console);
    }
}

public class ConnectSetupTests : IDisposable
{
    /// <summary>
    /// The setup is static, so clearing it keeps one test's pool from reaching the next.
    /// </summary>
    public void Dispose() => ClientConnect.ConnectSetup = null;

    /// <summary>
    /// Starts from leftover values, so the asserts show that Init wipes the pool and the last
    /// address before the new pool goes in. ClientConnect works on the returned object itself, so
    /// tests can inspect it afterwards.
    /// </summary>
    private static ConnectSetup Setup(params string[] pool)
    {
        var s = new ConnectSetup { m_LastLoginAddr = "stale", m_LoginAddr = new List<string> { "old:1" } };
        ClientConnect.Init(s);
        Assert.Empty(s.m_LoginAddr);
        Assert.Equal("", s.m_LastLoginAddr);
        ClientConnect.SetLoginAddrList(pool.ToList());
        return s;
    }

    [Fact]
    public void TheSetupRecordReadsFromTheAssetFormat()
    {
        // Registered first, so that the serializer can find the ConnectSetup type when it reads
        // the bytes back.
        AssetSerializer.RegisterAssembly(typeof(ConnectSetup).Assembly);
        var s = new ConnectSetup { m_RedirectAddress = "http://r/", m_EditorVar = new[] { "src" }, m_LoginAddr = new List<string> { "h:1" } };
        s.m_Data.DownloadPath = "http://127.0.0.1:8080/";
        s.m_Data.Port = 9000;
        var back = Assert.IsType<ConnectSetup>(AssetSerializer.ReadDataAsset(AssetSerializer.WriteDataAsset(s), null));
        Assert.Equal(("http://r/", "src", "h:1", "http://127.0.0.1:8080/", 9000),
            (back.m_RedirectAddress, back.GetEditorVar(0), back.m_LoginAddr.Single(), back.m_Data.DownloadPath, back.m_Data.Port));
    }

    [Fact]
    public void EmptyPoolGivesEmptyTextAndChoosesNothing()
    {
        var s = Setup();
        Assert.Equal("", ClientConnect.GetLoginAddr());
        Assert.Equal("", ClientConnect.GetLastLoginAddr());
    }

    [Fact]
    public void AnEntryWithAPortIsStickyUntilInitAndEntriesWithoutPortArePickedAfresh()
    {
        using var env = new CoreTestEnv();
        var s = Setup("a.example:1", "b.example:2", "c.example:3");
        var first = ClientConnect.GetLoginAddr();
        Assert.Contains(first, s.m_LoginAddr);
        // If each call drew afresh from the three entries, twenty equal results would come up by
        // chance about once in 3.5 billion runs.
        for (int i = 0; i < 20; i++) Assert.Equal(first, ClientConnect.GetLoginAddr());
        Assert.Equal(first, ClientConnect.GetLastLoginAddr());
        // The line for b must be there whichever entry was picked; the second form allows for text
        // in front of it.
        Assert.Contains(env.StdOutLines, l => l == "[App Debug] LoginPool: b.example:2" || l.EndsWith("[App][App Debug] LoginPool: b.example:2"));

        Setup("x", "y", "z");
        // Sixty fair draws from three entries give a single value with odds of 1 in 3 to the power
        // of 59, so this does not fail by bad luck.
        var picks = Enumerable.Range(0, 60).Select(_ => ClientConnect.GetLoginAddr()).ToHashSet();
        Assert.True(picks.Count > 1, "entries without a port are not remembered");
        Assert.Equal("", ClientConnect.GetLastLoginAddr());
    }

    [Fact]
    public void SetLoginAddrListCopiesAndEditorVarsAndLoginSdkFlag()
    {
        var s = Setup();
        var list = new List<string> { "h:1" };
        ClientConnect.SetLoginAddrList(list);
        // Growing the caller's list after the call must not reach the setup.
        list.Add("h:2");
        Assert.Equal(new[] { "h:1" }, s.m_LoginAddr);

        // An index without a value reads as empty text, both before the array is set and past its
        // single entry.
        Assert.Equal("", s.GetEditorVar(0));
        s.m_EditorVar = new[] { "lua/src" };
        Assert.Equal("lua/src", s.GetEditorVar((int)EditorVar.LuaSourcePath));
        Assert.Equal("", s.GetEditorVar((int)EditorVar.CustomAssetBundlePath));

        Assert.True(ClientConnect.Data!.UseLoginSdk);
        ClientConnect.Data.SetNoLoginSdk();
        Assert.False(ClientConnect.Data.UseLoginSdk);
        // Changed after Init, so DownloadPath must read the record at each call and not a value
        // taken earlier.
        s.m_Data.DownloadPath = "http://127.0.0.1:1/";
        Assert.Equal("http://127.0.0.1:1/", ClientConnect.DownloadPath);
    }
}
