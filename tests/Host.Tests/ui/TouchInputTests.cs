using System.Numerics;
using Engine;

namespace Host.Tests.UI;

public class TouchInputPassThroughTests
{
    // Below (order 0): panel > btn > icon. Above (order 10): the full-screen layer with the pass-through.
    private sealed class Scene : IDisposable
    {
        public readonly UiInputFixture F = new();
        public readonly SceneObject Panel, Btn, Icon, Layer;
        public readonly UITouchInputPassThrough Pass;

        public Scene(string? btnRecorder = "tap")
        {
            TapRecorder.Log.Clear();
            var below = UiInputFixture.NewCanvas("Below", 0);
            Panel = UiInputFixture.Rect("panel", below.Transform, 100, 100, 400, 400);
            Btn = UiInputFixture.Rect("btn", Panel.Transform, 50, 50, 200, 200);
            if (btnRecorder == "tap") Btn.AddComponent<TapRecorder>();
            if (btnRecorder == "drag") Btn.AddComponent<DragRecorder>();
            Icon = UiInputFixture.Rect("icon", Btn.Transform, 10, 10, 50, 50);
            var above = UiInputFixture.NewCanvas("Above", 10);
            Layer = UiInputFixture.Rect("layer", above.Transform, 0, 0, 800, 600);
            Pass = UITouchInputPassThrough.GetTouchInputPassThrough(Layer);
            Pass.CustomData = "cd";
            Pass.onPointerDown += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:down({data})");
            Pass.onPointerUp += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:up");
            Pass.onPointerClick += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:click");
            Pass.onBeginDrag += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:begindrag");
            Pass.onDrag += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:drag");
            Pass.onEndDrag += (go, e, data) => TapRecorder.Log.Add($"{go.Name}:enddrag");
            F.Frame();
        }

        public string Taken()
        {
            var s = string.Join(' ', TapRecorder.Log);
            TapRecorder.Log.Clear();
            return s;
        }

        public void Dispose() => F.Dispose();
    }

    private static readonly Vector2 OnIcon = new(170, 170), OnBtn = new(300, 300), OnlyLayer = new(700, 550);

    [Theory]
    // no targets: everything stays with the layer, whatever lies beneath
    [InlineData("", 170, 170, "layer:down(cd) layer:up layer:click")]
    // only the layer under the pointer: nothing to pass to
    [InlineData("btn", 700, 550, "layer:down(cd) layer:up layer:click")]
    // a named target with handlers takes the events
    [InlineData("btn", 300, 300, "btn:down btn:up btn:click")]
    // a target without handlers passes them to the nearest ancestor that has them
    [InlineData("icon", 170, 170, "btn:down btn:up btn:click")]
    // a candidate whose name is not listed is skipped; the first listed ancestor is the target
    [InlineData("btn", 170, 170, "btn:down btn:up btn:click")]
    // no listed name on the way up: the layer keeps them
    [InlineData("other", 170, 170, "layer:down(cd) layer:up layer:click")]
    // btn has handlers but is not a target and no target below it was met: it gets nothing
    [InlineData("panel", 170, 170, "layer:down(cd) layer:up layer:click")]
    // a name listed twice changes nothing
    [InlineData("btn,btn", 300, 300, "btn:down btn:up btn:click")]
    public void ATapGoesToTheFirstTargetBeneathThatTakesIt(string targets, float x, float y, string expected)
    {
        using var s = new Scene();
        foreach (var t in targets.Split(',', StringSplitOptions.RemoveEmptyEntries)) s.Pass.AddPassThroughTarget(t);
        s.F.Click(new Vector2(x, y));
        Assert.Equal(expected, s.Taken());
    }

    [Fact]
    public void ADragTakenBeneathStaysThereAndItsReleaseClickIsIgnored()
    {
        using var s = new Scene("drag");
        s.Pass.AddPassThroughTarget("btn");
        s.F.Drag(OnBtn, OnBtn + new Vector2(0, 45));
        Assert.Equal("btn:down btn:begindrag btn:drag btn:drag btn:drag btn:up btn:enddrag", s.Taken());
        Assert.Null(s.Pass.m_LastDragObject);

        // after the drag a plain tap is searched again
        s.F.Click(OnBtn);
        Assert.Equal("btn:down btn:up btn:click", s.Taken());
    }

    [Fact]
    public void ADragWhoseTakerIsDestroyedFallsBackToTheLayer()
    {
        using var s = new Scene("drag");
        s.Pass.AddPassThroughTarget("btn");
        s.F.Press(OnBtn);
        s.F.MoveTo(OnBtn + new Vector2(0, 20));
        Assert.Equal("btn:down btn:begindrag btn:drag", s.Taken());
        EngineObject.DestroyImmediate(s.Btn);
        s.F.MoveTo(OnBtn + new Vector2(0, 40));
        s.F.Release();
        Assert.Equal("layer:drag layer:up layer:click layer:enddrag", s.Taken());
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheNextOneStillRuns()
    {
        using var s = new Scene();
        s.Pass.onPointerClick += (go, e, data) => throw new InvalidOperationException("script handler failed");
        s.Pass.onPointerClick += (go, e, data) => TapRecorder.Log.Add("second:click");
        s.F.Click(OnlyLayer);
        Assert.Equal("layer:down(cd) layer:up layer:click second:click", s.Taken());
        Assert.Contains(s.F.Env.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("script handler failed"));
    }

    [Fact]
    public void RemovingTakesOutTheLatestEqualRegistrationAndDestroyEmptiesTheLists()
    {
        using var s = new Scene();
        PointerEventDelegate h = (go, e, data) => TapRecorder.Log.Add("h");
        s.Pass.onPointerUp += h;
        s.Pass.onPointerUp += h;
        s.Pass.onPointerUp -= h;
        Assert.Equal(2, s.Pass.m_OnPointerUp.Count);
        EngineObject.DestroyImmediate(s.Pass);
        Assert.Equal(0, s.Pass.m_OnPointerUp.Count + s.Pass.m_OnPointerClick.Count + s.Pass.m_OnDrag.Count);
    }

    private sealed class HideOnEnter : Behaviour, IPointerEnterHandler
    {
        public SceneObject? Hide;
        public void OnPointerEnter(PointerEventRecord e) => Hide?.SetActive(false);
    }

    [Fact]
    public void TheSearchDoesNotSeeWhatAHandlerOfTheSameDispatchDeactivated()
    {
        using var s = new Scene();
        s.Pass.AddPassThroughTarget("btn");
        // a cover drawn over btn on the lower canvas, hidden by the layer's enter handler as the pointer arrives
        var cover = UiInputFixture.Rect("cover", s.Panel.Transform.Parent!, 100, 100, 400, 400);
        s.Layer.AddComponent<HideOnEnter>().Hide = cover;
        s.F.MoveTo(new Vector2(-10, -10)); // off the screen: the layer is left
        s.F.Click(OnBtn);
        Assert.False(cover.ActiveSelf);
        Assert.Equal("btn:down btn:up btn:click", s.Taken());
    }
}

public class TouchInputPropagationTests
{
    // Below (order 0): A (with a bare child "icon") and B. Above (order 10): the full-screen layer.
    private sealed class Scene : IDisposable
    {
        public readonly UiInputFixture F = new();
        public readonly UITouchInputPropagation Prop;

        public Scene(int? targetFrameRate = null)
        {
            TapRecorder.Log.Clear();
            if (targetFrameRate is { } fps) AppEnvironment.TargetFrameRate = fps;
            var below = UiInputFixture.NewCanvas("Below", 0);
            var a = UiInputFixture.Rect("A", below.Transform, 100, 100, 100, 100);
            a.AddComponent<HoverRecorder>();
            UiInputFixture.Rect("icon", a.Transform, 10, 10, 30, 30);
            UiInputFixture.Rect("B", below.Transform, 300, 100, 100, 100).AddComponent<HoverRecorder>();
            var above = UiInputFixture.NewCanvas("Above", 10);
            Prop = UiInputFixture.Rect("layer", above.Transform, 0, 0, 800, 600).AddComponent<UITouchInputPropagation>();
            F.Frame(1);
            TapRecorder.Log.Clear();
        }

        public string Seen()
        {
            var s = string.Join(' ', TapRecorder.Log);
            TapRecorder.Log.Clear();
            return s;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TheIntervalIsOneFrameAtTheTargetRateAndNegativeWithoutOne()
    {
        using (var s = new Scene()) Assert.Equal(1f / 60f, s.Prop.m_EventTimeOut);
        using (var s = new Scene(targetFrameRate: -1)) Assert.True(s.Prop.m_EventTimeOut < 0);
    }

    [Fact]
    public void ATapReachesTheObjectBeneathWhichIsPressedTwiceOnItsFirstPress()
    {
        using var s = new Scene();
        s.F.Press(new Vector2(150, 150));
        Assert.Equal("A:down A:down A:enter", s.Seen());
        s.F.Release();
        Assert.Equal("A:up A:click", s.Seen());
    }

    [Fact]
    public void AnObjectWithoutHandlersPassesToItsParent()
    {
        using var s = new Scene();
        s.F.Click(new Vector2(120, 120)); // on A's bare child
        Assert.Equal("A:down A:down A:enter A:up A:click", s.Seen());
    }

    [Fact]
    public void ADragMovedFromAToBMovesThePressedState()
    {
        using var s = new Scene();
        // frames a little longer than the interval, so no event is thinned out
        s.F.Backend.SecondsPerFrame = 1.0 / 50;
        s.F.Press(new Vector2(150, 150));
        s.F.MoveTo(new Vector2(170, 150));
        s.F.MoveTo(new Vector2(350, 150));
        s.F.Release();
        var seen = s.Seen();
        Assert.True(seen == "A:down A:down A:enter A:drag B:drag A:up A:exit B:down B:enter B:up B:click", seen);
        Assert.Equal("B", s.Prop.m_LastHandledObject!.Name);
    }

    [Theory]
    [InlineData(60, "A:drag")]          // the second drag of the frame is thinned out
    [InlineData(-1, "A:drag A:drag")]   // without a target frame rate nothing is thinned
    public void TwoDragsInOneFrameIntervalAreThinnedButPointerDownsNever(int fps, string drags)
    {
        using var s = new Scene(targetFrameRate: fps);
        Input.FeedTouches(new[] { (0, new Vector2(150, 150)), (1, new Vector2(160, 150)) });
        s.F.Frame();
        Assert.Equal("A:down A:down A:enter A:down", s.Seen()); // both presses handed on
        Input.FeedTouches(new[] { (0, new Vector2(150, 180)), (1, new Vector2(160, 180)) });
        s.F.Frame();
        Assert.Equal(drags, s.Seen());
    }

    [Fact]
    public void NothingIsHandedOnWhenOnlyTheLayerIsHit()
    {
        using var s = new Scene();
        s.F.Click(new Vector2(700, 500));
        Assert.Equal("", s.Seen());
        Assert.Null(s.Prop.m_LastHandledObject);
    }

    [Fact]
    public void SelectionAndArrowKeysOnTheLayerReachTheObjectUnderThePointer()
    {
        using var s = new Scene();
        Input.FeedMousePosition(new Vector2(350, 150)); // over B
        s.F.Frame();
        s.F.Events.SetSelectedObject(s.Prop.SceneObject);
        Assert.Equal("", s.Seen()); // handed on at the end of the frame
        s.F.Frame();
        Assert.Equal("B:select", s.Seen());
        Input.FeedKey(KeyCode.LeftArrow, true);
        s.F.Frame();
        Input.FeedKey(KeyCode.LeftArrow, false);
        Assert.Equal("B:move Left", s.Seen());
        Assert.Equal("B", s.Prop.m_LastHandledObject!.Name); // remembered, though no press was moved (no down or enter above)
    }
}
