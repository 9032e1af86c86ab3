/*
 * Checks that leaving out the drawing changes nothing else the GUI does, and that text sizes are
 * measured afresh when their inputs change. For the first, Run plays one fixed input script on a
 * given backend and writes a line of state per frame; the lines from a drawing and a non-drawing
 * backend must be equal, while only the former yields draw commands. For the second, one GuiStyle
 * is measured before and after a single change, using a measurer with simple arithmetic. That
 * measurer is installed in a static property and put back at the end.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.ImmediateGui;

/// <summary>A run nobody watches skips the GUI's drawing, and nothing else: what the GUI does must not change.</summary>
public class GuiUndrawnTests
{
    private sealed class Overlay : Behaviour
    {
        /// <summary>
        /// Passes counts OnGui calls, so a backend that ran fewer or more passes would differ even
        /// if the clicks agreed.
        /// </summary>
        public int Clicks, Held, Passes;
        public bool On;
        protected override void OnGui()
        {
            Passes++;
            Engine.Gui.BeginArea(new RectF(10, 10, 200, 120));
            // The caption depends on On, which the toggle below sets, so a click there also
            // changes this button's text in later passes.
            if (Engine.Gui.Button(On ? "Play" : "Pause", null, Engine.Gui.Width(200), Engine.Gui.Height(50))) Clicks++;
            if (Engine.Gui.RepeatButton("Hold", null, Engine.Gui.Height(30))) Held++;
            On = Engine.Gui.Toggle(On, "On", null, Engine.Gui.Height(20));
            Engine.Gui.EndArea();
            Engine.Gui.Box(new RectF(300, 300, 100, 100), "panel");
        }
    }

    // What the GUI did in each frame of a fixed input script, on the given backend.
    private static List<string> Run(HeadlessBackend backend, out int drawn)
    {
        var rt = EngineRuntime.Start(backend);
        Display.Width = 800;
        Display.Height = 600;
        var o = new SceneObject("Main").AddComponent<Overlay>();
        var seen = new List<string>();
        Vector2 At(float x, float y) => new(x, Display.Height - y);
        // One step is run before each frame; an empty step is a frame without new input. The
        // repeat button is pressed, kept down for an idle frame and then released, which leaves
        // Held at 3.
        var script = new Action[]
        {
            () => { },
            () => Input.FeedClick(At(100, 30)),                  // the first button
            () => { Input.FeedMousePosition(At(100, 75)); Input.FeedMouseButton(0, true); }, // hold the repeat button
            () => { },
            () => Input.FeedMouseButton(0, false),
            () => Input.FeedClick(At(100, 100)),                 // the toggle
            () => Input.FeedClick(At(350, 350)),                 // the panel: no control
        };
        drawn = 0;
        foreach (var step in script)
        {
            step();
            rt.RunFrame();
            // Summed over the whole script, so a total of zero means that no frame produced a
            // command.
            drawn += Engine.Gui.DrawList.Count;
            // Asks about the first button, the repeat button, the panel and, at (600, 500), a spot
            // outside the area and the panel, giving a string of four digits.
            var covers = string.Concat(new[] { At(100, 30), At(100, 75), At(350, 350), At(600, 500) }.Select(p => Engine.Gui.CoversInputPoint(p) ? "1" : "0"));
            // The state goes into one string per frame, so comparing the two lists points to the
            // first frame that differs.
            seen.Add($"clicks {o.Clicks} held {o.Held} on {o.On} passes {o.Passes} hot {Engine.Gui.HotControl} covers {covers}");
        }
        return seen;
    }

    [Fact]
    public void ABackendThatDrawsNoGuiGetsTheSameClicksHoldsAndCoveredBoxesButNoDrawList()
    {
        var drawing = Run(new RecordingBackend(), out int drawnShown);
        var undrawn = Run(new UnwatchedBackend(), out int drawnUnwatched);
        Assert.Equal(drawing, undrawn);
        // Guards the next assert: zero commands means something only if the same script does draw
        // on the other backend.
        Assert.True(drawnShown > 0);
        Assert.Equal(0, drawnUnwatched);
        // the script did exercise every control
        Assert.StartsWith("clicks 1 held 3 on True", drawing[^1], StringComparison.Ordinal);
    }

    /// <summary>Measures one character as <see cref="Advance"/> pixels per pixel of font size.</summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// With the default of 1, two characters at size 14 are 28 px wide.
        /// </summary>
        public float Advance = 1f;
        public float MeasureWidth(string text, FontAsset? font, float size) => text.Length * size * Advance;
        public float LineHeight(FontAsset? font, float size) => size;
    }

    /// <summary>
    /// Each name selects a case of the switch below; a name without a case throws there.
    /// </summary>
    public static TheoryData<string> MeasureChanges => new() { "text", "font size", "skin size", "rich", "measurer", "cleared cache" };

    [Theory]
    [MemberData(nameof(MeasureChanges))]
    public void AStyleMeasuresAgainWhenAnythingItsSizeDependsOnChanges(string change)
    {
        EngineRuntime.StartHeadless();
        var measurer = new WideMeasurer();
        // The measurer is static and outlives the test, so the old one is kept for the finally
        // block.
        var before = TextMetrics.Measurer;
        TextMetrics.Measurer = measurer;
        try
        {
            // Padding of zero leaves the text alone to decide the size.
            var style = new GuiStyle { Padding = new GuiOffset() };
            // Nine characters, of which rich text shows only "ab": at the default size of 14 that
            // is 28 by 14.
            string text = "<b>ab</b>";
            var first = style.CalcSize(text);
            Assert.Equal(first, style.CalcSize(text)); // asked again unchanged: the same answer
            Vector2 expected;
            switch (change)
            {
                case "text":
                    text = new string('a', 5); // another string of another length
                    expected = new Vector2(5 * 14, 14);
                    break;
                case "font size":
                    style.FontSize = 20;
                    expected = new Vector2(2 * 20, 20);
                    break;
                case "skin size":
                    // The style has no font size of its own, so it follows the skin's default: 2 *
                    // 10 wide and 10 high.
                    Engine.Gui.Skin.DefaultFontSize = 10;
                    expected = new Vector2(2 * 10, 10);
                    break;
                case "rich":
                    // All nine characters now count: 9 * 14 = 126 px.
                    style.RichText = false; // the tags are characters now
                    expected = new Vector2(text.Length * 14, 14);
                    break;
                case "measurer":
                    // Another measurer object with twice the advance: each character takes 28 px,
                    // 56 in all.
                    TextMetrics.Measurer = new WideMeasurer { Advance = 2f };
                    expected = new Vector2(2 * 28, 14);
                    break;
                case "cleared cache":
                    // The same object, changed from within, so its identity gives no sign of it.
                    // The measurer is assigned again after the restart so that the last
                    // measurement uses it: 2 * 42 = 84 px.
                    measurer.Advance = 3f; // a measurer whose metrics moved (new glyphs): seen once the cache is cleared
                    EngineRuntime.StartHeadless();
                    TextMetrics.Measurer = measurer;
                    expected = new Vector2(2 * 42, 14);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(change));
            }
            Assert.Equal(expected, style.CalcSize(text));
            Assert.Equal(new Vector2(2 * 14, 14), first);
        }
        finally { TextMetrics.Measurer = before; }
    }
}
