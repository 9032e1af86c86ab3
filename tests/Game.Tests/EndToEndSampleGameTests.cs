using System.Diagnostics;
using ContentTool;
using Engine;
using Game;
using Platform.JavaBridge;
using Platform.Sdk;
using Server;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The sample game end to end on the headless engine: content built by the content tool, the sample game
/// server in this process, the facade's start-up with the SDK manager and the desktop SDK module, then the
/// scripts on their own: automatic SDK login from the first screen, the login server, the server list, the
/// world with its events, and the world screen drawn from them.
/// </summary>
public sealed class EndToEndSampleGameTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("samplegame").FullName + "/";

    /// <summary>Drives the facade every frame the way the entry behaviour does.</summary>
    private sealed class Driver : Behaviour
    {
        protected override void OnFrame()
        {
            CAppFacade.Instance.TickUpdate();
            IResources.Update();
        }

        protected override void OnLateFrame() => CAppFacade.Instance.TickLateUpdate();
    }

    public EndToEndSampleGameTests()
    {
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = m_root + "persistent";
        HostContext.Reset();
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_root + "sdk", DefaultServer = "1" });
        JavaVM.Configure(m_root + "sdk");
    }

    public void Dispose()
    {
        EngineRuntime.StartHeadless(); // destroys the managers: connections closed, Lua disposed
        DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5));
        HostContext.Reset();
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static object? Lua(string chunk) => CAppFacade.Instance.LuaMgr!.DoString(chunk)[0];

    // Real sockets and the SDK module's own thread answer in real time; frames run until the scripts got
    // there, with a generous cap in wall-clock time rather than in frames (a loaded machine runs the walks'
    // hundreds of frames slowly; a passing wait ends as soon as its condition holds).
    private static void RunUntil(EngineRuntime runtime, Func<bool> done, string what) =>
        Eventually.Until(done, what, () => "session " + Lua("return require('game/session').status_line()"), runtime.RunFrame, TimeSpan.FromSeconds(60));

    // Content built, the facade started on the headless engine with the SDK manager beside it, the login
    // pool naming the sample server; the first screen is up (its start, and so the automatic login, runs
    // at the next frame).
    private EngineRuntime StartGame(GameServers servers)
    {
        var samples = ContentServerRun.FindSamples(AppContext.BaseDirectory)!;
        ContentBuilder.Build(samples, m_root + "build", "PC");
        var runtime = EngineRuntime.StartHeadless(1.0 / 60.0);
        Display.Width = 1280;
        Display.Height = 720;
        IResources.m_LoadPackage.Clear();
        // the login pool as the setup text leaves it
        ClientConnect.Init(new ConnectSetup());
        ClientConnect.SetLoginAddrList([servers.LoginAddress]);

        var managers = new SceneObject("GameManager");
        // the world is drawn through the main camera, as the first scene has it
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        CAppFacade.Instance.Initial(managers, camera);
        managers.AddComponent<GlobalPlayerSetting>();
        // the event system carries clicks to the windows and typing to the chat box, as on the entry object
        managers.AddComponent<EventSystem>();
        managers.AddComponent<GameInputModule>();
        managers.AddComponent<CQZRSDKManager>();
        var driver = managers.AddComponent<Driver>();
        BundleLoadResources.SetSourceAssetBundleURL(m_root + "build");
        Assert.True(IResources.Init(driver));
        // the audio manager as the game makes it at start-up: the fight's music cross-fades through its mixers
        Assert.NotNull(IResources.LoadPrefab("audio/prefab/AudioMgr")!.Instantiate(null));
        var startUp = driver.StartRoutine(CAppFacade.Instance.StartUp());
        for (int i = 0; i < 10 && !startUp.IsDone; i++) runtime.RunFrame();
        Assert.True(startUp.IsDone);
        return runtime;
    }

    private static string Phase() => (string)Lua("return require('game/session').phase")!;

    private static string LobbyStatus() =>
        CAppFacade.Instance.UiMgr!.GetWnd("lobby")!.Transform.Find("status")!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void TheFirstScreenLogsInThroughTheSdkAndTheWorldScreenShowsTheServersData()
    {
        using var servers = GameServers.Start(new SampleServerOptions { WorldTick = TimeSpan.FromMilliseconds(40) });
        var runtime = StartGame(servers);
        var ui = CAppFacade.Instance.UiMgr!;
        var lobby = ui.GetWnd("lobby")!;
        Assert.NotNull(lobby);

        // the log-in button asks for the interactive login; opening the first screen (its start, next
        // frame) asks for the automatic one
        lobby.Transform.Find("btn_login")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        RunUntil(runtime, () => (long)Lua("return require('game/game').sdk_logins")! >= 2, "both SDK logins to reach the scripts");
        var sdkRecords = File.ReadAllLines(DesktopSdk.RecordPath!);
        Assert.Single(sdkRecords, l => l.Contains("\"op\":\"Login\"", StringComparison.Ordinal));
        Assert.Single(sdkRecords, l => l.Contains("\"op\":\"AutoLogin\"", StringComparison.Ordinal));

        // "QZRSDKSendLoginDataToLua" came with the account in SUserData
        var user = (Id: CProxyManager.SUserData.QZRID!, Token: CProxyManager.SUserData.JsonData!.token!);
        Assert.False(string.IsNullOrEmpty(user.Id));
        Assert.NotEqual("testkQZRID", user.Id);
        Assert.Equal(48, user.Token.Length);
        Assert.Equal(user.Id, Lua("return require('game/session').account"));

        // login ack, server list, world entered, world events received
        RunUntil(runtime, () => (bool)Lua("local s = require('game/session') return s.phase == 'in_world' and s.events >= 12 and #s.chat >= 2")!,
            "the world and its events");
        Assert.Equal(1, servers.Server.PlayersInWorld);
        Assert.Equal(user.Id, Lua("return require('game/session').account")); // the login ack named our account
        Assert.Equal("Sample World", Lua("return require('game/session').server_name"));
        Assert.Equal(4L, Lua("local n = 0 for _ in pairs(require('game/session').players) do n = n + 1 end return n"));

        // the world screen replaced the lobby and shows what the server sent, refreshed every frame
        var world = ui.GetWnd("world")!;
        Assert.NotNull(world);
        RunUntil(runtime, () => (bool)Lua("return require('game/town').loaded")!, "the town scene");
        // a line said while its player is not in the town yet (the player's own greeting can come before the town
        // has loaded) is still in the bubble once the player stands there
        const string Said = "local s = require('game/session') return require('game/world').bubble_text(s.me)";
        Lua("local T = require('game/town') T.kept_me, T.me = T.me, nil require('game/world').bubble(require('game/session').me, 'Back in a moment', 60) return true");
        runtime.RunFrames(2);
        Lua("local T = require('game/town') T.me, T.kept_me = T.kept_me, nil return true");
        RunUntil(runtime, () => Lua(Said) is "Back in a moment", "the line in the bubble above the player");
        Assert.True(lobby.IsDestroyed);
        string Label(string path) => world.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;
        var me = (long)Lua("return require('game/session').me")!;
        Assert.Contains("(you)", Label("players"));
        Assert.Contains("#" + me + " ", Label("players"));
        Assert.Equal(5, Label("players").Split('\n').Length); // the title and four players
        Assert.Contains("Hello from ", Label("chat/lines"));
        Assert.Contains("world: ready", Label("status"));
        Assert.StartsWith("Sample World", Label("header"));
        Assert.Equal("100 / 100", Label("hud/hp/text"));

        // the first login asks for a name; a bad one is refused, a good one is kept and the server renames
        Assert.NotNull(ui.GetWnd("namepick"));
        Assert.Null(Lua("return require('ui/namepick').confirm('x')"));
        Assert.Equal("Mira Lee", Lua("return require('ui/namepick').confirm('  Mira Lee ')"));
        RunUntil(runtime, () => (string)Lua("local s = require('game/session') return s.players[s.me].name")! == "Mira Lee", "the server to rename the player");
        Assert.Equal("Mira Lee", GlobalPlayerSetting.instance.GetData("PlayerName", "", ""));
        RunUntil(runtime, () => Label("players").Contains("Mira Lee  (you)", StringComparison.Ordinal), "the player list to show the new name");
        runtime.RunFrame();
        Assert.Null(ui.GetWnd("namepick"));

        // the residents glide along with the positions the server keeps sending
        var before = (double)Lua("return require('game/town').others[1].x")!;
        RunUntil(runtime, () => Math.Abs((double)Lua("return require('game/town').others[1].x")! - before) > 0.1, "a resident to move");
        // and so do the slimes
        const string slimeX = "local T = require('game/town') local id = next(T.enemies) return T.enemies[id].actor.obj.Transform.Position.X";
        var slimeBefore = (double)Lua(slimeX)!;
        RunUntil(runtime, () => Math.Abs((double)Lua(slimeX)! - slimeBefore) > 0.1, "a slime to move");

        // a click behind the wall east of the square walks around it along the path finder's route
        var screen = Lua("local x, y = require('game/town').to_screen(20, 13) return tostring(x) .. ',' .. tostring(y)") as string;
        var xy = screen!.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Input.FeedClick(new System.Numerics.Vector2(xy[0], xy[1]));
        runtime.RunFrame();
        runtime.RunFrame();
        Assert.True((long)Lua("return #require('game/town').me.path")! > 1, "the direct way crosses the wall, so the route has corners");
        Lua("local T = require('game/town') T.test_in_wall = false require('framework/facade').on_update('test_walls', function() " +
            "local me = T.me if me and T.blocked(math.floor(me.x), math.floor(me.y)) then T.test_in_wall = true end end) return true");
        RunUntil(runtime, () => (long)Lua("return require('game/town').walks")! >= 1, "the walk to end");
        Assert.False((bool)Lua("return require('game/town').test_in_wall")!, "the character never stood in a wall");
        Assert.Equal(20.0, (double)Lua("return require('game/town').me.x")!, 2);
        RunUntil(runtime, () => (bool)Lua("local s = require('game/session') local p = s.players[s.me] return math.abs(p.x - 640) < 0.5 and math.abs(p.y - 416) < 0.5")!,
            "the server to have the player where the walk ended");

        // the camera catches up with the player; the player's name stands above the character on the screen
        RunUntil(runtime, () => (bool)Lua("local T = require('game/town') local c = CAppFacade.Instance.MainCamera.SceneObject.Transform.Position " +
            "local o = T.me.actor.obj.Transform.Position local v = T.view.Transform.Position " +
            "return math.abs(o.X - T.me.x) < 0.001 and math.abs(o.Y - T.me.y) < 0.001 and math.abs(c.X - v.X) < 0.02 and math.abs(c.Y - v.Y) < 0.02 " +
            "and v.Y <= 17 - 6 + 0.001 and math.abs(v.X - T.me.x) < 0.001")!,
            "the character to stand where the player is and the camera to follow it, the map's top edge kept on the screen");
        runtime.RunFrame();
        var place = ((string)Lua("local T = require('game/town') local sx, sy = T.to_screen(T.me.x, T.me.y) " +
            "local marks = CAppFacade.Instance.UiMgr:GetWnd('world').Transform:Find('marks') " +
            "for i = 0, marks.ChildCount - 1 do local c = marks:GetChild(i) local l = c.SceneObject:GetComponent(TextLabel) " +
            "if c.SceneObject.ActiveSelf and l ~= nil and l.Text == 'Mira Lee' then local p = c.Position return string.format('%.1f %.1f %.1f %.1f', sx, sy, p.X, p.Y) end end return ''")!)
            .Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(place[0], place[2], 0); // above the character's x
        Assert.InRange(place[3] - place[1], 40, 100); // a cell or so above its feet

        // holding a direction key walks on
        Input.FeedKey(KeyCode.LeftArrow, true);
        RunUntil(runtime, () => (double)Lua("return require('game/town').me.x")! < 19, "the player to walk left");
        Input.FeedKey(KeyCode.LeftArrow, false);

        // Enter gives the chat box the keys: typed letters do not move the character, Enter sends
        runtime.RunFrame();
        var x0 = (double)Lua("return require('game/town').me.x")!;
        Input.FeedKey(KeyCode.Return, true);
        runtime.RunFrame();
        Input.FeedKey(KeyCode.Return, false);
        runtime.RunFrame();
        Assert.True((bool)Lua("return require('game/world').chat_focused()")!);
        Input.FeedKey(KeyCode.D, true);
        Input.FeedText("dd hello");
        runtime.RunFrame();
        runtime.RunFrame();
        Input.FeedKey(KeyCode.D, false);
        Assert.Equal(x0, (double)Lua("return require('game/town').me.x")!, 3);
        Input.FeedKey(KeyCode.Return, true);
        runtime.RunFrame();
        Input.FeedKey(KeyCode.Return, false);
        RunUntil(runtime, () => Label("chat/lines").Contains("dd hello", StringComparison.Ordinal), "the chat line to come back from the server");
        Assert.False((bool)Lua("return require('game/world').chat_focused()")!);

        // next to a slime, Space shoots it: the server's hit comes back as a floating number
        // (the slimes drift and respawn, so the player steps next to one again before every shot)
        RunUntil(runtime, () =>
        {
            Lua("local T = require('game/town') local id, e = next(T.enemies) if e then T.me.x, T.me.y, T.me.path = e.x - 2.5, e.y, {} end return true");
            Input.FeedKey(KeyCode.Space, true);
            runtime.RunFrame();
            Input.FeedKey(KeyCode.Space, false);
            return (long)Lua("return require('game/world').hit_numbers or 0")! > 0
                && File.ReadAllText(Path.Combine(CPathHelper.DataPath!, "mobilepack", "lua.log")).Contains("[world] hit number 10", StringComparison.Ordinal);
        }, "a shot to hit a slime");

        // next to the slimes the battle music fades in on a channel of its own through the music mixer's snapshots,
        // the world's music going silent beside it; far from them it fades back and the battle channel stops
        const string gains = "local S = require('game/sfx') local m = S.mixer() "
            + "local function gain(c) return m:FindGroup('BGM' .. (c + 1)).EffectiveGain end ";
        RunUntil(runtime, () => (bool)Lua(gains + "return S.battle and S.source(S.battle_channel).IsPlaying "
            + "and S.source(S.battle_channel).Clip.Name == 'town' and gain(S.battle_channel) > 0.3 and gain(S.world_channel) < 0.001")!,
            "the battle music to fade in");
        Assert.Equal("world", (string)Lua("return require('game/sfx').source(AudioMgr.GetInstance().m_nCurrBGM).Clip.Name")!);
        Lua(@"local T = require('game/town') local best, far = nil, -1
              for cy = 1, T.height - 2 do for cx = 1, T.width - 2 do if not T.blocked(cx, cy) then
                local near = math.huge
                for _, e in pairs(T.enemies) do near = math.min(near, math.sqrt((e.x - cx - 0.5) ^ 2 + (e.y - cy - 0.5) ^ 2)) end
                if near > far then best, far = { cx + 0.5, cy + 0.5 }, near end
              end end end
              T.calm = best return far");
        RunUntil(runtime, () => (bool)Lua(gains + "local T = require('game/town') T.me.x, T.me.y, T.me.path = T.calm[1], T.calm[2], {} "
            + "return not S.battle and S.battle_channel == nil and gain(S.world_channel) > 0.3 "
            + "and not m:FindGroup('BGM1').AudioMixer.IsTransitioning")!, "the battle music to fade out");
        Assert.Equal(0L, (long)Lua("local n = 0 for c = 0, 2 do local s = require('game/sfx').source(c) if s.IsPlaying and s.Clip.Name == 'town' then n = n + 1 end end return n")!);

        // the shots are the host's bullets: one fired at a wall inside the floor turns back off it (BounceWall on the
        // layer "Wall"), flying by its own body rather than moved by the scripts
        Lua(@"local T = require('game/town')
              for cy = 2, T.height - 3 do for cx = 4, T.width - 2 do
                if T.wall_probe == nil and T.blocked(cx, cy) and not T.blocked(cx - 1, cy) and not T.blocked(cx - 2, cy)
                   and not T.blocked(cx - 3, cy) then T.wall_probe = { cx, cy } end
              end end
              return T.wall_probe ~= nil");
        RunUntil(runtime, () => (bool)Lua(@"local T = require('game/town') local w = T.wall_probe
              T.me.x, T.me.y, T.me.path = w[1] - 2.5, w[2], {}
              if T.shoot(w[1] + 0.5, w[2] + 0.5) then T.probe = T.bullets[#T.bullets] end
              return T.probe ~= nil")!, "a shot at a wall");
        Assert.Equal("Bullet", (string)Lua("return require('game/town').probe.bullet:GetType().Name")!);
        RunUntil(runtime, () => (bool)Lua("local b = require('game/town').probe return b.bounces > 0 and b.dir.X < -0.9")!, "the shot to bounce off the wall");

        // Esc opens the menu, and Esc again closes it
        Input.FeedKey(KeyCode.Escape, true);
        runtime.RunFrame();
        Input.FeedKey(KeyCode.Escape, false);
        runtime.RunFrame();
        Assert.NotNull(ui.GetWnd("menu"));
        Input.FeedKey(KeyCode.Escape, true);
        runtime.RunFrame();
        Input.FeedKey(KeyCode.Escape, false);
        runtime.RunFrame();
        Assert.Null(ui.GetWnd("menu"));

        // every connection state the scripts received is in the Lua log, the token and ticket are not
        var luaLog = File.ReadAllText(Path.Combine(CPathHelper.DataPath!, "mobilepack", "lua.log"));
        foreach (var state in new[] { "Proxy_Login state connect", "Proxy_Login state ready", "Proxy_World state connect", "Proxy_World state ready" })
            Assert.Contains("[net] " + state, luaLog);
        Assert.Contains("[net] Proxy_Login received LoginAck", luaLog);
        Assert.Contains("[net] Proxy_World received EnterWorldAck", luaLog);
        foreach (var log in Directory.GetFiles(Path.Combine(CPathHelper.DataPath!, "mobilepack"), "*.log"))
            Assert.DoesNotContain(user.Token, File.ReadAllText(log));
    }

    // The world screen leaves a name where it stands while neither the character nor the camera nor the screen
    // moved, and a label as it is while its values stand still: every kind of change must still show at once.
    private static readonly (string What, string Change)[] s_viewChanges =
    [
        ("camera moved right", "local t = CAppFacade.Instance.MainCamera.SceneObject.Transform local p = t.Position t.Position = Vector3(p.X + 1, p.Y, p.Z)"),
        ("camera moved up", "local t = CAppFacade.Instance.MainCamera.SceneObject.Transform local p = t.Position t.Position = Vector3(p.X, p.Y + 0.5, p.Z)"),
        ("camera zoomed", "CAppFacade.Instance.MainCamera.OrthographicSize = 4.5"),
        ("screen resized", "Display.Width, Display.Height = 1024, 600"),
        ("screen made taller only", "Display.Height = 800"),
        ("character stepped", "local T = require('game/town') T.me.x = T.me.x + 0.5"),
    ];

    // applied in order, each on top of the ones before
    private static readonly (string Change, string Label, string Expected)[] s_labelChanges =
    [
        ("T.me.hp = 42", "hud/hp/text", "42 / 100"),
        ("T.me.coins = 7", "hud/coins", "7"),
        ("S.ping_ms = 33", "ping", "ping 33 ms"),
        ("S.ping_ms = nil", "ping", ""),
        ("S.server_name = 'Other World'", "header", "Other World  -  {me}"),
        ("S.players[S.me].name = 'Zed'", "header", "Other World  -  Zed"),
        ("S.note = 'a note for the test'", "status", "*a note for the test"),
    ];

    [Fact]
    public void TheWorldScreenFollowsEveryChangeOfTheCameraTheScreenAndTheValuesItShows()
    {
        using var servers = GameServers.Start(new SampleServerOptions());
        var runtime = StartGame(servers);
        RunUntil(runtime, () => (bool)Lua("return require('game/town').loaded and require('game/session').phase == 'in_world'")!, "the town");
        // the camera stays where it is put (its manager no longer eases it towards the player)
        Lua("CAppFacade.Instance.MainCamera.SceneObject:GetComponent(CameraManager).CameraFollowSpeed = 0 return true");
        runtime.RunFrame();
        var world = CAppFacade.Instance.UiMgr!.GetWnd("world")!;
        string Label(string path) => world.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        // where the player's name stands against the screen point 1.15 cells above the character (pixels)
        const string nameOffset = @"local T, S = require('game/town'), require('game/session')
            local sx, sy = T.to_screen(T.me.x, T.me.y + 1.15)
            local marks = CAppFacade.Instance.UiMgr:GetWnd('world').Transform:Find('marks')
            for i = 0, marks.ChildCount - 1 do
              local c = marks:GetChild(i) local l = c.SceneObject:GetComponent(TextLabel)
              if c.SceneObject.ActiveSelf and l ~= nil and l.Text == S.players[S.me].name then
                local p = c.Position return string.format('%.2f %.2f', p.X - sx, p.Y - sy)
              end
            end
            return 'no name'";
        double[] Offset() => ((string)Lua(nameOffset)!).Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var still = Offset();
        Assert.InRange(Math.Abs(still[0]), 0, 1);
        try
        {
            foreach (var (what, change) in s_viewChanges)
            {
                Lua(change + " return true");
                runtime.RunFrame();
                var now = Offset();
                Assert.True(Math.Abs(now[0] - still[0]) < 1 && Math.Abs(now[1] - still[1]) < 1,
                    $"{what}: the name stands {now[0]:F1}, {now[1]:F1} px off where it belongs, not {still[0]:F1}, {still[1]:F1}");
            }
        }
        finally { (Display.Width, Display.Height) = (1280, 720); }

        // the marks of what is no longer shown go: a speech bubble whose time is up, the name of a player who left
        const string countMarks = @"local marks = CAppFacade.Instance.UiMgr:GetWnd('world').Transform:Find('marks')
            local n = 0
            for i = 0, marks.ChildCount - 1 do
              local c = marks:GetChild(i)
              local t = c:Find('text') or c
              local l = t.SceneObject:GetComponent(TextLabel)
              if not c.SceneObject.IsDestroyed and c.SceneObject.ActiveSelf and l ~= nil and l.Text == TEXT then n = n + 1 end
            end
            return n";
        long Marks(string text) => (long)Lua(countMarks.Replace("TEXT", "'" + text + "'", StringComparison.Ordinal))!;
        Lua("local S = require('game/session') require('game/world').bubble(S.me, 'a short line', 0.2) return true");
        runtime.RunFrame();
        Assert.Equal(1, Marks("a short line"));
        RunUntil(runtime, () => Marks("a short line") == 0, "the bubble to go when its time is up");
        var resident = (string)Lua("return require('game/session').players[1].name")!;
        Assert.Equal(1, Marks(resident));
        Lua("require('game/session').players[1] = nil return true");
        runtime.RunFrame();
        runtime.RunFrame();
        Assert.Equal(0, Marks(resident));

        // actors show the frame of their clip's time, however the frame times fall, and a clip played once ends
        // after its last frame; a step is the same as facing, playing, animating and placing one after the other
        const string actorFrames = @"local A = require('game/actors')
            local a, b = A.new('frames_a', nil, 0, 0, 10, 'hero_walk'), A.new('frames_b', nil, 0, 0, 10, 'hero_walk')
            local clip, t = A.clips.hero_walk, 0
            local dts = { 0.01, 0.115, 0.0001, 0.125, 0.3, 0.0624, 0.0626, 1 / 60, 1 / 60, 2.5, 0 }
            local function sprite(x) return x.renderer.Sprite and x.renderer.Sprite.Name or 'none' end
            for i, dt in ipairs(dts) do
              t = t + dt
              A.animate(a, dt)
              local x, dx = i * 0.5, i % 3 - 1
              A.step(b, x, 2 * x, dx, 'hero_walk', dt)
              local want = math.floor(t * clip.fps) % #clip.frames
              if a.frame ~= want or b.frame ~= want then return string.format('step %d: frames %d, %d, not %d', i, a.frame, b.frame, want) end
              if sprite(a) ~= A.sprite(clip.frames[want + 1]).Name then return 'step ' .. i .. ': sprite ' .. sprite(a) end
              local p = b.transform.Position
              if math.abs(p.X - x) > 1e-4 or math.abs(p.Y - 2 * x) > 1e-4 then return 'step ' .. i .. ': placed at ' .. p.X .. ', ' .. p.Y end
              if dx ~= 0 and b.renderer.FlipX ~= (dx < 0) then return 'step ' .. i .. ': facing' end
            end
            A.step(b, 0, 0, 0, 'slime_idle', 0)
            if b.frame ~= 0 or sprite(b) ~= A.sprite('slime_idle_0').Name then return 'a new clip starts at its first frame' end
            local once = A.new('frames_once', nil, 0, 0, 10, 'hit')
            local ends = {}
            for i = 1, 30 do if A.animate(once, 1 / 60) then ends[#ends + 1] = i end end
            local last = math.ceil(#A.clips.hit.frames / A.clips.hit.fps * 60)
            for _, x in ipairs({ a, b, once }) do A.destroy(x) end
            if ends[1] ~= last and ends[1] ~= last + 1 then return 'the once clip ended at frame ' .. tostring(ends[1]) .. ', not ' .. last end
            if #ends ~= 30 - ends[1] + 1 then return 'the once clip did not stay ended' end
            return 'ok'";
        Assert.Equal("ok", Lua(actorFrames));

        var me = (string)Lua("local S = require('game/session') return S.players[S.me].name")!;
        foreach (var (change, label, template) in s_labelChanges)
        {
            var expected = template.Replace("{me}", me, StringComparison.Ordinal);
            Lua("local T, S = require('game/town'), require('game/session') " + change + " return true");
            runtime.RunFrame();
            if (expected.StartsWith('*')) Assert.EndsWith(expected[1..], Label(label));
            else Assert.Equal(expected, Label(label));
        }
    }

    [Fact]
    public void ARefusedLoginEndsOnTheFirstScreenWithTheServersReason()
    {
        using var servers = GameServers.Start(new SampleServerOptions { VerifyLogin = (_, _) => false });
        var runtime = StartGame(servers);
        RunUntil(runtime, () => Phase() == "failed", "the login to fail");
        Assert.Equal("login refused (2): login token refused", Lua("return require('game/session').note"));
        runtime.RunFrame();
        Assert.Equal("login refused (2): login token refused", LobbyStatus());
        Assert.Empty(CAppFacade.Instance.NetDllMgr!.m_NetClients); // the scripts closed the login connection
        Assert.Null(CAppFacade.Instance.UiMgr!.GetWnd("world"));
    }

    [Fact]
    public void WhenTheWorldGoesTheFirstScreenComesBackAndItsButtonLogsInAgain()
    {
        var servers = GameServers.Start(new SampleServerOptions { WorldTick = TimeSpan.FromMilliseconds(40) });
        EngineRuntime runtime;
        try
        {
            runtime = StartGame(servers);
            RunUntil(runtime, () => Phase() == "in_world", "the world");
        }
        finally { servers.Dispose(); }

        // the server is gone: the world's disconnect brings the first screen back with the reason
        RunUntil(runtime, () => Phase() == "failed", "the world's disconnect");
        runtime.RunFrame();
        var ui = CAppFacade.Instance.UiMgr!;
        Assert.Null(ui.GetWnd("world"));
        Assert.Equal("the world server closed the connection", LobbyStatus());
        Assert.Empty(CAppFacade.Instance.NetDllMgr!.m_NetClients);
        Assert.Contains("Proxy_World:disconnect", (string)Lua("return table.concat(require('net/client').history, ' ')")!);

        // the button asks the SDK for an interactive login; the login server no longer answers
        var logins = (long)Lua("return require('game/game').sdk_logins")!;
        ui.GetWnd("lobby")!.Transform.Find("btn_login")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        RunUntil(runtime, () => (long)Lua("return require('game/game').sdk_logins")! > logins && Phase() == "failed", "the new login to fail");
        Assert.Equal("cannot reach the login server (connection refused); press Log in to try again", LobbyStatus());
        Assert.Empty(CAppFacade.Instance.NetDllMgr!.m_NetClients);
    }

    [Fact]
    public async Task TheDefaultRunHandsTheLoginAddressOverInTheServedSetupTextAndTheConnectionSetup()
    {
        using var content = ContentServerRun.Start(new ContentRunOptions
        {
            Source = ContentServerRun.FindSamples(AppContext.BaseDirectory)!,
            BuildDir = m_root + "build",
            StreamingDir = m_root + "StreamingAssets",
        });
        using var servers = GameServers.StartDefault(content)!;
        Assert.Same(servers, GameServers.Current);
        using var http = new HttpClient();
        var setup = await http.GetStringAsync(content.ContentUrl + "setup.txt");
        Assert.Contains("login=" + servers.LoginAddress + "\n", setup);

        // what the setup text's parser makes of it is the login pool the scripts read
        var parsed = new SetupText();
        parsed.Parse(setup);
        Assert.Equal([servers.LoginAddress], parsed.login_addr);

        var connect = new ConnectSetup();
        servers.Apply(connect);
        Assert.Equal(("127.0.0.1", servers.Server.LoginPort), (connect.m_Data.ConnectIP, connect.m_Data.Port));
    }
}
