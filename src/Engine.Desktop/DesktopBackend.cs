using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Asks the X server whether it takes a connection, the way the window library will.</summary>
internal static partial class X11Probe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Opens a connection the way the window library will and returns it, or zero when the server takes none.
    /// The caller holds it until the window is open: an X server resets when its last client leaves (Xvfb does
    /// by default), and a connection made during that reset fails, so closing the probe at once would leave
    /// the window library racing the reset the probe itself set off.
    /// </summary>
    public static IntPtr OpenHeld()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return XOpenDisplay(null); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
        catch (EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    /// <summary>Closes a connection from <see cref="OpenHeld"/>.</summary>
    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
    }

    /// <summary>True on a Wayland session, where no X connection is needed.</summary>
    public static bool OnWayland => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>Settings for the desktop window.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Milliseconds to sleep at least every frame, so an uncapped frame rate does not spin a core (0: never).</summary>
    public int MinimumSleepMilliseconds { get; init; } = 1;
    /// <summary>4x multisampling (smooth edges of rotated sprites; costly with a software renderer).</summary>
    public bool Antialiasing { get; init; }
}

/// <summary>
/// The desktop backend: a Raylib window that draws the scene and GUI draw lists, feeds mouse,
/// keyboard and typed text into <see cref="Input"/>, reports focus, minimise (pause) and close,
/// keeps <see cref="Display"/> current, paces frames to the target frame rate and vertical sync,
/// installs real font metrics, and can write a PNG of the last frame.
/// </summary>
public sealed class DesktopBackend : IEngineBackend
{
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly DesktopOptions m_options;
    private readonly FontCache m_fonts = new();
    private readonly ScreenSaverInhibitor m_screenSaver = new();
    private QuickClicks? m_quickClicks;
    private readonly (int presses, int releases, bool active)[] m_lastClickCounts = new (int, int, bool)[3];
    private readonly HashSet<KeyboardKey> m_keysHeld = new();
    private readonly Stack<RectF> m_clips = new();
    private readonly List<Texture> m_uploaded = new();
    private bool m_drawing;
    private bool m_focused = true;
    private bool m_minimized;
    private bool m_vsync;
    private double m_frameStart;
    private bool m_disposed;

    private sealed class GpuTexture
    {
        public Texture2D Handle;
        public int Revision;
    }

    public DesktopBackend(DesktopOptions? options = null)
    {
        m_options = options ?? new DesktopOptions();
        // Raylib goes on after a failed start and crashes in its first drawing call, so a missing
        // display is refused before it is asked to open a window.
        IntPtr held = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !X11Probe.OnWayland)
        {
            held = X11Probe.OpenHeld();
            if (held == IntPtr.Zero)
                throw new InvalidOperationException($"no display to open a window on (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "not set"})");
        }
        try { OpenWindow(); }
        finally { X11Probe.Release(held); }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetWindowMinSize(320, 240);
        Input.TouchSupported = false;
        Input.MousePresent = true;
        TextMetrics.Measurer = m_fonts;
        m_quickClicks = QuickClicks.Open();
        Texture.BackendRelease = ReleaseTexture;
        RenderTexture.BackendRelease = ReleaseSurface;
        UpdateDisplay();
        m_frameStart = RealTimeSeconds;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = m_options.Antialiasing ? ConfigFlags.Msaa4xHint : (ConfigFlags)0;
        if (m_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        m_vsync = Display.VSyncCount > 0;
        if (m_vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(m_options.Width, m_options.Height, m_options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
    }

    public double RealTimeSeconds => m_clock.Elapsed.TotalSeconds;

    public bool CloseRequested { get; private set; }

    /// <summary>When set, the last frame (the one in which the engine quits) is written there as PNG.</summary>
    public string? ScreenshotOnQuit { get; set; }

    /// <summary>Writes the next presented frame to <paramref name="path"/> as PNG.</summary>
    public void RequestScreenshot(string path) => m_pendingShot = path;
    private string? m_pendingShot;

    /// <summary>The system font file in use (null: built-in font).</summary>
    public string? SystemFontPath => m_fonts.SystemFontPath;

    /// <summary>System fonts used for characters the main font lacks.</summary>
    public IEnumerable<string> FallbackFonts => m_fonts.FallbackFonts;

    /// <summary>The draw list of the last frame's scene.</summary>
    public DrawList Scene { get; } = new();

    public void BeginFrame()
    {
        m_frameStart = RealTimeSeconds;
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        UpdateDisplay();
        FeedInput();
        bool focused = Raylib.IsWindowFocused();
        if (focused != m_focused)
        {
            m_focused = focused;
            EngineLog.Info(focused ? "window: focus gained" : "window: focus lost");
            EngineRuntime.Current.NotifyFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != m_minimized)
        {
            m_minimized = minimized;
            EngineLog.Info(minimized ? "window: minimised (paused)" : "window: restored (resumed)");
            EngineRuntime.Current.NotifyPause(minimized);
        }
        ApplyVsync();
        m_screenSaver.Update(m_frameStart);
    }

    private void UpdateDisplay()
    {
        Display.Width = Math.Max(1, Raylib.GetScreenWidth());
        Display.Height = Math.Max(1, Raylib.GetScreenHeight());
        int monitor = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        int px = Raylib.GetMonitorWidth(monitor);
        float dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 96f * Math.Max(1f, Raylib.GetWindowScaleDPI().X);
        Display.Dpi = dpi is > 20 and < 1200 ? dpi : 96f;
    }

    private void ApplyVsync()
    {
        bool want = Display.VSyncCount > 0;
        if (want == m_vsync) return;
        m_vsync = want;
        if (want) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void FeedInput()
    {
        var m = Raylib.GetMousePosition();
        Input.FeedMousePosition(new Vector2(m.X, Display.Height - m.Y));
        m_quickClicks?.Poll();
        bool overWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(button);
            bool pressed = Raylib.IsMouseButtonPressed(button);
            bool active = down || pressed || Raylib.IsMouseButtonReleased(button);
            // A press and release between two polls leave no trace in Raylib's state, which keeps only
            // the state at the poll (a touchpad tap, a quick click). The X server's own count tells.
            // What it counted since the last frame may have come after Raylib's poll (while the frame
            // was paced), so the count is judged a frame later, when Raylib has had it and the
            // pointer position it reports is the click's.
            var (presses, releases) = m_quickClicks?.Take(b) ?? (0, 0);
            var (earlierPresses, earlierReleases, earlierActive) = m_lastClickCounts[b];
            m_lastClickCounts[b] = (presses, releases, active);
            bool lost = !active && !earlierActive && overWindow && earlierPresses > 0 && earlierReleases >= earlierPresses;
            if (pressed && !down || lost)
            {
                Input.FeedMouseButton(b, true);
                Input.FeedMouseButton(b, false);
                continue;
            }
            Input.FeedMouseButton(b, down);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.FeedScroll(wheel);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var code = KeyMap.From(key);
            m_keysHeld.Add(key);
            if (code != KeyCode.None) Input.FeedKey(code, true);
        }
        foreach (var key in m_keysHeld.ToArray())
        {
            if (Raylib.IsKeyDown(key))
            {
                // held keys repeat for editing (backspace, arrows) the way the system repeats them
                if (Raylib.IsKeyPressedRepeat(key) && KeyMap.From(key) is var rc && rc != KeyCode.None) Input.FeedKey(rc, true);
                continue;
            }
            m_keysHeld.Remove(key);
            var code = KeyMap.From(key);
            if (code != KeyCode.None) Input.FeedKey(code, false);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Input.FeedText(char.ConvertFromUtf32(c));
    }

    public void Render()
    {
        EnsureDrawing();
        SceneRenderer.Build(Scene);
        Draw(Scene);
    }

    public void RenderGui()
    {
        EnsureDrawing();
        Draw(Gui.DrawList);
    }

    private void EnsureDrawing()
    {
        if (m_drawing) return;
        Raylib.BeginDrawing();
        m_drawing = true;
    }

    public void EndFrame()
    {
        EnsureDrawing();
        while (m_clips.Count > 0) { m_clips.Pop(); Raylib.EndScissorMode(); }
        var shot = m_pendingShot ?? (EngineRuntime.Current.HasQuit ? ScreenshotOnQuit : null);
        if (shot != null)
        {
            m_pendingShot = null;
            WriteScreenshot(shot);
        }
        Raylib.EndDrawing(); // presents and polls window events
        m_drawing = false;
        Pace();
    }

    private void Pace()
    {
        int fps = AppEnvironment.TargetFrameRate;
        double elapsed = RealTimeSeconds - m_frameStart;
        double wait = fps > 0 ? 1.0 / fps - elapsed : 0;
        if (m_vsync && fps <= 0) wait = 0; // the swap already waited for the display
        double minimum = m_options.MinimumSleepMilliseconds / 1000.0;
        if (wait < minimum) wait = minimum;
        if (wait <= 0) return;
        FramePacing.Wait(wait); // ends early when a web transfer the frame waits for has ended
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, path)) EngineLog.Error($"Could not write the screenshot {path}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not write the screenshot {path}: {ex.Message}");
        }
    }

    private static RColor ToR(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Rectangle ToR(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Draws a draw list into the current frame.</summary>
    public void Draw(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    if (m_clips.Count == 0) Raylib.ClearBackground(ToR(c.Color));
                    else Raylib.DrawRectangle(0, 0, Display.Width, Display.Height, ToR(c.Color));
                    break;
                case DrawKind.Rect:
                    if (c.Rotation == 0) Raylib.DrawRectangleRec(ToR(c.Rect), ToR(c.Color));
                    else Raylib.DrawRectanglePro(new Rectangle(c.Rect.X + c.Origin.X, c.Rect.Y + c.Origin.Y, c.Rect.Width, c.Rect.Height), c.Origin, c.Rotation, ToR(c.Color));
                    break;
                case DrawKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(ToR(c.Rect), Math.Max(1f, c.FontSize), ToR(c.Color));
                    break;
                case DrawKind.BeginTarget when c.Target != null:
                    var surface = Surface(c.Target);
                    Raylib.BeginTextureMode(surface);
                    Raylib.ClearBackground(ToR(c.Color));
                    m_inTarget = true;
                    break;
                case DrawKind.EndTarget:
                    if (m_inTarget) Raylib.EndTextureMode();
                    m_inTarget = false;
                    break;
                case DrawKind.Texture when c.Target != null:
                    {
                        var rt = Surface(c.Target);
                        // render textures are stored bottom row first: read them upside down
                        var src = new Rectangle(c.Source.X, c.Target.Height - c.Source.Y - c.Source.Height, c.Source.Width, -c.Source.Height);
                        var d = new Rectangle(c.Rect.X + c.Origin.X, c.Rect.Y + c.Origin.Y, c.Rect.Width, c.Rect.Height);
                        Raylib.DrawTexturePro(rt.Texture, src, d, c.Origin, c.Rotation, ToR(c.Color));
                        break;
                    }
                case DrawKind.Texture when c.Texture != null:
                    var tex = Upload(c.Texture);
                    var dest = new Rectangle(c.Rect.X + c.Origin.X, c.Rect.Y + c.Origin.Y, c.Rect.Width, c.Rect.Height);
                    Raylib.DrawTexturePro(tex, ToR(c.Source), dest, c.Origin, c.Rotation, ToR(c.Color));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    {
                        float size = MathF.Round(c.FontSize);
                        // the line box is 1.2 em high; centre the em inside it
                        var pos = new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y + size * 0.1f));
                        m_fonts.Draw(c.Text, c.Font, c.FontSize, pos, ToR(c.Color), c.Bold);
                        break;
                    }
                case DrawKind.PushClip:
                    if (m_clips.Count > 0) Raylib.EndScissorMode();
                    m_clips.Push(c.Rect);
                    Scissor(c.Rect);
                    break;
                case DrawKind.PopClip:
                    if (m_clips.Count == 0) break;
                    m_clips.Pop();
                    Raylib.EndScissorMode();
                    if (m_clips.Count > 0) Scissor(m_clips.Peek());
                    break;
            }
        }
    }

    private bool m_inTarget;
    private readonly List<RenderTexture> m_surfaces = new();

    private RenderTexture2D Surface(RenderTexture t)
    {
        if (t.BackendHandle is RenderTexture2D existing) return existing;
        var surface = Raylib.LoadRenderTexture(t.Width, t.Height);
        Raylib.SetTextureFilter(surface.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(surface.Texture, TextureWrap.Clamp); // no bleeding of the far edge into this one
        t.BackendHandle = surface;
        m_surfaces.Add(t);
        return surface;
    }

    private void ReleaseSurface(RenderTexture t)
    {
        if (m_disposed || t.BackendHandle is not RenderTexture2D s) return;
        Raylib.UnloadRenderTexture(s);
        t.BackendHandle = null;
        m_surfaces.Remove(t);
    }

    private static void Scissor(RectF r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private unsafe Texture2D Upload(Texture t)
    {
        if (t.BackendHandle is GpuTexture g)
        {
            if (g.Revision != t.Revision)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Handle, p);
                g.Revision = t.Revision;
            }
            return g.Handle;
        }
        Texture2D handle;
        fixed (byte* p = t.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            handle = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        t.BackendHandle = new GpuTexture { Handle = handle, Revision = t.Revision };
        m_uploaded.Add(t);
        return handle;
    }

    private void ReleaseTexture(Texture t)
    {
        if (m_disposed || t.BackendHandle is not GpuTexture g) return;
        Raylib.UnloadTexture(g.Handle);
        t.BackendHandle = null;
        m_uploaded.Remove(t);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        foreach (var t in m_uploaded.ToArray()) ReleaseTexture(t);
        foreach (var t in m_surfaces.ToArray()) ReleaseSurface(t);
        m_disposed = true;
        if (RenderTexture.BackendRelease == ReleaseSurface) RenderTexture.BackendRelease = null;
        m_fonts.Dispose();
        m_screenSaver.Dispose();
        m_quickClicks?.Dispose();
        m_quickClicks = null;
        if (ReferenceEquals(TextMetrics.Measurer, m_fonts)) TextMetrics.Measurer = new HeadlessTextMeasurer();
        if (Texture.BackendRelease == ReleaseTexture) Texture.BackendRelease = null;
        Raylib.CloseWindow();
        GC.SuppressFinalize(this);
    }
}
