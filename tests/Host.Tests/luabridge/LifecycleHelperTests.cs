/*
 * Checks the helper components that run registered actions at start, disable or destruction, the
 * registry of objects not yet released, and ObjectListener, which runs its entries and sends
 * messages to Lua. The helper tests use a headless runtime and count or list what ran after each
 * frame or state change. The listener tests need the full Lua environment, where a stub
 * LuaSendMessage records what arrives. The registry is static, so its test clears it first and
 * empties it at the end.
 */
using Engine;
using Scripting;

namespace Host.Tests.LuaBridge;

/// <summary>Start, disable and destruction helpers, the object listener and the release registry.</summary>
public sealed class LifecycleHelperTests
{
    [Fact]
    public void StartActionsRunOnceAtTheStartAndTheHelperGoes()
    {
        var rt = EngineRuntime.StartHeadless();
        var go = new SceneObject("go");
        var seen = new List<string>();
        EventOnStart.RegOnStart(go, () => seen.Add("first"));
        // Registered through the Transform, yet run together with the action registered through
        // the object. It throws in the middle of the list to show that a failing action does not
        // stop the later ones.
        EventOnStart.RegOnStart(go.Transform, () => throw new InvalidOperationException("start failure"));
        EventOnStart.RegOnStart(go.Transform, () => seen.Add("after the failure"));
        Assert.True(EventOnStart.IsWaitStart(go));
        rt.RunFrame();
        Assert.Equal(new[] { "first", "after the failure" }, seen);
        // Waiting ends as soon as the actions have run; the component itself is checked for
        // absence one frame later.
        Assert.False(EventOnStart.IsWaitStart(go));
        rt.RunFrame();
        Assert.Null(go.GetComponent<EventOnStart>());

        // registered again later: a new helper waits for its own start
        EventOnStart.RegOnStart(go, () => seen.Add("again"));
        Assert.True(EventOnStart.IsWaitStart(go));
        rt.RunFrame();
        Assert.Equal("again", seen[^1]);
        // A null object counts as not waiting and does not throw.
        Assert.False(EventOnStart.IsWaitStart(null!));
    }

    [Fact]
    public void DisableActionsRunOnDisableButNotDuringASceneUnload()
    {
        var rt = EngineRuntime.StartHeadless();
        var level = Scenes.Load("level", Array.Empty<SceneObject>(), SceneLoadMode.Replace);
        var go = new SceneObject("go");
        // The object must belong to the level, otherwise unloading it would not touch the object
        // and the checks below would prove nothing.
        Assert.Same(level, go.Scene);
        int disabled = 0, destroyed = 0;
        EventOnDisable.RegOnDisable(go, () => disabled++);
        EventOnDestory.RegOnDestory(go, () => destroyed++);
        rt.RunFrame();
        go.SetActive(false);
        // Made active again so that the unload has an active object to disable; the count staying
        // at 1 then means the action was held back.
        go.SetActive(true);
        Assert.Equal(1, disabled);
        Scenes.Unload(level);
        Assert.Equal(1, disabled); // the unload disables it silently
        Assert.Equal(1, destroyed);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void NothingRunsDuringShutdown()
    {
        var rt = EngineRuntime.StartHeadless();
        var go = new SceneObject("go");
        int ran = 0;
        EventOnDisable.RegOnDisable(go, () => ran++);
        EventOnDestory.RegOnDestory(go, () => ran++);
        rt.RunFrame();
        AppEnvironment.Quit();
        // The quit is carried out in this frame, so the destruction below happens during shutdown.
        // At any other time it would run the registered actions.
        rt.RunFrame();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AutoReleaseRunsItsActionOnceEvenForAnObjectThatWasNeverActive()
    {
        EngineRuntime.StartHeadless();
        var go = new SceneObject("go");
        // Deactivated before registering, so the helper is added to an inactive object and must
        // still run its action on destruction.
        go.SetActive(false);
        int ran = 0;
        EventAutoRelease.Register(go, () => ran++);
        // Registering must not switch the object on as a side effect.
        Assert.False(go.ActiveSelf);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void TheReleaseRegistryDumpsWhatWasNeverRemoved()
    {
        EngineRuntime.StartHeadless();
        // Both the table and the counter are static and may hold entries from elsewhere.
        CheckAutoRelease.m_kGameObjHash.Clear();
        CheckAutoRelease.ms_RegCount = 0;
        var kept = new SceneObject("kept");
        var released = new SceneObject("released");
        CheckAutoRelease.Add(kept);
        CheckAutoRelease.Add(released);
        Assert.Throws<ArgumentException>(() => CheckAutoRelease.Add(kept));
        CheckAutoRelease.Remove(released);
        // Two objects were added, the repeated Add was refused without being counted, and one was
        // removed: 2 - 1 = 1.
        Assert.Equal(1, CheckAutoRelease.ms_RegCount);
        var lines = new List<string>();
        void OnLog(string text, string trace, LogKind kind) => lines.Add(text);
        EngineLog.MessageLogged += OnLog;
        // The log event is static, so the handler is taken off even if Dump throws.
        try { CheckAutoRelease.Dump(); }
        finally { EngineLog.MessageLogged -= OnLog; }
        // The closing line is written before the list of leftovers, and just the object that was
        // never removed is listed.
        Assert.Equal(new[] { "@End CheckAutoRelease", "@ NoRelease: kept" }, lines);
        CheckAutoRelease.Remove(kept);
    }

    [Fact]
    public void ObjectListenerRunsEnableEntriesTwiceOnTheFirstActivationAndDisableEntriesWhileTheSceneIsLoaded()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        env.WriteLocalLua("lua_debug.lua", "msgs = {}");
        // Records each message as its id and argument count, so an empty table later means nothing
        // was sent.
        env.WriteLocalLua("config.lua", "function LuaSendMessage(id, args) msgs[#msgs + 1] = id .. ':' .. args.Length return true end");
        CAppFacade.Instance.LuaMgr!.InitStart("config");
        var born = new SceneObject("born");
        var go = new SceneObject("go");
        // Inactive while the listener is set up, so the first activation finds both entries
        // already in place.
        go.SetActive(false);
        var listener = go.AddComponent<ObjectListener>();
        // The entries receive this object and not the listener's own, hence "born" in the texts.
        listener.born_obj = born;
        var seen = new List<string>();
        var onEnable = new ObjectListener.Entry { eventID = EObjectListenerType.eEOL_Enable };
        onEnable.callback.AddListener(o => seen.Add("enable:" + o!.Name));
        var onDisable = new ObjectListener.Entry { eventID = EObjectListenerType.eEOL_Disable };
        onDisable.callback.AddListener(o => seen.Add("disable:" + o!.Name));
        listener.delegates.Add(onEnable);
        listener.delegates.Add(onDisable);

        go.SetActive(true);
        env.Runtime.RunFrame();
        // One entry, two runs: activation and the first frame together run the enable entries
        // twice.
        Assert.Equal(new[] { "enable:born", "enable:born" }, seen);
        go.SetActive(false);
        Assert.Equal("disable:born", seen[^1]);
        // Called directly, Execute hands over the object it is given, here "go", in place of
        // born_obj.
        listener.Execute(EObjectListenerType.eEOL_Disable, go);
        Assert.Equal("disable:go", seen[^1]);

        // neither a bullet nor an actor on the object: nothing is sent
        listener.EventGenObject(born);
        listener.EventTeleport(born);
        Assert.Equal(0L, CAppFacade.Instance.LuaMgr.DoString("return #msgs")[0]);
    }

    [Theory]
    [InlineData("bullet", "GenObject:b:1,2,3:rec:4:0.5:true Teleport:1,2,3:rec")]
    [InlineData("actor", "GenObject:b:1,2,3:rec:4:0.5:false")]
    [InlineData("enemy", "GenObject:b:1,2,3:rec:4:0.5:false")]
    public void ObjectListenerSendsSpawnAndTeleportOfItsBulletOrActor(string record, string expected)
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        env.WriteLocalLua("lua_debug.lua", "msgs = {}");
        // The position arrives as three separate numbers, starting at index 1 for GenObject and 0
        // for Teleport, so the loop joins them with commas and steps by three. Numbers are printed
        // with %g, which turns 1.0 into 1. Messages with other ids are accepted but not recorded.
        env.WriteLocalLua("config.lua", """
            local function text(v)
              if type(v) == 'table' then return v.name end
              if type(v) == 'number' then return string.format('%g', v) end
              if type(v) == 'userdata' then return v.Name end
              return tostring(v)
            end
            function LuaSendMessage(id, args)
              if id ~= 'GenObject' and id ~= 'Teleport' then return true end
              local parts = { id }
              local i = 0
              while i < args.Length do
                if id == 'GenObject' and i == 1 or id == 'Teleport' and i == 0 then
                  parts[#parts + 1] = text(args[i]) .. ',' .. text(args[i + 1]) .. ',' .. text(args[i + 2])
                  i = i + 3
                else
                  parts[#parts + 1] = text(args[i])
                  i = i + 1
                end
              end
              msgs[#msgs + 1] = table.concat(parts, ':')
              return true
            end
            """);
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.InitStart("config");
        var go = new SceneObject("go");
        go.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        // A table with a name lets the stub show that the very record set as LuaObj is the one
        // sent.
        var table = lua.DoString("return { name = 'rec' }")[0];
        switch (record)
        {
            case "bullet": go.AddComponent<Bullet>().LuaObj = table; break;
            case "actor": go.AddComponent<Actor>().LuaObj = table; break;
            default: go.AddComponent<Enemy>().LuaObj = table; break;
        }
        var listener = go.AddComponent<ObjectListener>();
        listener.born_num = 4;
        listener.born_radius = 0.5f;
        listener.EventGenObject(new SceneObject("b"));
        // Null is enough here: the message carries the position of the listener's own object and
        // the record, nothing of the argument.
        listener.EventTeleport(null);
        Assert.Equal(expected, lua.DoString("return table.concat(msgs, ' ')")[0]);
    }
}
