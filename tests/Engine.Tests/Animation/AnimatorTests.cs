/*
 * Runs an Animator on a headless runtime with a fixed step of 0.05 s and checks states, pictures,
 * events and parameters frame by frame. Load reads a controller from JSON, with FrameResolver
 * turning its frame paths into cached sprites, and Unit puts the controller on an object with a
 * renderer and a Listener. ActionWatcher is named in the JSON and logs to a static list, while
 * Listener records what reaches the object's own components. Expected pictures and frame numbers
 * all follow from the 0.05 s step, so changing the step or a clip's frame rate changes them too.
 */
using System.Text;

namespace Engine.Tests.Animation;

/// <summary>Like a game's state callback: takes the requested action id on entering a state and reports leaving it.</summary>
public sealed class ActionWatcher : AnimatorStateCallback
{
    /// <summary>
    /// Static because the controller names this class only by a string, so a test has no instance
    /// to ask. Unit clears it, which keeps one test's entries out of the next.
    /// </summary>
    public static readonly List<string> Log = new();
    public int Pending;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        int id = animator.GetInteger("AnimationID");
        Log.Add($"enter {state.Name} id={id}");
        // 0 means that no action is requested. Clearing the parameter uses the request up; if it
        // stayed at 1021, Idle's transition would start the attack again as soon as the state
        // machine came back. The log line above is written first and so still shows the id.
        if (id != 0) { Pending = id; animator.SetInteger("AnimationID", 0); }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        Log.Add($"exit {state.Name} pending={Pending}");
        // Entering a state with id 0 leaves Pending as it was, so without this reset a later exit
        // through the same instance would log the old action.
        Pending = 0;
    }
}

/// <summary>
/// Sits on the same object as the Animator and writes down its messages in order of arrival. Events
/// also carry the frame number, so that a test can pin the exact frame.
/// </summary>
internal sealed class Listener : Behaviour
{
    public readonly List<string> Lines = new();
    protected override void OnAnimationEvent(string key) => Lines.Add($"event {key}@{EngineRuntime.Current.Clock.FrameCount}");
    protected override void OnAnimatorStateEnter(AnimatorStateInfo state) => Lines.Add("enter " + state.Name);
    protected override void OnAnimatorStateExit(AnimatorStateInfo state) => Lines.Add("exit " + state.Name);
}

public class AnimatorTests
{
    private static readonly Texture Sheet = new("sheet", 64, 16);
    private static readonly Dictionary<string, Sprite> Frames = new();

    /// <summary>
    /// Gives the same sprite for the same name each time. The rectangle comes from the number of
    /// sprites made before it and wraps after four, so the fifth starts at x = 0 again; sprites can
    /// share a rectangle and are told apart by name.
    /// </summary>
    private static Sprite Frame(string name)
    {
        if (!Frames.TryGetValue(name, out var s)) Frames[name] = s = new Sprite(name, Sheet, new RectF(Frames.Count % 4 * 16, 0, 16, 16), new(0.5f, 0.5f));
        return s;
    }

    private sealed class FrameResolver : IAssetResolver
    {
        /// <summary>
        /// Cuts off the seven characters of "frames/". Any other path gives null, which the damaged
        /// controller's "missing/atk1" relies on.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) => path.StartsWith("frames/", StringComparison.Ordinal) ? Frame(path[7..]) : null;
    }

    /// <summary>The controller as a game team writes it: a JSON data asset.</summary>
    private const string ControllerJson = """
    {"kind": "data", "type": "Engine.AnimatorController", "name": "unit",
     "fields": {
      "Parameters": [
        {"Name": "Reset", "Type": "Trigger"}, {"Name": "Move", "Type": "Bool"}, {"Name": "AnimationID", "Type": "Int"},
        {"Name": "MoveSpeed", "Type": "Float", "Default": 1}, {"Name": "AttackSpeed", "Type": "Float", "Default": 1}],
      "Clips": [
        {"Name": "idle", "FrameRate": 4, "Frames": [{"$asset": "frames/idle0"}, {"$asset": "frames/idle1"}]},
        {"Name": "move", "FrameRate": 10, "Frames": [{"$asset": "frames/move0"}, {"$asset": "frames/move1"}]},
        {"Name": "attack", "FrameRate": 10, "Loop": false,
         "Frames": [{"$asset": "frames/atk0"}, {"$asset": "frames/atk1"}, {"$asset": "frames/atk2"}, {"$asset": "frames/atk3"}],
         "Events": [{"Time": 0.2, "Key": "hit"}]}],
      "States": [
        {"Name": "Idle", "Clip": "idle", "Transitions": [
           {"To": "Attack", "Conditions": [{"Parameter": "AnimationID", "Mode": "Equals", "Threshold": 1021}]},
           {"To": "Move", "Conditions": [{"Parameter": "Move", "Mode": "If"}]}]},
        {"Name": "Move", "Clip": "move", "SpeedParameter": "MoveSpeed", "Transitions": [
           {"To": "Idle", "Conditions": [{"Parameter": "Move", "Mode": "IfNot"}]}]},
        {"Name": "Attack", "Clip": "attack", "SpeedParameter": "AttackSpeed", "Transitions": [
           {"To": "Idle", "HasExitTime": true, "ExitTime": 1}]}],
      "DefaultState": "Idle",
      "AnyStateTransitions": [{"To": "Idle", "Conditions": [{"Parameter": "Reset", "Mode": "If"}]}],
      "Callbacks": ["Engine.Tests.Animation.ActionWatcher"]
     }}
    """;

    /// <summary>
    /// The test assembly is registered before reading because the controller names a callback class
    /// that lives in it.
    /// </summary>
    private static AnimatorController Load(string json = ControllerJson)
    {
        AssetSerializer.RegisterAssembly(typeof(AnimatorTests).Assembly);
        return (AnimatorController)AssetSerializer.ReadDataAsset(Encoding.UTF8.GetBytes(json), new FrameResolver());
    }

    /// <summary>
    /// Starts a fresh runtime and assigns the controller last, when the renderer and listener are
    /// already on the object. No frame has run on return, so parameters set by a test count from
    /// the first frame.
    /// </summary>
    private static (EngineRuntime rt, Animator animator, SpriteRenderer renderer, Listener listener) Unit(AnimatorController controller)
    {
        var rt = EngineRuntime.StartHeadless(0.05); // 20 frames per second
        ActionWatcher.Log.Clear();
        var o = new SceneObject("unit");
        var renderer = o.AddComponent<SpriteRenderer>();
        var listener = o.AddComponent<Listener>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return (rt, animator, renderer, listener);
    }

    [Fact]
    public void AnActionRunsOnceWithItsEventThenTheStateMachineReturnsToIdle()
    {
        var (rt, animator, renderer, listener) = Unit(Load());
        rt.RunFrame();
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.Equal("idle0", renderer.Sprite!.Name);
        Assert.Equal(["enter Idle id=0"], ActionWatcher.Log);

        animator.SetInteger("AnimationID", 1021);
        rt.RunFrame(); // frame 2: the transition is taken; the state callback takes the id
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0, animator.GetInteger("AnimationID"));
        Assert.Equal("atk0", renderer.Sprite!.Name);
        var seen = new List<string>();
        for (int i = 0; i < 10; i++) { rt.RunFrame(); seen.Add(renderer.Sprite!.Name); }
        // 10 frames a second at 20 frames a second: each picture twice; after 0.4 s back to idle
        Assert.Equal(["atk0", "atk1", "atk1", "atk2", "atk2", "atk3", "atk3", "idle0", "idle0", "idle0"], seen);
        // Attack begins in frame 2 at time 0 and gains 0.05 s in each later frame, so the event at
        // 0.2 s falls in frame 6.
        Assert.Equal(["event hit@6"], listener.Lines.Where(l => l.StartsWith("event", StringComparison.Ordinal)));
        Assert.Equal(["enter Idle id=0", "exit Idle pending=0", "enter Attack id=1021", "exit Attack pending=1021", "enter Idle id=0"], ActionWatcher.Log);
        // The event comes between entering and leaving Attack, and once only, because the clip
        // does not loop.
        Assert.Equal(["enter Idle", "exit Idle", "enter Attack", "event hit@6", "exit Attack", "enter Idle"], listener.Lines);
    }

    [Fact]
    public void ATriggerIsUsedUpByTheTransitionItFires()
    {
        var (rt, animator, renderer, _) = Unit(Load());
        animator.SetBool("Move", true);
        rt.RunFrame();
        Assert.Equal("Move", animator.GetCurrentStateInfo().Name);
        // No frame runs between these two calls, so the state machine sees only the final true and
        // Move's transition to Idle does not fire. The return to Idle below is therefore the
        // trigger's doing.
        animator.SetBool("Move", false);
        animator.SetBool("Move", true);
        animator.SetTrigger("Reset");
        rt.RunFrame();
        // Move is still true, yet the frame ends in Idle: the transition from Idle to Move has to
        // wait for the next frame.
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.GetBool("Reset"));
        rt.RunFrame(); // Move is still set: on to Move again
        Assert.Equal("Move", animator.GetCurrentStateInfo().Name);
        // Set by id and withdrawn by name before a frame runs. The transition from any state finds
        // nothing set, so Move goes on.
        animator.SetTrigger(Animator.NameToId("Reset"));
        animator.ResetTrigger("Reset");
        rt.RunFrame();
        Assert.Equal("Move", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void SpeedsScaleTheClockAndZeroPauses()
    {
        var (rt, animator, renderer, _) = Unit(Load());
        animator.SetBool("Move", true);
        rt.RunFrame();
        animator.SetFloat("MoveSpeed", 2f); // 20 pictures a second: a new one every frame
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { rt.RunFrame(); seen.Add(renderer.Sprite!.Name); }
        // Each frame adds 0.05 s × 2 = 0.1 s, exactly one picture of a clip that shows 10 a
        // second.
        Assert.Equal(["move1", "move0", "move1", "move0"], seen);
        animator.Speed = 0;
        rt.RunFrames(5);
        Assert.Equal("move0", renderer.Sprite!.Name);
        // The product is the time played in the state, counted on across loops: two pictures at 10
        // a second repeat after 0.2 s, yet 4 × 0.05 × 2 = 0.4 s is expected. The five paused
        // frames add nothing.
        Assert.Equal(0.4f, animator.GetCurrentStateInfo().NormalizedTime * animator.GetCurrentStateInfo().Length, 4); // four frames at double speed
        animator.Speed = 1;
        // Half of the clip's 0.4 s is 0.2 s, where the third picture starts. Play shows it at
        // once, without a frame being run.
        animator.Play("Attack", 0, 0.5f);
        Assert.Equal("atk2", renderer.Sprite!.Name);
        animator.Rebind();
        // Rebind has put the parameters back to the controller's defaults, so MoveSpeed reads 1
        // again and not 2. Advancing by zero settles the state machine in its default state
        // without time passing.
        animator.Advance(0);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.Equal(1f, animator.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void NamesAndIdsReachTheSameParameterAndUnknownOnesAreHarmless()
    {
        var (rt, animator, _, _) = Unit(Load());
        Assert.Equal(Animator.NameToId("AnimationID"), Animator.NameToId("AnimationID"));
        Assert.NotEqual(Animator.NameToId("Move"), Animator.NameToId("MoveSpeed"));
        animator.SetInteger(Animator.NameToId("AnimationID"), 7);
        Assert.Equal(7, animator.GetInteger("AnimationID"));
        int warnings = 0;
        // The event is static, so the handler has to come off again in the finally block, or it
        // would go on counting during later tests.
        EngineLog.MessageLogged += Count;
        try
        {
            for (int i = 0; i < 3; i++) animator.SetFloat("NoSuchThing", 1);
            animator.SetFloat("AnimationID", 1); // wrong kind
            animator.Play("NoSuchState");
            Assert.Equal(7, animator.GetInteger("AnimationID"));
            // Five bad calls but three warnings, which fits one for each different mistake, with
            // the repeats of NoSuchThing kept quiet.
            Assert.Equal(3, warnings);
        }
        finally { EngineLog.MessageLogged -= Count; }
        void Count(string text, string trace, LogKind kind) { if (kind == LogKind.Warning) warnings++; }
    }

    [Fact]
    public void ADamagedControllerLoadsRepairedAndStillPlays()
    {
        // Each Replace must match the spacing of ControllerJson exactly. One that finds nothing
        // changes nothing and raises no error, so edits to the JSON have to be carried over here.
        var json = ControllerJson
            .Replace("\"Clip\": \"move\"", "\"Clip\": \"nowhere\"")
            .Replace("{\"To\": \"Move\", \"Conditions\"", "{\"To\": \"Gone\", \"Conditions\"")
            .Replace("\"frames/atk1\"", "\"missing/atk1\"")
            .Replace("\"DefaultState\": \"Idle\"", "\"DefaultState\": \"Nope\"")
            .Replace("\"Engine.Tests.Animation.ActionWatcher\"", "\"NoSuchCallback\"");
        var controller = Load(json);
        Assert.Equal(4, controller.Problems.Count);
        Assert.Contains(controller.Problems, p => p.Contains("missing clip \"nowhere\"", StringComparison.Ordinal));
        Assert.Contains(controller.Problems, p => p.Contains("missing state \"Gone\"", StringComparison.Ordinal));
        var (rt, animator, renderer, _) = Unit(controller);
        animator.SetInteger("AnimationID", 1021);
        rt.RunFrames(3);
        // Only Idle has a transition to Attack, so arriving here shows that the unknown default
        // state was replaced by Idle.
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        // The picture that could not be resolved is dropped from the clip, leaving three of four.
        Assert.Equal(3, controller.FindClip("attack")!.Frames.Count);

        // A controller without any states must survive running frames: the animator just never
        // becomes ready, and its state has no name.
        var (rt2, empty, _, _) = Unit(Load("""{"kind": "data", "type": "Engine.AnimatorController", "fields": {}}"""));
        rt2.RunFrames(2);
        Assert.False(empty.IsReady);
        Assert.Equal("", empty.GetCurrentStateInfo().Name ?? "");
    }

    [Fact]
    public void AClipCanCutItsFramesFromASheet()
    {
        var sheet = new Texture("sheet", 48, 32);
        var controller = new AnimatorController
        {
            Clips = [new AnimationClipData { Name = "walk", FrameRate = 20, Sheet = sheet, FrameWidth = 16, FrameHeight = 16, SheetFrames = [4, 5, 0] }],
            States = [new AnimatorStateData { Name = "Walk", Clip = "walk" }],
        };
        controller.Validate();
        Assert.Empty(controller.Problems);
        // The sheet holds three columns and two rows of 16-pixel frames, numbered row by row from
        // 0. Frame 4 is row 1, column 1, hence (16, 16). The rectangles are there to read only
        // after Validate has run.
        Assert.Equal([new RectF(16, 16, 16, 16), new RectF(32, 16, 16, 16), new RectF(0, 0, 16, 16)], controller.Clips[0].Frames.Select(f => f.Rect));
        var (rt, _, renderer, _) = Unit(controller);
        rt.RunFrames(2); // 0.1 s at 20 frames a second: the third frame
        Assert.Same(controller.Clips[0].Frames[2], renderer.Sprite);

        // Six frames are numbered 0 to 5, so 6 is the first number out of range.
        var wrong = new AnimatorController { Clips = [new AnimationClipData { Name = "bad", Sheet = sheet, FrameWidth = 16, FrameHeight = 16, SheetFrames = [6] }] };
        wrong.Validate();
        Assert.Contains("frame 6 of a sheet of 6", Assert.Single(wrong.Problems));
    }

    [Fact]
    public void CullingCompletelyStopsWhileNothingDrawsTheSprite()
    {
        var (rt, animator, renderer, _) = Unit(Load());
        animator.CullingMode = AnimatorCulling.CullCompletely;
        // The sprite needs a camera that sees it, otherwise the clock would already stand still in
        // the first four frames.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        rt.RunFrames(4);
        float seen = animator.GetCurrentStateInfo().NormalizedTime;
        Assert.True(seen > 0);
        renderer.Enabled = false;
        rt.RunFrames(4);
        // Compared exactly and without tolerance: the time must stop, not merely slow down.
        Assert.Equal(seen, animator.GetCurrentStateInfo().NormalizedTime);
        renderer.Enabled = true;
        // The renderer is switched on and the object moved away before the next frame, so no frame
        // sees it in view. This leaves the distance from the camera as the only reason for the
        // clock to stand still.
        animator.Transform.Position = new System.Numerics.Vector3(500, 0, 0); // far outside the view
        rt.RunFrames(4);
        Assert.Equal(seen, animator.GetCurrentStateInfo().NormalizedTime);
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        rt.RunFrame();
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > seen);
    }
}
