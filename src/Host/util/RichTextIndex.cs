using Engine;

namespace Host.Util;

/// <summary>
/// The visible characters of rich text with their positions in the marked-up source, by the same markup rules the
/// engine's labels follow (a tag that is not understood stays in the text as written).
/// </summary>
internal static class RichTextIndex
{
    /// <summary>Visible characters in order, each with its index in <paramref name="text"/>.</summary>
    public static List<(char Char, int Source)> Visible(string text)
    {
        var result = new List<(char, int)>(text.Length);
        int colors = 0, sizes = 0, bold = 0, italic = 0;
        bool link = false;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && Handled(text.AsSpan(i + 1, close - i - 1), ref colors, ref sizes, ref bold, ref italic, ref link))
                {
                    i = close + 1;
                    continue;
                }
            }
            result.Add((text[i], i));
            i++;
        }
        return result;
    }

    private static bool Handled(ReadOnlySpan<char> tag, ref int colors, ref int sizes, ref int bold, ref int italic, ref bool link)
    {
        bool end = tag.Length > 0 && tag[0] == '/';
        if (end) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim().ToString().ToLowerInvariant();
        var value = eq >= 0 ? tag[(eq + 1)..].Trim() : ReadOnlySpan<char>.Empty;
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        switch (name)
        {
            case "color" when !end && Color.TryParse(value.ToString(), out _): colors++; return true;
            case "color" when end && colors > 0: colors--; return true;
            case "b" when value.Length == 0: if (end) { if (bold > 0) bold--; } else bold++; return true;
            case "i" when value.Length == 0: if (end) { if (italic > 0) italic--; } else italic++; return true;
            case "size" when !end && float.TryParse(value.TrimEnd('x').TrimEnd('p'), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0: sizes++; return true;
            case "size" when end && sizes > 0: sizes--; return true;
            case "link" when !end: link = true; return true;
            case "link" when end && link: link = false; return true;
            default: return false;
        }
    }
}
