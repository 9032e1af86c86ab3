using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterised fonts for the window, one face per font file and pixel size. Raylib rasterises only
/// the codepoints it is given (ASCII by default), so every text measured or drawn adds its
/// characters to its font's set, and the faces of that font are rebuilt when new ones appear.
/// The font is the game's own .ttf when a text names one, else the system's sans font found
/// through fontconfig, else Raylib's built-in font. Characters the font lacks (CJK with DejaVu)
/// are drawn with a system font that has them, found through fontconfig by character.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private sealed class Source
    {
        public required FontFile File;
        public readonly HashSet<int> Wanted = new();
        public int Generation;
    }

    private sealed class Face
    {
        public Font Font;
        public bool Loaded;
        public int Generation = -1;
    }

    private readonly Dictionary<FontAsset, Source?> m_assets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Source?> m_files = new();
    private readonly Dictionary<int, Source?> m_fallbackFor = new();
    private readonly List<Source> m_fallbacks = new();
    private readonly Dictionary<(Source, int), Face> m_faces = new();
    private Source? m_system;
    private bool m_systemLooked;

    /// <summary>Path of the system font in use, or null when the built-in font serves.</summary>
    public string? SystemFontPath { get; private set; }

    /// <summary>Fonts taken from the system for characters the main font lacks.</summary>
    public IEnumerable<string> FallbackFonts => m_fallbacks.Select(s => s.File.Name);

    public float MeasureWidth(string text, FontAsset? font, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float px = Pixels(size);
        float w = 0;
        foreach (var (part, face) in Segments(text, font, size)) w += Raylib.MeasureTextEx(face, part, px, 0).X;
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => Pixels(size) * 1.2f;

    private static int Pixels(float size) => Math.Clamp((int)MathF.Round(size), 1, 256);

    /// <summary>Draws one line of text at <paramref name="pos"/> (top-left), switching fonts where the main one lacks characters.</summary>
    public void Draw(string text, FontAsset? font, float size, Vector2 pos, Raylib_cs.Color color, bool bold)
    {
        float px = Pixels(size);
        foreach (var (part, face) in Segments(text, font, size))
        {
            Raylib.DrawTextEx(face, part, pos, px, 0, color);
            if (bold) Raylib.DrawTextEx(face, part, pos + new Vector2(1, 0), px, 0, color);
            pos.X += Raylib.MeasureTextEx(face, part, px, 0).X;
        }
    }

    /// <summary>The text cut into runs that one face can draw, each with its face.</summary>
    public List<(string text, Font face)> Segments(string text, FontAsset? font, float size)
    {
        var result = new List<(string, Font)>(1);
        int px = Pixels(size);
        var main = font != null ? AssetSource(font) : SystemSource();
        if (main == null)
        {
            var fallback = (Source?)null;
            foreach (var r in text.EnumerateRunes()) if (r.Value > 126) { fallback = FallbackFor(r.Value); if (fallback != null) break; }
            if (fallback == null) { result.Add((text, Raylib.GetFontDefault())); return result; }
            main = fallback;
        }
        var sb = new System.Text.StringBuilder();
        Source? current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var src = r.Value < 32 || main.File.Covers(r.Value) ? main : FallbackFor(r.Value) ?? main;
            if (current != null && !ReferenceEquals(src, current))
            {
                result.Add((sb.ToString(), FaceOf(current, px, sb.ToString())));
                sb.Clear();
            }
            current = src;
            sb.Append(r.ToString());
        }
        if (current != null && sb.Length > 0) result.Add((sb.ToString(), FaceOf(current, px, sb.ToString())));
        return result;
    }

    private Font FaceOf(Source src, int px, string text)
    {
        if (src.Wanted.Count == 0)
        {
            for (int c = 32; c < 127; c++) src.Wanted.Add(c);
            for (int c = 160; c < 256; c++) if (src.File.Covers(c)) src.Wanted.Add(c);
            src.Generation++;
        }
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && src.Wanted.Add(r.Value)) src.Generation++;
        if (!m_faces.TryGetValue((src, px), out var face))
        {
            face = new Face();
            m_faces[(src, px)] = face;
        }
        if (face.Generation != src.Generation)
        {
            if (face.Loaded) Raylib.UnloadFont(face.Font);
            var cps = src.Wanted.ToArray();
            face.Font = Raylib.LoadFontFromMemory(".ttf", src.File.Data, px, cps, cps.Length);
            face.Loaded = face.Font.GlyphCount > 0 && face.Font.Texture.Id != 0;
            if (face.Loaded) Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
            else
            {
                EngineLog.Warning($"Could not rasterise the font {src.File.Name}; using the built-in font");
                face.Font = Raylib.GetFontDefault();
            }
            face.Generation = src.Generation;
        }
        return face.Font;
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
        foreach (var f in m_faces.Values) if (f.Loaded) Raylib.UnloadFont(f.Font);
        m_faces.Clear();
    }
}
