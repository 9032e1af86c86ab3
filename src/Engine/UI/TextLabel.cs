using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in the object's rectangle: font, size, colour, alignment, wrapping and rich-text
/// markup (colour, bold, italic, size and link tags). Lines are broken with the metrics of the
/// font the backend draws with (<see cref="TextMetrics.Measurer"/>).
/// </summary>
public class TextLabel : Graphic
{
    [Stored] private string m_Text = string.Empty;
    [Stored] private float m_FontSize = 14f;
    [Stored] private FontAsset? m_Font;
    [Stored] private TextAlign m_Alignment = TextAlign.UpperLeft;
    [Stored] private bool m_WordWrap = true;
    [Stored] private bool m_RichText = true;
    [Stored] private float m_LineSpacing = 1f;

    private readonly List<TextSpan> m_spans = new();
    private readonly List<TextLink> m_links = new();
    private readonly List<TextRun> m_runs = new();
    private (string text, float size, float w, float h, TextAlign align, bool wrap, bool rich, Color color, ITextMeasurer m, FontAsset? font, float spacing)? m_key;
    private RectF m_layoutRect;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(m_Text, value, StringComparison.Ordinal)) NoteMeasureChanged();
            m_Text = value;
        }
    }
    /// <summary>Font size in canvas units (pixels at scale 1).</summary>
    public float FontSize { get => m_FontSize; set { if (m_FontSize != value) NoteMeasureChanged(); m_FontSize = value; } }
    /// <summary>The font, or null for the backend's default font.</summary>
    public FontAsset? Font { get => m_Font; set { if (m_Font != value) NoteMeasureChanged(); m_Font = value; } }
    public TextAlign Alignment { get => m_Alignment; set { if (m_Alignment != value) NoteMeasureChanged(); m_Alignment = value; } }
    /// <summary>Break lines that are wider than the rectangle.</summary>
    public bool WordWrap { get => m_WordWrap; set { if (m_WordWrap != value) NoteMeasureChanged(); m_WordWrap = value; } }
    /// <summary>Interpret markup tags.</summary>
    public bool RichText { get => m_RichText; set { if (m_RichText != value) NoteMeasureChanged(); m_RichText = value; } }
    public float LineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) NoteMeasureChanged(); m_LineSpacing = value; } }

    // What the text needs in space only matters to a size fitter on the same object.
    private void NoteMeasureChanged()
    {
        if (OwnerOrNull != null && SceneObject.GetComponent<ContentSizeFitter>() != null) UiChanges.Note();
    }

    /// <summary>The text with markup removed.</summary>
    public string VisibleText => m_RichText ? RichText_Strip(m_Text) : m_Text;

    private static string RichText_Strip(string t) => Engine.RichText.StripTags(t);

    /// <summary>Links of the last layout, in text order (index = link index).</summary>
    public IReadOnlyList<TextLink> Links { get { EnsureLayout(); return m_links; } }

    /// <summary>The lines laid out for the current rectangle (positions relative to its top-left, pixels).</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureLayout(); return m_runs; } }

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth => Measure(float.PositiveInfinity).width;

    /// <summary>Height the text needs at the current width, in canvas units.</summary>
    public float PreferredHeight => Measure(Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity).height;

    private (float width, float height) Measure(float width)
    {
        var spans = new List<TextSpan>();
        ParseInto(spans, new List<TextLink>(), Color, m_FontSize);
        return TextLayout.Layout(spans, m_Font, width, 0, m_WordWrap && !float.IsInfinity(width), TextAlign.UpperLeft, new List<TextRun>(), m_LineSpacing);
    }

    private void ParseInto(List<TextSpan> spans, List<TextLink> links, Color color, float size)
    {
        if (m_RichText) Engine.RichText.Parse(m_Text, color, size, spans, links);
        else if (m_Text.Length > 0) spans.Add(new TextSpan(m_Text, color, size, false, false, -1));
    }

    private void EnsureLayout()
    {
        if (!GetDrawRect(out var r, out _)) r = new RectF(0, 0, 0, 0);
        float scale = Math.Max(0.0001f, Transform.LossyScale.Y);
        var key = (m_Text, m_FontSize * scale, r.Width, r.Height, m_Alignment, m_WordWrap, m_RichText, Color, TextMetrics.Measurer, m_Font, m_LineSpacing);
        if (m_key == key)
        {
            if (r != m_layoutRect) MoveLinks(r);
            return;
        }
        m_key = key;
        m_spans.Clear();
        m_links.Clear();
        ParseInto(m_spans, m_links, Color, m_FontSize * scale);
        TextLayout.Layout(m_spans, m_Font, r.Width, r.Height, m_WordWrap, m_Alignment, m_runs, m_LineSpacing);
        m_layoutRect = default;
        foreach (var l in m_links) l.Rects.Clear();
        MoveLinks(r);
    }

    private void MoveLinks(RectF r)
    {
        foreach (var l in m_links) l.Rects.Clear();
        foreach (var run in m_runs)
            if (run.LinkIndex >= 0 && run.LinkIndex < m_links.Count)
                m_links[run.LinkIndex].Rects.Add(new RectF(r.X + run.X, r.Y + run.Y, run.Width, run.Height));
        m_layoutRect = r;
    }

    /// <summary>
    /// The index of the link under <paramref name="screen"/> (pixels, origin bottom-left), or -1.
    /// </summary>
    public int FindIntersectingLink(Vector2 screen)
    {
        EnsureLayout();
        var p = new Vector2(screen.X, Display.Height - screen.Y);
        for (int i = 0; i < m_links.Count; i++)
            foreach (var rect in m_links[i].Rects)
                if (rect.Contains(p)) return i;
        return -1;
    }

    /// <summary>The link under <paramref name="screen"/>, or null.</summary>
    public TextLink? FindLinkAt(Vector2 screen)
    {
        int i = FindIntersectingLink(screen);
        return i >= 0 ? m_links[i] : null;
    }

    public override void Draw(DrawList list, float alpha)
    {
        if (m_Text.Length == 0) return;
        EnsureLayout();
        var r = m_layoutRect;
        foreach (var run in m_runs)
        {
            var c = (run.Color * TintColor).WithAlpha(alpha);
            if (c.A <= 0) continue;
            list.Text(run.Text, r.X + run.X, r.Y + run.Y, run.Width, run.Height, m_Font, run.Size, c, run.Bold, this);
        }
    }
}

/// <summary>A text label for rich text with links (markup always on).</summary>
public class RichTextLabel : TextLabel
{
    public RichTextLabel() => RichText = true;
}
