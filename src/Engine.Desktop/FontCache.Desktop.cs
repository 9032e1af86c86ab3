using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterised fonts for the window, one per source and pixel size. Raylib rasterises only the
/// codepoints it is given (ASCII by default), so every text measured or drawn adds its
/// characters to the face's set and the face is rebuilt with the larger set when new ones appear.
/// The source is the game's own .ttf when a text names one, else the system's sans font found
/// through fontconfig, else Raylib's built-in font.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private sealed class Face
    {
        public Font Font;
        public bool Loaded;
        public readonly HashSet<int> Codepoints = new();
        public bool Dirty = true;
    }

    private readonly Dictionary<(object source, int size), Face> m_faces = new();
    private readonly Dictionary<object, HashSet<int>> m_wanted = new();
    private static readonly object s_system = new();
    private byte[]? m_systemFont;
    private bool m_systemLooked;

    /// <summary>Path of the system font in use, or null when the built-in font serves.</summary>
    public string? SystemFontPath { get; private set; }

    public float MeasureWidth(string text, FontAsset? font, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var f = Get(font, size, text);
        return Raylib.MeasureTextEx(f, text, MathF.Round(size), 0).X;
    }

    public float LineHeight(FontAsset? font, float size) => MathF.Round(size) * 1.2f;

    /// <summary>The face for <paramref name="font"/> at <paramref name="size"/> pixels, with every character of <paramref name="text"/>.</summary>
    public Font Get(FontAsset? font, float size, string text)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 256);
        object source = font != null ? font : s_system;
        var data = font?.Data ?? SystemFontData();
        if (data == null) return Raylib.GetFontDefault();
        if (!m_wanted.TryGetValue(source, out var wanted))
        {
            wanted = new HashSet<int>();
            for (int c = 32; c < 127; c++) wanted.Add(c);
            for (int c = 160; c < 256; c++) wanted.Add(c);
            m_wanted[source] = wanted;
        }
        bool grew = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && wanted.Add(r.Value)) grew = true;
        if (!m_faces.TryGetValue((source, px), out var face))
        {
            face = new Face();
            m_faces[(source, px)] = face;
        }
        if (grew) foreach (var kv in m_faces) if (ReferenceEquals(kv.Key.source, source)) kv.Value.Dirty = true;
        if (face.Dirty)
        {
            if (face.Loaded) Raylib.UnloadFont(face.Font);
            var cps = wanted.ToArray();
            face.Font = Raylib.LoadFontFromMemory(".ttf", data, px, cps, cps.Length);
            face.Loaded = face.Font.GlyphCount > 0;
            if (!face.Loaded) face.Font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
            face.Codepoints.Clear();
            face.Codepoints.UnionWith(cps);
            face.Dirty = false;
        }
        return face.Font;
    }

    private byte[]? SystemFontData()
    {
        if (m_systemLooked) return m_systemFont;
        m_systemLooked = true;
        var path = FindSystemFont();
        if (path == null) return null;
        try
        {
            m_systemFont = File.ReadAllBytes(path);
            SystemFontPath = path;
        }
        catch (IOException ex) { EngineLog.Warning($"Could not read the system font {path}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { EngineLog.Warning($"Could not read the system font {path}: {ex.Message}"); }
        return m_systemFont;
    }

    /// <summary>The file fontconfig picks for "sans" (DejaVu Sans on Debian), or null.</summary>
    internal static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (output.Length > 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return output;
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        foreach (var guess in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(guess)) return guess;
        return null;
    }

    public void Dispose()
    {
        foreach (var f in m_faces.Values) if (f.Loaded) Raylib.UnloadFont(f.Font);
        m_faces.Clear();
    }
}
