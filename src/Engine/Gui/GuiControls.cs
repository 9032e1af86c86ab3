using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI for debug overlays. Controls are called from a behaviour's GUI callback
/// on every pass: the layout pass measures, an input pass (one per input event of the frame)
/// lets the controls react, the repaint pass draws into <see cref="DrawList"/>. Coordinates are
/// pixels from the top-left of the screen (or of the enclosing area). Forms taking a rectangle
/// place the control there; the others use automatic layout.
/// </summary>
public static partial class Gui
{
    private static int s_nextId;
    private static InputEvent? s_event;
    private static bool s_eventUsed;
    private static readonly Stack<(Vector2 origin, RectF clip)> s_origins = new();
    private static GuiSkin s_skin = new();

    /// <summary>The skin whose styles controls use when given none (e.g. <c>Gui.Skin.Button.FontSize = 40</c>).</summary>
    public static GuiSkin Skin { get => s_skin; set => s_skin = value ?? new GuiSkin(); }

    /// <summary>What the repaint passes of this frame drew (screen pixels, top-left origin); empty on a backend that draws no GUI.</summary>
    public static DrawList DrawList { get; } = new();

    // True in a repaint pass whose drawing someone reads. A backend that draws no GUI still gets the repaint
    // pass (controls keep their states and what they cover), only the draw list and the text layout are left out.
    private static bool s_drawing;

    /// <summary>True in a repaint pass whose drawing is shown: what only shows (a text made for a label) is wanted only then.</summary>
    public static bool Drawing => s_drawing;

    /// <summary>The control that holds the mouse (pressed and not yet released), 0 for none.</summary>
    public static int HotControl { get; set; }
    /// <summary>The control that gets typed text, 0 for none.</summary>
    public static int KeyboardControl { get; set; }
    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>When false, controls draw dimmed and ignore input.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The input event of the current input pass, or null in other passes.</summary>
    public static InputEvent? CurrentEvent => s_event;

    private static Vector2 Origin => s_origins.Count > 0 ? s_origins.Peek().origin : Vector2.Zero;
    private static RectF Clip => s_origins.Count > 0 ? s_origins.Peek().clip : new RectF(-1e6f, -1e6f, 2e6f, 2e6f);

    private static void PushOrigin(Vector2 origin, RectF clip)
    {
        var outer = Clip;
        float x0 = Math.Max(outer.X, clip.X), y0 = Math.Max(outer.Y, clip.Y);
        float x1 = Math.Min(outer.XMax, clip.XMax), y1 = Math.Min(outer.YMax, clip.YMax);
        var c = new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        s_origins.Push((origin, c));
        if (s_drawing) DrawList.PushClip(c);
    }

    private static void PopOrigin()
    {
        if (s_origins.Count == 0) return;
        s_origins.Pop();
        if (s_drawing) DrawList.PopClip();
    }

    /// <summary>A new control id (the same control gets the same id in every pass of a frame).</summary>
    public static int GetControlId() => ++s_nextId;

    /// <summary>The mouse in GUI coordinates (screen pixels from the top-left).</summary>
    public static Vector2 MousePosition => new(Input.MousePosition.X, Display.Height - Input.MousePosition.Y);

    private static Vector2 EventPosition => s_event is { } e ? new Vector2(e.Position.X, Display.Height - e.Position.Y) : MousePosition;

    private static RectF ToScreen(RectF local) => new(local.X + Origin.X, local.Y + Origin.Y, local.Width, local.Height);

    private static bool Hit(RectF screen, Vector2 p) => screen.Contains(p) && Clip.Contains(p);

    internal static void ResetState()
    {
        // A new engine run starts with nothing covered (frame numbers start again).
        s_covering.Clear();
        s_covered.Clear();
        s_coveringFrame = s_coveredFrame = -2;
        HotControl = 0;
        KeyboardControl = 0;
        Color = Color.White;
        Enabled = true;
        s_skin = new GuiSkin();
        GuiTextCache.Clear();
        s_roots.Clear();
        DrawList.Clear();
    }

    internal static void BeginPassInternal(GuiPass pass, InputEvent? ev, bool draws = true)
    {
        CurrentPass = pass;
        s_drawing = pass == GuiPass.Repaint && draws;
        s_nextId = 0;
        s_event = ev;
        s_eventUsed = false;
        s_origins.Clear();
        ResetLayoutState(pass);
    }

    internal static void EndPassInternal(GuiPass pass)
    {
        if (pass == GuiPass.Layout) FinishLayout();
        while (s_origins.Count > 0) PopOrigin();
        s_event = null;
        s_drawing = false;
    }

    private static bool TakeMouseDown(RectF screen, int button = 0)
    {
        if (!Enabled || s_eventUsed || s_event is not { Kind: InputEventKind.MouseDown } e || e.Button != button) return false;
        if (!Hit(screen, EventPosition)) return false;
        s_eventUsed = true;
        return true;
    }

    private static bool IsMouseUp => s_event is { Kind: InputEventKind.MouseUp, Button: 0 };

    private static GuiStyleState StateFor(GuiStyle style, int id, RectF screen, bool on)
    {
        bool hover = Enabled && (HotControl == 0 || HotControl == id) && Hit(screen, MousePosition);
        bool active = HotControl == id && Input.GetMouseButton(0);
        if (KeyboardControl == id && !on) return style.Focused.Background.A > 0 ? style.Focused : style.Normal;
        if (on) return active ? style.OnActive : hover ? style.OnHover : style.OnNormal;
        return active ? style.Active : hover ? style.Hover : style.Normal;
    }

    // What the GUI covered: the boxes drawn by the repaint passes of the frame s_coveringFrame, and of the frame
    // with GUI before it (s_coveredFrame), in screen pixels from the top-left.
    private static List<RectF> s_covering = new();
    private static List<RectF> s_covered = new();
    private static long s_coveringFrame = -2;
    private static long s_coveredFrame = -2;

    /// <summary>
    /// True when the GUI drew a control or a panel under <paramref name="inputPoint"/> (input coordinates: pixels
    /// from the bottom-left) in the frame before this one. The UI's input runs before this frame's GUI, so the
    /// last frame's boxes are where the GUI stands as the player sees it.
    /// </summary>
    public static bool CoversInputPoint(Vector2 inputPoint)
    {
        long frame = EngineRuntime.Current.Clock.FrameCount;
        var rects = s_coveringFrame == frame - 1 ? s_covering : s_coveredFrame == frame - 1 ? s_covered : null;
        if (rects == null) return false;
        var p = new Vector2(inputPoint.X, Display.Height - inputPoint.Y);
        foreach (var r in rects)
            if (r.Contains(p)) return true;
        return false;
    }

    private static void NoteCovered(RectF screen)
    {
        long frame = EngineRuntime.Current.Clock.FrameCount;
        if (frame != s_coveringFrame)
        {
            (s_covered, s_covering) = (s_covering, s_covered);
            s_coveredFrame = s_coveringFrame;
            s_covering.Clear();
            s_coveringFrame = frame;
        }
        var c = Clip;
        float x0 = Math.Max(screen.X, c.X), y0 = Math.Max(screen.Y, c.Y);
        float x1 = Math.Min(screen.X + screen.Width, c.X + c.Width), y1 = Math.Min(screen.Y + screen.Height, c.Y + c.Height);
        if (x1 > x0 && y1 > y0) s_covering.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    private static void DrawBox(RectF screen, GuiStyle style, GuiStyleState state, string? text, Texture? image = null, object? owner = null)
    {
        if (state.BackgroundTexture != null || state.Background.A > 0 || owner != null) NoteCovered(screen);
        if (!s_drawing) return;
        var tint = Enabled ? Color : Color.WithAlpha(0.5f);
        if (state.BackgroundTexture != null)
            DrawList.Image(state.BackgroundTexture, new RectF(0, 0, state.BackgroundTexture.Width, state.BackgroundTexture.Height), screen, tint, 0, default, owner);
        else if (state.Background.A > 0)
            DrawList.FillRect(screen, state.Background * tint, owner);
        if (state.Border.A > 0) DrawList.Outline(screen, state.Border * tint, 1f, owner);
        var inner = new RectF(screen.X + style.Padding.Left, screen.Y + style.Padding.Top, Math.Max(0, screen.Width - style.Padding.Horizontal), Math.Max(0, screen.Height - style.Padding.Vertical));
        if (image != null)
        {
            float k = Math.Min(1f, Math.Min(inner.Width / image.Width, inner.Height / image.Height));
            float w = image.Width * k, h = image.Height * k;
            DrawList.Image(image, new RectF(0, 0, image.Width, image.Height), new RectF(inner.X + (inner.Width - w) / 2, inner.Y + (inner.Height - h) / 2, w, h), tint, 0, default, owner);
        }
        if (!string.IsNullOrEmpty(text)) DrawText(inner, style, state.TextColor * tint, text, owner);
    }

    private static void DrawText(RectF inner, GuiStyle style, Color color, string text, object? owner)
    {
        var font = style.Font ?? s_skin.Font;
        var runs = GuiTextCache.Layout(text, font, color, style.EffectiveFontSize, style.Bold, style.RichText, inner.Width, inner.Height,
            style.WordWrap, style.Alignment, out _);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            DrawList.Text(r.Text, inner.X + r.X, inner.Y + r.Y, r.Width, r.Height, font, r.Size, r.Color, r.Bold, owner);
        }
    }

    // ---- labels and boxes ----

    public static void Label(RectF rect, string text, GuiStyle? style = null) => StaticText(rect, text, style ?? s_skin.Label);

    /// <summary>A control that only shows its text: it takes an id like every control and draws on repaint.</summary>
    private static void StaticText(RectF rect, string text, GuiStyle style)
    {
        GetControlId();
        if (CurrentPass == GuiPass.Repaint) DrawBox(ToScreen(rect), style, style.Normal, text);
    }

    public static void Label(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Label;
        var rect = LayoutRect(IsLayout ? ContentSize(style, text) : default, style, options);
        WrapLastEntry(text, style);
        Label(rect, text, style);
    }

    public static void Box(RectF rect, string text, GuiStyle? style = null) => StaticText(rect, text, style ?? s_skin.Box);

    public static void Box(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Box;
        Box(LayoutRect(IsLayout ? ContentSize(style, text) : default, style, options), text, style);
    }

    /// <summary>A box showing <paramref name="texture"/> (fitted inside, aspect kept).</summary>
    public static void Box(Texture? texture, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Box;
        var size = style.CalcSize(string.Empty, texture);
        var rect = LayoutRect(size, style, options);
        GetControlId();
        if (CurrentPass == GuiPass.Repaint) DrawBox(ToScreen(rect), style, style.Normal, null, texture);
    }

    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="rect"/>.</summary>
    public static void DrawTexture(RectF rect, Texture? texture)
    {
        if (texture == null || !s_drawing) return;
        DrawList.Image(texture, new RectF(0, 0, texture.Width, texture.Height), ToScreen(rect), Color);
    }

    // Only the layout pass reads a size: the passes after it take the placed rectangle.
    private static Vector2 SizeFor(GuiStyle style, string text) => IsLayout ? style.CalcSize(text) : default;

    private static Vector2 ContentSize(GuiStyle style, string text)
    {
        var size = style.CalcSize(text);
        if (style.WordWrap && style.FixedHeight <= 0 && style.StretchWidth)
        {
            // a wrapping label asks for its one-line width; it gets its group's width at placement
            size.X = Math.Min(size.X, 1e4f);
        }
        return size;
    }

    // ---- buttons ----

    public static bool Button(RectF rect, string text, GuiStyle? style = null) => DoButton(rect, text, null, style ?? s_skin.Button);

    public static bool Button(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Button;
        return DoButton(LayoutRect(SizeFor(style, text), style, options), text, null, style);
    }

    public static bool Button(Texture texture, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Button;
        return DoButton(LayoutRect(style.CalcSize(string.Empty, texture), style, options), null, texture, style);
    }

    private static bool DoButton(RectF rect, string? text, Texture? image, GuiStyle style)
    {
        int id = GetControlId();
        var screen = ToScreen(rect);
        switch (CurrentPass)
        {
            case GuiPass.Input:
                if (TakeMouseDown(screen)) { HotControl = id; KeyboardControl = 0; }
                else if (IsMouseUp && HotControl == id)
                {
                    HotControl = 0;
                    s_eventUsed = true;
                    if (Hit(screen, EventPosition)) return true;
                }
                break;
            case GuiPass.Repaint:
                // undrawn, the box only covers: its look (hover, held) is not worked out
                if (s_drawing) DrawBox(screen, style, StateFor(style, id, screen, false), text, image, id);
                else NoteCovered(screen);
                break;
        }
        return false;
    }

    /// <summary>A button that reports true on every frame it is held down.</summary>
    public static bool RepeatButton(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Button;
        var rect = LayoutRect(SizeFor(style, text), style, options);
        bool clicked = DoButton(rect, text, null, style);
        return clicked || (CurrentPass == GuiPass.Repaint && HotControl == s_nextId && Input.GetMouseButton(0));
    }

    // ---- toggles ----

    public static bool Toggle(RectF rect, bool value, string text, GuiStyle? style = null)
    {
        style ??= s_skin.Toggle;
        int id = GetControlId();
        var screen = ToScreen(rect);
        switch (CurrentPass)
        {
            case GuiPass.Input:
                if (TakeMouseDown(screen)) { HotControl = id; KeyboardControl = 0; }
                else if (IsMouseUp && HotControl == id)
                {
                    HotControl = 0;
                    s_eventUsed = true;
                    if (Hit(screen, EventPosition)) return !value;
                }
                break;
            case GuiPass.Repaint:
                if (!s_drawing) { NoteCovered(screen); break; }
                var state = StateFor(style, id, screen, value);
                DrawBox(screen, style, state, text, null, id);
                if (ReferenceEquals(style, s_skin.Toggle) || style.Padding.Left >= 16)
                {
                    // the check box in the left padding
                    float s = Math.Min(14, screen.Height - 2);
                    var box = new RectF(screen.X + 3, screen.Y + (screen.Height - s) / 2, s, s);
                    DrawList.FillRect(box, new Color(0.12f, 0.12f, 0.12f) * Color, id);
                    DrawList.Outline(box, new Color(0.6f, 0.6f, 0.6f) * Color, 1, id);
                    if (value) DrawList.FillRect(new RectF(box.X + 3, box.Y + 3, box.Width - 6, box.Height - 6), new Color(0.85f, 0.85f, 0.85f) * Color, id);
                }
                break;
        }
        return value;
    }

    public static bool Toggle(bool value, string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Toggle;
        return Toggle(LayoutRect(SizeFor(style, text), style, options), value, text, style);
    }

    // ---- text fields ----

    public static string TextField(RectF rect, string text, GuiStyle? style = null) => DoTextField(rect, text, style ?? s_skin.TextField, false);

    public static string TextField(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.TextField;
        var size = style.CalcSize(string.IsNullOrEmpty(text) ? " " : text);
        return DoTextField(LayoutRect(size, style, options), text, style, false);
    }

    public static string TextArea(RectF rect, string text, GuiStyle? style = null) => DoTextField(rect, text, style ?? s_skin.TextArea, true);

    public static string TextArea(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.TextArea;
        var size = style.CalcSize(string.IsNullOrEmpty(text) ? " " : text);
        var rect = LayoutRect(size, style, options);
        WrapLastEntry(string.IsNullOrEmpty(text) ? " " : text, style);
        return DoTextField(rect, text, style, true);
    }

    private static string DoTextField(RectF rect, string text, GuiStyle style, bool multiline)
    {
        text ??= string.Empty;
        int id = GetControlId();
        var screen = ToScreen(rect);
        switch (CurrentPass)
        {
            case GuiPass.Input:
                if (TakeMouseDown(screen)) { KeyboardControl = id; HotControl = 0; break; }
                if (KeyboardControl != id || s_event is not { } e) break;
                if (e.Kind == InputEventKind.MouseDown && !Hit(screen, EventPosition)) { KeyboardControl = 0; break; }
                if (e.Kind == InputEventKind.KeyDown)
                {
                    switch (e.Key)
                    {
                        case KeyCode.Backspace when text.Length > 0:
                            s_eventUsed = true;
                            return RemoveLastChar(text);
                        case KeyCode.Return or KeyCode.KeypadEnter when multiline:
                            s_eventUsed = true;
                            return text + "\n";
                        case KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape:
                            s_eventUsed = true;
                            KeyboardControl = 0;
                            break;
                    }
                }
                else if (e.Kind == InputEventKind.Text && !char.IsControl(e.Character))
                {
                    s_eventUsed = true;
                    return text + e.Character;
                }
                break;
            case GuiPass.Repaint:
                var state = KeyboardControl == id ? style.Focused : StateFor(style, id, screen, false);
                bool blink = KeyboardControl == id && ((int)(EngineRuntime.Current.Clock.UnscaledTime * 2) % 2 == 0);
                DrawBox(screen, style, state, blink ? text + "|" : text, null, id);
                break;
        }
        return text;
    }

    private static string RemoveLastChar(string text)
    {
        int cut = text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    // ---- sliders ----

    public static float HorizontalSlider(RectF rect, float value, float left, float right, GuiStyle? slider = null, GuiStyle? thumb = null)
    {
        slider ??= s_skin.HorizontalSlider;
        thumb ??= s_skin.HorizontalSliderThumb;
        int id = GetControlId();
        var screen = ToScreen(rect);
        float thumbW = thumb.FixedWidth > 0 ? thumb.FixedWidth : 12;
        float lo = Math.Min(left, right), hi = Math.Max(left, right);
        value = Math.Clamp(value, lo, hi);
        float ValueAt(Vector2 p)
        {
            float usable = Math.Max(1, screen.Width - thumbW);
            float t = Math.Clamp((p.X - screen.X - thumbW / 2) / usable, 0, 1);
            return left + (right - left) * t;
        }
        switch (CurrentPass)
        {
            case GuiPass.Input:
                if (TakeMouseDown(screen)) { HotControl = id; return ValueAt(EventPosition); }
                if (HotControl == id && s_event is { Kind: InputEventKind.MouseDrag }) { s_eventUsed = true; return ValueAt(EventPosition); }
                if (HotControl == id && IsMouseUp) { HotControl = 0; s_eventUsed = true; return ValueAt(EventPosition); }
                break;
            case GuiPass.Repaint:
                DrawBox(screen, slider, slider.Normal, null, null, id);
                float t = right == left ? 0 : (value - left) / (right - left);
                float th = thumb.FixedHeight > 0 ? thumb.FixedHeight : screen.Height;
                var tr = new RectF(screen.X + t * (screen.Width - thumbW), screen.Y + (screen.Height - th) / 2, thumbW, th);
                DrawBox(tr, thumb, StateFor(thumb, id, screen, false), null, null, id);
                break;
        }
        return value;
    }

    public static float HorizontalSlider(float value, float left, float right, GuiStyle? slider = null, GuiStyle? thumb = null, params GuiOption[] options)
    {
        slider ??= s_skin.HorizontalSlider;
        var size = new Vector2(100, slider.FixedHeight > 0 ? slider.FixedHeight : 12);
        return HorizontalSlider(LayoutRect(size, slider, options), value, left, right, slider, thumb);
    }

    // ---- selection grid ----

    /// <summary>Buttons for <paramref name="texts"/> in rows of <paramref name="columns"/>; returns the index selected (the pressed one, or <paramref name="selected"/>).</summary>
    public static int SelectionGrid(RectF rect, int selected, string[] texts, int columns, GuiStyle? style = null)
    {
        style ??= s_skin.Button;
        if (texts == null || texts.Length == 0) return selected;
        columns = Math.Max(1, columns);
        int rows = (texts.Length + columns - 1) / columns;
        float gap = 4;
        float cw = (rect.Width - gap * (columns - 1)) / columns;
        float ch = (rect.Height - gap * (rows - 1)) / rows;
        int result = selected;
        for (int i = 0; i < texts.Length; i++)
        {
            int id = GetControlId();
            var cell = ToScreen(new RectF(rect.X + (i % columns) * (cw + gap), rect.Y + (i / columns) * (ch + gap), cw, ch));
            switch (CurrentPass)
            {
                case GuiPass.Input:
                    if (TakeMouseDown(cell)) HotControl = id;
                    else if (IsMouseUp && HotControl == id)
                    {
                        HotControl = 0;
                        s_eventUsed = true;
                        if (Hit(cell, EventPosition)) result = i;
                    }
                    break;
                case GuiPass.Repaint:
                    DrawBox(cell, style, StateFor(style, id, cell, i == selected), texts[i], null, id);
                    break;
            }
        }
        return result;
    }

    public static int SelectionGrid(int selected, string[] texts, int columns, GuiStyle? style = null, params GuiOption[] options)
    {
        style ??= s_skin.Button;
        texts ??= Array.Empty<string>();
        columns = Math.Max(1, columns);
        float cellW = 0, cellH = 0;
        foreach (var t in texts) { var s = style.CalcSize(t); cellW = Math.Max(cellW, s.X); cellH = Math.Max(cellH, s.Y); }
        int rows = Math.Max(1, (texts.Length + columns - 1) / columns);
        var size = new Vector2(cellW * columns + 4 * (columns - 1), cellH * rows + 4 * (rows - 1));
        return SelectionGrid(LayoutRect(size, style, options), selected, texts, columns, style);
    }

    // ---- scroll views ----

    private static readonly Stack<(Vector2 scroll, RectF view, GuiLayoutGroup content, int id, GuiStyle vbar)> s_scrolls = new();
    private const float ScrollBarWidth = 12f;

    /// <summary>Starts a scrolling region that fills the room it gets; returns the (possibly changed) scroll position.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle? horizontalBar = null, GuiStyle? verticalBar = null, params GuiOption[] options)
    {
        var vbar = verticalBar ?? s_skin.VerticalScrollbar;
        int id = GetControlId();
        var e = NextEntry(GuiLayoutEntry.EntryKind.Control);
        if (IsLayout)
        {
            var size = new Vector2(0, 0);
            bool sw = true, sh = true;
            ApplyOptions(options, ref size, ref sw, ref sh);
            if (e.Set(size, sw, sh, false)) s_layoutSame = false;
        }
        var view = ToScreen(e.Rect);
        var content = BeginRoot(default, true, false);
        if (IsLayout)
        {
            float inset = vbar.FixedWidth > 0 ? vbar.FixedWidth : ScrollBarWidth;
            if (!ReferenceEquals(content.OwnerEntry, e) || content.ContentWidthInset != inset) s_layoutSame = false;
            content.OwnerEntry = e;
            content.ContentWidthInset = inset;
        }
        float contentH = content.ContentSize.Y;
        float maxScroll = Math.Max(0, contentH - view.Height);
        if (CurrentPass == GuiPass.Input && s_event is { Kind: InputEventKind.Scroll } ev && !s_eventUsed && Hit(view, EventPosition))
        {
            scrollPosition.Y -= ev.Scroll.Y * 30f;
            s_eventUsed = true;
        }
        float barW = vbar.FixedWidth > 0 ? vbar.FixedWidth : ScrollBarWidth;
        var bar = new RectF(view.XMax - barW, view.Y, barW, view.Height);
        if (CurrentPass == GuiPass.Input && maxScroll > 0)
        {
            if (TakeMouseDown(bar)) { HotControl = id; scrollPosition.Y = ScrollAt(EventPosition, bar, contentH, view.Height); }
            else if (HotControl == id && s_event is { Kind: InputEventKind.MouseDrag }) { scrollPosition.Y = ScrollAt(EventPosition, bar, contentH, view.Height); s_eventUsed = true; }
            else if (HotControl == id && IsMouseUp) { HotControl = 0; s_eventUsed = true; }
        }
        if (!IsLayout) // the content is only measured at the end of the layout pass
        {
            scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, maxScroll);
            scrollPosition.X = Math.Max(0, scrollPosition.X);
        }
        if (CurrentPass == GuiPass.Repaint && maxScroll > 0)
        {
            DrawBox(bar, vbar, vbar.Normal, null, null, id);
            float thumbH = Math.Max(16, bar.Height * view.Height / Math.Max(1, contentH));
            float t = scrollPosition.Y / maxScroll;
            var thumbStyle = s_skin.VerticalScrollbarThumb;
            DrawBox(new RectF(bar.X, bar.Y + t * (bar.Height - thumbH), barW, thumbH), thumbStyle, StateFor(thumbStyle, id, bar, false), null, null, id);
        }
        var clipRect = new RectF(view.X, view.Y, Math.Max(0, view.Width - (maxScroll > 0 ? barW : 0)), view.Height);
        PushOrigin(new Vector2(view.X - scrollPosition.X, view.Y - scrollPosition.Y), clipRect);
        s_scrolls.Push((scrollPosition, view, content, id, vbar));
        return scrollPosition;
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiOption[] options) => BeginScrollView(scrollPosition, null, null, options);

    private static float ScrollAt(Vector2 p, RectF bar, float contentH, float viewH)
    {
        float t = Math.Clamp((p.Y - bar.Y) / Math.Max(1, bar.Height), 0, 1);
        return t * Math.Max(0, contentH - viewH);
    }

    public static void EndScrollView()
    {
        if (s_scrolls.Count == 0) { EngineLog.Warning("GUI: EndScrollView without BeginScrollView"); return; }
        s_scrolls.Pop();
        if (s_groups.Count > 0 && s_groups.Peek().IsScrollContent) TrimEntries(s_groups.Pop());
        PopOrigin();
    }
}

/// <summary>
/// Runs the GUI passes: a layout pass, then for every input event of the frame an input pass
/// followed by a fresh layout pass (a click may change what is shown), then the repaint pass.
/// </summary>
public sealed class GuiDriver : IGuiDriver
{
    private readonly List<GuiPass> m_passes = new();
    private readonly List<InputEvent> m_events = new();
    private int m_eventIndex;

    public IReadOnlyList<GuiPass> PassesForFrame()
    {
        m_passes.Clear();
        m_events.Clear();
        m_eventIndex = 0;
        m_passes.Add(GuiPass.Layout);
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.KeyUp) continue;
            m_events.Add(e);
            m_passes.Add(GuiPass.Input);
            m_passes.Add(GuiPass.Layout);
        }
        m_passes.Add(GuiPass.Repaint);
        return m_passes;
    }

    public void BeginPass(GuiPass pass)
    {
        InputEvent? ev = null;
        if (pass == GuiPass.Input && m_eventIndex < m_events.Count) ev = m_events[m_eventIndex++];
        if (pass == GuiPass.Repaint) Gui.DrawList.Clear();
        Gui.BeginPassInternal(pass, ev, EngineRuntime.Current.Backend.DrawsGui);
    }

    public void EndPass(GuiPass pass)
    {
        bool mouseUp = pass == GuiPass.Input && Gui.CurrentEvent is { Kind: InputEventKind.MouseUp };
        Gui.EndPassInternal(pass);
        if (mouseUp) Gui.HotControl = 0; // a control that vanished while held must not keep the mouse
    }
}
