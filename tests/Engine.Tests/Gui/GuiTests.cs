/*
 * Drives immediate-mode GUI scripts through whole engine frames and checks what was drawn and how
 * the controls answered. Small behaviours issue the GUI calls in OnGui and keep control values in
 * public fields; a test feeds input, runs a frame, then reads those fields and the command list of
 * a recording backend. Input must be fed before the frame that is to see it. GUI rectangles count
 * y from the top while input counts it from the bottom, so pointer positions go through At. The
 * cases cover clicks against the UI beneath, automatic layout, layouts that change between frames,
 * scrolling and wrapping.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.ImmediateGui;

public class GuiTests
{
    /// <summary>
    /// Puts one fixed-size button in each top corner. Only the left one has an effect: a click
    /// flips Paused, which picks its caption, and adds to Clicks, so a test can tell one click from
    /// two even when the caption is back where it began.
    /// </summary>
    private sealed class DebugButtons : Behaviour
    {
        public bool Paused;
        public int Clicks;
        public string Typed = "";
        public float Slider = 0.5f;
        protected override void OnGui()
        {
            // Set on the skin's shared button style rather than on one button, so both buttons are
            // drawn at 40; the drawing test reads this size back from the UnitTest text.
            Engine.Gui.Skin.Button.FontSize = 40;
            Engine.Gui.BeginArea(new RectF(10, 10, 200, 50));
            if (Engine.Gui.Button(Paused ? "Play" : "Pause", null, Engine.Gui.Width(200), Engine.Gui.Height(50)))
            {
                Paused = !Paused;
                Clicks++;
            }
            Engine.Gui.EndArea();
            // Anchored to the right edge: at the test width of 800 the area starts at x 590 and
            // ends at 790.
            Engine.Gui.BeginArea(new RectF(Display.Width - 210, 10, 200, 50));
            Engine.Gui.Button("UnitTest", null, Engine.Gui.Width(200), Engine.Gui.Height(50));
            Engine.Gui.EndArea();
        }
    }

    /// <summary>
    /// Gives each test its own backend and runtime and a screen of 800 by 600. The expected
    /// positions rest on these two numbers, and At reads the height when it is called.
    /// </summary>
    private static (EngineRuntime rt, RecordingBackend be) Start()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800;
        Display.Height = 600;
        return (rt, be);
    }

    /// <summary>GUI y (top-left origin) to input y (bottom-left origin).</summary>
    private static Vector2 At(float x, float guiY) => new(x, Display.Height - guiY);

    [Fact]
    public void AClickOnAGuiButtonDoesNotAlsoReachTheUiBeneathButAClickBesideItDoes()
    {
        // Both systems get the same click here. A UI image with a button fills the screen, and the
        // GUI's buttons lie over it, so only the GUI's claim on the pointer can keep a click from
        // the UI button.
        var (rt, _) = Start();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasRaycaster>();
        var under = SceneObject.Create("under", typeof(RectTransform), canvasObj.Transform);
        ((RectTransform)under.Transform).StretchToParent(); // the whole screen, under the GUI's buttons too
        under.AddComponent<Image>();
        int uiClicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => uiClicks++);
        var gui = new SceneObject("Main").AddComponent<DebugButtons>();
        // Runs one frame before any click, so the GUI has been laid out and drawn once by the time
        // the pointer arrives.
        rt.RunFrame();

        // GUI point (100, 30) becomes input point (100, 570), inside the left area, which spans x
        // 10 to 210 and y 10 to 60.
        Input.FeedClick(At(100, 30)); // on the GUI's pause button
        // Two frames rather than one, so a click that reached the UI a frame late would still be
        // counted before the asserts.
        rt.RunFrames(2);
        Assert.Equal(1, gui.Clicks);
        Assert.Equal(0, uiClicks);

        // The counter-check: without it the test would also pass if the UI never received clicks
        // at all.
        Input.FeedClick(At(400, 300)); // beside every GUI control
        rt.RunFrames(2);
        Assert.Equal(1, gui.Clicks);
        Assert.Equal(1, uiClicks);
    }

    [Fact]
    public void DebugButtonsDrawAndClickTogglesLabel()
    {
        var (rt, be) = Start();
        var o = new SceneObject("Main");
        var b = o.AddComponent<DebugButtons>();
        rt.RunFrame();
        Assert.Contains("Pause", be.GuiList.Texts());
        Assert.Contains("UnitTest", be.GuiList.Texts());
        // The left button is issued first, so its background is the first rectangle in the list,
        // and it fills its area exactly.
        var pauseBox = be.GuiList.Commands.First(c => c.Kind == DrawKind.Rect);
        Assert.Equal(new RectF(10, 10, 200, 50), pauseBox.Rect);
        var unit = be.GuiList.Commands.First(c => c.Kind == DrawKind.Text && c.Text == "UnitTest");
        Assert.Equal(40, unit.FontSize);
        // The caption may sit anywhere inside the right button, so only the button's own x range,
        // 590 to 790, is demanded.
        Assert.InRange(unit.Rect.X, 590, 790);

        // Press and release arrive together and are handled within one frame, whose drawing
        // already shows the new caption.
        Input.FeedClick(At(100, 30));
        rt.RunFrame();
        Assert.Equal(1, b.Clicks);
        Assert.True(b.Paused);
        Assert.Contains("Play", be.GuiList.Texts());

        Input.FeedClick(At(400, 300)); // nothing there
        rt.RunFrame();
        Assert.Equal(1, b.Clicks);

        // press on the button, release elsewhere: no click
        Input.FeedMousePosition(At(100, 30)); Input.FeedMouseButton(0, true); rt.RunFrame();
        Input.FeedMousePosition(At(400, 300)); Input.FeedMouseButton(0, false); rt.RunFrame();
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// One column with a row inside it, in an area spanning x 100 to 400. The value a control
    /// returns is written back to its field, which is what carries it into the next pass and lets
    /// the test read it. The distinct heights (24, 12) let the test find the text field and the
    /// slider among the drawn rectangles.
    /// </summary>
    private sealed class LayoutProbe : Behaviour
    {
        public string Text = "abc";
        public bool Toggle;
        public float Value = 0.25f;
        public int Grid;
        protected override void OnGui()
        {
            var g = Engine.Gui.Skin;
            Engine.Gui.BeginArea(new RectF(100, 100, 300, 400));
            Engine.Gui.Label("Title");
            Engine.Gui.BeginHorizontal();
            Engine.Gui.Button("L", null, Engine.Gui.Width(50), Engine.Gui.Height(20));
            Engine.Gui.FlexibleSpace();
            Engine.Gui.Button("R", null, Engine.Gui.Width(50), Engine.Gui.Height(20));
            Engine.Gui.EndHorizontal();
            Engine.Gui.Space(30);
            Text = Engine.Gui.TextField(Text, null, Engine.Gui.Height(24));
            Toggle = Engine.Gui.Toggle(Toggle, "On", null, Engine.Gui.Height(20));
            Value = Engine.Gui.HorizontalSlider(Value, 0, 1, null, null, Engine.Gui.Height(12));
            Grid = Engine.Gui.SelectionGrid(Grid, new[] { "a", "b", "c", "d" }, 2, null, Engine.Gui.Height(44));
            Engine.Gui.EndArea();
        }
    }

    [Fact]
    public void AutomaticLayoutPlacesGroupsAndControlsReact()
    {
        var (rt, be) = Start();
        var p = new SceneObject("Probe").AddComponent<LayoutProbe>();
        rt.RunFrame();
        // Finds a control's box by its caption: a rectangle and a text with an equal, non-null
        // Source2 belong to the same control. First throws when the caption was not drawn, which
        // fails the test.
        RectF RectOf(string text) => be.GuiList.Commands.Where(c => c.Kind == DrawKind.Rect && be.GuiList.Commands.Any(t => t.Kind == DrawKind.Text && t.Text == text && t.Source2 != null && Equals(t.Source2, c.Source2))).Select(c => c.Rect).First();

        var l = RectOf("L");
        var r = RectOf("R");
        Assert.Equal(100, l.X);
        Assert.Equal(50, l.Width);
        Assert.Equal(400 - 50, r.X); // the flexible space pushes R to the right edge of the 300-wide area
        Assert.Equal(l.Y, r.Y);

        // the text field sits 30 px (plus spacing) below the row
        var field = be.GuiList.Commands.First(c => c.Kind == DrawKind.Rect && c.Rect.Height == 24).Rect;
        Assert.InRange(field.Y - l.YMax, 30, 40);
        Assert.Equal(300, field.Width);

        // type into the field: click to focus, then text and backspace
        Input.FeedClick(At(field.X + 5, field.Y + 5));
        rt.RunFrame();
        // Text is applied before the key: "abc" becomes "abcde", and one backspace leaves "abcd".
        // The key's release must not delete a second character.
        Input.FeedText("de");
        Input.FeedKey(KeyCode.Backspace, true);
        Input.FeedKey(KeyCode.Backspace, false);
        rt.RunFrame();
        Assert.Equal("abcd", p.Text);

        // the selection grid: two columns, cell "d" is bottom right
        var cellD = RectOf("d");
        // Cells are numbered along the rows, so with two columns "d" in the second row is index 1
        // * 2 + 1 = 3.
        Input.FeedClick(At(cellD.X + 2, cellD.Y + 2));
        rt.RunFrame();
        Assert.Equal(3, p.Grid);

        // slider: press at the right end
        var slider = be.GuiList.Commands.First(c => c.Kind == DrawKind.Rect && c.Rect.Height == 12 && c.Rect.Width == 300).Rect;
        // One pixel short of the end must still give the full value: a plain 299 / 300 would be
        // 0.997 and fail at three decimals.
        Input.FeedClick(At(slider.XMax - 1, slider.Y + 6));
        rt.RunFrame();
        Assert.Equal(1f, p.Value, 3);
    }

    // A layout that changes from frame to frame: the groups and entries of one frame are used again in a later
    // one, and nothing of the old layout (a stretching space, a fixed width) may stick to the new one.
    private sealed class ChangingLayout : Behaviour
    {
        public bool Wide;
        protected override void OnGui()
        {
            Engine.Gui.BeginArea(new RectF(0, 0, 400, 100));
            Engine.Gui.BeginHorizontal();
            if (Wide)
            {
                Engine.Gui.FlexibleSpace();
                Engine.Gui.Button("B", null, Engine.Gui.Width(50), Engine.Gui.Height(20));
            }
            else
            {
                Engine.Gui.Space(10);
                Engine.Gui.Button("B", null, Engine.Gui.Height(20));
                Engine.Gui.Space(10);
                Engine.Gui.Button(Label, null, Engine.Gui.Width(80), Engine.Gui.Height(20));
            }
            Engine.Gui.EndHorizontal();
            Engine.Gui.EndArea();
        }
        public string Label = "one";
    }

    [Fact]
    public void ALayoutThatChangesBetweenFramesIsPlacedFromItsOwnCalls()
    {
        var (rt, be) = Start();
        var p = new SceneObject("Probe").AddComponent<ChangingLayout>();
        // Pairs box and caption through Source2, as in the layout test above.
        RectF BoxOf(string text) => be.GuiList.Commands.Where(c => c.Kind == DrawKind.Rect && be.GuiList.Commands.Any(t => t.Kind == DrawKind.Text && t.Text == text && Equals(t.Source2, c.Source2))).Select(c => c.Rect).First();
        for (int i = 0; i < 6; i++)
        {
            // Even frames take the narrow layout and odd ones the wide, so each frame follows one
            // of the other shape.
            p.Wide = i % 2 == 1;
            // The narrow frames are 0, 2 and 4: the first two say "one" and the last "two", so
            // both a returning layout and a changed caption are tried.
            p.Label = i < 3 ? "one" : "two";
            rt.RunFrame();
            var b = BoxOf("B");
            if (p.Wide)
            {
                // The button's 50 px taken from the 400 px area leave x = 350.
                Assert.Equal(new RectF(350, 0, 50, 20), b); // pushed to the right edge by the space before it
            }
            else
            {
                Assert.Equal(10, b.X);
                // That is 296 px: the button has no width of its own and takes what is left.
                Assert.Equal(400 - 10 - 10 - 4 - 80, b.Width, 1); // stretches up to the spaces, the spacing and the fixed-width button
                Assert.Contains(p.Label, be.GuiList.Texts()); // a changed text is laid out anew
                Assert.Equal(80, BoxOf(p.Label).Width);
            }
        }
    }

    private sealed class Scroller : Behaviour
    {
        public Vector2 Pos;
        protected override void OnGui()
        {
            Engine.Gui.BeginArea(new RectF(0, 0, 200, 100));
            // The scroll position belongs to the caller: the returned value is stored and handed
            // in again on the next pass.
            Pos = Engine.Gui.BeginScrollView(Pos);
            // Twenty lines of 20 px need at least 400 px in an area 100 px high, so there is
            // something to scroll.
            for (int i = 0; i < 20; i++) Engine.Gui.Label("line " + i, null, Engine.Gui.Height(20));
            Engine.Gui.EndScrollView();
            Engine.Gui.EndArea();
        }
    }

    [Fact]
    public void ScrollViewClipsAndScrollsWithTheWheel()
    {
        var (rt, be) = Start();
        var s = new SceneObject("S").AddComponent<Scroller>();
        rt.RunFrame();
        Assert.Contains(be.GuiList.Commands, c => c.Kind == DrawKind.PushClip && c.Rect.Height == 100);
        // The pointer is placed over the view first, so the wheel turn is aimed at it.
        Input.FeedMousePosition(At(50, 50));
        Input.FeedScroll(new Vector2(0, -2));
        rt.RunFrame();
        Assert.True(s.Pos.Y > 0);
        // The scrolled-out line is still in the command list, now above the top edge; hiding it is
        // left to the clip.
        var first = be.GuiList.Commands.First(c => c.Kind == DrawKind.Text && c.Text == "line 0");
        Assert.True(first.Rect.Y < 0);
    }
}

public class GuiWrapTests
{
    private sealed class Wrapping : Behaviour
    {
        protected override void OnGui()
        {
            Engine.Gui.BeginArea(new RectF(0, 0, 100, 400));
            // The 24 characters need 168 px, more than the 100 px area, so the label has to break.
            Engine.Gui.Label("aaaa bbbb cccc dddd eeee"); // headless metrics: 7 px per character at 14 px
            Engine.Gui.Button("after", null, Engine.Gui.Height(20));
            Engine.Gui.EndArea();
        }
    }

    [Fact]
    public void WrappingLabelTakesTheHeightOfItsLines()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800; Display.Height = 600;
        new SceneObject("W").AddComponent<Wrapping>();
        rt.RunFrame();
        // Counts distinct y values, so several text pieces on one row count as one line.
        var lines = be.GuiList.Commands.Where(c => c.Kind == DrawKind.Text && c.Text != "after").Select(c => c.Rect.Y).Distinct().Count();
        Assert.True(lines >= 2);
        // The lowest text edge, not the first line's, is what the button has to clear.
        var lastLine = be.GuiList.Commands.Where(c => c.Kind == DrawKind.Text && c.Text != "after").Max(c => c.Rect.YMax);
        var button = be.GuiList.Commands.First(c => c.Kind == DrawKind.Rect && c.Rect.Height == 20).Rect;
        Assert.True(button.Y >= lastLine, $"button at {button.Y} overlaps text ending at {lastLine}");
    }
}
