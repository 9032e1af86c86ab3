using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Host.Util;

public static partial class CUtil
{
    // Text fitting measures with the metrics the labels are drawn with (the backend's measurer: the real font on
    // the desktop, fixed advances headless), at the label's font and font size. Colour tags take no width.

    private static readonly Regex s_colorMatch = new("<color=.+?>.+?</color>", RegexOptions.CultureInvariant);

    /// <summary>The advance of the character at <paramref name="i"/>; a surrogate pair counts on its first half.
    /// Control characters have no glyph and no width.</summary>
    private static float Advance(TextLabel label, string s, int i)
    {
        char c = s[i];
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1])) return 0f;
        if (char.IsControl(c)) return 0f;
        string glyph = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? s.Substring(i, 2) : c.ToString();
        return TextMetrics.Measurer.MeasureWidth(glyph, label.Font, label.FontSize);
    }

    private static float Width(TextLabel label, string s)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++) w += Advance(label, s, i);
        return w;
    }

    private static MatchCollection? ColorMatches(TextLabel label, string word) => label.RichText ? s_colorMatch.Matches(word) : null;

    private static Match? MatchAt(MatchCollection? matches, int i)
    {
        if (matches == null) return null;
        foreach (Match m in matches)
            if (m.Index == i) return m;
        return null;
    }

    // The coloured text of a match: between its first ">" and its last "<".
    private static (string open, string inner, string close) Parts(Match m)
    {
        string v = m.Value;
        int gt = v.IndexOf('>'), lt = v.LastIndexOf('<');
        return (v[..(gt + 1)], v[(gt + 1)..lt], v[lt..]);
    }

    private static float RectWidth(TextLabel label) => label.Transform is RectTransform rt ? rt.Size.X : 0f;

    /// <summary>The sum of the advances of <paramref name="word"/>'s characters, but <paramref name="maxWidth"/> as soon as it exceeds it.</summary>
    public static float GetTextWidth(TextLabel text, string word, float maxWidth)
    {
        if (EngineObject.IsNull(text) || string.IsNullOrEmpty(word)) return 0f;
        float sum = 0;
        for (int i = 0; i < word.Length; i++)
        {
            sum += Advance(text, word, i);
            if (sum > maxWidth) return maxWidth;
        }
        return sum;
    }

    /// <summary>The number of lines <paramref name="word"/> needs at <paramref name="maxWidth"/>; a character never starts a line wider than itself.</summary>
    public static int GetTextLine(TextLabel text, string word, float maxWidth)
    {
        if (EngineObject.IsNull(text)) return 0;
        word ??= string.Empty;
        var matches = ColorMatches(text, word);
        if (word.Length == 0) return 1;
        int lines = 1;
        float lineWidth = 0;
        void Take(float adv)
        {
            if (lineWidth + adv > maxWidth)
            {
                lines++;
                lineWidth = adv;
            }
            else lineWidth += adv;
        }
        for (int i = 0; i < word.Length; i++)
        {
            for (var m = MatchAt(matches, i); m != null; m = MatchAt(matches, i))
            {
                string inner = Parts(m).inner;
                for (int k = 0; k < inner.Length; k++) Take(Advance(text, inner, k));
                i = m.Index + m.Length;
            }
            if (i < word.Length) Take(Advance(text, word, i));
        }
        return lines;
    }

    /// <summary><see cref="FixTextWidth(TextLabel, float, string, string)"/> at the label's own width.</summary>
    public static string FixTextWidth(TextLabel text, string word, string fix) =>
        EngineObject.IsNull(text) ? word : FixTextWidth(text, RectWidth(text), word, fix);

    /// <summary>
    /// <paramref name="word"/> cut to fit <paramref name="maxWidth"/> with the suffix <paramref name="fix"/>; the very
    /// same string when all of it fits. Colour tags stay balanced around what is kept.
    /// </summary>
    public static string FixTextWidth(TextLabel text, float maxWidth, string word, string fix)
    {
        if (EngineObject.IsNull(text) || string.IsNullOrEmpty(word)) return word;
        fix ??= string.Empty;
        float fixWidth = Width(text, fix);
        var matches = ColorMatches(text, word);
        var result = new StringBuilder();
        float used = 0;
        bool fixAdded = false;
        void AddFix()
        {
            if (fixAdded) return;
            result.Append(fix);
            fixAdded = true;
        }
        for (int i = 0; i < word.Length; i++)
        {
            for (var m = MatchAt(matches, i); m != null; m = MatchAt(matches, i))
            {
                var (open, inner, close) = Parts(m);
                result.Append(open);
                for (int k = 0; k < inner.Length; k++)
                {
                    float adv = Advance(text, inner, k);
                    if (used + adv > maxWidth)
                    {
                        result.Append(close);
                        AddFix();
                        return result.ToString();
                    }
                    if (used + fixWidth + adv > maxWidth) AddFix();
                    else result.Append(inner[k]);
                    used += adv;
                }
                result.Append(close);
                i = m.Index + m.Length;
            }
            if (i < word.Length)
            {
                float adv = Advance(text, word, i);
                if (used + adv > maxWidth)
                {
                    AddFix();
                    return result.ToString();
                }
                if (used + fixWidth + adv > maxWidth) AddFix();
                else result.Append(word[i]);
                used += adv;
            }
        }
        return word;
    }

    /// <summary>
    /// The text-mesh form (the rich-text label): <paramref name="word"/> laid out in the label, cut before the last
    /// visible character that fitted on the first line with room for <paramref name="fix"/>, followed by
    /// <paramref name="fix"/>; the word itself when every character fits.
    /// </summary>
    public static string FixTextWidth(RichTextLabel text, string word, string fix)
    {
        if (EngineObject.IsNull(text) || string.IsNullOrEmpty(word)) return word;
        fix ??= string.Empty;
        float available = RectWidth(text);
        var fixChars = LaidOutCharacters(text, fix, available);
        float fixWidth = fixChars.Count == 0 ? 0f : fixChars[^1].XAdvance;
        var chars = LaidOutCharacters(text, word, available);
        if (chars.Count == 0) return word;
        int remembered = 0;
        foreach (var c in chars)
        {
            if (char.IsWhiteSpace(c.Char)) continue; // spaces are not drawn
            if (fixWidth + c.XAdvance > available || c.Line != 0) return word[..remembered] + fix;
            if (c.XAdvance > available) return string.Empty;
            remembered = c.Source;
        }
        return word;
    }

    /// <summary>
    /// Sets the label's text to <paramref name="value"/>, or, when fewer of its characters are visible in the label's
    /// rectangle than it has, to the first (visible - 3) characters, at least 1, followed by "…".
    /// </summary>
    public static void SetTextWithEllipsis(TextLabel textComponent, string value)
    {
        if (EngineObject.IsNull(textComponent)) return;
        value ??= string.Empty;
        int visible = VisibleCharacterCount(textComponent, value);
        if (visible < value.Length)
            value = value[..Math.Min(value.Length, Math.Max(1, visible - 3))] + "\u2026";
        textComponent.Text = value;
    }

    // ---- layout in the label ----------------------------------------------------------------------------

    private readonly record struct LaidOutChar(char Char, int Source, int Line, float XAdvance);

    private static List<TextRun> LayOut(TextLabel label, string text, bool rich, float width, float height)
    {
        var spans = new List<TextSpan>();
        if (rich) RichText.Parse(text, label.Color, label.FontSize, spans, new List<TextLink>());
        else if (text.Length > 0) spans.Add(new TextSpan(text, label.Color, label.FontSize, false, false, -1));
        var runs = new List<TextRun>();
        TextLayout.Layout(spans, label.Font, width, height, label.WordWrap, TextAlign.UpperLeft, runs, label.LineSpacing);
        return runs;
    }

    // Each drawn character of a rich text with its source index, its line (0 first) and where its advance ends,
    // measured from the label's left edge.
    private static List<LaidOutChar> LaidOutCharacters(TextLabel label, string text, float width)
    {
        var result = new List<LaidOutChar>();
        if (text.Length == 0) return result;
        var visible = RichTextIndex.Visible(text);
        var runs = LayOut(label, text, rich: true, width, 0);
        int k = 0, line = -1;
        float lineBottom = float.NegativeInfinity;
        foreach (var run in runs)
        {
            // The runs of one line share their bottom (they stand on the line's foot); a lower bottom is a new line.
            float bottom = run.Y + run.Height;
            if (bottom > lineBottom + 0.01f)
            {
                line++;
                lineBottom = bottom;
            }
            for (int m = 0; m < run.Text.Length; m++)
            {
                while (k < visible.Count && visible[k].Char != run.Text[m]) k++; // characters a line break ate
                if (k >= visible.Count) break;
                float x = run.X + TextMetrics.Measurer.MeasureWidth(run.Text[..(m + 1)], label.Font, run.Size);
                result.Add(new LaidOutChar(run.Text[m], visible[k].Source, Math.Max(0, line), x));
                k++;
            }
        }
        return result;
    }

    private static int VisibleCharacterCount(TextLabel label, string value)
    {
        var size = label.Transform is RectTransform rt ? rt.Size : System.Numerics.Vector2.Zero;
        int count = 0;
        foreach (var run in LayOut(label, value, label.RichText, size.X, size.Y))
        {
            if (run.Y + run.Height > size.Y + 0.01f) continue; // below the rectangle
            for (int m = 0; m < run.Text.Length; m++)
            {
                float right = run.X + TextMetrics.Measurer.MeasureWidth(run.Text[..(m + 1)], label.Font, run.Size);
                if (right <= size.X + 0.01f) count++;
            }
        }
        return count;
    }
}
