using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the frame's scene draw list: each enabled camera in depth order clears (if it does)
/// and draws the sprite renderers on its layers in sorting order; then every root canvas is drawn
/// over the world in canvas sorting order.
/// </summary>
public static class SceneRenderer
{
    /// <summary>The scene part of the last frame (world and UI).</summary>
    public static DrawList Scene { get; } = new();

    /// <summary>Colour of the screen where no camera clears it.</summary>
    public static Color NoCameraColor { get; set; } = Color.Black;

    /// <summary>Rebuilds <see cref="Scene"/> for the current state.</summary>
    public static DrawList BuildFrame()
    {
        Build(Scene);
        return Scene;
    }

    /// <summary>
    /// What drawing a frame does besides making the draw list, for runs nobody watches: render targets of
    /// the cameras are created and the UI layout is brought up to date, so what scripts read of the scene
    /// (rectangles, target textures) is the same as in a run that draws.
    /// </summary>
    public static void Prepare()
    {
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not { } target || target.IsDestroyed) continue;
            if (!target.IsCreated) target.Create();
        }
        Canvas.UpdateAll();
    }

    public static void Build(DrawList list)
    {
        list.Clear();
        var all = Camera.AllCameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        var cameras = all.Where(c => c.TargetTexture is null || c.TargetTexture.IsDestroyed).ToList();
        var sprites = new List<Behaviour>();
        foreach (var r in SpriteRenderer.AllEnabled) if (r.IsActiveAndEnabled && r.Sprite != null) sprites.Add(r);
        foreach (var r in TileMapRenderer.AllEnabled) if (r.IsActiveAndEnabled) sprites.Add(r);
        sprites.Sort(static (a, b) =>
        {
            int oa = SortingOrderOf(a), ob = SortingOrderOf(b);
            if (oa != ob) return oa.CompareTo(ob);
            float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
            if (za != zb) return zb.CompareTo(za); // farther (larger z) first
            return SerialOf(a).CompareTo(SerialOf(b));
        });
        // cameras with a target texture draw first, so the UI can show their pictures this frame
        foreach (var cam in all)
        {
            if (cam.TargetTexture is not { } target || target.IsDestroyed) continue;
            if (!target.IsCreated) target.Create();
            list.Add(new DrawCommand { Kind = DrawKind.BeginTarget, Target = target, Color = cam.ClearFlags == CameraClear.SolidColor ? cam.BackgroundColor : Color.Clear });
            DrawSprites(list, cam, sprites);
            list.Add(new DrawCommand { Kind = DrawKind.EndTarget, Target = target });
        }
        if (cameras.Count == 0 || cameras[0].ClearFlags != CameraClear.SolidColor) list.FillScreen(NoCameraColor);
        foreach (var cam in cameras)
        {
            if (cam.ClearFlags == CameraClear.SolidColor) list.FillScreen(cam.BackgroundColor);
            DrawSprites(list, cam, sprites);
        }
        DrawUi(list);
    }

    private static int SortingOrderOf(Behaviour b) => b is SpriteRenderer s ? s.SortingOrder : ((TileMapRenderer)b).SortingOrder;

    // tile maps and sprites share one serial order: both count from their first enable
    private static int SerialOf(Behaviour b) => b is SpriteRenderer s ? s.m_serial : ((TileMapRenderer)b).m_serial;

    private static void DrawSprites(DrawList list, Camera cam, List<Behaviour> sprites)
    {
        foreach (var s in sprites)
        {
            if ((cam.CullingMask & (1 << (s.SceneObject.Layer & 31))) == 0) continue;
            if (s is SpriteRenderer sr) DrawSprite(list, cam, sr);
            else ((TileMapRenderer)s).Draw(list, cam);
        }
    }

    private static void DrawSprite(DrawList list, Camera cam, SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var size = r.WorldSize * cam.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var screen = cam.WorldToScreenPoint(r.Transform.Position);
        float height = cam.PixelHeight, width = cam.PixelWidth;
        float top = height - screen.Y;
        // rotation origin is the sprite's pivot; draw-space y grows downwards
        var origin = new Vector2(sprite.Pivot.X * size.X, (1 - sprite.Pivot.Y) * size.Y);
        var q = r.Transform.Rotation;
        float angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI - cam.WorldAngle;
        var src = sprite.Rect;
        // a negative size mirrors the rectangle in place (the way the backend reads it)
        if (r.FlipX) src = src with { Width = -src.Width };
        if (r.FlipY) src = src with { Height = -src.Height };
        var dest = new RectF(screen.X - origin.X, top - origin.Y, size.X, size.Y);
        if (dest.XMax < -size.X || dest.X > width + size.X || dest.YMax < -size.Y || dest.Y > height + size.Y) return;
        list.Image(sprite.Texture, src, dest, r.Color, -angle, origin, r);
    }

    /// <summary>Adds every root canvas's graphics, back to front.</summary>
    public static void DrawUi(DrawList list)
    {
        Canvas.UpdateAll();
        RectF? clip = null;
        foreach (var item in UiTraversal.CollectAll())
        {
            if (item.Alpha <= 0) continue;
            if (item.Clip != clip)
            {
                if (clip != null) list.PopClip();
                if (item.Clip is { } c) list.PushClip(c);
                clip = item.Clip;
            }
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            try { item.Graphic.Draw(list, item.Alpha); }
            catch (Exception ex) { EngineLog.Exception(ex, item.Graphic); }
        }
        if (clip != null) list.PopClip();
    }
}

/// <summary>
/// A backend without a window for runs nobody watches (the game's headless run): the render step does what
/// drawing does to the scene (<see cref="SceneRenderer.Prepare"/>) without making a draw list nobody reads,
/// and the GUI's repaint pass likewise makes none.
/// </summary>
public class UnwatchedBackend : HeadlessBackend
{
    public UnwatchedBackend(bool manualClock = true, double secondsPerFrame = 1.0 / 60.0) : base(manualClock, secondsPerFrame) { }

    public override void Render() => SceneRenderer.Prepare();

    public override bool DrawsGui => false;
}

/// <summary>
/// A backend without a window that records what would be drawn: the scene draw list after
/// <see cref="IEngineBackend.Render"/> and the GUI's after each repaint. Tests and the
/// windowless run use it.
/// </summary>
public class RecordingBackend : HeadlessBackend
{
    public RecordingBackend(bool manualClock = true, double secondsPerFrame = 1.0 / 60.0) : base(manualClock, secondsPerFrame) { }

    /// <summary>World and UI of the last frame.</summary>
    public DrawList Scene { get; } = new();
    /// <summary>Immediate-mode GUI output of the last frame.</summary>
    public DrawList GuiList { get; } = new();

    public override void BeginFrame()
    {
        base.BeginFrame();
        GuiList.Clear();
    }

    public override void Render() => SceneRenderer.Build(Scene);

    public override void RenderGui() => GuiList.AddRange(Gui.DrawList);
}
