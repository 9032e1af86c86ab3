/*
 * Exercises CLuaManager, the component that owns the Lua environment, from creation through script
 * loading, binding and release to destruction. Each test builds its own LuaBridgeTestEnv, adds the
 * manager to it and then looks from both sides: host calls and log texts on one, globals and
 * package.loaded read through DoString on the other. InitStart has to run before messages and
 * ticks reach script functions, and ReleaseLua undoes that binding while keeping the environment.
 * IResources.m_LoadPackage is static and links loading to release, as it names the packages that
 * were served.
 */
using Engine;
using Scripting;

namespace Host.Tests.LuaBridge;

public class CLuaManagerTests
{
    /// <summary>
    /// Adding the component is enough to create the environment; no test calls an init method
    /// before running its first chunk.
    /// </summary>
    private static CLuaManager NewManager(LuaBridgeTestEnv env) => env.ManagerObject.AddComponent<CLuaManager>();

    [Fact]
    public void CreationMakesTheEnvironmentWithHostClassesAndTheErrorCopier()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        Assert.NotNull(lua.LuaEnv);
        Assert.NotNull(env.ManagerObject.GetComponent<LuaError>());
        // host classes are globals by their names, nested ones through their outer class
        Assert.Equal("testkQZRID", lua.DoString("return CProxyManager.SUserData.QZRID")[0]);
        Assert.Equal(true, lua.DoString("return CLuaManager ~= nil and SceneObject ~= nil")[0]);
        // one environment per manager: a second one is refused, from the host and from the scripts
        Assert.Throws<InvalidOperationException>(lua.NewLuaEnv);
        // With the manager as a global, a script can call it like any host object. The host
        // exception then comes back as a LuaException that still carries its message.
        lua.LuaEnv!.SetGlobal("mgr", lua);
        Assert.Contains("already exists", Assert.Throws<LuaException>(() => lua.DoString("mgr:NewLuaEnv()")).Message);
    }

    [Fact]
    public void ContentFormatTypesAreReachedByTheirNames()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // Host lists keep their own rules inside Lua: Count is a property and the first element is
        // [0], not [1]. Lua integers come back to the host as long, hence 1L.
        var r = lua.DoString(@"
local v = BundleVersion()
v.bundleList:Add(BundleVersion.BundleCRC('ui/a.ab', 7, 9))
local holder = AssetBundleInfoHolder()
holder.content:Add(AssetBundleInfo('a', 0))
return v.bundleList.Count, v.bundleList[0].bundleName, BundleVersion.Version(0) ~= nil, holder.content.Count");
        Assert.Equal(new object?[] { 1L, "ui/a.ab", true, 1L }, r);
    }

    [Fact]
    public void LocalFolderLoaderAppendsTheEndingRecordsTheLowerCasedNameAndOverridesLaterLoaders()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        env.WriteLocalLua("Test/Mixed.lua", "return { where = 'local', chunk = debug.getinfo(1, 'S').source }");
        Assert.Empty(lua.DoFile("Test/Mixed")); // the require chunk itself returns nothing
        // package.loaded keeps the name exactly as it was required, while the m_LoadPackage record
        // is in lower case, so the two spellings differ for a name like this one.
        var r = (LuaTable)lua.DoString("return package.loaded['Test/Mixed']")[0]!;
        Assert.Equal("local", r["where"]);
        Assert.Equal("@Test/Mixed.lua", r["chunk"]); // the name handed back carries ".lua"
        Assert.Equal(new[] { "test/mixed" }, IResources.m_LoadPackage);

        // a name that already ends with ".lua" is used as it stands
        env.WriteLocalLua("plain.lua", "return 7");
        // Appending the ending again would look for plain.lua.lua and find nothing. The package
        // key also keeps the ending.
        lua.DoFile("plain.lua");
        Assert.Equal(7L, lua.DoString("return package.loaded['plain.lua']")[0]);
        Assert.Contains("plain.lua", IResources.m_LoadPackage);
    }

    [Fact]
    public void EmptyOrMissingLocalFileFallsThroughToTheNextLoaderAndRequireFailsWhenNoneHasIt()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // An empty file counts as not found, so it must not be recorded as served either. If it
        // were accepted, require would succeed with a chunk that does nothing.
        env.WriteLocalLua("empty.lua", "");
        var e = Assert.Throws<LuaException>(() => lua.DoFile("empty"));
        Assert.Contains("module 'empty' not found", e.Message);
        Assert.Empty(IResources.m_LoadPackage);
        Assert.Throws<LuaException>(() => lua.DoFile("nowhere"));
    }

    /// <summary>An adapter whose only working operation serves one chunk.</summary>
    public class OneChunkAdapter : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Every operation of the interface arrives here. Only LoadLua asked for "probe" gives
        /// bytes; any other name or operation answers null, which for LoadLua means this adapter
        /// has no such chunk.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
            targetMethod!.Name == nameof(ILoadAdapter.LoadLua) && (string)args![0]! == "probe"
                ? System.Text.Encoding.UTF8.GetBytes("return 'from the new adapter'")
                : null;
    }

    [Fact]
    public void TheBundleLoaderAsksTheAdapterInUse()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        lua.LuaEnv!.SetGlobal("probeAdapter", System.Reflection.DispatchProxy.Create<ILoadAdapter, OneChunkAdapter>());
        // The adapter is replaced after the manager and its loaders exist, so the bundle loader
        // has to read IResources.Adapter at each request; a copy taken at creation would miss the
        // new one.
        lua.DoString("IResources.Adapter = probeAdapter"); // a script puts another adapter in place
        Assert.Equal("from the new adapter", lua.DoString("return require('probe')")[0]);
    }

    [Fact]
    public void InitStartSetsSwitchesRunsDebugAndEntryScriptsThenBindsTicksAndMessages()
    {
        using var env = new LuaBridgeTestEnv(dt: 0.25);
        var lua = NewManager(env);
        // This script creates the order table that config.lua appends to. Were config run first,
        // it would fail on indexing a nil value.
        env.WriteLocalLua("lua_debug.lua", "order = { 'lua_debug' }");
        env.WriteLocalLua("config.lua", """
            order[#order + 1] = 'config'
            switches = tostring(DEF_QZRSDK) .. tostring(DEF_QZRSDK_LOGIN) .. tostring(DEF_QZRSDK_CLIENT_LOG)
            ticks, lates = {}, 0
            function FacadeUpdate(dt, udt) ticks[#ticks + 1] = dt + udt end
            function FacadeLateUpdate() lates = lates + 1 end
            function LuaSendMessage(id, args) last = id .. ':' .. (args.Length > 0 and tostring(args[0]) or '-') .. ':' .. args.Length return id == 'yes' end
            function LuaGetMessage(id, args) if id == 'none' then return nil end return 'answer to ' .. id end
            function LuaQueryGameData(t, tbl, id, col, v) return t + id end
            """);
        // Binding has to come after the entry script has run, because that script defines the
        // Facade and Lua functions called below.
        lua.InitStart("config");
        Assert.Equal("lua_debug,config", lua.DoString("return table.concat(order, ',')")[0]);
        Assert.Equal("truetruetrue", lua.DoString("return switches")[0]);

        // The frame sets a delta of 0.25, and the script adds scaled and unscaled time, giving
        // 0.5. RunFrame does not tick the manager itself: lates is 1 after the single explicit
        // call.
        env.Runtime.RunFrame();
        lua.TickUpdate();
        lua.TickLateUpdate();
        Assert.Equal(0.5, (double)lua.DoString("return ticks[1]")[0]!, 3);
        Assert.Equal(1L, lua.DoString("return lates")[0]);

        // The arguments reach Lua as a host array, with Length and index 0, so one argument of 300
        // gives "yes:300:1". The script's boolean is the result.
        Assert.True(lua.LuaSendMessage("yes", new object?[] { 300 }));
        Assert.Equal("yes:300:1", lua.DoString("return last")[0]);
        Assert.False(lua.LuaSendMessage("no", Array.Empty<object?>()));
        Assert.Equal("answer to FormatAtText", lua.LuaGetMessage("FormatAtText", null));
        Assert.Null(lua.LuaGetMessage("none", null)); // nil is not turned into ""
        // The script returns t + id, here 2 + 3, and the result arrives untyped as a long.
        Assert.Equal(5L, lua.LuaQueryGameData(2, "t", 3, "c", "v"));
    }

    [Fact]
    public void UnboundMessageFunctionsLogTheirErrorAndAnswerNothing()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // Without a binding the answers are false, an empty string and null. A bound LuaGetMessage
        // that returns nil gives null instead, so callers can meet both.
        Assert.False(lua.LuaSendMessage("NotifyIdleTime", new object?[] { 300 }));
        Assert.Equal("", lua.LuaGetMessage("FormatAtText", null));
        Assert.Null(lua.LuaQueryGameData(0, null, 0, null, null));
        lua.TickUpdate(); // unbound ticks do nothing
        lua.TickLateUpdate();
        // The list is compared whole and in order, which also proves that the unbound ticks above
        // log no error.
        Assert.Equal(new[]
        {
            "CLuaManager m_SendMessageFunctor is null.",
            "CLuaManager m_GetMessageFunctor is null.",
            "CLuaManager m_QueryGameDataFunctor is null.",
        }, env.Texts(LogKind.Error));
    }

    [Fact]
    public void ReleaseLuaForgetsBindingsAndUnloadsServedPackagesSoTheNextRequireRunsThemAgain()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        env.WriteLocalLua("lua_debug.lua", "-- debugging set-up");
        // The runs counter is a global, so it shows how often the file was really executed; a
        // require answered from package.loaded would leave it unchanged.
        env.WriteLocalLua("config.lua", "runs = (runs or 0) + 1 function LuaSendMessage() return true end");
        lua.InitStart("config");
        Assert.True(lua.LuaSendMessage("x", null));
        Assert.Equal(new[] { "lua_debug", "config" }, IResources.m_LoadPackage);

        lua.ReleaseLua();
        Assert.Empty(IResources.m_LoadPackage);
        Assert.Equal(true, lua.DoString("return package.loaded['config'] == nil and package.loaded['lua_debug'] == nil")[0]);
        // The Lua global LuaSendMessage still exists at this point. The answer is false because
        // the manager dropped its own reference to it.
        Assert.False(lua.LuaSendMessage("x", null)); // forgotten

        // the environment stays: globals outside packages survive, the entry script runs afresh
        lua.InitStart("config");
        // Two means that the global outlived the release and that the file ran a second time. Had
        // the package stayed loaded, the count would still be 1.
        Assert.Equal(2L, lua.DoString("return runs")[0]);
        Assert.True(lua.LuaSendMessage("x", null));

        // with nothing served, release has nothing to unload
        lua.ReleaseLua();
        lua.ReleaseLua();
        Assert.Empty(IResources.m_LoadPackage);
    }

    [Fact]
    public void ReleaseQuotesPackageNamesSoAQuoteInANameCannotBreakTheUnloadChunk()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // Pasted between single quotes, this name would end the Lua string after "it" and leave
        // the rest as broken code.
        env.WriteLocalLua("it's.lua", "return 1");
        lua.DoFile("it's");
        lua.ReleaseLua();
        Assert.Equal(true, lua.DoString("return package.loaded[\"it's\"] == nil")[0]);
    }

    [Fact]
    public void ChunkErrorsReachTheCallerAsLuaExceptions()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        var e = Assert.Throws<LuaException>(() => lua.CallFunction("FacadeLobbyInit"));
        Assert.Contains("FacadeLobbyInit", e.Message);
        Assert.StartsWith("LuaException", e.ToString());
        lua.DoString("Network = { Start = function() started = true end }");
        // A dotted name is followed through tables, here from the global Network to its field
        // Start.
        lua.CallFunction("Network.Start");
        Assert.True(lua.Get<bool>("started"));
        Assert.NotNull(lua.GetInPath<Action>("Network.Start"));
        // A missing last step gives null, whereas CallFunction on a missing function throws.
        Assert.Null(lua.GetInPath<Action>("Network.Unload"));
        Assert.Equal(new object?[] { 1L, "two" }, lua.DoString("return 1, 'two'"));
    }

    [Fact]
    public void HeapSizeIsReportedInMegabytesAndCollectionsRun()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        Assert.Equal(2.0f, CLuaManager.KilobytesToMegabytes(2048));
        lua.DoString("big = {} for i = 1, 200000 do big[i] = i end");
        float before = lua.GetUsedMemory();
        Assert.Equal(lua.LuaEnv!.MemoryKB / 1024f, before);
        // This only drops the reference. The heap shrinks when the full collection runs, so the
        // size is read again after it.
        lua.DoString("big = nil");
        lua.LuaFullGC();
        lua.LuaTick();
        Assert.True(lua.GetUsedMemory() < before);
    }

    [Fact]
    public void FunctionReferenceDiagnosticListsLuaFunctionsTheHostHolds()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        lua.DoString("function Held() end");
        // The delegate is what makes the host hold the function; defining Held in Lua alone gives
        // the host no reference to list.
        var held = lua.Get<Action>("Held");
        lua.PrintFunctionReferences();
        var report = env.Texts(LogKind.Info).Last(t => t.StartsWith("Lua functions referenced from the host"));
        Assert.Contains("global Held: [string \"chunk\"]:1", report); // who holds it and where it is defined
        // Keeps the delegate reachable until the report has been read. Without it the collector
        // could take the delegate earlier and the entry might be gone.
        GC.KeepAlive(held);
    }

    [Fact]
    public void DestructionDisposesTheEnvironmentAndLogs()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // Taken before destruction, because the manager's own property is null afterwards and the
        // disposed state could not be checked.
        var luaEnv = lua.LuaEnv!;
        EngineObject.DestroyImmediate(lua);
        Assert.True(luaEnv.IsDisposed);
        Assert.Null(lua.LuaEnv);
        // Asking for the size after destruction must give zero instead of failing on the missing
        // environment.
        Assert.Equal(0f, lua.GetUsedMemory());
        Assert.Contains("CLuaManager was destroyed", env.Texts(LogKind.Info));
    }

    [Fact]
    public void AScriptDestroyingTheManagerClosesTheEnvironmentOnlyAfterItsCallReturned()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        var luaEnv = lua.LuaEnv!;
        luaEnv.SetGlobal("mgr", lua);
        // closing the state under the running chunk would crash the process
        var r = lua.DoString("EngineObject.DestroyImmediate(mgr) return 'still running', 1 + 1");
        Assert.Equal(new object?[] { "still running", 2L }, r);
        Assert.Null(lua.LuaEnv);
        // Destruction takes effect in two steps: the manager lets go of the environment at once,
        // but disposal waits for the next frame, when the calling chunk has returned.
        Assert.False(luaEnv.IsDisposed);
        env.Runtime.RunFrame();
        Assert.True(luaEnv.IsDisposed);
    }
}
