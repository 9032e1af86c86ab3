/*
 * Tests GameInputModule, which turns idle time, clicks and the back key into messages for the Lua
 * scripts. Fixture starts the facade with scripts that record those messages, adds the module to
 * an event system and moves a headless clock. A test feeds input or time, runs frames and compares
 * Messages(), which also empties the record. Idle thresholds form a ladder: NextIdleIndex is the
 * position of the next one to report, or -1 while reporting is off. Idle reports and back presses
 * wait until the scripts are bound, but clicks made before that are lost.
 */
using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.UI;

public class GameInputModuleTests
{
    /// <summary>The facade with scripts that record every message, and an event system running a <see cref="GameInputModule"/>.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly LuaBridgeTestEnv Env = new(withFacade: true);
        public readonly GameInputModule Module;
        public readonly HeadlessBackend Backend;

        /// <summary>
        /// The script files must be written before InitStart, which loads them. Tests that pass
        /// false call InitStart themselves before they read Messages.
        /// </summary>
        public Fixture(bool scriptsStarted = true)
        {
            Display.Width = 800;
            Display.Height = 600;
            Env.WriteLocalLua("lua_debug.lua", "msgs = {}");
            // The first argument is at index 0 because args is a .NET array. math.type yields a
            // name for numbers and nil for other types, so the number 300 is recorded as 300 and a
            // table as "record"; a string would be recorded as "record" too.
            Env.WriteLocalLua("config.lua", """
                function LuaSendMessage(id, args)
                  local a = args[0]
                  msgs[#msgs + 1] = id .. '(' .. (a == nil and 'nil' or math.type(a) and tostring(a) or 'record') .. ')'
                  return true
                end
                """);
            if (scriptsStarted) CAppFacade.Instance.LuaMgr!.InitStart("config");
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            Module = es.AddComponent<GameInputModule>();
            Backend = (HeadlessBackend)Env.Runtime.Backend;
            Env.Runtime.Clock.MaximumDeltaTime = 10000f; // let one frame stand for a long idle stretch
            Frame();
        }

        /// <summary>
        /// The clock moves first, so the whole idle stretch falls within the one frame that
        /// follows.
        /// </summary>
        public void Frame(double advanceSeconds = 0)
        {
            Backend.Advance(advanceSeconds);
            Env.Runtime.RunFrame();
        }

        /// <summary>
        /// Reading empties the list, so an assert sees just the messages since the previous call.
        /// </summary>
        public string Messages() => (string)CAppFacade.Instance.LuaMgr!.DoString("local s = table.concat(msgs, ' ') msgs = {} return s")[0]!;

        public void Dispose() => Env.Dispose();
    }

    [Fact]
    public void TheModuleIsTheEventSystemsCurrentOne()
    {
        using var f = new Fixture();
        Assert.Same(f.Module, GameInputModule.Instance);
        Assert.False(f.Module.IsSupportTouch);
    }

    [Fact]
    public void DefaultThresholdIsReportedOnceAfterThreeHundredSecondsUntilAClick()
    {
        using var f = new Fixture();
        GameInputModule.EnableNotifyIdle(true);
        f.Frame(299);
        f.Frame();
        Assert.Equal("", f.Messages());
        f.Frame(2); // now past 300 s since start-up (the last reset)
        Assert.Equal("NotifyIdleTime(300)", f.Messages());
        // The default ladder has a single step. Once 300 has been reported, further idle time
        // brings nothing until a click resets it.
        f.Frame(1000);
        f.Frame();
        Assert.Equal("", f.Messages());

        // a click restarts the ladder
        Input.FeedClick(new Vector2(10, 10));
        f.Frame();
        f.Frame();
        Assert.Equal("NotifyClick(record)", f.Messages());
        // Reporting the click does not itself reset the ladder: the index is still 1 here and
        // drops to 0 on the next frame.
        Assert.Equal(1, f.Module.NextIdleIndex);
        f.Frame(); // the next frame within a second of the click resets the ladder
        Assert.Equal(0, f.Module.NextIdleIndex);
        f.Frame(301);
        Assert.Equal("NotifyIdleTime(300)", f.Messages());
    }

    [Fact]
    public void ThresholdsAlreadyPassedAreReportedOnePerFrameInOrder()
    {
        using var f = new Fixture();
        GameInputModule.SetNotifyIdleTimes(new[] { 60, 120 });
        Assert.Equal(-1, f.Module.NextIdleIndex); // off until enabled
        // Idle time is counted even while reporting is off. These 130 s pass both 60 and 120, so
        // once enabled the module reports them one after the other, without further waiting.
        f.Frame(130);
        Assert.Equal("", f.Messages());
        GameInputModule.EnableNotifyIdle(true);
        f.Frame();
        Assert.Equal("NotifyIdleTime(60)", f.Messages());
        f.Frame();
        Assert.Equal("NotifyIdleTime(120)", f.Messages());
        f.Frame(500);
        Assert.Equal("", f.Messages());

        GameInputModule.SetNotifyIdleTimes(Array.Empty<int>()); // ignored
        GameInputModule.SetNotifyIdleTimes(null);
        // Still 2, the position after the last of two thresholds, so neither call replaced the
        // list nor restarted the ladder.
        Assert.Equal(2, f.Module.NextIdleIndex);
        GameInputModule.EnableNotifyIdle(false);
        Assert.Equal(-1, f.Module.NextIdleIndex);
    }

    [Fact]
    public void AClickIsReportedOnceAndRightClicksNotAtAll()
    {
        using var f = new Fixture();
        Input.FeedClick(new Vector2(10, 10));
        f.Frame();
        f.Frame();
        f.Frame();
        Assert.Equal("NotifyClick(record)", f.Messages());
        Input.FeedClick(new Vector2(10, 10), button: 1);
        f.Frame();
        f.Frame();
        Assert.Equal("", f.Messages());
    }

    [Fact]
    public void ClicksBeforeTheScriptsStartAreNotReportedAsErrors()
    {
        using var f = new Fixture(scriptsStarted: false); // the patch panel's time: Lua exists, nothing is bound yet
        Input.FeedClick(new Vector2(10, 10));
        f.Frame();
        f.Frame();
        Assert.Empty(f.Env.Texts(LogKind.Error));
        CAppFacade.Instance.LuaMgr!.InitStart("config");
        Input.FeedClick(new Vector2(10, 10));
        f.Frame();
        f.Frame();
        // One message, not two: the click made before the scripts were bound is not delivered
        // late.
        Assert.Equal("NotifyClick(record)", f.Messages());
    }

    [Fact]
    public void BackPressAndIdleThresholdsBeforeTheScriptsBindWaitForThem()
    {
        using var f = new Fixture(scriptsStarted: false);
        GameInputModule.SetNotifyIdleTimes(new[] { 60 });
        GameInputModule.EnableNotifyIdle(true);
        GameInputModule.EnableBackPress(true);
        Input.FeedKey(KeyCode.Escape, true);
        // 61 s passes the 60 s threshold while nothing is bound, and the Escape press falls in the
        // same stretch, so both are pending when InitStart runs.
        f.Frame(61);
        f.Frame();
        Assert.Equal(0, f.Module.NextIdleIndex); // not used up while nobody listens
        CAppFacade.Instance.LuaMgr!.InitStart("config");
        f.Frame();
        // Both pending messages go out in the first frame after binding, the idle one ahead of the
        // back key.
        Assert.Equal("NotifyIdleTime(60) BackKeyPress(record)", f.Messages());
        f.Frame();
        Assert.Equal("", f.Messages());
        Assert.Equal(1, f.Module.NextIdleIndex);

        // a press waiting when the back key is turned off (a restart) is dropped
        CAppFacade.Instance.LuaMgr!.ReleaseLua();
        // Escape is still down from the first half of the test. It has to be released for a frame
        // before it can count as a new press.
        Input.FeedKey(KeyCode.Escape, false);
        f.Frame();
        Input.FeedKey(KeyCode.Escape, true);
        f.Frame();
        GameInputModule.EnableBackPress(false);
        CAppFacade.Instance.LuaMgr.InitStart("config");
        f.Frame();
        Assert.DoesNotContain("BackKeyPress", f.Messages());
    }

    [Fact]
    public void BackKeySendsItsMessageOnlyWhenEnabledAndNotLocked()
    {
        using var f = new Fixture();
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasRaycaster>();
        var btnObj = SceneObject.Create("Button", typeof(RectTransform), canvasObj.Transform);
        var rt = (RectTransform)btnObj.Transform;
        // With anchors and pivot at zero the button covers (0,0) to (200,100) from the canvas's
        // bottom-left corner, so the clicks at (50, 50) land on it.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        btnObj.AddComponent<Image>();
        int clicks = 0;
        btnObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Input.FeedKey(KeyCode.Escape, true);
        f.Frame();
        Assert.Equal("", f.Messages()); // off by default

        GameInputModule.EnableBackPress(true);
        // The key was pressed while the feature was off, and enabling it does not turn a held key
        // into a press. It takes a release and a new press.
        Input.FeedKey(KeyCode.Escape, false);
        f.Frame();
        Input.FeedKey(KeyCode.Escape, true);
        f.Frame();
        Assert.Equal("BackKeyPress(record)", f.Messages());

        // The lock stops the pointer as well as the back key: the button under the click must not
        // fire either.
        GameInputModule.SetLock(true);
        Input.FeedKey(KeyCode.Escape, false);
        Input.FeedClick(new Vector2(50, 50));
        f.Frame();
        Input.FeedKey(KeyCode.Escape, true);
        f.Frame();
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("BackKeyPress", f.Messages());

        GameInputModule.SetLock(false);
        Input.FeedClick(new Vector2(50, 50));
        f.Frame();
        // The total is 1, so the click made under the lock was dropped and not kept for later.
        Assert.Equal(1, clicks);
    }
}
