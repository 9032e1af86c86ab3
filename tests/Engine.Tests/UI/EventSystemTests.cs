/*
 * Checks how pointer, touch and key input travels from the fed input through an input module to
 * handlers on UI objects. Tests build a small canvas with UiFixture, feed input, let frames run,
 * then compare click counters, hit lists or the event log. Input takes effect when a frame runs,
 * so a feed without a following frame shows nothing, while RaycastAll and UiEvents can be called
 * directly. EventRecorder.Log is static and outlives a test, so tests that read it clear it once
 * their scene is built. Two private components help: one counts key presses inside a module, the
 * other destroys its target in the middle of a dispatch.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The button spans x 100 to 300 and y 100 to 150, so (150, 120) hits and (50, 50) misses. The
    /// third click repeats the first one's point, which leaves Interactable as the only reason the
    /// count stays at 1.
    /// </summary>
    [Fact]
    public void ButtonClickThroughInjectedPointer()
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("Ok", f.Canvas.Transform, 100, 100, 200, 50);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        f.Click(new Vector2(50, 50)); // outside
        Assert.Equal(1, clicks);
        button.Interactable = false;
        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Same(f.Events.CurrentInputModule, f.Events.SceneObject.GetComponent<StandardInputModule>());
    }

    [Fact]
    public void HitsAreOrderedBySortingOrderThenHierarchy()
    {
        var f = new UiFixture(sortingOrder: 5);
        var low = UiFixture.NewCanvas("Low", 1);
        var a = UiFixture.Rect("A", f.Canvas.Transform, 0, 0, 300, 300); a.AddComponent<Image>();
        var b = UiFixture.Rect("B", f.Canvas.Transform, 0, 0, 300, 300); b.AddComponent<Image>(); // later sibling: on top of A
        var c = UiFixture.Rect("C", b.Transform, 0, 0, 100, 100); c.AddComponent<Image>();       // child of B: on top of B
        var d = UiFixture.Rect("D", low.Transform, 0, 0, 300, 300); d.AddComponent<Image>();     // lower canvas: below all
        var text = UiFixture.Rect("T", f.Canvas.Transform, 0, 0, 300, 300); text.AddComponent<TextLabel>(); // not a raycast target by default
        f.Runtime.RunFrame();

        var hits = new List<UiHit>();
        // No frame runs between this call and the second one below, so the nested canvas has to
        // count as soon as it is added. The list is reused too: four names are expected again, so
        // RaycastAll must replace its contents rather than append.
        f.Events.RaycastAll(new PointerEventRecord(f.Events) { Position = new Vector2(50, 50) }, hits);
        Assert.Equal(new[] { "C", "B", "A", "D" }, hits.Select(h => h.Object!.Name));

        // a nested canvas that sorts on its own goes above its parent canvas
        var nested = a.AddComponent<Canvas>();
        // Order 10 beats the parent canvas's 5, so A jumps from third to first. C and B keep their
        // order among themselves, and D stays last with order 1.
        nested.SortingOrder = 10;
        f.Events.RaycastAll(new PointerEventRecord(f.Events) { Position = new Vector2(50, 50) }, hits);
        Assert.Equal(new[] { "A", "C", "B", "D" }, hits.Select(h => h.Object!.Name));
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockLetsPointerThrough()
    {
        var f = new UiFixture();
        var under = UiFixture.Rect("Under", f.Canvas.Transform, 0, 0, 400, 400); under.AddComponent<Image>();
        var clicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var mask = UiFixture.Rect("Mask", f.Canvas.Transform, 0, 0, 800, 600);
        mask.AddComponent<Image>();
        var group = mask.AddComponent<CanvasGroup>();
        // The child lies over the clicked point and has no CanvasGroup of its own, so the click
        // can reach Under only if the mask's group also governs its descendants.
        var child = UiFixture.Rect("Child", mask.Transform, 0, 0, 100, 100); child.AddComponent<Image>();

        f.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks); // the mask swallows it

        group.BlocksRaycasts = false; // the mask and everything under it let touches through
        f.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);

        group.BlocksRaycasts = true;
        group.Alpha = 0; // invisible but still blocking
        f.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        // Alpha 0 has to drop the image from the draw commands while the raycast still finds it;
        // drawing and hit testing must not share one visibility check.
        Assert.DoesNotContain(f.Backend.Scene.Commands, c => ReferenceEquals(c.Source2, mask.GetComponent<Image>()));
    }

    /// <summary>
    /// Distance is measured from the press point, not from the previous move: (105, 105) is √50,
    /// about 7.1 px away, and (108, 108) is √128, about 11.3 px, although that second step alone is
    /// only about 4 px.
    /// </summary>
    [Fact]
    public void DragStartsOnlyPastThreshold()
    {
        var f = new UiFixture();
        f.Events.PixelDragThreshold = 10;
        var o = UiFixture.Rect("Pad", f.Canvas.Transform, 0, 0, 400, 400); o.AddComponent<Image>();
        o.AddComponent<EventRecorder>();
        EventRecorder.Log.Clear();

        f.Press(new Vector2(100, 100));
        f.MoveTo(new Vector2(105, 105)); // about 7 px: below the threshold
        Assert.DoesNotContain("Pad:begindrag", EventRecorder.Log);
        f.MoveTo(new Vector2(108, 108)); // about 11 px from the press
        f.MoveTo(new Vector2(120, 108));
        f.Release();
        // The frame that crosses the threshold sends both begindrag and the first drag; the move
        // to (120, 108) sends the second. Release gives up, click, then enddrag. The click still
        // comes because press and release are on the same object, and the record is still marked
        // as dragging at that moment, which a handler can use to tell it from a plain click.
        Assert.Equal(new[] { "Pad:enter", "Pad:down", "Pad:begindrag", "Pad:drag", "Pad:drag", "Pad:up", "Pad:click(dragging)", "Pad:enddrag" }, EventRecorder.Log);
    }

    [Fact]
    public void PointerEnterExitFollowsHoverAndClickNeedsSameObject()
    {
        var f = new UiFixture();
        var a = UiFixture.Rect("A", f.Canvas.Transform, 0, 0, 100, 100); a.AddComponent<Image>(); a.AddComponent<EventRecorder>();
        var b = UiFixture.Rect("B", f.Canvas.Transform, 200, 0, 100, 100); b.AddComponent<Image>(); b.AddComponent<EventRecorder>();
        EventRecorder.Log.Clear();
        f.Press(new Vector2(50, 50));
        f.MoveTo(new Vector2(250, 50)); // over B while A is held; A has no drag handler? it has: drag begins on A
        f.Release();
        // Only the first entry is pinned by position. The later checks ask whether an entry is
        // present, so the relative order of exit, enter and drag events is left open here.
        Assert.Equal("A:enter", EventRecorder.Log[0]);
        Assert.Contains("A:exit", EventRecorder.Log);
        Assert.Contains("B:enter", EventRecorder.Log);
        Assert.DoesNotContain("A:click", EventRecorder.Log);
        Assert.DoesNotContain("B:click", EventRecorder.Log);
    }

    /// <summary>
    /// Execute looks at the given object alone and reports whether a handler ran; ExecuteHierarchy
    /// climbs through the parents and returns the object that handled the event. The child has no
    /// handler, so the first returns false and logs nothing, while the second returns P.
    /// </summary>
    [Fact]
    public void ExecuteCallsEveryActiveHandlerOnTheObjectOnly()
    {
        var f = new UiFixture();
        var parent = UiFixture.Rect("P", f.Canvas.Transform, 0, 0, 100, 100); parent.AddComponent<EventRecorder>();
        var child = UiFixture.Rect("C", parent.Transform, 0, 0, 10, 10);
        EventRecorder.Log.Clear();
        var e = new PointerEventRecord(f.Events);
        Assert.False(UiEvents.Execute(child, e, UiEvents.PointerDown));
        Assert.Same(parent, UiEvents.ExecuteHierarchy(child, e, UiEvents.PointerDown));
        // With two recorders on P a single click is logged twice. Once the second is disabled, the
        // up event is logged once, and Execute still returns true because one handler remains.
        var second = parent.AddComponent<EventRecorder>();
        Assert.True(UiEvents.Execute(parent, e, UiEvents.PointerClick));
        second.Enabled = false;
        Assert.True(UiEvents.Execute(parent, e, UiEvents.PointerUp));
        Assert.Equal(new[] { "P:down", "P:click", "P:click", "P:up" }, EventRecorder.Log);
    }

    [Fact]
    public void TouchesDriveThePointerWithFingerIds()
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("Btn", f.Canvas.Transform, 0, 0, 100, 100); o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The touch has finger id 0, and the same id finds its pointer record below. There is no
        // explicit release call: a frame whose touch list no longer holds the finger ends the
        // touch, and that produces the click.
        Input.FeedTouches(new[] { (0, new Vector2(20, 20)) });
        f.Runtime.RunFrame();
        var module = (PointerInputModule)f.Events.CurrentInputModule!;
        Assert.NotNull(module.GetLastPointerEventRecord(0));
        Input.FeedTouches(Array.Empty<(int, Vector2)>());
        f.Runtime.RunFrame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A module that reacts to a key and otherwise behaves as its base class. Process runs only
    /// while the module is in charge, so the count also shows whether the event system picked it.
    /// </summary>
    private sealed class KeyWatcher : StandardInputModule
    {
        public int BackPresses;
        public override void Process()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) BackPresses++;
            base.Process();
        }
    }

    /// <summary>
    /// With both modules enabled, the one added first is chosen, so standard takes over again when
    /// re-enabled even though watcher was running. Every change is followed by a frame before
    /// CurrentInputModule is read, since the choice is made during the frame.
    /// </summary>
    [Fact]
    public void TheModuleInChargeFollowsModulesAddedDisabledEnabledAndDestroyed()
    {
        var f = new UiFixture();
        var standard = f.Events.SceneObject.GetComponent<StandardInputModule>()!;
        f.Runtime.RunFrame();
        Assert.Same(standard, f.Events.CurrentInputModule);
        var watcher = f.Events.SceneObject.AddComponent<KeyWatcher>();
        f.Runtime.RunFrame();
        Assert.Same(standard, f.Events.CurrentInputModule); // the first module that wants to run
        standard.Enabled = false;
        f.Runtime.RunFrame();
        Assert.Same(watcher, f.Events.CurrentInputModule);
        standard.Enabled = true;
        f.Runtime.RunFrame();
        Assert.Same(standard, f.Events.CurrentInputModule);
        EngineObject.DestroyImmediate(standard);
        f.Runtime.RunFrame();
        Assert.Same(watcher, f.Events.CurrentInputModule);

        // a module finds the event system of its object again when that one is replaced
        Assert.Same(f.Events, watcher.EventSystem);
        EngineObject.DestroyImmediate(f.Events);
        // The module must give a real null here, not a reference to the destroyed event system,
        // and must look again on the next read, because the replacement is expected without a
        // frame in between.
        Assert.Null(watcher.EventSystem);
        var replacement = watcher.SceneObject.AddComponent<EventSystem>();
        Assert.Same(replacement, watcher.EventSystem);
        f.Runtime.RunFrame();
        Assert.Same(watcher, replacement.CurrentInputModule);
    }

    [Fact]
    public void DerivedModuleBecomesCurrentAndSeesKeys()
    {
        var f = new UiFixture();
        // The module added first would win otherwise, and the new one would not be processed.
        f.Events.SceneObject.GetComponent<StandardInputModule>()!.Enabled = false;
        var mine = f.Events.SceneObject.AddComponent<KeyWatcher>();
        f.Runtime.RunFrame();
        Assert.Same(mine, f.Events.CurrentInputModule);
        Input.FeedKey(KeyCode.Escape, true);
        f.Runtime.RunFrame();
        f.Runtime.RunFrame(); // held, not "down" again
        Input.FeedKey(KeyCode.Escape, false);
        f.Runtime.RunFrame();
        Assert.Equal(1, mine.BackPresses);
        // Pins the numeric value, so reordering the enum cannot shift it unnoticed.
        Assert.Equal(27, (int)KeyCode.Escape);
    }

    /// <summary>
    /// Compares two independent answers over a grid of points: the raycast through the canvas, and
    /// each rectangle's own ContainsScreenPoint. The fixed seed repeats the same layout on each
    /// run, so a failing point can be reproduced.
    /// </summary>
    [Fact]
    public void RaycastsAgreeWithEachRectanglesOwnTestUnderRotationScaleAndNesting()
    {
        var f = new UiFixture();
        var panel = UiFixture.Rect("Panel", f.Canvas.Transform, 100, 100, 400, 300);
        panel.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1);
        panel.Transform.LocalAngle = 20;
        var graphics = new List<Graphic> { panel.AddComponent<Image>() };
        var rng = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            // Items 0, 3, 6 and 9 hang directly from the panel. The others pick any graphic made
            // so far, which yields deeper chains where rotation and the panel's uneven scale
            // combine.
            var parent = i % 3 == 0 ? panel.Transform : graphics[rng.Next(graphics.Count)].Transform;
            var o = UiFixture.Rect("r" + i, parent, rng.Next(-50, 200), rng.Next(-50, 150), rng.Next(20, 120), rng.Next(20, 90));
            o.Transform.LocalAngle = rng.Next(-60, 60);
            if (i % 4 == 1) ((RectTransform)o.Transform).AnchorMax = new Vector2(1, 1); // sized by its parent
            graphics.Add(o.AddComponent<Image>());
        }
        f.Runtime.RunFrame();
        var hits = new List<UiHit>();
        var record = new PointerEventRecord(f.Events);
        int found = 0;
        for (int x = 0; x < 800; x += 13)
            for (int y = 0; y < 600; y += 11)
            {
                record.Position = new Vector2(x, y);
                f.Events.RaycastAll(record, hits);
                // Both sides are sorted by name because only membership is compared here; names
                // are unique, so a missing or doubled hit shows up.
                var expected = graphics.Where(g => g.RectTransform.ContainsScreenPoint(record.Position)).Select(g => g.Name).OrderBy(n => n);
                Assert.Equal(expected, hits.Select(h => h.Object!.Name).OrderBy(n => n));
                found += hits.Count;
            }
        // Two empty lists also count as equal, so this guards against a layout that the grid of 62
        // by 55 points barely touches.
        Assert.True(found > 500, $"only {found} hits over the grid");
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionToTheNearestWidgetThatWay()
    {
        var f = new UiFixture();
        var buttons = new List<Button>();
        foreach (var (name, x, y) in new[] { ("left", 100, 300), ("mid", 300, 300), ("right", 500, 300), ("below", 300, 100) })
        {
            var o = UiFixture.Rect(name, f.Canvas.Transform, x, y, 80, 40);
            o.AddComponent<Image>();
            buttons.Add(o.AddComponent<Button>());
        }
        buttons[3].Interactable = false; // skipped: not interactable
        f.Runtime.RunFrame();
        f.Events.SetSelectedObject(buttons[1].SceneObject);
        string Selected() => f.Events.CurrentSelectedObject?.Name ?? "none";

        Input.FeedKey(KeyCode.RightArrow, true);
        f.Runtime.RunFrame();
        Assert.Equal("right", Selected());
        f.Runtime.RunFrame(); // held: no repeat before the repeat delay
        Assert.Equal("right", Selected());
        // The selection goes from right to mid in the next frame. Releasing and pressing the same
        // key again with no frame between must count as a new press, which carries it on from mid
        // to left.
        Input.FeedKey(KeyCode.RightArrow, false);
        Input.FeedKey(KeyCode.LeftArrow, true);
        f.Runtime.RunFrame();
        Input.FeedKey(KeyCode.LeftArrow, false);
        Input.FeedKey(KeyCode.LeftArrow, true);
        f.Runtime.RunFrame();
        Assert.Equal("left", Selected());
        Input.FeedKey(KeyCode.LeftArrow, false);
        Input.FeedKey(KeyCode.DownArrow, true);
        f.Runtime.RunFrame();
        Assert.Equal("left", Selected()); // nothing interactable below
    }

    /// <summary>
    /// Destroys either its whole object or just the recorders beside it while a pointer-down is
    /// being handed out. It writes its own entry first, so the log proves that it ran.
    /// </summary>
    private sealed class DestroyOnDown : Behaviour, IPointerDownHandler
    {
        public bool WholeObject;
        public void OnPointerDown(PointerEventRecord e)
        {
            EventRecorder.Log.Add($"{Name}:destroyer");
            if (WholeObject) DestroyImmediate(SceneObject);
            else foreach (var r in SceneObject.GetComponents<EventRecorder>()) DestroyImmediate(r);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoEventReachesWhatAnEarlierHandlerOfTheSameDispatchDestroyed(bool wholeObject)
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("Victim", f.Canvas.Transform, 0, 0, 100, 100);
        o.AddComponent<Image>();
        // Must be added before the recorder: handlers are expected to run in the order the
        // components were added, and the destruction has to come before the recorder's turn.
        o.AddComponent<DestroyOnDown>().WholeObject = wholeObject;
        o.AddComponent<EventRecorder>();
        // Whatever this first frame logs is wiped by the clear below, leaving only the entries
        // caused by the click.
        f.Runtime.RunFrame();
        EventRecorder.Log.Clear();
        f.Click(new Vector2(50, 50));
        // The recorder's down, up and click must all be missing in both cases, whether the object
        // is gone or only its recorder.
        Assert.Equal(new[] { "Victim:destroyer" }, EventRecorder.Log);
    }
}
