using System.Text;

namespace Engine;

/// <summary>Where text sits in its box.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Font metrics for laying out text. The desktop backend supplies one that measures with the
/// rasterised font it draws with, so wrapping and alignment match the pixels on screen.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="size"/> pixels.</summary>
    float MeasureWidth(string text, FontAsset? font, float size);
    /// <summary>Distance between two baselines at <paramref name="size"/> pixels.</summary>
    float LineHeight(FontAsset? font, float size);
}

/// <summary>
/// Measures without a font: a fixed advance per character, wide characters (CJK, full-width
/// forms) twice as wide. Used when no backend has installed real metrics.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, FontAsset? font, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += IsWide(r.Value) ? size : size * 0.5f;
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => size * 1.2f;

    internal static bool IsWide(int cp) => cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6)
        || (cp >= 0x20000 && cp <= 0x3FFFD));
}

/// <summary>The text measurer in use.</summary>
public static class TextMetrics
{
    private static ITextMeasurer s_measurer = new HeadlessTextMeasurer();

    /// <summary>The measurer the backend installed, or the headless one.</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? new HeadlessTextMeasurer();
    }
}

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextSpan(string Text, Color Color, float Size, bool Bold, bool Italic, int LinkIndex);

/// <summary>A link found in rich text: its id (the tag's value) and its visible text.</summary>
public sealed class TextLink
{
    public TextLink(string id) => Id = id;
    public string Id { get; }
    public string Text { get; internal set; } = string.Empty;
    /// <summary>Where the link's text was laid out (screen pixels, top-left origin).</summary>
    public List<RectF> Rects { get; } = new();
}

/// <summary>
/// Rich text markup: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt;, &lt;link=id&gt; (also &lt;link="id"&gt;), each closed by its end tag. A tag that is not
/// understood stays in the text as written.
/// </summary>
public static class RichText
{
    public static void Parse(string text, Color baseColor, float baseSize, List<TextSpan> spans, List<TextLink> links)
    {
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        int link = -1;
        var sb = new StringBuilder();
        Color color = baseColor;
        float size = baseSize;

        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            spans.Add(new TextSpan(s, color, size, bold > 0, italic > 0, link));
            if (link >= 0) links[link].Text += s;
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var name, out var value, out bool end))
                    {
                        bool handled = true;
                        switch (name)
                        {
                            case "color" when !end && Color.TryParse(value, out var c):
                                Flush(); colors.Push(color); color = c; break;
                            case "color" when end && colors.Count > 0:
                                Flush(); color = colors.Pop(); break;
                            case "b" when value.Length == 0:
                                Flush(); bold += end ? (bold > 0 ? -1 : 0) : 1; break;
                            case "i" when value.Length == 0:
                                Flush(); italic += end ? (italic > 0 ? -1 : 0) : 1; break;
                            case "size" when !end && float.TryParse(value.TrimEnd('p', 'x'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0:
                                Flush(); sizes.Push(size); size = sz; break;
                            case "size" when end && sizes.Count > 0:
                                Flush(); size = sizes.Pop(); break;
                            case "link" when !end:
                                Flush(); links.Add(new TextLink(value)); link = links.Count - 1; break;
                            case "link" when end && link >= 0:
                                Flush(); link = -1; break;
                            default: handled = false; break;
                        }
                        if (handled) { i = close + 1; continue; }
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>The text without markup.</summary>
    public static string StripTags(string text)
    {
        var spans = new List<TextSpan>();
        Parse(text, Color.White, 1, spans, new List<TextLink>());
        var sb = new StringBuilder();
        foreach (var s in spans) sb.Append(s.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out string name, out string value, out bool end)
    {
        end = tag.Length > 0 && tag[0] == '/';
        if (end) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var n = (eq >= 0 ? tag[..eq] : tag).Trim();
        var v = eq >= 0 ? tag[(eq + 1)..].Trim() : ReadOnlySpan<char>.Empty;
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        name = n.ToString().ToLowerInvariant();
        value = v.ToString();
        return name is "color" or "b" or "i" or "size" or "link";
    }
}

/// <summary>One laid-out run: text on one line with one look, position relative to the box's top-left.</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, float Height, Color Color, float Size, bool Bold, int LinkIndex);

/// <summary>Breaks spans into lines and places them in a box.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lays out <paramref name="spans"/> inside a box of <paramref name="width"/> by
    /// <paramref name="height"/> pixels. With <paramref name="wrap"/> lines break at spaces (or
    /// between wide characters, or inside a word longer than the line); "\n" always breaks.
    /// Returns the size the text takes.
    /// </summary>
    public static (float width, float height) Layout(IReadOnlyList<TextSpan> spans, FontAsset? font, float width, float height, bool wrap, TextAlign align, List<TextRun> runs, float lineSpacing = 1f)
    {
        var m = TextMetrics.Measurer;
        runs.Clear();
        var lines = new List<(int first, int count, float width, float height)>();
        float lineW = 0, lineH = 0, y = 0;
        int lineFirst = 0;
        float maxW = wrap && width > 0 ? width : float.PositiveInfinity;
        var tokens = new List<string>();

        void EndLine(float minHeight)
        {
            float h = lineH > 0 ? lineH : minHeight;
            lines.Add((lineFirst, runs.Count - lineFirst, lineW, h));
            for (int k = lineFirst; k < runs.Count; k++) runs[k] = runs[k] with { Y = y };
            y += h;
            lineFirst = runs.Count;
            lineW = 0;
            lineH = 0;
        }

        void Append(in TextSpan s, string piece, float w, float lh)
        {
            if (piece.Length == 0) return;
            int last = runs.Count - 1;
            if (last >= lineFirst && runs[last].LinkIndex == s.LinkIndex && runs[last].Color == s.Color && runs[last].Size == s.Size && runs[last].Bold == s.Bold)
            {
                var merged = runs[last].Text + piece;
                runs[last] = runs[last] with { Text = merged, Width = m.MeasureWidth(merged, font, s.Size) };
                lineW = runs[last].X + runs[last].Width;
            }
            else
            {
                runs.Add(new TextRun(piece, lineW, 0, w, lh, s.Color, s.Size, s.Bold, s.LinkIndex));
                lineW += w;
            }
            lineH = Math.Max(lineH, lh);
        }

        float defaultLine = spans.Count > 0 ? m.LineHeight(font, spans[0].Size) * lineSpacing : 0;
        foreach (var s in spans)
        {
            float lh = m.LineHeight(font, s.Size) * lineSpacing;
            var parts = s.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) EndLine(lh);
                Tokenize(parts[p], tokens);
                foreach (var tok in tokens)
                {
                    float w = m.MeasureWidth(tok, font, s.Size);
                    bool isSpace = tok.Length > 0 && char.IsWhiteSpace(tok[0]);
                    if (lineW + w > maxW + 0.01f && lineW > 0)
                    {
                        if (isSpace) continue; // a break eats the space at the line end
                        EndLine(lh);
                    }
                    if (w > maxW && !isSpace)
                    {
                        // a word longer than the line: break it between characters
                        var sb = new StringBuilder();
                        foreach (var r in tok.EnumerateRunes())
                        {
                            var next = sb.ToString() + r.ToString();
                            if (sb.Length > 0 && lineW + m.MeasureWidth(next, font, s.Size) > maxW)
                            {
                                var piece = sb.ToString();
                                Append(s, piece, m.MeasureWidth(piece, font, s.Size), lh);
                                EndLine(lh);
                                sb.Clear();
                            }
                            sb.Append(r.ToString());
                        }
                        var rest = sb.ToString();
                        Append(s, rest, m.MeasureWidth(rest, font, s.Size), lh);
                        continue;
                    }
                    Append(s, tok, w, lh);
                }
            }
        }
        if (runs.Count > lineFirst || lines.Count == 0 || lineH > 0) EndLine(defaultLine);

        float totalW = 0;
        foreach (var l in lines) totalW = Math.Max(totalW, l.width);
        float totalH = y;
        int col = (int)align % 3, row = (int)align / 3;
        float offY = row == 0 ? 0 : row == 1 ? (height - totalH) / 2 : height - totalH;
        foreach (var l in lines)
        {
            float offX = col == 0 || float.IsInfinity(width) ? 0 : col == 1 ? (width - l.width) / 2 : width - l.width;
            for (int k = l.first; k < l.first + l.count; k++)
                runs[k] = runs[k] with { X = runs[k].X + offX, Y = runs[k].Y + offY + (l.height - runs[k].Height) };
        }
        return (totalW, totalH);
    }

    /// <summary>Words, runs of spaces and single wide characters, in order.</summary>
    private static void Tokenize(string text, List<string> tokens)
    {
        tokens.Clear();
        var sb = new StringBuilder();
        int kind = -1; // 0 word, 1 space
        foreach (var r in text.EnumerateRunes())
        {
            bool wide = HeadlessTextMeasurer.IsWide(r.Value);
            int k = Rune.IsWhiteSpace(r) ? 1 : 0;
            if (wide)
            {
                if (sb.Length > 0) tokens.Add(sb.ToString());
                sb.Clear();
                tokens.Add(r.ToString());
                kind = -1;
                continue;
            }
            if (k != kind && sb.Length > 0) { tokens.Add(sb.ToString()); sb.Clear(); }
            kind = k;
            sb.Append(r.ToString());
        }
        if (sb.Length > 0) tokens.Add(sb.ToString());
        // East Asian line breaking: closing punctuation never starts a line and opening brackets
        // never end one, so such a mark stays with the character beside it. Tokens only touch
        // without a space between them next to a wide character, so Latin words never join.
        for (int t = tokens.Count - 1; t > 0; t--)
        {
            string prev = tokens[t - 1], cur = tokens[t];
            if (char.IsWhiteSpace(prev[0]) || char.IsWhiteSpace(cur[0])) continue;
            if (!NoLineStart(Rune.GetRuneAt(cur, 0).Value) && !NoLineEnd(prev[^1])) continue;
            tokens[t - 1] = prev + cur;
            tokens.RemoveAt(t);
        }
    }

    /// <summary>Marks that must not begin a line: closing brackets and quotes, stops, commas, the ellipsis, small kana.</summary>
    private static bool NoLineStart(int cp) => cp switch
    {
        ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' or '}' or '%' or '…' or '‥' or '·' => true,
        '、' or '。' or '〃' or '々' or '・' or 'ー' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ' => true,
        '〉' or '》' or '」' or '』' or '】' or '〕' or '〗' or '〙' or '〛' or '〞' or '〟' => true,
        '’' or '”' or '﹐' or '﹑' or '﹒' or '﹔' or '﹕' or '﹖' or '﹗' => true,
        '！' or '％' or '）' or '，' or '．' or '：' or '；' or '？' or '］' or '｝' or '｠' or '｡' or '｣' or '､' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        _ => false,
    };

    /// <summary>Marks that must not end a line: opening brackets and quotes.</summary>
    private static bool NoLineEnd(char c) => c is '(' or '[' or '{' or '‘' or '“'
        or '〈' or '《' or '「' or '『' or '【' or '〔' or '〖' or '〘' or '〚' or '〝'
        or '（' or '［' or '｛' or '｟' or '｢';
}
