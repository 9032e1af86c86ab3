using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Text or raw bytes loaded from content (.txt, .bytes, .lua, .json and any other text).</summary>
public sealed class TextAsset : Asset
{
    private string? m_text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    /// <summary>The raw bytes, exactly as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text => m_text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

/// <summary>
/// A picture in memory: RGBA8 pixels, top row first. The desktop backend uploads it to the GPU on
/// first draw and keeps its handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(string name, int width, int height, byte[]? rgba = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8 pixels, row by row from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped when <see cref="Pixels"/> changed and the GPU copy must be refreshed.</summary>
    public int Revision { get; private set; }
    /// <summary>Backend-owned data (the uploaded GPU texture).</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Called when the texture is unloaded so the backend can free its GPU copy.</summary>
    public static Action<Texture>? BackendRelease { get; set; }

    public void MarkChanged() => Revision++;

    protected override void OnUnloaded()
    {
        if (BackendHandle != null) BackendRelease?.Invoke(this);
        BackendHandle = null;
    }
}

/// <summary>A rectangle of a texture with a pivot, drawn by sprite renderers and UI images.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering the whole texture, pivot in the middle.</summary>
    public static Sprite FromTexture(Texture t, float pixelsPerUnit = 100f) => new(t.Name, t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture (x, y from the top-left).</summary>
    public RectF Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
}

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>A TrueType font as stored in content (.ttf); the backend rasterises it at the sizes text needs.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] ttf) : base(name) => Data = ttf;

    /// <summary>The font file bytes.</summary>
    public byte[] Data { get; }
    /// <summary>Backend-owned rasterised faces.</summary>
    public object? BackendHandle { get; set; }
}
