using System.Numerics;
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Engine.Desktop.Tests;

/// <summary>Opens a real window (under Xvfb in CI), draws a scene and a GUI button, and checks the screenshot's pixels.</summary>
[Trait("Category", "Window")]
public class WindowTests
{
    private sealed class OneButton : Behaviour
    {
        public int Clicks;
        protected override void OnGui()
        {
            Engine.Gui.Skin.Button.FontSize = 40;
            Engine.Gui.BeginArea(new RectF(10, 10, 200, 50));
            if (Engine.Gui.Button("Pause", null, Engine.Gui.Width(200), Engine.Gui.Height(50))) Clicks++;
            Engine.Gui.EndArea();
        }
    }

    [SkippableFact]
    public void DrawsSceneUiTextAndGuiIntoTheScreenshot()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"window-test-{Environment.ProcessId}.png");
        File.Delete(shot);
        var backend = new DesktopBackend(new DesktopOptions { Title = "window test", Width = 640, Height = 480 });
        try
        {
            var rt = EngineRuntime.Start(backend);
            Assert.Equal(640, Display.Width);
            Assert.Equal(480, Display.Height);

            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.BackgroundColor = new Color(0, 0, 1);
            cam.OrthographicSize = 2.4f; // 100 px per unit at 480 px height

            var red = new byte[4 * 4 * 4];
            for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.FromTexture(new Texture("red", 4, 4, red), 4); // one unit = 100 px square
            sprite.Transform.LocalPosition = new Vector3(-2, 0, 0); // centre at (120, 240)

            var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
            canvasObj.AddComponent<Canvas>();
            var panel = SceneObject.Create("Panel", typeof(RectTransform), canvasObj.Transform);
            var prt = (RectTransform)panel.Transform;
            prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(1, 0); // bottom-right corner
            prt.SizeDelta = new Vector2(200, 100);
            panel.AddComponent<Image>().Color = new Color(0, 1, 0);
            var textObj = SceneObject.Create("Text", typeof(RectTransform), panel.Transform);
            ((RectTransform)textObj.Transform).StretchToParent();
            var label = textObj.AddComponent<TextLabel>();
            label.Text = "Grüße 你";
            label.FontSize = 30;
            label.Color = Color.Black;
            label.Alignment = TextAlign.MiddleCenter;

            // a second camera draws the sprite into a texture that a raw image shows at the top right
            var target = new RenderTexture(64, 64);
            var viewCam = new SceneObject("View Camera").AddComponent<Camera>();
            viewCam.Transform.LocalPosition = new Vector3(-2, 0.5f, -10); // the sprite sits half a unit below its centre
            viewCam.OrthographicSize = 1f; // the one-unit sprite fills half the texture's height
            viewCam.BackgroundColor = new Color(1, 1, 0);
            viewCam.TargetTexture = target;
            var rawObj = SceneObject.Create("View", typeof(RectTransform), canvasObj.Transform);
            var rawRt = (RectTransform)rawObj.Transform;
            rawRt.AnchorMin = rawRt.AnchorMax = rawRt.Pivot = new Vector2(1, 1);
            rawRt.SizeDelta = new Vector2(128, 128); // x 512..640, y 0..128 on screen
            rawObj.AddComponent<RawImage>().RenderTexture = target;

            var button = new SceneObject("Gui").AddComponent<OneButton>();
            backend.ScreenshotOnQuit = shot;
            for (int i = 0; i < 5; i++) rt.RunFrame();
            AppEnvironment.Quit();
            rt.RunFrame();
            Assert.True(rt.HasQuit);
            Assert.NotNull(backend.SystemFontPath); // fontconfig's sans font (DejaVu on Debian)
            // with a CJK font installed, the Han character comes from it
            var cjk = FontCache.FindSystemFont(0x4F60);
            if (cjk != null && cjk != backend.SystemFontPath)
            {
                Assert.Contains(Path.GetFileName(cjk), backend.FallbackFonts);
                Assert.InRange(TextMetrics.Measurer.MeasureWidth("你", null, 30), 20, 40);
            }
            // the real font measures the label: wider than nothing, narrower than the headless guess for CJK
            Assert.InRange(TextMetrics.Measurer.MeasureWidth("Pause", null, 40), 60, 160);
        }
        finally
        {
            backend.Dispose();
        }

        Assert.True(File.Exists(shot), "no screenshot written");
        // WINDOW_TEST_SHOT=file keeps a copy to look at
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        using var stream = File.OpenRead(shot);
        var img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(640, img.Width);
        Assert.Equal(480, img.Height);
        (int r, int g, int b) Px(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }

        Assert.Equal((0, 0, 255), Px(320, 100));  // camera background
        Assert.Equal((255, 0, 0), Px(120, 240));  // the sprite
        Assert.Equal((0, 255, 0), Px(445, 385));  // the UI panel's corner, away from the text
        Assert.Equal((255, 255, 0), Px(520, 8));   // the view camera's background in the raw image
        Assert.Equal((255, 0, 0), Px(576, 110));  // the sprite seen by the view camera, in the lower half (not flipped)
        Assert.Equal((255, 255, 0), Px(576, 50));
        Assert.Equal((255, 255, 0), Px(576, 1));    // the top edge does not bleed in the sprite from the bottom edge
        // the label draws dark glyph pixels inside the panel
        int dark = 0;
        for (int y = 380; y < 480; y++) for (int x = 440; x < 640; x++) { var p = Px(x, y); if (p.g < 100) dark++; }
        Assert.True(dark > 50, $"only {dark} text pixels");
        // the GUI button: its grey background and light label pixels at the top-left
        var bg = Px(15, 15);
        Assert.True(bg.r is > 30 and < 120 && bg.r == bg.g && bg.b >= bg.g, $"button background {bg}"); // grey, a little of the blue through it
        int light = 0;
        for (int y = 10; y < 60; y++) for (int x = 10; x < 210; x++) if (Px(x, y).r > 200) light++;
        Assert.True(light > 50, $"only {light} label pixels");
        File.Delete(shot);
    }
}
