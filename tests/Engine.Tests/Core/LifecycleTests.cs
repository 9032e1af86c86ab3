/*
 * Exercises the engine's object model through a headless runtime: lifecycle callbacks, routines,
 * template copies and scene loading. Each test starts its own runtime, creates objects, and steps
 * frames by hand before checking what happened. The lifecycle tests read callback order from a
 * static log shared by all recorders, so they clear it after setup to leave just the entries under
 * test. The routine tests count frames against a fixed step, which makes resume times exact.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes each callback into one static list, so calls on different instances appear in the
    /// order they ran. Entries start with Tag2, which is still empty during AddComponent; creation
    /// entries therefore begin with a bare colon.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string Tag2 = "";
        void Add(string what) => Log.Add($"{Tag2}:{what}");
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnFixedStep() => Add("fixed");
        protected override void OnGui() => Add("gui:" + Gui.CurrentPass);
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroyed() => Add("destroy");
        protected override void OnQuit() => Add("quit");
        protected override void OnPause(bool paused) => Add("pause:" + paused);
        protected override void OnFocus(bool focused) => Add("focus:" + focused);
    }

    [Fact]
    public void OneFrameRunsCallbacksInOrder()
    {
        var rt = EngineRuntime.StartHeadless(0.02);
        Recorder.Log.Clear();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Tag2 = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Log); // creation runs during the add, before fields are set
        Recorder.Log.Clear();
        rt.RunFrame();
        // One 0.02 s frame holds exactly one fixed step, which runs after start and before the
        // frame callback. The GUI callback runs twice, for layout and then for repaint.
        Assert.Equal(new[] { "a:start", "a:fixed", "a:frame", "a:late", "a:gui:Layout", "a:gui:Repaint" }, Recorder.Log);
    }

    [Fact]
    public void LongFrameRunsSeveralFixedSteps()
    {
        var rt = EngineRuntime.StartHeadless(0.1);
        Recorder.Log.Clear();
        new SceneObject().AddComponent<Recorder>();
        rt.RunFrame();
        // A 0.1 s frame divided into 0.02 s fixed steps gives 5.
        Assert.Equal(5, Recorder.Log.Count(s => s.EndsWith("fixed")));
    }

    [Fact]
    public void DisableDestroyAndQuit()
    {
        var rt = EngineRuntime.StartHeadless();
        Recorder.Log.Clear();
        var o = new SceneObject();
        var child = new SceneObject("c", o.Transform);
        // The recorder sits on the child while the calls below act on the parent, so the test
        // shows that deactivation and destruction travel down the hierarchy.
        child.AddComponent<Recorder>();
        rt.RunFrame();
        Recorder.Log.Clear();
        o.SetActive(false);
        Assert.Equal(new[] { ":disable" }, Recorder.Log);
        rt.RunFrame();
        Assert.Equal(new[] { ":disable" }, Recorder.Log); // no callbacks while inactive
        o.SetActive(true);
        Recorder.Log.Clear();
        EngineObject.Destroy(o);
        Assert.True(o); // still alive until the end of the frame
        rt.RunFrame();
        Assert.Contains(":destroy", Recorder.Log);
        // The variable still holds the C# object. It equals null here because the engine's
        // comparison treats a destroyed object as null, which is also why the components can still
        // be read below.
        Assert.True(o == null);
        Assert.True(child == null);
        Assert.DoesNotContain(child!.Components, c => !c.IsDestroyed);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndFrameGoesOn()
    {
        var rt = EngineRuntime.StartHeadless();
        var entries = new List<(string, LogKind)>();
        EngineLog.MessageLogged += Handler;
        try
        {
            new SceneObject().AddComponent<Thrower>();
            // Cleared after the thrower is added, so a ":frame" entry can only come from the
            // recorder, in the same frame as the exception.
            Recorder.Log.Clear();
            new SceneObject().AddComponent<Recorder>();
            rt.RunFrame();
            Assert.Contains(entries, e => e.Item2 == LogKind.Exception && e.Item1.StartsWith("InvalidOperationException"));
            Assert.Contains(":frame", Recorder.Log);
        }
        finally { EngineLog.MessageLogged -= Handler; }
        // Must be a named function rather than two lambdas: the removal in the finally block has
        // to match the delegate that was added.
        void Handler(string c, string s, LogKind k) => entries.Add((c, k));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void PauseAndFocusReachOnlyEnabledBehaviours()
    {
        var rt = EngineRuntime.StartHeadless();
        Recorder.Log.Clear();
        var on = new SceneObject().AddComponent<Recorder>();
        on.Tag2 = "on";
        var off = new SceneObject().AddComponent<Recorder>();
        off.Tag2 = "off";
        off.Enabled = false;
        rt.RunFrame();
        // Drops the creation, start and disable entries of both recorders. No frame runs after
        // this, so the notifications must reach the enabled behaviour directly from the Notify
        // calls.
        Recorder.Log.Clear();
        rt.NotifyPause(true);
        rt.NotifyFocus(false);
        rt.NotifyPause(false);
        Assert.Equal(new[] { "on:pause:True", "on:focus:False", "on:pause:False" }, Recorder.Log);
    }

    [Fact]
    public void QuitRunsHandlersAndStops()
    {
        var rt = EngineRuntime.StartHeadless();
        Recorder.Log.Clear();
        new SceneObject().AddComponent<Recorder>();
        bool quitting = false;
        AppEnvironment.Quitting += () => quitting = true;
        AppEnvironment.Quit();
        // The quit is requested outside a frame, and the checks wait for one more frame, by which
        // time the event, the behaviour callback and HasQuit must all have taken effect.
        rt.RunFrame();
        Assert.True(quitting);
        Assert.True(rt.HasQuit);
        Assert.Contains(":quit", Recorder.Log);
    }
}

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    [Fact]
    public void WaitsResumeWhenMet()
    {
        var rt = EngineRuntime.StartHeadless(0.1);
        var h = new SceneObject().AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner2"); }
        // Goes through one wait of each kind in turn. The number logged with steps 1 and 2 is the
        // frame in which the routine resumed.
        IEnumerator Body()
        {
            log.Add("0");
            yield return null;
            log.Add("1:" + rt.Clock.FrameCount);
            yield return new WaitSeconds(0.25f);
            log.Add("2:" + rt.Clock.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("3");
            yield return Inner();
            log.Add("4");
            yield return WaitFrameEnd.Instance;
            log.Add("5");
            yield return WaitFixedStep.Instance;
            log.Add("6");
        }
        var r = h.StartRoutine(Body());
        Assert.Equal(new[] { "0" }, log); // runs to its first wait at once
        rt.RunFrame();
        Assert.Equal("1:1", log[^1]);
        rt.RunFrames(3);
        Assert.Equal("2:4", log[^1]); // 0.1 s frames: time 0.4 >= 0.1 + 0.25
        rt.RunFrames(2);
        Assert.Equal("2:4", log[^1]);
        flag = true;
        // Once the condition holds, the nested routine starts in the same frame and runs to its
        // own first yield, so "3" and "inner" appear together.
        rt.RunFrame();
        Assert.Equal(new[] { "3", "inner" }, log.Skip(3));
        // The nested routine ends, its parent goes on in the same frame, and the frame-end wait is
        // met when that frame closes. The fixed step of this frame has already run by then, so "6"
        // needs the next frame.
        rt.RunFrame();
        Assert.Equal(new[] { "3", "inner", "inner2", "4", "5" }, log.Skip(3));
        rt.RunFrame();
        Assert.Equal("6", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RealSecondsIgnoreTimeScaleAndRoutineHandleWaits()
    {
        var rt = EngineRuntime.StartHeadless(0.1);
        // With a scale of 0 game time stands still, so the 0.1 s scaled wait cannot finish. Five
        // frames of 0.1 s give 0.5 s of unscaled time, enough for the 0.3 s wait and for the
        // routine waiting on its handle.
        rt.Clock.TimeScale = 0;
        var h = new SceneObject().AddComponent<Host>();
        bool scaledDone = false, realDone = false, afterOther = false;
        h.StartRoutine(Wait(new WaitSeconds(0.1f), () => scaledDone = true));
        var real = h.StartRoutine(Wait(new WaitRealSeconds(0.3f), () => realDone = true));
        h.StartRoutine(Wait(real, () => afterOther = true));
        rt.RunFrames(5);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.True(afterOther);
        static IEnumerator Wait(object w, Action a) { yield return w; a(); }
    }

    [Fact]
    public void StoppedByHandleDisableAndDestroy()
    {
        var rt = EngineRuntime.StartHeadless();
        var h = new SceneObject().AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        var ra = h.StartRoutine(Count(() => a++));
        h.StartRoutine(Count(() => b++));
        rt.RunFrame();
        h.StopRoutine(ra);
        rt.RunFrame();
        // Both counters reach 1 on starting and 2 after the first frame. Stopping one by its
        // handle leaves it at 2 while the other goes on to 3.
        Assert.Equal(2, a);
        Assert.Equal(3, b);
        h.Enabled = false;
        rt.RunFrame();
        Assert.Equal(3, b);
        h.Enabled = true;
        var h2 = new SceneObject().AddComponent<Host>();
        h2.StartRoutine(Count(() => c++));
        EngineObject.DestroyImmediate(h2.SceneObject);
        rt.RunFrame();
        // The single count comes from StartRoutine, which runs the body to its first yield.
        // Immediate destruction leaves nothing to resume in the next frame.
        Assert.Equal(1, c);
        // Never finishes by itself, so a counter that stops rising means that the routine was
        // stopped from outside.
        static IEnumerator Count(Action a) { while (true) { a(); yield return null; } }
    }
}

public class CopyTests
{
    /// <summary>
    /// Has one field for each copying case: plain values, references to objects, components and
    /// list items within the template, a reference outside it, and a private field marked Stored.
    /// Created counts OnCreate calls on this instance.
    /// </summary>
    internal sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public SceneObject? Other;
        public Holder? Peer;
        public List<Transform> Items = new();
        public SceneObject? Outside;
        [Stored] private int m_hidden;
        public int Hidden { get => m_hidden; set => m_hidden = value; }
        public int Created;
        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void TemplateCopyIsDeepAndRepointsReferences()
    {
        var rt = EngineRuntime.StartHeadless();
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateDetached("root");
        var child = SceneObject.CreateDetached("child");
        child.Transform.SetParent(root.Transform);
        var leaf = SceneObject.CreateDetached("leaf");
        leaf.Transform.SetParent(child.Transform);
        var h = new Holder { Number = 7, Text = "x", Other = child, Items = { leaf.Transform }, Outside = outside, Hidden = 3 };
        root.AttachComponent(h);
        // Peer points from the child up to the root while Other points from the root down, so
        // references must be repointed in both directions, whichever object is copied first.
        var h2 = new Holder { Peer = h };
        child.AttachComponent(h2);
        Assert.Equal(0, h.Created); // templates get no callbacks
        var template = new ObjectTemplate(root);

        var parent = new SceneObject("parent");
        var copy = template.Instantiate(parent.Transform);
        var ch = copy.GetComponent<Holder>()!;
        // The template's count was 0 when copied, so 1 means that OnCreate ran once on the copy.
        Assert.Equal(1, ch.Created);
        Assert.Equal((7, "x", 3), (ch.Number, ch.Text, ch.Hidden));
        Assert.Same(copy.Transform.Find("child")!.SceneObject, ch.Other);
        Assert.Same(copy.Transform.Find("child/leaf"), ch.Items[0]);
        // The list itself must be new as well as its repointed items; a shared list would let
        // changes to a copy alter the template.
        Assert.NotSame(h.Items, ch.Items);
        // An object outside the template has no counterpart in the copy, so the reference is kept
        // as it is.
        Assert.Same(outside, ch.Outside);
        Assert.Same(ch, copy.Transform.Find("child")!.SceneObject.GetComponent<Holder>()!.Peer);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(0, h.Created);
    }

    [Fact]
    public void ScenesReplaceAdditiveAndKeep()
    {
        var rt = EngineRuntime.StartHeadless();
        var kept = new SceneObject("kept");
        Scenes.KeepAcrossScenes(kept);
        var doomed = new SceneObject("doomed");
        var content = SceneObject.CreateDetached("level");
        var s1 = Scenes.Load("one", new[] { content }, SceneLoadMode.Replace);
        // No frame runs after the load, so replacing a scene must destroy its old objects before
        // Load returns, unlike the deferred Destroy.
        Assert.True(doomed == null);
        Assert.True(kept);
        Assert.NotNull(SceneObject.Find("level"));
        var s2 = Scenes.Load("two", new[] { SceneObject.CreateDetached("extra") }, SceneLoadMode.Additive);
        Assert.True(s1.IsLoaded);
        // An additive load leaves the earlier scene both loaded and active. Unloading the second
        // scene then removes its own content without touching the kept object.
        Assert.Same(s1, Scenes.ActiveScene);
        Scenes.Unload(s2);
        Assert.Null(SceneObject.Find("extra"));
        Assert.NotNull(SceneObject.Find("kept"));
    }
}
