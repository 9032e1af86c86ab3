/*
 * Checks how fed mouse, keyboard, text and touch input appears to a frame. Feeding only hands the
 * input over; the tests read it after the next RunFrame. Two kinds of state are told apart: what
 * lasts for a single frame (down and up edges, deltas, text, events) and what stays until it is
 * changed (held buttons and keys, the pointer position, resting fingers). Frames with nothing fed
 * are therefore part of the tests, since they show which of the two a value is.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.InputState;

public class InputTests
{
    [Fact]
    public void EdgesLastOneFrameAndAQuickClickShowsBoth()
    {
        var rt = EngineRuntime.StartHeadless();
        // Only the press is fed, so the button stays held over the following frames until its
        // release is fed.
        Engine.Input.FeedMouseButton(0, true);
        rt.RunFrame();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        rt.RunFrame();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Engine.Input.FeedMouseButton(0, false);
        rt.RunFrame();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.False(Engine.Input.GetMouseButton(0));

        // Button 1 goes down and up before a frame can see it held. Both edges must still show in
        // that frame, or a fast click would be lost.
        Engine.Input.FeedClick(new Vector2(5, 5), 1); // press and release between two frames
        Engine.Input.FeedText("hé");
        rt.RunFrame();
        Assert.True(Engine.Input.GetMouseButtonDown(1) && Engine.Input.GetMouseButtonUp(1) && !Engine.Input.GetMouseButton(1));
        Assert.Equal("hé", Engine.Input.InputString);
        Assert.Equal(new Vector2(5, 5), Engine.Input.MousePosition);
        rt.RunFrame();
        Assert.Equal("", Engine.Input.InputString);
    }

    [Fact]
    public void TouchPhasesAndTheMultiTouchSwitch()
    {
        var rt = EngineRuntime.StartHeadless();
        Display.MultiTouchEnabled = true;
        // Each pair is a finger id and its position.
        Engine.Input.FeedTouches(new[] { (0, new Vector2(1, 1)), (1, new Vector2(9, 9)) });
        rt.RunFrame();
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.All(Engine.Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        rt.RunFrame(); // nothing fed: the fingers stay where they are
        Assert.All(Engine.Input.Touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        // A fed list is the full set of fingers down: finger 0 is missing from it and so ends,
        // while finger 1 moved from x 9 to 12, a delta of 3.
        Engine.Input.FeedTouches(new[] { (1, new Vector2(12, 9)) });
        rt.RunFrame();
        Assert.Equal(TouchPhase.Moved, Engine.Input.Touches.Single(t => t.FingerId == 1).Phase);
        Assert.Equal(new Vector2(3, 0), Engine.Input.Touches.Single(t => t.FingerId == 1).DeltaPosition);
        Assert.Equal(TouchPhase.Ended, Engine.Input.Touches.Single(t => t.FingerId == 0).Phase);
        // With the switch off, a second finger is not taken in: two are fed, one is reported.
        Display.MultiTouchEnabled = false;
        Engine.Input.FeedTouches(new[] { (1, new Vector2(12, 9)), (2, new Vector2(3, 3)) });
        rt.RunFrame();
        Assert.Equal(1, Engine.Input.TouchCount);
        // The argument is an index into the current touches, so with a count of 1 only index 0 is
        // valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(1));
        // The switch is static, so it is turned on again for whatever runs next.
        Display.MultiTouchEnabled = true;
    }

    [Fact]
    public void AFrameWithNothingFedEndsWhatLastsOneFrameAndKeepsWhatIsHeld()
    {
        var rt = EngineRuntime.StartHeadless();
        // Gives the pointer a known starting point, so that the next delta depends on this test
        // alone.
        Engine.Input.FeedMousePosition(new Vector2(10, 10));
        rt.RunFrame();
        Engine.Input.FeedMousePosition(new Vector2(14, 7));
        Engine.Input.FeedScroll(new Vector2(0, 2));
        Engine.Input.FeedKey(KeyCode.Space, true);
        Engine.Input.FeedMouseButton(0, true);
        rt.RunFrame();
        // From (10, 10) to (14, 7) is 4 to the right and 3 down.
        Assert.Equal(new Vector2(4, -3), Engine.Input.MouseDelta);
        Assert.Equal(new Vector2(0, 2), Engine.Input.MouseScrollDelta);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Space) && Engine.Input.GetMouseButtonDown(0));
        Assert.NotEmpty(Engine.Input.FrameEvents);

        rt.RunFrame(); // nothing fed
        Assert.Equal(Vector2.Zero, Engine.Input.MouseDelta);
        Assert.Equal(Vector2.Zero, Engine.Input.MouseScrollDelta);
        Assert.Equal(new Vector2(14, 7), Engine.Input.MousePosition);
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space) || Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetKey(KeyCode.Space) && Engine.Input.GetMouseButton(0) && Engine.Input.AnyKey);
        Assert.Empty(Engine.Input.FrameEvents);
        // A second idle frame shows that held input does not fade with time.
        rt.RunFrame();
        Assert.True(Engine.Input.GetKey(KeyCode.Space) && Engine.Input.GetMouseButton(0));

        // the same position fed again is no movement; a lifted finger ends for one frame, then is gone
        Engine.Input.FeedMousePosition(new Vector2(14, 7));
        Engine.Input.FeedTouches(new[] { (0, new Vector2(1, 1)) });
        rt.RunFrame();
        Assert.Equal(Vector2.Zero, Engine.Input.MouseDelta);
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).Phase);
        // An empty list lifts the finger. That differs from feeding nothing, which leaves fingers
        // resting.
        Engine.Input.FeedTouches(Array.Empty<(int, Vector2)>());
        rt.RunFrame();
        // The ended touch is still listed in this frame, so a reader can react to it; the next
        // frame drops it.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        rt.RunFrame();
        Assert.Equal(0, Engine.Input.TouchCount);
        Engine.Input.FeedKey(KeyCode.Space, false);
        rt.RunFrame();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));
        rt.RunFrame();
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Space));
    }
}
