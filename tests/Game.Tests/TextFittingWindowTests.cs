using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// The scripts' text fitting measured with the font the desktop backend draws with: narrow and wide letters get
/// their own advances, so a word of narrow letters fits where the same count of wide ones is cut.
/// </summary>
[Trait("Category", "Window")]
public class TextFittingWindowTests
{
    private static void RequireDisplay()
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool required = Environment.GetEnvironmentVariable("GAMEHOST_REQUIRE_WINDOW") == "1";
        Skip.If(!haveDisplay && !required, "no display; run under xvfb-run to include the window tests");
    }

    [SkippableFact]
    public void FittingUsesTheRealFontMetricsOfTheLabel()
    {
        RequireDisplay();
        // The window sets the screen size the engine reports; later tests expect the size they found.
        var (width, height) = (Display.Width, Display.Height);
        var backend = new DesktopBackend(new DesktopOptions { Title = "text fitting test", Width = 320, Height = 200 });
        try
        {
            EngineRuntime.Start(backend);
            var canvas = SceneObject.Create("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var obj = SceneObject.Create("label", typeof(RectTransform), canvas.Transform);
            var label = obj.AddComponent<TextLabel>();
            label.FontSize = 24;
            label.RichText = true;
            EngineRuntime.Current.RunFrame();

            var m = TextMetrics.Measurer;
            Assert.IsNotType<HeadlessTextMeasurer>(m);
            float i = m.MeasureWidth("i", null, 24), w = m.MeasureWidth("W", null, 24), dots = m.MeasureWidth("..", null, 24);
            Assert.True(w > 2 * i, $"W {w} against i {i}");

            Assert.Equal(4 * i, CUtil.GetTextWidth(label, "iiii", 1000f), 2);
            Assert.Equal(4 * w, CUtil.GetTextWidth(label, "WWWW", 1000f), 2);
            float max = 2 * w + dots;
            Assert.Equal("WW..", CUtil.FixTextWidth(label, max, "WWWW", ".."));
            const string narrow = "iiii";
            Assert.Same(narrow, CUtil.FixTextWidth(label, max, narrow, ".."));
            // colour tags take no width with rich text: the coloured word needs the lines its letters need
            Assert.Equal(1, CUtil.GetTextLine(label, "<color=red>WW</color>", 2 * w + 1));
            Assert.Equal(2, CUtil.GetTextLine(label, "<color=red>WWW</color>", 2 * w + 1));

            ((RectTransform)obj.Transform).SizeDelta = new Vector2(3 * w + 1, 24 * 1.5f);
            label.WordWrap = false;
            CUtil.SetTextWithEllipsis(label, "WWWWWW");
            Assert.Equal("W\u2026", label.Text); // 3 visible: the first and the ellipsis
        }
        finally
        {
            backend.Dispose();
            (Display.Width, Display.Height) = (width, height);
        }
    }
}
