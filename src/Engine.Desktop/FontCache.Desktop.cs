using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterised fonts for the window, one face per font file and pixel size. Raylib rasterises only
/// the codepoints it is given (ASCII by default), so every text measured or drawn adds its
/// characters to its face. A face is a few atlases ("pages"): characters a face has not seen go
/// into a new small page, and small pages are merged when they grow as large as the one before,
/// so a long session with many different CJK characters rasterises each one a few times in all
/// instead of the whole set again for every new character.
/// The font is the game's own .ttf when a text names one, else the system's sans font found
/// through fontconfig, else Raylib's built-in font. Characters the font lacks (CJK with DejaVu)
/// are drawn with a system font that has them, found through fontconfig by character, scaled to
/// the main font's em and set on its baseline. Faces not used for a while are let go, so sizes
/// passed through while a window is resized do not pile up.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private sealed class Source
    {
        public required FontFile File;
    }

    private sealed class Page
    {
        public Font Font;
        public bool Loaded;
        public int[] Codepoints = Array.Empty<int>();
    }

    private sealed class Face
    {
        public readonly List<Page> Pages = new();
        public readonly Dictionary<int, Page> PageOf = new();
        public double LastUsed;
    }

    /// <summary>One stretch of a line drawn from one atlas.</summary>
    public readonly record struct Run(string Text, Font Font, float Size, float OffsetY);

    /// <summary>Seconds a face may go unused before its atlases are unloaded.</summary>
    public const double IdleSeconds = 10;

    private readonly Dictionary<FontAsset, Source?> m_assets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Source?> m_files = new();
    private readonly Dictionary<int, Source?> m_fallbackFor = new();
    private readonly List<Source> m_fallbacks = new();
    private readonly Dictionary<(Source, int), Face> m_faces = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private double m_lastSweep;
    private Source? m_system;
    private bool m_systemLooked;

    /// <summary>Path of the system font in use, or null when the built-in font serves.</summary>
    public string? SystemFontPath { get; private set; }

    /// <summary>Fonts taken from the system for characters the main font lacks.</summary>
    public IEnumerable<string> FallbackFonts => m_fallbacks.Select(s => s.File.Name);

    /// <summary>Atlases loaded now (all faces).</summary>
    internal int PageCount => m_faces.Values.Sum(f => f.Pages.Count);

    public float MeasureWidth(string text, FontAsset? font, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float w = 0;
        foreach (var run in Runs(text, font, size)) w += Raylib.MeasureTextEx(run.Font, run.Text, run.Size, 0).X;
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => Pixels(size) * 1.2f;

    private static int Pixels(float size) => Math.Clamp((int)MathF.Round(size), 1, 256);

    /// <summary>Draws one line of text at <paramref name="pos"/> (top-left), switching fonts where the main one lacks characters.</summary>
    public void Draw(string text, FontAsset? font, float size, Vector2 pos, Raylib_cs.Color color, bool bold)
    {
        foreach (var run in Runs(text, font, size))
        {
            var at = new Vector2(MathF.Round(pos.X), pos.Y + run.OffsetY);
            Raylib.DrawTextEx(run.Font, run.Text, at, run.Size, 0, color);
            if (bold) Raylib.DrawTextEx(run.Font, run.Text, at + new Vector2(1, 0), run.Size, 0, color);
            pos.X += Raylib.MeasureTextEx(run.Font, run.Text, run.Size, 0).X;
        }
    }

    /// <summary>The text cut into runs that one atlas can draw, each with its atlas, pixel size and vertical shift.</summary>
    public List<Run> Runs(string text, FontAsset? font, float size)
    {
        var result = new List<Run>(1);
        int px = Pixels(size);
        var main = font != null ? AssetSource(font) : SystemSource();
        if (main == null)
        {
            var fallback = (Source?)null;
            foreach (var r in text.EnumerateRunes()) if (r.Value > 126) { fallback = FallbackFor(r.Value); if (fallback != null) break; }
            if (fallback == null) { result.Add(new Run(text, Raylib.GetFontDefault(), px, 0)); return result; }
            main = fallback;
        }
        var groups = new List<(Source src, string text)>(1);
        var sb = new System.Text.StringBuilder();
        Source? current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var src = r.Value < 32 || main.File.Covers(r.Value) ? main : FallbackFor(r.Value) ?? main;
            if (current != null && !ReferenceEquals(src, current))
            {
                groups.Add((current, sb.ToString()));
                sb.Clear();
            }
            current = src;
            sb.Append(r.ToString());
        }
        if (current != null && sb.Length > 0) groups.Add((current, sb.ToString()));

        if (groups.Count == 1)
        {
            var (onePx, oneY) = Placement(main, groups[0].src, px);
            AddRuns(result, FaceOf(groups[0].src, onePx, groups[0].text), onePx, oneY, groups[0].text);
            return result;
        }
        // every face gets all its characters before any run takes an atlas: adding a page may merge
        // (and unload) pages a run of this same text would otherwise already hold
        var faces = new Dictionary<Source, (Face face, int px, float offsetY)>(ReferenceEqualityComparer.Instance);
        foreach (var src in groups.Select(g => g.src).Distinct())
        {
            var (srcPx, offsetY) = Placement(main, src, px);
            var chars = string.Concat(groups.Where(g => ReferenceEquals(g.src, src)).Select(g => g.text));
            faces[src] = (FaceOf(src, srcPx, chars), srcPx, offsetY);
        }
        foreach (var (src, part) in groups)
        {
            var (face, srcPx, offsetY) = faces[src];
            AddRuns(result, face, srcPx, offsetY, part);
        }
        return result;
    }

    /// <summary>
    /// Pixel size and vertical shift for drawing from <paramref name="src"/> in a line set in
    /// <paramref name="main"/> at <paramref name="px"/>: a fallback font is sized so its em matches
    /// the main font's, and moved so its baseline is the main font's.
    /// </summary>
    private static (int px, float offsetY) Placement(Source main, Source src, int px)
    {
        if (ReferenceEquals(src, main)) return (px, 0);
        int srcPx = Math.Clamp((int)MathF.Round(px * main.File.EmPerPixel / src.File.EmPerPixel), 1, 320);
        return (srcPx, MathF.Round(px * main.File.BaselinePerPixel - srcPx * src.File.BaselinePerPixel));
    }

    /// <summary>Adds <paramref name="text"/>, all drawn from <paramref name="face"/>, as runs of one page each.</summary>
    private static void AddRuns(List<Run> into, Face face, int px, float offsetY, string text)
    {
        var sb = new System.Text.StringBuilder();
        Page? current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var page = face.PageOf.GetValueOrDefault(r.Value) ?? current ?? face.Pages[0];
            if (current != null && !ReferenceEquals(page, current))
            {
                into.Add(new Run(sb.ToString(), current.Font, px, offsetY));
                sb.Clear();
            }
            current = page;
            sb.Append(r.ToString());
        }
        if (current != null && sb.Length > 0) into.Add(new Run(sb.ToString(), current.Font, px, offsetY));
    }

    /// <summary>The face of <paramref name="src"/> at <paramref name="px"/> pixels, with every character of <paramref name="text"/> rasterised.</summary>
    private Face FaceOf(Source src, int px, string text)
    {
        double now = m_clock.Elapsed.TotalSeconds;
        if (now - m_lastSweep > 1) Sweep(now);
        if (!m_faces.TryGetValue((src, px), out var face))
        {
            face = new Face();
            m_faces[(src, px)] = face;
            // the first page has what most texts use, so short Latin labels need one atlas
            var first = new List<int>();
            for (int c = 32; c < 127; c++) first.Add(c);
            for (int c = 160; c < 256; c++) if (src.File.Covers(c)) first.Add(c);
            AddPage(src, px, face, first);
        }
        face.LastUsed = now;
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !face.PageOf.ContainsKey(r.Value) && !(missing ??= new()).Contains(r.Value)) missing.Add(r.Value);
        if (missing != null)
        {
            AddPage(src, px, face, missing);
            // merge while the newest page is as large as the one before it: few pages, each character
            // rasterised about log(n) times over a session
            while (face.Pages.Count > 2 && face.Pages[^1].Codepoints.Length >= face.Pages[^2].Codepoints.Length)
            {
                var a = face.Pages[^2];
                var b = face.Pages[^1];
                face.Pages.RemoveRange(face.Pages.Count - 2, 2);
                Unload(a);
                Unload(b);
                AddPage(src, px, face, a.Codepoints.Concat(b.Codepoints).ToList());
            }
        }
        return face;
    }

    private static void AddPage(Source src, int px, Face face, List<int> codepoints)
    {
        var cps = codepoints.ToArray();
        var page = new Page { Codepoints = cps };
        var font = LoadAtlas(src.File.Data, px, cps);
        page.Loaded = font != null;
        if (font != null) page.Font = font.Value;
        else
        {
            EngineLog.Warning($"Could not rasterise the font {src.File.Name}; using the built-in font");
            page.Font = Raylib.GetFontDefault();
        }
        face.Pages.Add(page);
        foreach (var c in cps) face.PageOf[c] = page;
    }

    private const int Padding = 2;

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> and packs them into one texture. Raylib's own
    /// packing guesses the atlas size from the pixel size and writes past the atlas for a handful of
    /// wide glyphs (a few CJK characters), so the packing is done here: shelves of glyphs sorted by
    /// height in an atlas sized from their real area. The result is an ordinary Raylib font
    /// (its arrays come from Raylib's allocator, so UnloadFont frees them).
    /// </summary>
    private static unsafe Font? LoadAtlas(byte[] fontData, int px, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontData.Length, px, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int count = codepoints.Length;
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        int width = 64;
        while ((long)width * width < area * 1.2 && width < 8192) width *= 2;
        var at = new (int x, int y)[count];
        int height;
        while (true)
        {
            int x = 0, y = 0, row = 0;
            foreach (var i in order)
            {
                int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
                if (x + w > width && x > 0) { x = 0; y += row; row = 0; }
                at[i] = (x + Padding, y + Padding);
                x += w;
                row = Math.Max(row, h);
            }
            height = Math.Max(1, y + row);
            if (height <= width || width >= 8192) break;
            width *= 2;
        }
        // white, with the coverage as alpha (the layout Raylib's own font atlases have)
        var pixels = new byte[width * height * 2];
        for (int k = 0; k < pixels.Length; k += 2) pixels[k] = 255;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            recs[i] = new Rectangle(at[i].x, at[i].y, img.Width, img.Height);
            if (img.Data != null && img.Format == PixelFormat.UncompressedGrayscale)
            {
                var src = (byte*)img.Data;
                for (int row = 0; row < img.Height; row++)
                {
                    int dst = ((at[i].y + row) * width + at[i].x) * 2 + 1;
                    for (int col = 0; col < img.Width; col++) pixels[dst + 2 * col] = src[row * img.Width + col];
                }
            }
            // the glyph pictures are only needed for drawing into images, which the window never does
            Raylib.UnloadImage(img);
            glyphs[i].Image = default;
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = px, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private static void Unload(Page page)
    {
        if (page.Loaded) Raylib.UnloadFont(page.Font);
        page.Loaded = false;
    }

    /// <summary>Unloads faces not used for <see cref="IdleSeconds"/>.</summary>
    private void Sweep(double now)
    {
        m_lastSweep = now;
        List<(Source, int)>? idle = null;
        foreach (var (key, face) in m_faces)
            if (now - face.LastUsed > IdleSeconds) (idle ??= new()).Add(key);
        if (idle == null) return;
        foreach (var key in idle)
        {
            foreach (var p in m_faces[key].Pages) Unload(p);
            m_faces.Remove(key);
        }
    }

    private Source? AssetSource(FontAsset asset)
    {
        if (m_assets.TryGetValue(asset, out var s)) return s;
        var file = FontFile.Read(asset.Name, asset.Data);
        if (file == null) EngineLog.Warning($"Font '{asset.Name}' is not a TrueType font; using the system font");
        s = file != null ? new Source { File = file } : SystemSource();
        m_assets[asset] = s;
        return s;
    }

    private Source? SystemSource()
    {
        if (m_systemLooked) return m_system;
        m_systemLooked = true;
        var path = FindSystemFont(null);
        if (path == null) return null;
        m_system = FileSource(path);
        if (m_system != null) SystemFontPath = path;
        return m_system;
    }

    private Source? FileSource(string path)
    {
        if (m_files.TryGetValue(path, out var s)) return s;
        try
        {
            var file = FontFile.Read(Path.GetFileName(path), File.ReadAllBytes(path));
            s = file != null ? new Source { File = file } : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not read the font {path}: {ex.Message}");
            s = null;
        }
        m_files[path] = s;
        return s;
    }

    /// <summary>A font that has <paramref name="codepoint"/>: one already in use, else fontconfig's choice for it; null when none has it.</summary>
    private Source? FallbackFor(int codepoint)
    {
        if (m_fallbackFor.TryGetValue(codepoint, out var known)) return known;
        Source? found = m_fallbacks.FirstOrDefault(f => f.File.Covers(codepoint));
        if (found == null)
        {
            var path = FindSystemFont(codepoint);
            var src = path != null ? FileSource(path) : null;
            if (src != null && src.File.Covers(codepoint) && !ReferenceEquals(src, m_system))
            {
                if (!m_fallbacks.Contains(src)) m_fallbacks.Add(src);
                found = src;
            }
        }
        m_fallbackFor[codepoint] = found;
        return found;
    }

    /// <summary>
    /// The font file fontconfig picks for "sans" (DejaVu Sans on Debian), or for a font that has
    /// <paramref name="codepoint"/>; null when there is none.
    /// </summary>
    internal static string? FindSystemFont(int? codepoint)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(codepoint is { } cp ? $"sans:charset={cp:x}" : "sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (output.Length > 0 && File.Exists(output) && IsFontFile(output)) return output;
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        if (codepoint != null) return null;
        foreach (var guess in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(guess)) return guess;
        return null;
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        foreach (var f in m_faces.Values) foreach (var p in f.Pages) Unload(p);
        m_faces.Clear();
    }
}
