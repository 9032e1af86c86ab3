/*
 * Blends the four texels around a point, first along x, then along y, reading pixels as rows of
 * four bytes per texel.
 */
using Engine;

namespace Host.Util;

/// <summary>Bilinear sampling of RGBA textures at normalised coordinates (texel centres at (i + 0.5) / size, edges clamped).</summary>
internal static class TextureSampler
{
    public static void Bilinear(Texture tex, float u, float v, Span<byte> rgba)
    {
        int w = tex.Width, h = tex.Height;
        var px = tex.Pixels;
        // With w = 4, u = 0.5 gives fx = 1.5: texels 1 and 2 weigh equally.
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Taken before x0 and y0 are clamped: at u = 0, x0 is -1 and x1 must be 0, not 1, or the
        // second texel would bleed into the edge.
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1);
        y0 = Math.Clamp(y0, 0, h - 1);
        for (int c = 0; c < 4; c++)
        {
            float a = px[(y0 * w + x0) * 4 + c], b = px[(y0 * w + x1) * 4 + c];
            float d = px[(y1 * w + x0) * 4 + c], e = px[(y1 * w + x1) * 4 + c];
            float top = a + (b - a) * tx, bottom = d + (e - d) * tx;
            rgba[c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0f, 255f);
        }
    }
}
