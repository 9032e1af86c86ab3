/*
 * Lets the user pick one entry from a list and shows the pick in a caption. A click or submit goes
 * to Show, which builds the list under this widget and a full-size blocker under the root canvas.
 * Picking a row runs Choose, which stores the index through Set and then closes both through Hide.
 * Set keeps the index within the options, refreshes the caption and only then raises the event.
 * The rows are built from the options at the moment of opening, so later changes to the options
 * don't reach a list that is already open.
 */
using System.Numerics;

namespace Engine;

/// <summary>One entry of a drop-down: a text and an optional picture.</summary>
public class DropdownOption
{
    public DropdownOption() { }
    public DropdownOption(string text, Sprite? image = null) { Text = text; Image = image; }
    public string Text = string.Empty;
    public Sprite? Image;
}

/// <summary>
/// A drop-down: shows the chosen option in its caption; a click opens the list of options as the
/// child "Dropdown List" (built from <see cref="Template"/> when set, else a plain list) above
/// everything else, with a blocker behind it that closes it when the pointer lands elsewhere.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public const string ListName = "Dropdown List";
    private const int ListSortingOrder = 30000;

    [Stored] private List<DropdownOption> m_Options = new();
    [Stored] private int m_Value;
    [Stored] private TextLabel? m_CaptionText;
    [Stored] private Image? m_CaptionImage;
    [Stored] private RectTransform? m_Template;
    [Stored] private float m_ItemHeight = 30f;
    [Stored] private float m_ItemFontSize = 18f;

    /// <summary>
    /// Both are null while closed. The objects can also be destroyed from elsewhere, so the code
    /// tests IsDestroyed as well as null before it relies on them.
    /// </summary>
    private SceneObject? m_list;
    private SceneObject? m_blocker;

    /// <summary>Raised with the new index when the choice changes.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// The getter hands out the live list: entries added or edited through it don't update the
    /// caption until RefreshShownValue runs. Assigning null gives an empty list, and assigning a
    /// shorter one leaves m_Value as it was.
    /// </summary>
    public List<DropdownOption> Options { get => m_Options; set { m_Options = value ?? new(); RefreshShownValue(); } }
    public TextLabel? CaptionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    /// <summary>An inactive child laid out as the list; its first toggle (with a label) is copied once per option.</summary>
    public RectTransform? Template { get => m_Template; set => m_Template = value; }
    public float ItemHeight { get => m_ItemHeight; set => m_ItemHeight = Math.Max(1, value); }

    /// <summary>The chosen index.</summary>
    public int Value { get => m_Value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => m_list != null && !m_list.IsDestroyed;

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) m_Options.Add(new DropdownOption(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<DropdownOption> options) { m_Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { m_Options.Clear(); m_Value = 0; RefreshShownValue(); }

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        v = m_Options.Count == 0 ? 0 : Math.Clamp(v, 0, m_Options.Count - 1);
        // An unchanged index raises no event, but the caption is still redrawn because the
        // option's text or picture may have been edited.
        if (v == m_Value) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // m_Value can lie outside the list after Options was replaced or edited directly; the
        // caption is then blank and its picture disabled.
        var option = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (m_CaptionText is not null && !m_CaptionText.IsDestroyed) m_CaptionText.Text = option?.Text ?? string.Empty;
        if (m_CaptionImage is not null && !m_CaptionImage.IsDestroyed)
        {
            m_CaptionImage.Sprite = option?.Image;
            m_CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected override void OnStart() => RefreshShownValue();

    /// <summary>
    /// The blocker hangs under the root canvas, not under this widget, so it has to be removed
    /// explicitly or it would stay behind and keep covering the canvas.
    /// </summary>
    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventRecord e) => Show();
    public virtual void OnCancel(BaseEventRecord e) => Hide();

    /// <summary>Opens the list (nothing happens when it is open, or the widget is not interactable).</summary>
    public void Show()
    {
        // The IsExpanded test also protects m_list and m_blocker: a second build would overwrite
        // them, and Hide could no longer reach the first pair.
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (Transform is not RectTransform) return;
        m_list = m_Template is not null && !m_Template.IsDestroyed ? BuildFromTemplate() : BuildPlainList();
        m_blocker = BuildBlocker();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_list is not null && !m_list.IsDestroyed) EngineObject.DestroyImmediate(m_list);
        if (m_blocker is not null && !m_blocker.IsDestroyed) EngineObject.DestroyImmediate(m_blocker);
        m_list = null;
        m_blocker = null;
    }

    private void Choose(int index)
    {
        // OnValueChanged listeners run here, while the list is still open. Choosing the current
        // option raises nothing and simply closes the list.
        Value = index;
        Hide();
    }

    private static void OnTop(SceneObject o, int order)
    {
        var c = o.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        o.AddComponent<CanvasRaycaster>();
    }

    private SceneObject BuildFromTemplate()
    {
        var list = ObjectCopier.Instantiate(m_Template!.SceneObject, Transform);
        list.Name = ListName;
        list.SetActive(true);
        OnTop(list, ListSortingOrder);
        var itemToggle = list.GetComponentInChildren<Toggle>(true);
        // Without a toggle there is no row to copy, so the list opens exactly as the template is
        // laid out.
        if (itemToggle == null) return list;
        var item = itemToggle.SceneObject;
        var parent = item.Transform.Parent ?? list.Transform;
        var itemRect = item.Transform as RectTransform;
        // Rows are spaced by the model row's own height; ItemHeight is used only when that height
        // is missing or not positive.
        float step = itemRect != null && itemRect.Size.Y > 0 ? itemRect.Size.Y : m_ItemHeight;
        for (int i = 0; i < m_Options.Count; i++)
        {
            var copy = ObjectCopier.Instantiate(item, parent);
            copy.Name = $"Item {i}: {m_Options[i].Text}";
            copy.SetActive(true);
            // Rows go downwards from the model's position: with a model at y = -5 and a step of
            // 30, row 2 lands at -65.
            if (copy.Transform is RectTransform rt) rt.AnchoredPosition = (itemRect?.AnchoredPosition ?? Vector2.Zero) - new Vector2(0, step * i);
            var label = copy.GetComponentInChildren<TextLabel>(true);
            if (label != null) label.Text = m_Options[i].Text;
            var toggle = copy.GetComponent<Toggle>()!;
            // Set before the listener is added and without notifying, so marking the current row
            // doesn't count as a choice.
            toggle.SetIsOnWithoutNotify(i == m_Value);
            // A for loop shares one variable among its lambdas; without this copy, each row would
            // pass the final i, which equals the option count.
            int index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
        // The model row sits where row 0 was placed, so it is hidden once the copies exist.
        item.SetActive(false);
        return list;
    }

    private SceneObject BuildPlainList()
    {
        var list = SceneObject.Create(ListName, typeof(RectTransform), Transform);
        var rt = (RectTransform)list.Transform;
        // Anchored to the widget's bottom edge with the pivot at its own top, the list hangs below
        // at the widget's full width.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1);
        // Four options at height 30 give 120; an empty list still gets the height of one row.
        rt.SizeDelta = new Vector2(0, m_ItemHeight * Math.Max(1, m_Options.Count));
        rt.AnchoredPosition = Vector2.Zero;
        list.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.15f, 0.97f);
        OnTop(list, ListSortingOrder);
        for (int i = 0; i < m_Options.Count; i++)
        {
            var item = SceneObject.Create($"Item {i}: {m_Options[i].Text}", typeof(RectTransform), list.Transform);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, m_ItemHeight);
            irt.AnchoredPosition = new Vector2(0, -m_ItemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.Color = i == m_Value ? new Color(0.25f, 0.4f, 0.65f, 1f) : new Color(0.2f, 0.2f, 0.2f, 1f);
            var button = item.AddComponent<Button>();
            int index = i;
            button.OnClick.AddListener(() => Choose(index));
            var textObj = SceneObject.Create("Item Label", typeof(RectTransform), item.Transform);
            var trt = (RectTransform)textObj.Transform;
            trt.StretchToParent();
            trt.OffsetMin = new Vector2(8, 0);
            var label = textObj.AddComponent<TextLabel>();
            label.Text = m_Options[i].Text;
            label.FontSize = m_ItemFontSize;
            label.Alignment = TextAlign.MiddleLeft;
            label.WordWrap = false;
        }
        return list;
    }

    private SceneObject? BuildBlocker()
    {
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        // Without a parent canvas the list still opens, but there is no blocker to close it on an
        // outside click.
        if (root == null) return null;
        var blocker = SceneObject.Create("Blocker", typeof(RectTransform), root.Transform);
        ((RectTransform)blocker.Transform).StretchToParent();
        // One below the list, so the rows stay clickable in front of the blocker.
        OnTop(blocker, ListSortingOrder - 1);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    protected override void OnDestroyed()
    {
        Hide();
        base.OnDestroyed();
    }
}
