using System.Numerics;

namespace Engine;

/// <summary>Overrides the size a layout group gives its object, or keeps the object out of layout.</summary>
public class LayoutElement : Behaviour
{
    [Stored] private float m_PreferredWidth = -1;
    [Stored] private float m_PreferredHeight = -1;
    [Stored] private bool m_IgnoreLayout;

    /// <summary>Width in layout (negative: the object's own width).</summary>
    public float PreferredWidth { get => m_PreferredWidth; set { UiChanges.Note(); m_PreferredWidth = value; } }
    public float PreferredHeight { get => m_PreferredHeight; set { UiChanges.Note(); m_PreferredHeight = value; } }
    /// <summary>Layout groups leave this object where it is.</summary>
    public bool IgnoreLayout { get => m_IgnoreLayout; set { UiChanges.Note(); m_IgnoreLayout = value; } }
}

/// <summary>
/// Places the active children of its object one after another (or in a grid), from the top-left
/// corner inside the padding, with spacing between them. Layout runs every frame before the UI
/// is drawn or hit, children first, so nested groups and size fitters settle in one pass.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [Stored] private int m_PaddingLeft, m_PaddingRight, m_PaddingTop, m_PaddingBottom;
    [Stored] private TextAlign m_ChildAlignment = TextAlign.UpperLeft;

    public int PaddingLeft { get => m_PaddingLeft; set { UiChanges.Note(); m_PaddingLeft = value; } }
    public int PaddingRight { get => m_PaddingRight; set { UiChanges.Note(); m_PaddingRight = value; } }
    public int PaddingTop { get => m_PaddingTop; set { UiChanges.Note(); m_PaddingTop = value; } }
    public int PaddingBottom { get => m_PaddingBottom; set { UiChanges.Note(); m_PaddingBottom = value; } }
    /// <summary>Where the block of children sits when the group is larger than they need.</summary>
    public TextAlign ChildAlignment { get => m_ChildAlignment; set { UiChanges.Note(); m_ChildAlignment = value; } }

    protected override void OnEnable() => UiLayout.NoteEnabled();
    protected override void OnDisable() => UiLayout.NoteDisabled();

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children in the object's rectangle.</summary>
    public abstract void Arrange();

    protected RectTransform? Rect => Transform as RectTransform;

    /// <summary>The children taking part in layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || !c.SceneObject.ActiveSelf) continue;
            var le = c.SceneObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    protected static Vector2 SizeOf(RectTransform rt)
    {
        var size = rt.Size;
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts <paramref name="child"/> with its top-left corner at <paramref name="topLeft"/> (from the group's top-left, y down) at <paramref name="size"/>.</summary>
    protected void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        var self = Rect;
        if (self == null) return;
        var pivot = child.Pivot;
        var pos = new Vector2(topLeft.X + pivot.X * size.X, -(topLeft.Y + (1 - pivot.Y) * size.Y));
        child.SetPlacement(new Vector2(0, 1), new Vector2(0, 1), pos, size);
    }

    /// <summary>Offset of a block of <paramref name="content"/> size inside the padded area, by the child alignment.</summary>
    protected Vector2 AlignOffset(Vector2 content)
    {
        var self = Rect;
        if (self == null) return Vector2.Zero;
        var inner = self.Size - new Vector2(m_PaddingLeft + m_PaddingRight, m_PaddingTop + m_PaddingBottom);
        int col = (int)m_ChildAlignment % 3, row = (int)m_ChildAlignment / 3;
        float x = col == 0 ? 0 : col == 1 ? (inner.X - content.X) / 2 : inner.X - content.X;
        float y = row == 0 ? 0 : row == 1 ? (inner.Y - content.Y) / 2 : inner.Y - content.Y;
        return new Vector2(m_PaddingLeft + Math.Max(0, x), m_PaddingTop + Math.Max(0, y));
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [Stored] private float m_Spacing;
    [Stored] private bool m_ChildForceExpandWidth;
    [Stored] private bool m_ChildForceExpandHeight;

    public float Spacing { get => m_Spacing; set { UiChanges.Note(); m_Spacing = value; } }
    /// <summary>Stretch every child across the group (vertical groups) or share the width (horizontal groups).</summary>
    public bool ChildForceExpandWidth { get => m_ChildForceExpandWidth; set { UiChanges.Note(); m_ChildForceExpandWidth = value; } }
    public bool ChildForceExpandHeight { get => m_ChildForceExpandHeight; set { UiChanges.Note(); m_ChildForceExpandHeight = value; } }

    protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildren();
            float along = 0, across = 0;
            foreach (var k in kids)
            {
                var s = SizeOf(k);
                along += Vertical ? s.Y : s.X;
                across = Math.Max(across, Vertical ? s.X : s.Y);
            }
            along += m_Spacing * Math.Max(0, kids.Count - 1);
            var pad = new Vector2(PaddingLeft + PaddingRight, PaddingTop + PaddingBottom);
            return (Vertical ? new Vector2(across, along) : new Vector2(along, across)) + pad;
        }
    }

    public override void Arrange()
    {
        var self = Rect;
        if (self == null) return;
        var kids = LayoutChildren();
        var inner = self.Size - new Vector2(PaddingLeft + PaddingRight, PaddingTop + PaddingBottom);
        var sizes = kids.Select(SizeOf).ToList();
        if (Vertical && m_ChildForceExpandWidth) for (int i = 0; i < sizes.Count; i++) sizes[i] = sizes[i] with { X = inner.X };
        if (!Vertical && m_ChildForceExpandHeight) for (int i = 0; i < sizes.Count; i++) sizes[i] = sizes[i] with { Y = inner.Y };
        if (Vertical && m_ChildForceExpandHeight && sizes.Count > 0)
        {
            float each = (inner.Y - m_Spacing * (sizes.Count - 1)) / sizes.Count;
            for (int i = 0; i < sizes.Count; i++) sizes[i] = sizes[i] with { Y = Math.Max(sizes[i].Y, each) };
        }
        if (!Vertical && m_ChildForceExpandWidth && sizes.Count > 0)
        {
            float each = (inner.X - m_Spacing * (sizes.Count - 1)) / sizes.Count;
            for (int i = 0; i < sizes.Count; i++) sizes[i] = sizes[i] with { X = Math.Max(sizes[i].X, each) };
        }
        float along = sizes.Sum(s => Vertical ? s.Y : s.X) + m_Spacing * Math.Max(0, sizes.Count - 1);
        float acrossMax = sizes.Count == 0 ? 0 : sizes.Max(s => Vertical ? s.X : s.Y);
        var offset = AlignOffset(Vertical ? new Vector2(acrossMax, along) : new Vector2(along, acrossMax));
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float cursor = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            Vector2 at;
            if (Vertical)
            {
                float x = col == 0 ? 0 : col == 1 ? (acrossMax - s.X) / 2 : acrossMax - s.X;
                at = offset + new Vector2(x, cursor);
                cursor += s.Y + m_Spacing;
            }
            else
            {
                float y = row == 0 ? 0 : row == 1 ? (acrossMax - s.Y) / 2 : acrossMax - s.Y;
                at = offset + new Vector2(cursor, y);
                cursor += s.X + m_Spacing;
            }
            Place(kids[i], at, s);
        }
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Children in a row, left to right.</summary>
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [Stored] private Vector2 m_CellSize = new(100, 100);
    [Stored] private Vector2 m_Spacing;
    [Stored] private GridConstraint m_Constraint;
    [Stored] private int m_ConstraintCount = 2;

    public Vector2 CellSize { get => m_CellSize; set { UiChanges.Note(); m_CellSize = value; } }
    public Vector2 Spacing { get => m_Spacing; set { UiChanges.Note(); m_Spacing = value; } }
    public GridConstraint Constraint { get => m_Constraint; set { UiChanges.Note(); m_Constraint = value; } }
    public int ConstraintCount { get => m_ConstraintCount; set { UiChanges.Note(); m_ConstraintCount = Math.Max(1, value); } }

    private (int cols, int rows) Shape(int count)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = m_ConstraintCount; break;
            case GridConstraint.FixedRowCount: cols = (count + m_ConstraintCount - 1) / m_ConstraintCount; break;
            default:
                float width = (Rect?.Size.X ?? 0) - PaddingLeft - PaddingRight;
                cols = Math.Max(1, (int)MathF.Floor((width + m_Spacing.X) / Math.Max(1, m_CellSize.X + m_Spacing.X)));
                break;
        }
        cols = Math.Clamp(cols, 1, count);
        return (cols, (count + cols - 1) / cols);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (cols, rows) = Shape(LayoutChildren().Count);
            return new Vector2(cols * m_CellSize.X + Math.Max(0, cols - 1) * m_Spacing.X + PaddingLeft + PaddingRight,
                rows * m_CellSize.Y + Math.Max(0, rows - 1) * m_Spacing.Y + PaddingTop + PaddingBottom);
        }
    }

    public override void Arrange()
    {
        var kids = LayoutChildren();
        var (cols, rows) = Shape(kids.Count);
        var block = new Vector2(cols * m_CellSize.X + Math.Max(0, cols - 1) * m_Spacing.X, rows * m_CellSize.Y + Math.Max(0, rows - 1) * m_Spacing.Y);
        var offset = AlignOffset(block);
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], offset + new Vector2(c * (m_CellSize.X + m_Spacing.X), r * (m_CellSize.Y + m_Spacing.Y)), m_CellSize);
        }
    }
}

/// <summary>Whether a size fitter sets an axis.</summary>
public enum FitMode
{
    Unconstrained,
    /// <summary>The preferred size of the layout group or text on the same object.</summary>
    PreferredSize,
}

/// <summary>Sizes its object to what its layout group (or text label) needs, per axis.</summary>
public class ContentSizeFitter : Behaviour
{
    [Stored] private FitMode m_HorizontalFit;
    [Stored] private FitMode m_VerticalFit;

    public FitMode HorizontalFit { get => m_HorizontalFit; set { UiChanges.Note(); m_HorizontalFit = value; } }
    public FitMode VerticalFit { get => m_VerticalFit; set { UiChanges.Note(); m_VerticalFit = value; } }

    protected override void OnEnable() => UiLayout.NoteEnabled();
    protected override void OnDisable() => UiLayout.NoteDisabled();

    internal void Fit()
    {
        if (Transform is not RectTransform rt) return;
        Vector2 pref;
        var group = GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) pref = group.PreferredSize;
        else if (GetComponent<TextLabel>() is { Enabled: true } label) pref = new Vector2(label.PreferredWidth, label.PreferredHeight);
        else return;
        var size = rt.Size;
        if (m_HorizontalFit == FitMode.PreferredSize) size.X = pref.X;
        if (m_VerticalFit == FitMode.PreferredSize) size.Y = pref.Y;
        if (size != rt.Size) rt.SetSize(size.X, size.Y);
    }
}

/// <summary>Runs the layout groups and size fitters of a UI tree, children before parents.</summary>
public static class UiLayout
{
    // Layout groups and size fitters enabled on active objects. With none there is nothing to run, and the
    // walk (two component lookups on every UI object, twice a frame) is left out.
    private static int s_live;

    internal static void NoteEnabled() => s_live++;
    internal static void NoteDisabled() => s_live--;

    public static void Run(Transform root)
    {
        if (s_live == 0) return;
        Walk(root);
    }

    private static void Walk(Transform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        var children = root.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
        var fitter = root.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled) fitter.Fit();
        var group = root.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) group.Arrange();
    }
}
