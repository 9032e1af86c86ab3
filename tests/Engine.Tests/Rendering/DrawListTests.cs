/*
 * Runs frames on an 800 x 600 display and checks what rendering produces. With a RecordingBackend
 * the tests read the recorded commands, often by index, so the draw order is part of what they
 * hold fixed: target cameras, then the screen's clear, sprites, and UI on top. With an
 * UnwatchedBackend they check the state a frame must still leave behind, namely layout rectangles
 * and created render targets.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void SceneDrawListHasCameraClearSpritesInOrderThenUi()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800; Display.Height = 600;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3; // 600 px / 6 units = 100 px per unit
        cam.BackgroundColor = Color.Blue;
        var tex = new Texture("t", 100, 100);
        // 100 pixels at 100 pixels per unit make a sprite one unit wide, which this camera shows
        // as 100 screen pixels.
        var sprite = Sprite.FromTexture(tex, 100);
        var back = new SceneObject("Back").AddComponent<SpriteRenderer>(); back.Sprite = sprite; back.SortingOrder = 0;
        var front = new SceneObject("Front").AddComponent<SpriteRenderer>(); front.Sprite = sprite; front.SortingOrder = 5;
        front.Transform.LocalPosition = new Vector3(1, 1, 0);
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var panel = Engine.Tests.UI.UiFixture.Rect("Panel", canvasObj.Transform, 0, 0, 800, 100);
        var img = panel.AddComponent<Image>(); img.Color = Color.Green;
        var textObj = Engine.Tests.UI.UiFixture.Rect("Hint", panel.Transform, 0, 0, 800, 100);
        var label = textObj.AddComponent<TextLabel>(); label.Text = "Loading"; label.Alignment = TextAlign.MiddleCenter;
        // The group starts out visible so that the first frame records the label; the end of the
        // test hides it through Alpha.
        var hidden = textObj.AddComponent<CanvasGroup>(); // alpha 1: drawn

        rt.RunFrame();
        var cmds = be.Scene.Commands;
        Assert.Equal(DrawKind.Clear, cmds[0].Kind);
        Assert.Equal(Color.Blue, cmds[0].Color);
        // Source2 holds the component that issued the command, which tells the two otherwise equal
        // sprites apart.
        Assert.Same(back, cmds[1].Source2);
        Assert.Same(front, cmds[2].Source2);
        Assert.Equal(new RectF(400 - 50, 300 - 50, 100, 100), cmds[1].Rect);
        // Draw rectangles count y downwards from the top, so one unit up takes the centre from 300
        // to 200.
        Assert.Equal(new RectF(500 - 50, 200 - 50, 100, 100), cmds[2].Rect); // one unit right and up
        Assert.Equal(DrawKind.Rect, cmds[3].Kind);
        // The panel sits at the bottom with a height of 100, so its top edge in draw coordinates
        // is 600 - 100 = 500.
        Assert.Equal(new RectF(0, 500, 800, 100), cmds[3].Rect); // the panel at the bottom of the screen
        Assert.Equal("Loading", cmds[4].Text);
        // Screen points count y upwards from the bottom, unlike draw rectangles: the front
        // sprite's centre is y = 400 here and y = 200 in its command. The 10 is the depth from the
        // camera at z = -10 to the point at z = 0.
        Assert.Equal(cam.WorldToScreenPoint(new Vector3(1, 1, 0)), new Vector3(500, 400, 10));

        hidden.Alpha = 0;
        // The list is checked after another frame, since the new alpha shows only in commands
        // recorded after it was set.
        rt.RunFrame();
        Assert.DoesNotContain("Loading", be.Scene.Texts());
    }

    [Fact]
    public void FilledImageDrawsItsFillAmount()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800; Display.Height = 600;
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var bar = Engine.Tests.UI.UiFixture.Rect("Fill", canvasObj.Transform, 100, 100, 200, 20);
        var img = bar.AddComponent<Image>();
        img.Sprite = Sprite.FromTexture(new Texture("w", 10, 10));
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        rt.RunFrame();
        var c = be.Scene.Commands.Single(x => x.Kind == DrawKind.Texture);
        // A quarter of the 200 pixel bar is 50.
        Assert.Equal(50, c.Rect.Width, 3);
        // The source is cut by the same share, 10 x 0.25 = 2.5, so the picture is cropped and not
        // squeezed.
        Assert.Equal(2.5f, c.Source.Width, 3);
    }
}

public class RenderTargetTests
{
    [Fact]
    public void TargetCamerasDrawFirstIntoTheirTextureAndRawImagesShowIt()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800; Display.Height = 600;
        // Made before the target camera, yet its commands come later in the list: the order
        // follows the target, not creation.
        new SceneObject("Main").AddComponent<Camera>();
        var target = new RenderTexture(128, 64);
        var view = new SceneObject("View").AddComponent<Camera>();
        view.TargetTexture = target;
        view.OrthographicSize = 1; // 32 px per unit in a 64 px high target
        var s = new SceneObject("S").AddComponent<SpriteRenderer>();
        // 10 pixels at 10 per unit make one unit, hence the 32 x 32 rectangle expected in the
        // target.
        s.Sprite = Sprite.FromTexture(new Texture("t", 10, 10), 10);
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        Engine.Tests.UI.UiFixture.Rect("Raw", canvasObj.Transform, 0, 0, 256, 128).AddComponent<RawImage>().RenderTexture = target;
        rt.RunFrame();
        var kinds = be.Scene.Commands.Select(c => c.Kind).ToList();
        // The sprite is seen by both cameras and so appears twice, once between BeginTarget and
        // EndTarget and once after the screen's Clear. The last Texture is the raw image, drawn as
        // UI.
        Assert.Equal(new[] { DrawKind.BeginTarget, DrawKind.Texture, DrawKind.EndTarget, DrawKind.Clear, DrawKind.Texture, DrawKind.Texture }, kinds);
        Assert.Equal(new RectF(64 - 16, 32 - 16, 32, 32), be.Scene.Commands[1].Rect); // centred in the target at its scale
        Assert.Same(target, be.Scene.Commands[5].Target);
        Assert.True(target.IsCreated);
        // A camera with a target measures screen points in the target's pixels, so the world
        // origin lands at the middle of 128 x 64. Depth is 0 because the camera itself stands at z
        // = 0.
        Assert.Equal(new System.Numerics.Vector3(64, 32, 0), view.WorldToScreenPoint(System.Numerics.Vector3.Zero));
    }
}

public class UnwatchedBackendTests
{
    // A run nobody watches still leaves the scene as drawing would: rectangles follow their anchors after
    // the frame, and a camera's target texture exists, though no draw list is made.
    [Fact]
    public void AFrameKeepsTheLayoutAndTheRenderTargetsUpToDate()
    {
        var rt = EngineRuntime.Start(new UnwatchedBackend());
        Display.Width = 800; Display.Height = 600;
        var target = new RenderTexture(64, 32);
        new SceneObject("View").AddComponent<Camera>().TargetTexture = target;
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var box = Engine.Tests.UI.UiFixture.Rect("Box", canvasObj.Transform, 10, 20, 100, 50);
        box.AddComponent<Image>();
        rt.RunFrame();
        Assert.True(target.IsCreated);
        Assert.Equal(new RectF(10, 20, 100, 50), ((RectTransform)box.Transform).WorldRect);

        // the screen grows between frames: the canvas and what hangs on its corners follow at the next frame
        var rect = (RectTransform)box.Transform;
        // Anchors and pivot at (1, 1) tie the box's top right corner to the canvas's top right
        // corner; with an anchored position of zero they coincide.
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        Display.Width = 1000;
        rt.RunFrame();
        // The right edge follows the new width, 1000 - 100 = 900, and the top stays at 600, so the
        // lower edge is 600 - 50 = 550. WorldRect counts y upwards.
        Assert.Equal(new RectF(900, 550, 100, 50), rect.WorldRect);
    }
}
