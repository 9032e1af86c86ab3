using System.Numerics;

namespace Engine;

/// <summary>What one draw command does.</summary>
public enum DrawKind
{
    /// <summary>Fill the whole target (or the current clip) with <see cref="DrawCommand.Color"/>.</summary>
    Clear,
    /// <summary>A solid rectangle.</summary>
    Rect,
    /// <summary>A rectangle outline, <see cref="DrawCommand.FontSize"/> pixels thick.</summary>
    RectOutline,
    /// <summary>A part of a texture stretched over a rectangle, tinted, optionally rotated.</summary>
    Texture,
    /// <summary>One run of text on one line, top-left at <see cref="DrawCommand.Rect"/>.</summary>
    Text,
    /// <summary>From here on, draw only inside <see cref="DrawCommand.Rect"/> (intersected with the outer clip).</summary>
    PushClip,
    /// <summary>Back to the clip before the matching <see cref="PushClip"/>.</summary>
    PopClip,
    /// <summary>From here on, draw into <see cref="DrawCommand.Target"/> (cleared first when the colour is not clear).</summary>
    BeginTarget,
    /// <summary>Back to drawing on the screen.</summary>
    EndTarget,
}

/// <summary>
/// One drawing step. Coordinates are screen pixels with the origin at the top-left corner and y
/// growing downwards.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Destination rectangle (for text: top-left of the line and its measured size).</summary>
    public RectF Rect;
    /// <summary>Source rectangle in texture pixels (top-left origin); a negative width or height mirrors that same rectangle.</summary>
    public RectF Source;
    public Color Color;
    public Texture? Texture;
    /// <summary>For <see cref="DrawKind.BeginTarget"/>, or a texture command showing a render texture.</summary>
    public RenderTexture? Target;
    public string? Text;
    public FontAsset? Font;
    /// <summary>Font size in pixels (for outlines: the line thickness).</summary>
    public float FontSize;
    /// <summary>Clockwise rotation in degrees about <see cref="Origin"/>.</summary>
    public float Rotation;
    /// <summary>Rotation origin, relative to the rectangle's top-left corner.</summary>
    public Vector2 Origin;
    /// <summary>Draw text twice, one pixel apart (bold without a bold face).</summary>
    public bool Bold;
    /// <summary>Who emitted the command (a UI graphic, a sprite renderer, a GUI control id); for tests and diagnostics.</summary>
    public object? Source2;
}

/// <summary>
/// Ordered draw commands for one frame. The engine fills it from cameras, sprite renderers,
/// canvases and the immediate-mode GUI; the desktop backend draws it; without a window it stays
/// recorded so tests can look at what would have been drawn.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> m_commands = new();

    public IReadOnlyList<DrawCommand> Commands => m_commands;
    public int Count => m_commands.Count;

    public void Clear() => m_commands.Clear();

    public void Add(in DrawCommand c) => m_commands.Add(c);

    public void AddRange(DrawList other) => m_commands.AddRange(other.m_commands);

    public void FillScreen(Color c) => m_commands.Add(new DrawCommand { Kind = DrawKind.Clear, Color = c });

    public void FillRect(RectF r, Color c, object? source = null) => m_commands.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = c, Source2 = source });

    public void Outline(RectF r, Color c, float thickness = 1f, object? source = null) =>
        m_commands.Add(new DrawCommand { Kind = DrawKind.RectOutline, Rect = r, Color = c, FontSize = thickness, Source2 = source });

    public void Image(Texture t, RectF source, RectF dest, Color tint, float rotation = 0f, Vector2 origin = default, object? owner = null) =>
        m_commands.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = t, Source = source, Rect = dest, Color = tint, Rotation = rotation, Origin = origin, Source2 = owner });

    public void Text(string text, float x, float y, float width, float height, FontAsset? font, float size, Color c, bool bold = false, object? owner = null) =>
        m_commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Rect = new RectF(x, y, width, height), Font = font, FontSize = size, Color = c, Bold = bold, Source2 = owner });

    /// <summary>Draws a render texture's picture (source in its pixels, top-left origin).</summary>
    public void Image(RenderTexture t, RectF source, RectF dest, Color tint, float rotation = 0f, object? owner = null) =>
        m_commands.Add(new DrawCommand { Kind = DrawKind.Texture, Target = t, Source = source, Rect = dest, Color = tint, Rotation = rotation, Source2 = owner });

    public void PushClip(RectF r) => m_commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = r });

    public void PopClip() => m_commands.Add(new DrawCommand { Kind = DrawKind.PopClip });

    /// <summary>The texts drawn, in order (for tests and diagnostics).</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in m_commands) if (c.Kind == DrawKind.Text && c.Text != null) yield return c.Text;
    }
}
