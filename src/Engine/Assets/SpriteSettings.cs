using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// How a picture is cut into a sprite, stored beside it as "&lt;picture&gt;.png.meta" (JSON, every key
/// optional): <c>{"rect": [x, y, w, h], "pivot": [x, y], "border": [left, bottom, right, top], "pixelsPerUnit": 100}</c>.
/// The rectangle is in pixels from the top-left; the pivot in 0..1 from the bottom-left; the border is
/// the nine-slice margin in pixels.
/// </summary>
public sealed class SpriteSettings
{
    /// <summary>What is appended to the picture's path.</summary>
    public const string Extension = ".meta";

    public RectF? Rect { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector4 Border { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Reads the settings; throws <see cref="AssetFormatException"/> naming <paramref name="where"/> when they are wrong.</summary>
    public static SpriteSettings Parse(ReadOnlySpan<byte> json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{where}: sprite settings must be a JSON object");
            float[]? Nums(string name, int n)
            {
                if (!r.TryGetProperty(name, out var e)) return null;
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw new AssetFormatException($"{where}: \"{name}\" must be {n} numbers");
                return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            }
            foreach (var p in r.EnumerateObject())
                if (p.Name is not ("rect" or "pivot" or "border" or "pixelsPerUnit")) throw new AssetFormatException($"{where}: unknown sprite setting \"{p.Name}\"");
            var rect = Nums("rect", 4);
            var pivot = Nums("pivot", 2);
            var border = Nums("border", 4);
            float ppu = 100f;
            if (r.TryGetProperty("pixelsPerUnit", out var pe))
            {
                if (pe.ValueKind != JsonValueKind.Number || pe.GetSingle() <= 0) throw new AssetFormatException($"{where}: \"pixelsPerUnit\" must be a positive number");
                ppu = pe.GetSingle();
            }
            return new SpriteSettings
            {
                Rect = rect == null ? null : new RectF(rect[0], rect[1], rect[2], rect[3]),
                Pivot = pivot == null ? new Vector2(0.5f, 0.5f) : new Vector2(pivot[0], pivot[1]),
                Border = border == null ? Vector4.Zero : new Vector4(border[0], border[1], border[2], border[3]),
                PixelsPerUnit = ppu,
            };
        }
        catch (JsonException ex) { throw new AssetFormatException($"{where}: not valid JSON: {AssetSerializer.DescribeJsonError(ex)}", ex); }
        // Property names are checked for UTF-8 only when they are read, and then fail with this.
        catch (InvalidOperationException ex) { throw new AssetFormatException($"{where}: {ex.Message}", ex); }
    }

    /// <summary>The sprite these settings cut from <paramref name="texture"/>.</summary>
    public Sprite Apply(Texture texture)
    {
        var rect = Rect ?? new RectF(0, 0, texture.Width, texture.Height);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new AssetFormatException($"sprite rectangle {rect} does not fit the {texture.Width}x{texture.Height} picture");
        return new Sprite(texture.Name, texture, rect, Pivot, PixelsPerUnit) { Border = Border };
    }
}
