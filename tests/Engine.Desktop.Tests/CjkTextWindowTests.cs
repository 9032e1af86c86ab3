using System.Numerics;
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Engine.Desktop.Tests;

/// <summary>
/// Chinese text in a real window: the characters come from a system font that has them, not as
/// missing-glyph boxes, question marks or dots, at the main font's size and on its baseline.
/// </summary>
[Trait("Category", "Window")]
public class CjkTextWindowTests
{
    private const int Size = 80;

    private static string? CjkFontOrSkip()
    {
        WindowTestGuard.RequireDisplay();
        var cjk = FontCache.FindSystemFont(0x4E00);
        Skip.If(cjk == null, "no font with Chinese characters on this machine (install fonts-noto-cjk)");
        return cjk;
    }

    private static TextLabel Label(SceneObject canvas, string text, float x, float y)
    {
        var obj = SceneObject.Create(text, typeof(RectTransform), canvas.Transform);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(200, 110);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = Size;
        label.Color = Color.White;
        label.Alignment = TextAlign.UpperLeft;
        return label;
    }

    /// <summary>The bounding box of light pixels in a part of the image; empty when there are none.</summary>
    private static (int x0, int y0, int x1, int y1) Ink(ImageResult img, int left, int top, int right, int bottom)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                if (img.Data[(y * img.Width + x) * 4] < 128) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1);
    }

    [SkippableFact]
    public void HanCharactersDrawAsTheirOwnShapesAtTheSizeAndBaselineOfTheLatinText()
    {
        var cjk = CjkFontOrSkip();
        var shot = Path.Combine(Path.GetTempPath(), $"cjk-window-test-{Environment.ProcessId}.png");
        File.Delete(shot);
        var backend = new DesktopBackend(new DesktopOptions { Title = "cjk test", Width = 640, Height = 240 });
        float hWidth;
        try
        {
            var rt = EngineRuntime.Start(backend);
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.BackgroundColor = Color.Black;
            var canvas = SceneObject.Create("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            Label(canvas, "一", 20, 20);   // one flat stroke
            Label(canvas, "丨", 220, 20);  // one upright stroke
            Label(canvas, "H口", 400, 20); // Latin and Han on one line
            backend.ScreenshotOnQuit = shot;
            for (int i = 0; i < 3; i++) rt.RunFrame();
            AppEnvironment.Quit();
            rt.RunFrame();
            if (cjk != backend.SystemFontPath) Assert.Contains(Path.GetFileName(cjk), backend.FallbackFonts);
            hWidth = TextMetrics.Measurer.MeasureWidth("H", null, Size);
        }
        finally
        {
            backend.Dispose();
        }

        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        using var stream = File.OpenRead(shot);
        var img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);

        // a missing-glyph box, a question mark or an ellipsis has the same shape for both characters
        var flat = Ink(img, 20, 20, 220, 130);
        Assert.True(flat.x1 - flat.x0 > 40 && flat.x1 - flat.x0 > 4 * (flat.y1 - flat.y0), $"'一' drew {flat}");
        var upright = Ink(img, 220, 20, 400, 130);
        Assert.True(upright.y1 - upright.y0 > 40 && upright.y1 - upright.y0 > 4 * (upright.x1 - upright.x0), $"'丨' drew {upright}");

        // the square stands on the letter's baseline and is about as tall as the capital (ideographs
        // fill more of the em than capitals do); rasterised at the same pixel size without matching
        // the em it comes out a fifth smaller
        int split = 400 + (int)hWidth;
        var h = Ink(img, 400, 20, split, 130);
        var square = Ink(img, split, 20, 640, 130);
        int hHeight = h.y1 - h.y0, squareHeight = square.y1 - square.y0;
        Assert.True(hHeight > 40, $"'H' drew {h}");
        Assert.InRange(squareHeight, hHeight, hHeight * 1.35);
        Assert.InRange(square.y1 - h.y1, -3, 0.12 * Size);
        File.Delete(shot);
    }

    [SkippableFact]
    public void ManyDifferentCharactersKeepFewAtlasesAndTheirWidths()
    {
        CjkFontOrSkip();
        var backend = new DesktopBackend(new DesktopOptions { Title = "cjk pages", Width = 320, Height = 240 });
        try
        {
            EngineRuntime.Start(backend);
            var fonts = (FontCache)TextMetrics.Measurer;
            float before = fonts.MeasureWidth("你", null, 20);
            int pagesBefore = fonts.PageCount;
            // a chat's worth of new characters, each arriving in a text of its own
            for (int c = 0x4E00; c < 0x4E00 + 1000; c++) fonts.MeasureWidth(char.ConvertFromUtf32(c), null, 20);
            Assert.InRange(fonts.PageCount - pagesBefore, 1, 12);
            Assert.Equal(before, fonts.MeasureWidth("你", null, 20));
            // a line made of characters from every page measures as the sum of its characters
            var line = string.Concat(Enumerable.Range(0, 40).Select(i => char.ConvertFromUtf32(0x4E00 + i * 25)));
            float sum = line.EnumerateRunes().Sum(r => fonts.MeasureWidth(r.ToString(), null, 20));
            Assert.Equal(sum, fonts.MeasureWidth(line, null, 20), 0.5f);
        }
        finally
        {
            backend.Dispose();
        }
    }
}
