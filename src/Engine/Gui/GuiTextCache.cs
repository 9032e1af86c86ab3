namespace Engine;

/// <summary>
/// Texts of the immediate-mode GUI as laid out before. A debug overlay shows the same labels in every
/// pass of every frame, and breaking a text into spans and lines each time (with its lists) made most of
/// the pass's time and all of its garbage. An entry is found by everything the layout reads: text, look,
/// box, wrapping, alignment, font and the measurer in use. The cache holds a few hundred texts and starts
/// over when full, so texts that change every frame cost what they did before and no more.
/// </summary>
internal static class GuiTextCache
{
    private readonly record struct Key(string Text, FontAsset? Font, ITextMeasurer Measurer, Color Color, float Size, bool Bold, bool Rich,
        float Width, float Height, bool Wrap, TextAlign Align);

    private sealed class Entry
    {
        public readonly List<TextRun> Runs = new();
        public (float width, float height) Size;
    }

    private const int MaxEntries = 256;
    private static readonly Dictionary<Key, Entry> s_entries = new();

    /// <summary>
    /// The runs and size of <paramref name="text"/> laid out in a box of <paramref name="width"/> by
    /// <paramref name="height"/>. The list is the cache's own: read it, do not keep or change it.
    /// </summary>
    public static List<TextRun> Layout(string text, FontAsset? font, Color color, float size, bool bold, bool rich, float width, float height,
        bool wrap, TextAlign align, out (float width, float height) extent)
    {
        var key = new Key(text, font, TextMetrics.Measurer, color, size, bold, rich, width, height, wrap, align);
        if (!s_entries.TryGetValue(key, out var entry))
        {
            if (s_entries.Count >= MaxEntries) s_entries.Clear();
            entry = new Entry();
            var spans = new List<TextSpan>();
            if (rich) RichText.Parse(text, color, size, spans, new List<TextLink>());
            else spans.Add(new TextSpan(text, color, size, bold, false, -1));
            entry.Size = TextLayout.Layout(spans, font, width, height, wrap, align, entry.Runs);
            s_entries[key] = entry;
        }
        extent = entry.Size;
        return entry.Runs;
    }

    /// <summary>Counts the clears: what was measured under an older count may be out of date.</summary>
    public static int Generation { get; private set; }

    /// <summary>Forgets every entry (a new engine run).</summary>
    public static void Clear()
    {
        s_entries.Clear();
        Generation++;
    }
}
