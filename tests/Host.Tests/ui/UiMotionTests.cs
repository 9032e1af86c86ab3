/*
 * Steps the engine through UiInputFixture frame by frame and checks where the moving, following,
 * dropping and timed UI components leave their objects and when their callbacks run. A test builds
 * scene objects, starts a component through its static Set or Reg method or through AddComponent,
 * lets time pass with f.Frame(), and compares the outcome with a value worked out by hand. The
 * motion tests take half-second frames from HalfSecondFrames, the others the fixture's default
 * step. UIRegPos.AllReg and UITreasureFall.SideRandom are static, so the tests that touch them
 * clear or restore them.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.UI;

public class UiMotionTests
{
    /// <summary>Frames of half a second of unscaled time each.</summary>
    private static UiInputFixture HalfSecondFrames()
    {
        var f = new UiInputFixture();
        // The cap on the frame delta is lifted well above 0.5 s, so that a half-second frame is
        // not cut short.
        f.Runtime.Clock.MaximumDeltaTime = 10f;
        f.Backend.SecondsPerFrame = 0.5;
        return f;
    }

    /// <summary>
    /// Narrows the unscaled clock to float, for placing a motion's PerformStart relative to the
    /// present.
    /// </summary>
    private static float Now(UiInputFixture f) => (float)f.Runtime.Clock.UnscaledTime;

    [Fact]
    public void AMoveReachesItsTargetAtItsTimeAndCallsBackInTheFrameAfter()
    {
        using var f = HalfSecondFrames();
        var o = new SceneObject("coin");
        o.Transform.Position = new Vector3(0, 0, 5);
        int arrived = 0;
        // The move covers 100 in 2 s, so a 0.5 s frame adds 25. The first frame already shows 25,
        // so the time counts from this call and not from the first update.
        var m = UIMove.SetUIMove(o, new Vector2(100, 40), 2f, () => arrived++, false);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { f.Frame(); seen.Add(MathF.Round(o.Transform.Position.X, 3)); }
        Assert.Equal(new[] { 25f, 50f, 75f, 100f }, seen);
        // The target is a Vector2, so the starting depth of 5 is not kept: Z ends at 0.
        Assert.Equal(0f, o.Transform.Position.Z);
        Assert.Equal(0, arrived); // exactly at 2 s: not past it yet
        // The fifth frame is at 2.5 s, the first one past the duration. It clamps the position,
        // runs the callback and disables the component.
        f.Frame();
        Assert.Equal(new Vector3(100, 40, 0), o.Transform.Position); // clamped
        Assert.Equal(1, arrived);
        Assert.False(m.Enabled);
        // One more frame shows that the finished move does not call back again.
        f.Frame();
        Assert.Equal(1, arrived);

        // anchored moves work on the rectangle's anchored position
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var r = UiInputFixture.Rect("r", canvas.Transform, 10, 10, 5, 5);
        // The last argument selects the anchored position. Going from 10 to 30 in 1 s, one
        // half-second frame reaches the middle, 20, while Y already equals its target.
        UIMove.SetUIMove(r.Transform, new Vector2(30, 10), 1f, null, true);
        f.Frame();
        Assert.Equal(new Vector2(20, 10), ((RectTransform)r.Transform).AnchoredPosition);
    }

    [Fact]
    public void AFollowWithoutTimeFollowsUntilTheTargetIsDeactivatedThenCallsBackOnce()
    {
        using var f = HalfSecondFrames();
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        camObj.Tag = "MainCamera";
        var target = new SceneObject("hero");
        var label = new SceneObject("name");
        int over = 0;
        // A duration of 0 sets no end time, so it is the deactivated target that ends this follow.
        var follow = UIFollow.SetUIFollow(label, target.Transform, 0f, () => over++);
        follow.Camera = cam;
        target.Transform.Position = new Vector3(1, 2, 0);
        f.Frame();
        f.Frame(100);
        Assert.Equal(cam.WorldToScreenPoint(new Vector3(1, 2, 0)), label.Transform.Position);
        target.SetActive(false);
        // Two frames, so that a repeated callback would raise the count above 1.
        f.Frame();
        f.Frame();
        Assert.Equal(1, over);
        Assert.False(follow.Enabled);
    }

    [Fact]
    public void TheRewardDropIsAtHalfItsRangeAtThreeQuartersAndTheDamageNumberFollowsItsArc()
    {
        using var f = HalfSecondFrames();
        var drop = new SceneObject("gem");
        drop.Transform.Position = new Vector3(10, 20, 0);
        // The side is drawn from a private static delegate, reached here by its name. Renaming the
        // field makes GetField return null and the test fail on the next line.
        var restore = typeof(UITreasureFall).GetField("SideRandom", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var old = restore.GetValue(null);
        restore.SetValue(null, (Func<float>)(() => 0.2f)); // drifts left
        try
        {
            // The side is chosen inside this call, so the delegate can be put back before the
            // first frame runs. It is restored in a finally block because other tests share the
            // static field.
            var fall = UITreasureFall.SetUITreasureFall(drop, 2f, 8f, null);
            // The next frame comes 0.5 s from now, which makes the elapsed time 1.5 s of the 2 s
            // duration, or 0.75.
            fall.PerformStart = Now(f) + 0.5f - 1.5f; // the next frame is at t = 0.75
        }
        finally { restore.SetValue(null, old); }
        f.Frame();
        // The sideways drift is linear: 10 - 8 * 0.75 = 4. The height at that moment is half the
        // range of 8 above the start: 20 + 4 = 24.
        Assert.Equal(10f - 8f * 0.75f, drop.Transform.Position.X, 4);
        Assert.Equal(20f + 0.5f * 8f, drop.Transform.Position.Y, 4);

        var hurt = new SceneObject("hit");
        int over = 0;
        var h = UIHurtTextDrop.SetUIHurtTextDrop(hurt, new Vector3(300, 200, 0), 1f, 40f, 30f, () => over++);
        h.Camera = null; // a screen position given directly
        // The drop is started again after the camera is cleared, so that the start point is used
        // as it is given.
        h.SetDrop(new Vector3(300, 200, 0), 1f, 40f, 30f, () => over++);
        f.Frame();
        f.Frame(); // t = 1 exactly
        // At t = 1 the full sideways shift of 40 is reached. The height has run through three
        // quarters of a half sine wave, sin(0.75 pi) = 0.707, so the number ends about 21.2 above
        // its start, already on the way down.
        Assert.Equal(340f, hurt.Transform.Position.X, 3);
        Assert.Equal(200f + 30f * MathF.Sin(0.75f * MathF.PI), hurt.Transform.Position.Y, 3);
        // Reaching the duration exactly does not finish the drop; the next frame, at 1.5 s, does.
        Assert.Equal(0, over);
        f.Frame();
        Assert.Equal(1, over);
    }

    /// <summary>
    /// With neither flag the object outlives its timer untouched. Destroying wins when both flags
    /// are set, and activeAfter has no meaning for the destroyed rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, false)]
    public void AutoDisappearDestroysOrHidesWhenItsTimeIsUp(bool destroy, bool hide, bool existsAfter, bool activeAfter)
    {
        using var f = new UiInputFixture();
        var o = new SceneObject("fx");
        var a = o.AddComponent<UIAutoDisappear>();
        a.DefaultTimer = 0.5f;
        a.SelfDestory = destroy;
        a.SelfHide = hide;
        for (int i = 0; i < 20; i++) f.Frame(); // 1/3 s of fixed steps
        Assert.True(o.ActiveSelf && !o.IsDestroyed);
        // Forty frames make about 0.67 s, past the 0.5 s timer.
        for (int i = 0; i < 20; i++) f.Frame();
        Assert.Equal(existsAfter, !o.IsDestroyed);
        if (existsAfter) Assert.Equal(activeAfter, o.ActiveSelf);
    }

    [Fact]
    public void TheDoneKeyEndsAutoDisappearAtOnce()
    {
        using var f = new UiInputFixture();
        var root = new SceneObject("panel");
        var o = new SceneObject("fx", root.Transform);
        var a = o.AddComponent<UIAutoDisappear>();
        // With a root set, hiding acts on the root and not on the object that carries the
        // component.
        a.Root = root;
        a.SelfHide = true;
        f.Frame();
        // A key other than "done" leaves the panel alone.
        a.TextKey("other");
        Assert.True(root.ActiveSelf);
        a.TextKey("done");
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void NamedPositionsAndAnimationKeysReplaceEarlierOnes()
    {
        using var f = new UiInputFixture();
        // The registry is static and may still hold keys from an earlier test.
        UIRegPos.AllReg.Clear();
        var first = new SceneObject("first");
        first.AddComponent<UIRegPos>().Key = "bag";
        f.Frame();
        var second = new SceneObject("second");
        // The key is set after AddComponent, and a frame follows before the lookup, so that the
        // component can register under it. The later registration takes the key over.
        second.AddComponent<UIRegPos>().Key = "bag";
        f.Frame();
        Assert.Same(second.Transform, UIRegPos.Get("bag"));
        EngineObject.DestroyImmediate(first);
        Assert.Null(UIRegPos.Get("bag")); // destroying the earlier one removes the key for both

        var anim = new SceneObject("anim");
        var calls = new List<string>();
        UIAniReceiver.RegAniReceiver(anim, "hit", () => calls.Add("first"));
        // Registering the same key on the same object again replaces the first handler instead of
        // adding to it. A key without a handler, "miss" below, is ignored.
        var r = UIAniReceiver.RegAniReceiver(anim, "hit", () => calls.Add("second"));
        r.TextKey("hit");
        r.TextKey("miss");
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void AClickOnARichTextLinkCallsBackWithItsId()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var o = UiInputFixture.Rect("notice", canvas.Transform, 100, 100, 400, 40, image: false);
        var label = o.AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = "<link=shop>Open the shop</link> or stay";
        string? got = null;
        var r = UILinkReceiver.RegLinkReceiver(o, id => got = id);
        // The label itself has to be hit by the pointer, as the rectangle was made without an
        // image.
        Assert.True(label.RaycastTarget);
        // A frame has to pass so that the text is laid out and Runs holds the link's position.
        f.Frame();
        var link = label.Runs.First(run => run.LinkIndex >= 0);
        // Runs measure Y downwards from the label's top, the screen upwards from the bottom. The
        // top edge is at 100 + 40 = 140; subtracting the run's Y and half its height gives the
        // middle of the link, and X goes 2 pixels inside its left edge.
        f.Click(new Vector2(100 + link.X + 2, 100 + 40 - link.Y - link.Height / 2));
        Assert.Equal("shop", got);
    }

    [Fact]
    public void TheActorShowsItsCameraInARawImageAndFollowsTheCanvasScale()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        // Built detached as a template; the copy made by Instantiate is the one under the canvas
        // and the one tested.
        var view = SceneObject.CreateDetached("view", typeof(RectTransform));
        var raw = view.AddComponent<RawImage>();
        var camObj = new SceneObject("Camera");
        camObj.Transform.SetParent(view.Transform);
        var childCam = camObj.AddComponent<Camera>();
        childCam.OrthographicSize = 4f;
        view.AddComponent<UIActor>();
        var live = ObjectCopier.Instantiate(view, canvas.Transform);
        var actor = live.GetComponent<UIActor>()!;
        f.Frame();
        // The camera is looked up in the copy, since childCam belongs to the template.
        var cam = live.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>()!;
        // The camera draws into the same texture that the raw image shows; two different textures
        // would leave the picture empty.
        Assert.Same(actor.RenderTexture, cam.TargetTexture);
        Assert.Same(actor.RenderTexture, live.GetComponent<RawImage>()!.RenderTexture);
        Assert.Equal(512, actor.RenderTexture!.Width);
        Assert.True(actor.RenderTexture.IsCreated);
        // BaseSize keeps the camera's size of 4 as the reference, so a canvas scale of 2 gives 4 *
        // 2 = 8 below.
        Assert.Equal(4f, actor.BaseSize);

        canvas.ScaleFactor = 2f;
        f.Frame();
        Assert.Equal(8f, cam.OrthographicSize);
        // The texture's life is tied to the actor: destroying the object releases it.
        EngineObject.DestroyImmediate(live);
        Assert.False(actor.RenderTexture.IsCreated);
    }

    [Fact]
    public void ArchorAtTurnsTowardsThePointerOnlyInsideItsLimit()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var limit = UiInputFixture.Rect("limit", canvas.Transform, 0, 0, 400, 400, image: false);
        var arrow = UiInputFixture.Rect("arrow", canvas.Transform, 200, 200, 10, 10, image: false);
        UIArchorAt.RegTarget(arrow, (RectTransform)limit.Transform);
        // The direction to the pointer is (1, 0). Turning up, (0, 1), onto it is a quarter turn
        // clockwise, which is -90 degrees.
        f.MoveTo(new Vector2(300, 200)); // straight right of the arrow: up turns to the right
        Assert.Equal(-90f, arrow.Transform.LocalAngle, 2);
        f.MoveTo(new Vector2(300, 200)); // already pointing there: no further turn
        Assert.Equal(-90f, arrow.Transform.LocalAngle, 2);
        // The limit spans 0 to 400 on both axes, so this point is outside it.
        f.MoveTo(new Vector2(600, 500)); // outside the limit: left as it is
        Assert.Equal(-90f, arrow.Transform.LocalAngle, 2);
    }
}

public class UIMovementControllerTests
{
    [Fact]
    public void AMoveTakesOneOverSpeedSecondsThenStopsAndCallsBack()
    {
        using var f = new UiInputFixture();
        var o = new SceneObject("token");
        var body = o.AddComponent<RigidBody2D>();
        // Gravity would bend the path and change the velocity checked below.
        body.GravityScale = 0f;
        var c = o.AddComponent<UIMovementController>();
        // Starting inactive shows that MoveToPos activates the object itself.
        o.SetActive(false);
        int arrived = 0;
        c.MoveToPos(new Vector2(1, 1), new Vector2(3, 1), () => arrived++);
        Assert.True(o.ActiveSelf);
        // Direction is a velocity: a way of 2 covered in 0.1 s gives 20 per second.
        Assert.Equal(new Vector2(20, 0), c.Direction);
        // MoveDistance holds the squared length, 2 * 2 = 4, not the length.
        Assert.Equal(4f, c.MoveDistance);
        // The limit of 60 frames turns a callback that never comes into a failed assertion instead
        // of an endless loop.
        int frames = 0;
        while (arrived == 0 && frames++ < 60) f.Frame();
        Assert.Equal(1, arrived);
        Assert.InRange(frames, 4, 8); // 0.1 s: five fixed steps of 0.02 s, whichever frames they fall in
        Assert.False(c.HasDestinPos);
        Assert.Equal(Vector2.Zero, body.Velocity);
        // Arrival is noticed on a fixed step, and one step moves 20 * 0.02 = 0.4, so the body may
        // stop up to that far past 3.
        Assert.InRange(body.Position.X, 2.99f, 3.4f);
    }
}

public class UIAnimatorTests
{
    /// <summary>
    /// One parameter of each type, and a three-frame clip at 10 frames a second that does not loop.
    /// Idle has no clip, so no key is sent until Show is played.
    /// </summary>
    private static AnimatorController Controller()
    {
        var tex = new Texture("sheet", 4, 4);
        var frame = Sprite.FromTexture(tex);
        return new AnimatorController
        {
            Parameters = [new AnimatorParameterData { Name = "Open", Type = AnimatorParameterType.Bool }, new AnimatorParameterData { Name = "Count", Type = AnimatorParameterType.Int },
                          new AnimatorParameterData { Name = "Fill", Type = AnimatorParameterType.Float }, new AnimatorParameterData { Name = "Pop", Type = AnimatorParameterType.Trigger }],
            Clips = [new AnimationClipData { Name = "show", FrameRate = 10, Loop = false, Frames = [frame, frame, frame], Events = [new AnimationEventData { Time = 0.1f, Key = "shown" }, new AnimationEventData { Time = 0.2f, Key = "done" }] }],
            States = [new AnimatorStateData { Name = "Idle" }, new AnimatorStateData { Name = "Show", Clip = "show" }],
            DefaultState = "Idle",
        };
    }

    [Fact]
    public void TheShortcutsAnimateOffScreenAndAnimationKeysReachTheReceivers()
    {
        using var f = new UiInputFixture();
        var o = new SceneObject("popup");
        o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = Controller();
        // This culling mode would stop an object that no camera sees, so each shortcut has to
        // switch it before its change can play out.
        animator.CullingMode = AnimatorCulling.CullCompletely;
        var gone = o.AddComponent<UIAutoDisappear>();
        gone.SelfHide = true;
        var keys = new List<string>();
        UIAniReceiver.RegAniReceiver(animator, "shown", () => keys.Add("shown"));
        f.Frame();

        animator.SetUIBool("Open", true);
        Assert.Equal(AnimatorCulling.AlwaysAnimate, animator.CullingMode);
        Assert.True(animator.GetBool("Open"));
        animator.SetUIInt("Count", 3);
        animator.SetUIFloat("Fill", 0.5f);
        animator.SetUITrigger("Pop");
        Assert.Equal(3, animator.GetInteger("Count"));
        Assert.Equal(0.5f, animator.GetFloat("Fill"));

        // Set back, so that the next check proves SetUiPlay switches the mode by itself.
        animator.CullingMode = AnimatorCulling.CullCompletely;
        animator.SetUiPlay("Show", 0, 0f);
        Assert.Equal(AnimatorCulling.AlwaysAnimate, animator.CullingMode);
        // Thirty frames are about 0.5 s, enough for the last key at 0.2 s; the loop ends early
        // once the object is hidden.
        for (int i = 0; i < 30 && o.ActiveSelf; i++) f.Frame();
        // Both components on the object receive the clip's keys, but a handler was registered for
        // "shown" alone, so "done" adds nothing here.
        Assert.Equal(new[] { "shown" }, keys);
        Assert.False(o.ActiveSelf); // the clip's "done" key hid it
    }
}
