using System.Numerics;

namespace Engine;

/// <summary>
/// Automatic layout for the immediate-mode GUI. The layout pass records groups and entries with
/// their wanted sizes; at its end every root (an area, or the screen) is measured and placed;
/// the passes that follow walk the same calls in the same order and get their rectangles back.
/// Rectangles are relative to the enclosing area (or scroll view content).
/// </summary>
internal sealed class GuiLayoutEntry
{
    public enum EntryKind { Control, Space, Flexible, Group }
    public EntryKind Kind;
    public Vector2 Pref;
    public bool StretchW, StretchH;
    public float Margin = 4f;
    public GuiLayoutGroup? Group;
    public RectF Rect;
    /// <summary>For wrapping text: its height once the width is known.</summary>
    public Func<float, float>? HeightForWidth;
    public bool FixedHeight;

    /// <summary>Sets what the layout reads of a control or a space; false when it is what the entry held.</summary>
    public bool Set(Vector2 pref, bool stretchW, bool stretchH, bool fixedHeight)
    {
        if (Pref == pref && StretchW == stretchW && StretchH == stretchH && FixedHeight == fixedHeight) return false;
        (Pref, StretchW, StretchH, FixedHeight) = (pref, stretchW, stretchH, fixedHeight);
        return true;
    }

    /// <summary>Back to a fresh entry of <paramref name="kind"/> (taken again from the pool).</summary>
    public void Reset(EntryKind kind)
    {
        Kind = kind;
        Pref = default;
        StretchW = StretchH = false;
        Margin = 4f;
        Group = null;
        Rect = default;
        HeightForWidth = null;
        FixedHeight = false;
    }
}

internal sealed class GuiLayoutGroup
{
    public bool Vertical = true;
    public readonly List<GuiLayoutEntry> Entries = new();
    public RectF Rect;
    /// <summary>A root placed at a fixed rectangle (an area or a scroll view's content).</summary>
    public bool IsRoot;
    public bool IsScrollContent;
    public GuiLayoutEntry? OwnerEntry;
    public float ContentWidthInset;
    public RectF RootRect;
    public float Spacing = 4f;
    public Vector2 ContentSize;
    public float? FixedW, FixedH;
    public bool StretchW = true, StretchH;
    public int Cursor;
    /// <summary>Given back to the pool (and not yet taken again).</summary>
    public bool Pooled;

    /// <summary>Back to a fresh group (taken again from the pool).</summary>
    public void Reset()
    {
        Vertical = true;
        Entries.Clear();
        Rect = default;
        IsRoot = IsScrollContent = false;
        OwnerEntry = null;
        ContentWidthInset = 0;
        RootRect = default;
        Spacing = 4f;
        ContentSize = default;
        FixedW = FixedH = null;
        StretchW = true;
        StretchH = false;
        Cursor = 0;
        Pooled = false;
    }

    public Vector2 Measure()
    {
        float w = 0, h = 0;
        int n = 0;
        foreach (var e in Entries)
        {
            if (e.Kind == GuiLayoutEntry.EntryKind.Group && e.Group != null)
            {
                var size = e.Group.Measure();
                e.Pref = new Vector2(e.Group.FixedW ?? size.X, e.Group.FixedH ?? size.Y);
                e.StretchW = e.Group.StretchW && e.Group.FixedW == null;
                e.StretchH = e.Group.StretchH && e.Group.FixedH == null;
            }
            float gap = n > 0 && e.Kind != GuiLayoutEntry.EntryKind.Space && e.Kind != GuiLayoutEntry.EntryKind.Flexible ? Spacing : 0;
            if (Vertical) { w = Math.Max(w, e.Pref.X); h += e.Pref.Y + gap; }
            else { h = Math.Max(h, e.Pref.Y); w += e.Pref.X + gap; }
            if (e.Kind != GuiLayoutEntry.EntryKind.Space && e.Kind != GuiLayoutEntry.EntryKind.Flexible) n++;
        }
        ContentSize = new Vector2(w, h);
        return ContentSize;
    }

    public void Place(RectF r)
    {
        Rect = r;
        float along = Vertical ? r.Height : r.Width;
        float total = 0;
        int stretchers = 0, n = 0;
        Span<float> gaps = Entries.Count <= 64 ? stackalloc float[Entries.Count] : new float[Entries.Count];
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            bool spacer = e.Kind is GuiLayoutEntry.EntryKind.Space or GuiLayoutEntry.EntryKind.Flexible;
            gaps[i] = n > 0 && !spacer ? Spacing : 0;
            if (!spacer) n++;
            total += (Vertical ? e.Pref.Y : e.Pref.X) + gaps[i];
            if (Vertical ? e.StretchH : e.StretchW) stretchers++;
        }
        float extra = along - total;
        float share = stretchers > 0 && extra > 0 ? extra / stretchers : 0;
        float pos = Vertical ? r.Y : r.X;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            pos += gaps[i];
            if (Vertical)
            {
                float h = e.Pref.Y + (e.StretchH ? share : 0);
                float w = e.StretchW ? r.Width : Math.Min(e.Pref.X, Math.Max(r.Width, e.Pref.X));
                e.Rect = new RectF(r.X, pos, w, h);
                pos += h;
            }
            else
            {
                float w = e.Pref.X + (e.StretchW ? share : 0);
                float h = e.StretchH ? r.Height : e.Pref.Y;
                e.Rect = new RectF(pos, r.Y, w, h);
                pos += w;
            }
            if (e.Kind == GuiLayoutEntry.EntryKind.Group && e.Group != null && !e.Group.IsScrollContent) e.Group.Place(e.Rect);
        }
    }
}

public static partial class Gui
{
    private static readonly List<GuiLayoutGroup> s_rootsRecording = new();
    private static readonly List<GuiLayoutGroup> s_roots = new();
    private static int s_rootCursor;
    private static readonly Stack<GuiLayoutGroup> s_groups = new();

    private static bool IsLayout => CurrentPass == GuiPass.Layout;

    private static GuiLayoutGroup CurrentGroup
    {
        get
        {
            if (s_groups.Count == 0) BeginRoot(new RectF(0, 0, Display.Width, Display.Height), false, false);
            return s_groups.Peek();
        }
    }

    // Every root and group sets its own cursor back when it is begun, so a pass starts without a walk.
    private static void ResetLayoutState(GuiPass pass)
    {
        s_groups.Clear();
        s_rootCursor = 0;
        if (pass != GuiPass.Layout) return;
        s_rootsRecording.Clear();
        s_layoutSame = true;
    }

    // A layout pass records into the last layout's roots, groups and entries where the calls come in the same
    // places, and notes whether anything the placement reads differs (s_layoutSame). When nothing does, the last
    // placement stands as it is: the same calls with the same sizes in the same order place the same.
    private static bool s_layoutSame;

    /// <summary>Gives back the entries of <paramref name="g"/> past those this layout pass recorded.</summary>
    private static void TrimEntries(GuiLayoutGroup g)
    {
        if (!IsLayout || g.Entries.Count <= g.Cursor) return;
        for (int i = g.Cursor; i < g.Entries.Count; i++) ReleaseEntry(g.Entries[i]);
        g.Entries.RemoveRange(g.Cursor, g.Entries.Count - g.Cursor);
        s_layoutSame = false;
    }

    private static void FinishLayout()
    {
        foreach (var g in s_groups) TrimEntries(g); // left open
        s_groups.Clear();
        for (int i = s_rootCursor; i < s_roots.Count; i++)
        {
            Release(s_roots[i]); // roots the last layout had and this one did not take again
            s_layoutSame = false;
        }
        if (s_rootCursor != s_roots.Count) s_layoutSame = false;
        if (!s_layoutSame) PlaceRecorded();
        s_roots.Clear();
        s_roots.AddRange(s_rootsRecording);
    }

    private static void PlaceRecorded()
    {
        foreach (var root in s_rootsRecording)
        {
            root.Measure();
            if (!root.IsScrollContent) { root.Place(root.RootRect); continue; }
            var owner = root.OwnerEntry?.Rect ?? default;
            float w = Math.Max(owner.Width - root.ContentWidthInset, root.ContentSize.X);
            root.Place(new RectF(0, 0, w, root.ContentSize.Y));
        }
        // wrapping text learns its width only now: take the height it needs there and place again
        bool changed = false;
        foreach (var root in s_rootsRecording) changed |= WrapHeights(root);
        if (changed)
            foreach (var root in s_rootsRecording)
            {
                root.Measure();
                if (!root.IsScrollContent) { root.Place(root.RootRect); continue; }
                var owner = root.OwnerEntry?.Rect ?? default;
                root.Place(new RectF(0, 0, Math.Max(owner.Width - root.ContentWidthInset, root.ContentSize.X), root.ContentSize.Y));
            }
    }

    // Groups and entries of layouts no longer in use, for the next layout pass: a frame's layout makes no garbage.
    private static readonly Stack<GuiLayoutGroup> s_freeGroups = new();
    private static readonly Stack<GuiLayoutEntry> s_freeEntries = new();

    private static GuiLayoutGroup NewGroup()
    {
        if (!s_freeGroups.TryPop(out var g)) return new GuiLayoutGroup();
        g.Reset();
        return g;
    }

    private static GuiLayoutEntry NewEntry(GuiLayoutEntry.EntryKind kind)
    {
        if (!s_freeEntries.TryPop(out var e)) return new GuiLayoutEntry { Kind = kind };
        e.Reset(kind);
        return e;
    }

    // A scroll view's content is both a root and its entry's group: the flag keeps it from going back twice.
    private static void Release(GuiLayoutGroup g)
    {
        if (g.Pooled) return;
        g.Pooled = true;
        foreach (var e in g.Entries) ReleaseEntry(e);
        g.Entries.Clear();
        g.OwnerEntry = null;
        s_freeGroups.Push(g);
    }

    private static void ReleaseEntry(GuiLayoutEntry e)
    {
        if (e.Group != null) Release(e.Group);
        e.Group = null;
        e.HeightForWidth = null;
        s_freeEntries.Push(e);
    }

    private static bool WrapHeights(GuiLayoutGroup g)
    {
        bool changed = false;
        foreach (var e in g.Entries)
        {
            if (e.Group != null) changed |= WrapHeights(e.Group);
            if (e.HeightForWidth == null || e.FixedHeight || e.Rect.Width <= 0) continue;
            float h = e.HeightForWidth(e.Rect.Width);
            if (Math.Abs(h - e.Pref.Y) > 0.5f) { e.Pref = e.Pref with { Y = h }; changed = true; }
        }
        return changed;
    }

    /// <summary>Starts a root group at a fixed rectangle: recorded in layout, fetched afterwards.</summary>
    private static GuiLayoutGroup BeginRoot(RectF rect, bool scrollContent, bool explicitRoot)
    {
        GuiLayoutGroup g;
        if (IsLayout)
        {
            if (s_rootCursor < s_roots.Count)
            {
                g = s_roots[s_rootCursor];
                if (g.RootRect != rect || g.IsScrollContent != scrollContent) s_layoutSame = false;
                g.Cursor = 0;
            }
            else
            {
                g = NewGroup();
                s_layoutSame = false;
            }
            s_rootCursor++;
            g.IsRoot = true;
            g.RootRect = rect;
            g.IsScrollContent = scrollContent;
            s_rootsRecording.Add(g);
        }
        else
        {
            g = s_rootCursor < s_roots.Count ? s_roots[s_rootCursor] : new GuiLayoutGroup { IsRoot = true, RootRect = rect };
            s_rootCursor++;
            g.Cursor = 0;
            if (!scrollContent && g.RootRect != rect) { g.RootRect = rect; g.Place(rect); }
        }
        s_groups.Push(g);
        return g;
    }

    private static GuiLayoutEntry NextEntry(GuiLayoutEntry.EntryKind kind)
    {
        var g = CurrentGroup;
        if (IsLayout)
        {
            if (g.Cursor < g.Entries.Count)
            {
                var old = g.Entries[g.Cursor++];
                if (old.Kind != kind)
                {
                    if (old.Group != null) Release(old.Group);
                    old.Reset(kind);
                    s_layoutSame = false;
                }
                else if (old.HeightForWidth != null)
                {
                    old.HeightForWidth = null; // set again by a wrapping label's call, which places anew anyway
                    s_layoutSame = false;
                }
                if (kind != GuiLayoutEntry.EntryKind.Group && old.Group != null)
                {
                    Release(old.Group); // a group a later pass's differing calls hung on a control's entry
                    old.Group = null;
                }
                return old;
            }
            var e = NewEntry(kind);
            g.Entries.Add(e);
            g.Cursor++;
            s_layoutSame = false;
            return e;
        }
        if (g.Cursor < g.Entries.Count) return g.Entries[g.Cursor++];
        return new GuiLayoutEntry { Kind = kind }; // the calls differ from the layout pass: draw nothing useful, break nothing
    }

    /// <summary>Reserves a rectangle of <paramref name="size"/> in the current layout group.</summary>
    internal static RectF LayoutRect(Vector2 size, GuiStyle style, GuiOption[]? options)
    {
        var e = NextEntry(GuiLayoutEntry.EntryKind.Control);
        if (!IsLayout) return e.Rect;
        bool stretchW = style.StretchWidth && style.FixedWidth <= 0;
        bool stretchH = style.StretchHeight && style.FixedHeight <= 0;
        bool fixedH = style.FixedHeight > 0;
        if (options != null) foreach (var o in options) if (o.Kind == GuiOptionKind.Height) fixedH = true;
        ApplyOptions(options, ref size, ref stretchW, ref stretchH);
        if (e.Set(size, stretchW, stretchH, fixedH)) s_layoutSame = false;
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>Lets the last reserved rectangle take the height its wrapping text needs at the width it gets.</summary>
    internal static void WrapLastEntry(string text, GuiStyle style)
    {
        if (!IsLayout || !style.WordWrap || s_groups.Count == 0) return;
        var g = s_groups.Peek();
        if (g.Entries.Count == 0) return;
        g.Entries[^1].HeightForWidth = w => style.CalcHeight(text, w);
        s_layoutSame = false; // the height comes from the width placed: worked out again every layout
    }

    private static void ApplyOptions(GuiOption[]? options, ref Vector2 size, ref bool stretchW, ref bool stretchH)
    {
        if (options == null) return;
        foreach (var o in options)
        {
            switch (o.Kind)
            {
                case GuiOptionKind.Width: size.X = o.Value; stretchW = false; break;
                case GuiOptionKind.Height: size.Y = o.Value; stretchH = false; break;
                case GuiOptionKind.MinWidth: size.X = Math.Max(size.X, o.Value); break;
                case GuiOptionKind.MaxWidth: size.X = Math.Min(size.X, o.Value); stretchW = false; break;
                case GuiOptionKind.MinHeight: size.Y = Math.Max(size.Y, o.Value); break;
                case GuiOptionKind.MaxHeight: size.Y = Math.Min(size.Y, o.Value); stretchH = false; break;
                case GuiOptionKind.ExpandWidth: stretchW = o.Value != 0; break;
                case GuiOptionKind.ExpandHeight: stretchH = o.Value != 0; break;
            }
        }
    }

    private static GuiLayoutGroup BeginGroup(bool vertical, GuiOption[]? options)
    {
        var e = NextEntry(GuiLayoutEntry.EntryKind.Group);
        if (IsLayout)
        {
            var size = Vector2.Zero;
            bool sw = true, sh = false;
            float? fixedW = null, fixedH = null;
            ApplyOptions(options, ref size, ref sw, ref sh);
            if (options != null)
                foreach (var o in options)
                {
                    if (o.Kind == GuiOptionKind.Width) fixedW = o.Value;
                    if (o.Kind == GuiOptionKind.Height) fixedH = o.Value;
                }
            var g = e.Group;
            if (g == null)
            {
                g = NewGroup();
                e.Group = g;
                s_layoutSame = false;
            }
            if (g.Vertical != vertical || g.StretchW != sw || g.StretchH != sh || g.FixedW != fixedW || g.FixedH != fixedH)
            {
                (g.Vertical, g.StretchW, g.StretchH, g.FixedW, g.FixedH) = (vertical, sw, sh, fixedW, fixedH);
                s_layoutSame = false;
            }
        }
        e.Group ??= new GuiLayoutGroup { Vertical = vertical };
        e.Group.Cursor = 0;
        s_groups.Push(e.Group);
        return e.Group;
    }

    private static void EndGroup()
    {
        if (s_groups.Count > 0 && !s_groups.Peek().IsRoot) TrimEntries(s_groups.Pop());
        else EngineLog.Warning("GUI: a group was closed that was not open");
    }

    // ---- public layout calls ----

    public static GuiOption Width(float w) => new(GuiOptionKind.Width, w);
    public static GuiOption Height(float h) => new(GuiOptionKind.Height, h);
    public static GuiOption MinWidth(float w) => new(GuiOptionKind.MinWidth, w);
    public static GuiOption MaxWidth(float w) => new(GuiOptionKind.MaxWidth, w);
    public static GuiOption MinHeight(float h) => new(GuiOptionKind.MinHeight, h);
    public static GuiOption MaxHeight(float h) => new(GuiOptionKind.MaxHeight, h);
    public static GuiOption ExpandWidth(bool expand) => new(GuiOptionKind.ExpandWidth, expand ? 1 : 0);
    public static GuiOption ExpandHeight(bool expand) => new(GuiOptionKind.ExpandHeight, expand ? 1 : 0);

    /// <summary>Starts a layout area at <paramref name="screenRect"/> (pixels from the top-left of the screen, or of the enclosing area).</summary>
    public static void BeginArea(RectF screenRect)
    {
        var abs = new RectF(screenRect.X + Origin.X, screenRect.Y + Origin.Y, screenRect.Width, screenRect.Height);
        PushOrigin(new Vector2(abs.X, abs.Y), abs);
        BeginRoot(new RectF(0, 0, abs.Width, abs.Height), false, true);
    }

    public static void EndArea()
    {
        if (s_groups.Count == 0 || !s_groups.Peek().IsRoot) { EngineLog.Warning("GUI: EndArea without BeginArea"); return; }
        TrimEntries(s_groups.Pop());
        PopOrigin();
    }

    public static void BeginHorizontal(params GuiOption[] options) => BeginGroup(false, options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GuiOption[] options) => BeginGroup(true, options);
    public static void EndVertical() => EndGroup();

    /// <summary>Empty space of <paramref name="pixels"/> along the current group.</summary>
    public static void Space(float pixels)
    {
        var g = CurrentGroup;
        var e = NextEntry(GuiLayoutEntry.EntryKind.Space);
        if (IsLayout && e.Set(g.Vertical ? new Vector2(0, pixels) : new Vector2(pixels, 0), false, false, false)) s_layoutSame = false;
    }

    /// <summary>Space that takes up whatever room is left in the current group.</summary>
    public static void FlexibleSpace()
    {
        var g = CurrentGroup;
        var e = NextEntry(GuiLayoutEntry.EntryKind.Flexible);
        if (IsLayout && e.Set(Vector2.Zero, !g.Vertical, g.Vertical, false)) s_layoutSame = false;
    }
}
