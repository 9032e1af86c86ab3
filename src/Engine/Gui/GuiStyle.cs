using System.Numerics;

namespace Engine;

/// <summary>The look of a GUI control in one state.</summary>
public sealed class GuiStyleState
{
    public Color TextColor = Color.White;
    /// <summary>Fill behind the control (clear for none).</summary>
    public Color Background = Color.Clear;
    /// <summary>Outline colour (clear for none).</summary>
    public Color Border = Color.Clear;
    /// <summary>A picture stretched behind the control instead of the fill.</summary>
    public Texture? BackgroundTexture;

    public GuiStyleState Clone() => (GuiStyleState)MemberwiseClone();
}

/// <summary>Space around or inside a control, in pixels.</summary>
public sealed class GuiOffset
{
    public GuiOffset() { }
    public GuiOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left, Right, Top, Bottom;
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    public GuiOffset Clone() => new(Left, Right, Top, Bottom);
}

/// <summary>
/// How a GUI control looks and sizes itself: text colour and background per state, font size
/// (0: the skin's default), alignment, wrapping, padding, margin, fixed width and height (0: not
/// fixed) and whether it stretches in automatic layout.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    /// <summary>A copy of <paramref name="other"/> (states and offsets copied too).</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = other.Normal.Clone(); Hover = other.Hover.Clone(); Active = other.Active.Clone(); Focused = other.Focused.Clone();
        OnNormal = other.OnNormal.Clone(); OnHover = other.OnHover.Clone(); OnActive = other.OnActive.Clone();
        FontSize = other.FontSize; Font = other.Font; Alignment = other.Alignment; WordWrap = other.WordWrap; RichText = other.RichText;
        Padding = other.Padding.Clone(); Margin = other.Margin.Clone();
        FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight; StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight;
        Bold = other.Bold;
    }

    public string Name = string.Empty;
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public GuiStyleState Focused = new();
    /// <summary>States used while a toggle or selection-grid cell is on.</summary>
    public GuiStyleState OnNormal = new();
    public GuiStyleState OnHover = new();
    public GuiStyleState OnActive = new();
    public int FontSize;
    public FontAsset? Font;
    public TextAlign Alignment = TextAlign.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    public bool Bold;
    public GuiOffset Padding = new(2, 2, 2, 2);
    public GuiOffset Margin = new(4, 4, 4, 4);
    public float FixedWidth;
    public float FixedHeight;
    public bool StretchWidth = true;
    public bool StretchHeight;

    /// <summary>An empty style: no background, white text, no padding.</summary>
    public static GuiStyle None => new() { Name = "none", Padding = new(), Margin = new() };

    /// <summary>The font size in pixels this style draws at.</summary>
    public float EffectiveFontSize => FontSize > 0 ? FontSize : Gui.Skin.DefaultFontSize;

    /// <summary>The size a control needs for <paramref name="text"/> (fixed sizes win).</summary>
    public Vector2 CalcSize(string text, Texture? image = null)
    {
        var (w, h) = MeasureText(text, float.PositiveInfinity);
        if (image != null) { w += image.Width; h = Math.Max(h, image.Height); }
        var size = new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        if (FixedWidth > 0) size.X = FixedWidth;
        if (FixedHeight > 0) size.Y = FixedHeight;
        return size;
    }

    /// <summary>The height <paramref name="text"/> needs at <paramref name="width"/> (with wrapping when on).</summary>
    public float CalcHeight(string text, float width)
    {
        if (FixedHeight > 0) return FixedHeight;
        var (_, h) = MeasureText(text, WordWrap ? Math.Max(1, width - Padding.Horizontal) : float.PositiveInfinity);
        return h + Padding.Vertical;
    }

    private (float w, float h) MeasureText(string text, float width)
    {
        float size = EffectiveFontSize;
        var font = Font ?? Gui.Skin.Font;
        if (string.IsNullOrEmpty(text)) return (0, TextMetrics.Measurer.LineHeight(font, size));
        var measurer = TextMetrics.Measurer;
        var color = Normal.TextColor;
        if (ReferenceEquals(text, m_lastText) && width == m_lastWidth && size == m_lastSize && ReferenceEquals(font, m_lastFont)
            && ReferenceEquals(measurer, m_lastMeasurer) && color == m_lastColor && Bold == m_lastBold && RichText == m_lastRich
            && m_lastGeneration == GuiTextCache.Generation)
            return m_lastExtent;
        GuiTextCache.Layout(text, font, color, size, Bold, RichText, width, 0, !float.IsInfinity(width), TextAlign.UpperLeft, out var extent);
        (m_lastText, m_lastWidth, m_lastSize, m_lastFont, m_lastMeasurer, m_lastColor, m_lastBold, m_lastRich) =
            (text, width, size, font, measurer, color, Bold, RichText);
        m_lastGeneration = GuiTextCache.Generation;
        m_lastExtent = extent;
        return extent;
    }

    // The last text this style measured, with everything its size depends on: a control measures the same
    // text with the same look in every layout pass, and this answers it without hashing the text. Texts
    // are compared by reference (the same string object is the same text); a cleared text cache forgets it.
    private string? m_lastText;
    private float m_lastWidth, m_lastSize;
    private FontAsset? m_lastFont;
    private ITextMeasurer? m_lastMeasurer;
    private Color m_lastColor;
    private bool m_lastBold, m_lastRich;
    private int m_lastGeneration;
    private (float w, float h) m_lastExtent;
}

/// <summary>The set of styles the GUI controls use by default.</summary>
public sealed class GuiSkin
{
    public int DefaultFontSize = 14;
    /// <summary>The font for all styles without their own (null: the backend's default).</summary>
    public FontAsset? Font;

    public GuiStyle Box = new() { Name = "box", Alignment = TextAlign.UpperCenter, Normal = new() { Background = new(0.1f, 0.1f, 0.1f, 0.75f), Border = new(0.4f, 0.4f, 0.4f, 0.8f), TextColor = new(0.9f, 0.9f, 0.9f) }, Padding = new(4, 4, 4, 4) };
    public GuiStyle Button = NewButton();
    public GuiStyle Label = new() { Name = "label", WordWrap = true, Padding = new(2, 2, 2, 2), Normal = new() { TextColor = new(0.92f, 0.92f, 0.92f) } };
    public GuiStyle TextField = NewField("textfield", false);
    public GuiStyle TextArea = NewField("textarea", true);
    public GuiStyle Toggle = new() { Name = "toggle", Alignment = TextAlign.MiddleLeft, Padding = new(22, 2, 2, 2), Normal = new() { TextColor = new(0.9f, 0.9f, 0.9f) }, OnNormal = new() { TextColor = Color.White } };
    public GuiStyle HorizontalSlider = new() { Name = "horizontalslider", FixedHeight = 12, Padding = new(), Normal = new() { Background = new(0.2f, 0.2f, 0.2f, 0.9f), Border = new(0.45f, 0.45f, 0.45f) } };
    public GuiStyle HorizontalSliderThumb = new() { Name = "horizontalsliderthumb", FixedWidth = 12, FixedHeight = 12, StretchWidth = false, Normal = new() { Background = new(0.75f, 0.75f, 0.75f) }, Hover = new() { Background = new(0.9f, 0.9f, 0.9f) }, Active = new() { Background = Color.White } };
    public GuiStyle VerticalScrollbar = new() { Name = "verticalscrollbar", FixedWidth = 12, StretchWidth = false, Padding = new(), Normal = new() { Background = new(0.15f, 0.15f, 0.15f, 0.8f) } };
    public GuiStyle VerticalScrollbarThumb = new() { Name = "verticalscrollbarthumb", FixedWidth = 12, StretchWidth = false, Normal = new() { Background = new(0.55f, 0.55f, 0.55f) }, Hover = new() { Background = new(0.7f, 0.7f, 0.7f) }, Active = new() { Background = new(0.85f, 0.85f, 0.85f) } };
    public GuiStyle HorizontalScrollbar = new() { Name = "horizontalscrollbar", FixedHeight = 12, Padding = new(), Normal = new() { Background = new(0.15f, 0.15f, 0.15f, 0.8f) } };
    public GuiStyle HorizontalScrollbarThumb = new() { Name = "horizontalscrollbarthumb", FixedHeight = 12, Normal = new() { Background = new(0.55f, 0.55f, 0.55f) } };
    public GuiStyle ScrollView = new() { Name = "scrollview", Padding = new(), Margin = new() };

    private static GuiStyle NewButton() => new()
    {
        Name = "button",
        Alignment = TextAlign.MiddleCenter,
        Padding = new(6, 6, 3, 3),
        Normal = new() { Background = new(0.24f, 0.24f, 0.24f, 0.92f), Border = new(0.55f, 0.55f, 0.55f), TextColor = new(0.92f, 0.92f, 0.92f) },
        Hover = new() { Background = new(0.34f, 0.34f, 0.34f, 0.95f), Border = new(0.7f, 0.7f, 0.7f), TextColor = Color.White },
        Active = new() { Background = new(0.14f, 0.14f, 0.14f, 0.95f), Border = new(0.8f, 0.8f, 0.8f), TextColor = Color.White },
        OnNormal = new() { Background = new(0.2f, 0.38f, 0.62f, 0.95f), Border = new(0.6f, 0.7f, 0.9f), TextColor = Color.White },
        OnHover = new() { Background = new(0.26f, 0.45f, 0.7f, 0.95f), Border = new(0.7f, 0.8f, 1f), TextColor = Color.White },
        OnActive = new() { Background = new(0.16f, 0.3f, 0.5f, 0.95f), Border = new(0.7f, 0.8f, 1f), TextColor = Color.White },
    };

    private static GuiStyle NewField(string name, bool area) => new()
    {
        Name = name,
        WordWrap = area,
        RichText = false,
        Alignment = TextAlign.UpperLeft,
        Padding = new(4, 4, 3, 3),
        Normal = new() { Background = new(0.08f, 0.08f, 0.08f, 0.95f), Border = new(0.45f, 0.45f, 0.45f), TextColor = new(0.9f, 0.9f, 0.9f) },
        Hover = new() { Background = new(0.1f, 0.1f, 0.1f, 0.95f), Border = new(0.6f, 0.6f, 0.6f), TextColor = Color.White },
        Focused = new() { Background = new(0.05f, 0.05f, 0.05f, 1f), Border = new(0.5f, 0.65f, 0.95f), TextColor = Color.White },
    };
}

/// <summary>What a layout option sets.</summary>
public enum GuiOptionKind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

/// <summary>A size rule for a control in automatic layout (<see cref="Gui.Width"/>, <see cref="Gui.Height"/>, ...).</summary>
public readonly record struct GuiOption(GuiOptionKind Kind, float Value);
