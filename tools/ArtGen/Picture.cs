/*
 * Provides a colour value and a pixel canvas with simple shapes. Drawing goes through the
 * indexer's setter, which drops writes outside the picture, so shapes may hang over the edge. A
 * write replaces the old pixel, alpha included; nothing is blended, and alpha matters here only to
 * Outline and Blit.
 */
namespace ArtGen;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Takes red, green and blue from the top down: 0xf2c230 becomes 242, 194, 48 with alpha 255.
    /// </summary>
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Lighter (amount above 0) or darker (below 0), keeping the alpha.</summary>
    public Rgba Shade(float amount)
    {
        // Moves a channel part of the way to 255 or to 0 and cuts the fraction: 100 becomes 146 at
        // 0.3 and 75 at -0.25.
        static byte Mix(byte c, float a) => (byte)Math.Clamp(a >= 0 ? c + (255 - c) * a : c * (1 + a), 0, 255);
        return new Rgba(Mix(R, amount), Mix(G, amount), Mix(B, amount), A);
    }
}

/// <summary>An RGBA picture with the few drawing operations the art needs; (0, 0) is the top-left pixel.</summary>
public sealed class Picture(int width, int height)
{
    /// <summary>
    /// Stored row by row; a new array is all zeros, so a picture starts fully transparent.
    /// </summary>
    private readonly Rgba[] m_pixels = new Rgba[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public Rgba this[int x, int y]
    {
        // Unlike writing, reading needs x and y inside the picture.
        get => m_pixels[y * Width + x];
        set { if (x >= 0 && y >= 0 && x < Width && y < Height) m_pixels[y * Width + x] = value; }
    }

    public void Fill(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) this[i, j] = c;
    }

    public void Disc(float cx, float cy, float r, Rgba c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                // Measures from the pixel's centre, so a disc at a whole number such as 16 is
                // symmetric about the line between pixels 15 and 16.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) this[x, y] = c;
            }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        for (int y = (int)(cy - ry - 1); y <= cy + ry + 1; y++)
            for (int x = (int)(cx - rx - 1); x <= cx + rx + 1; x++)
            {
                // Both radii must be above zero, as the distances are divided by them.
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1) this[x, y] = c;
            }
    }

    /// <summary>Draws a one-pixel outline of <paramref name="c"/> around every opaque pixel (the house style).</summary>
    public void Outline(Rgba c)
    {
        // Neighbours are looked up in the copy; in the live pixels, fresh outline would count as
        // opaque and the ink would spread on.
        var copy = (Rgba[])m_pixels.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (copy[y * Width + x].A != 0) continue;
                bool near = false;
                for (int d = 0; d < 4 && !near; d++)
                {
                    int nx = x + (d == 0 ? 1 : d == 1 ? -1 : 0), ny = y + (d == 2 ? 1 : d == 3 ? -1 : 0);
                    // Only the four direct neighbours count, and only above alpha 128, so the
                    // slime's shadow at 110 gets no outline.
                    near = nx >= 0 && ny >= 0 && nx < Width && ny < Height && copy[ny * Width + nx].A > 128;
                }
                if (near) this[x, y] = c;
            }
    }

    /// <summary>Copies <paramref name="src"/> with its top-left at (x, y), skipping transparent pixels.</summary>
    public void Blit(Picture src, int x, int y)
    {
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
                if (src[i, j].A != 0) this[x + i, y + j] = src[i, j];
    }
}
