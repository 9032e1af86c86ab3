/*
 * Listener lists and the interactive widgets built on one base: buttons, toggles with exclusive
 * groups, and sliders. The pointer and selection handlers in Selectable set three flags;
 * CurrentSelectionState folds them and the interactable check into one state, and ApplyState
 * paints that state on the target graphic. Toggle and Slider update their own value and visuals
 * first and raise their UiEvent last. Enabled widgets sit in a static list, kept by OnEnable and
 * OnDisable and read by directional navigation and canvas-group refreshes, so an override of
 * either method must call its base. Toggles join their group only while active and enabled.
 */
using System.Numerics;

namespace Engine;

/// <summary>A list of listeners called in the order they were added (widget events such as a click).</summary>
public class UiEvent : IListenerList
{
    private readonly List<Action> m_listeners = new();
    public void AddListener(Action a) => m_listeners.Add(a);
    public void RemoveListener(Action a)
    {
        // Searches from the end so that, of duplicates, the latest addition goes: after adding A,
        // B, A, removing A leaves A, B. A delegate that was not added is ignored.
        int i = m_listeners.LastIndexOf(a);
        if (i >= 0) m_listeners.RemoveAt(i);
    }
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;
    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        // Runs over a copy because listeners may add or remove listeners while they run. One added
        // now is first called at the next Invoke; one removed now is still called this time.
        foreach (var a in m_listeners.ToArray())
        {
            try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>A list of listeners taking one value (a toggle's state, a slider's value).</summary>
public class UiEvent<T> : IListenerList
{
    private readonly List<Action<T>> m_listeners = new();
    public void AddListener(Action<T> a) => m_listeners.Add(a);
    public void RemoveListener(Action<T> a)
    {
        // As in UiEvent, the latest of several equal delegates is removed. Delegates are equal
        // when method and target match, so a lambda has to be kept in a variable to be removable.
        int i = m_listeners.LastIndexOf(a);
        if (i >= 0) m_listeners.RemoveAt(i);
    }
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;
    public void Invoke(T value)
    {
        // The copy fixes who is called before the first listener runs; a listener that sets the
        // widget's value again causes a nested Invoke, which finishes before the remaining
        // listeners here get the older value.
        foreach (var a in m_listeners.ToArray())
        {
            try { a(value); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>The looks of a widget.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a widget shows its state.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tints per state for the colour transition (fields, so layouts store them).</summary>
public record struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;
    /// <summary>
    /// Multiplies the tint of whichever state shows, so 1 leaves the five colours as they are.
    /// </summary>
    public float ColorMultiplier;

    public ColorBlock(Color normal, Color highlighted, Color pressed, Color selected, Color disabled, float colorMultiplier = 1f)
    {
        Normal = normal; Highlighted = highlighted; Pressed = pressed; Selected = selected; Disabled = disabled; ColorMultiplier = colorMultiplier;
    }

    /// <summary>The standard tints (a stored block that leaves some out keeps these for them).</summary>
    public ColorBlock() : this(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f)) { }

    /// <summary>
    /// Uses new() and not default: only the constructor fills in the tints, while
    /// default(ColorBlock) would have every field zero, the multiplier included.
    /// </summary>
    public static ColorBlock Default => new();
}

/// <summary>Sprites per state for the sprite-swap transition.</summary>
public record struct SpriteState
{
    public Sprite? Highlighted;
    public Sprite? Pressed;
    public Sprite? Selected;
    public Sprite? Disabled;

    public SpriteState(Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled)
    {
        Highlighted = highlighted; Pressed = pressed; Selected = selected; Disabled = disabled;
    }
}

/// <summary>
/// Base of interactive widgets: interactable flag (also through canvas groups), hover, press and
/// selection tracking, and the state transition on its target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Holds each widget once, in the order they were enabled. That order breaks ties in
    /// FindSelectable.
    /// </summary>
    private static readonly List<Selectable> s_all = new();

    [Stored] private bool m_Interactable = true;
    [Stored] private Transition m_Transition = Transition.ColorTint;
    [Stored] private ColorBlock m_Colors = ColorBlock.Default;
    [Stored] private SpriteState m_SpriteState;
    [Stored] private Graphic? m_TargetGraphic;

    private bool m_pointerInside, m_pointerDown, m_hasSelection;

    public bool Interactable
    {
        get => m_Interactable;
        // The flag is written before the deselection, so code that runs because of it already sees
        // the widget as not interactable. The closing ApplyState then shows the disabled look, or
        // on switching back on the look the flags call for.
        set { if (m_Interactable == value) return; m_Interactable = value; if (!value && m_hasSelection) EventSystem.Current?.SetSelectedObject(null); ApplyState(true); }
    }

    public Transition Transition { get => m_Transition; set { m_Transition = value; ApplyState(true); } }
    public ColorBlock Colors { get => m_Colors; set { m_Colors = value; ApplyState(true); } }
    public SpriteState SpriteState { get => m_SpriteState; set { m_SpriteState = value; ApplyState(true); } }
    /// <summary>The graphic the transition acts on (default: the graphic on the same object).</summary>
    public Graphic? TargetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; ApplyState(true); } }
    /// <summary>
    /// A typed view of the target graphic: null when the target is some other kind of graphic.
    /// Setting goes through TargetGraphic, so the look is applied at once.
    /// </summary>
    public Image? Image { get => m_TargetGraphic as Image; set => TargetGraphic = value; }

    internal static void ResetAll() => s_all.Clear();

    /// <summary>Re-applies the look of every enabled widget at or below <paramref name="root"/> (a canvas group changed).</summary>
    internal static void RefreshStatesUnder(Transform root)
    {
        if (s_all.Count == 0) return;
        // Works on a copy because ApplyState ends in an overridable method, and enabling or
        // disabling a widget there would change the list during the loop.
        foreach (var s in s_all.ToArray())
            if (!s.IsDestroyed && s.Transform.IsChildOf(root)) s.ApplyState(true);
    }

    /// <summary>Enabled widgets.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_all;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The state the widget is in now, from interactability, press, selection and hover.</summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority. With the left button held and the pointer
            // dragged off, the press no longer counts and the widget shows Selected if the press
            // selected it; dragging back in shows Pressed again, since m_pointerDown is cleared
            // only by the release or by disabling.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_pointerDown && m_pointerInside) return SelectionState.Pressed;
            if (m_hasSelection) return SelectionState.Selected;
            if (m_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => m_pointerInside;
    protected bool IsPointerDown => m_pointerDown;
    protected bool HasSelection => m_hasSelection;

    protected override void OnCreate()
    {
        // Fills in only a missing target; one that was assigned, even if destroyed since, is left
        // as it is.
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        // Looks again because a graphic may have been added to the object after OnCreate ran.
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // Clears the flags before the look is applied, so the graphic is left in its Normal or
        // Disabled look and a later enable does not start out pressed or hovered.
        m_pointerDown = m_pointerInside = false;
        m_hasSelection = false;
        ApplyState(true);
    }

    /// <summary>Re-applies the look for the current state.</summary>
    protected void ApplyState(bool instant)
    {
        if (IsDestroyed) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic (override to change which state shows).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // A missing or destroyed target makes this a no-op, so the property setters may run before
        // a target is known.
        var g = m_TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.Highlighted,
                    SelectionState.Pressed => m_Colors.Pressed,
                    SelectionState.Selected => m_Colors.Selected,
                    SelectionState.Disabled => m_Colors.Disabled,
                    _ => m_Colors.Normal,
                };
                g.TintColor = c * m_Colors.ColorMultiplier;
                break;
            // With a target that is not an Image no case matches and nothing changes. Normal
            // clears the override, and so does a state whose sprite was left null.
            case Transition.SpriteSwap when g is Image img:
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => m_SpriteState.Highlighted,
                    SelectionState.Pressed => m_SpriteState.Pressed,
                    SelectionState.Selected => m_SpriteState.Selected,
                    SelectionState.Disabled => m_SpriteState.Disabled,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Selects this widget in the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Leaves when a selection change is already under way, so a select or deselect handler
        // that calls Select does not start another inside it.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        // Selection is limited to interactable widgets, but the press is recorded either way: a
        // disabled widget keeps its Disabled look, and if it becomes interactable while the button
        // is held it shows Pressed. Selecting comes first, so the last look applied is the pressed
        // one.
        if (IsInteractable()) Select();
        m_pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        // Only the press ends here. The selection stays, so after a click the widget goes to
        // Selected, not back to Highlighted or Normal.
        m_pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventRecord e) { m_pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventRecord e) { m_pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventRecord e) { m_hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventRecord e) { m_hasSelection = false; ApplyState(false); }

    /// <summary>Moves the selection to the nearest interactable widget in the direction.</summary>
    public virtual void OnMove(AxisEventRecord e)
    {
        // The event is marked used only when there is a widget to go to; at the edge of a layout
        // it stays unused.
        var next = FindSelectable(e.MoveDir);
        if (next == null) return;
        e.Use();
        next.Select();
    }

    /// <summary>The nearest interactable widget whose centre lies in <paramref name="dir"/> from this one's.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        if (Transform is not RectTransform me) return null;
        // Unit vectors with Y pointing up. Any other direction gives zero, which ends the search,
        // as it could not tell ahead from behind.
        var v = dir switch { MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0), MoveDirection.Up => new Vector2(0, 1), MoveDirection.Down => new Vector2(0, -1), _ => Vector2.Zero };
        if (v == Vector2.Zero) return null;
        var from = me.WorldRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in s_all)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.Transform is not RectTransform rt) continue;
            var d = rt.WorldRect.Center - from;
            float along = Vector2.Dot(d, v);
            // Drops widgets beside or behind this one, and keeps the division below away from
            // zero.
            if (along <= 0) continue;
            // Squared distance over the distance along the direction, which favours widgets
            // straight ahead over nearer ones off to the side. Moving right, a centre at (100, 0)
            // scores 10000 / 100 = 100 and one at (60, 60) scores 7200 / 60 = 120, so the first
            // wins although it is farther away. On equal scores the widget enabled earlier wins.
            float score = d.LengthSquared() / along;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A push button: raises <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on each click.</summary>
    public UiEvent OnClick { get; } = new();

    private void Press()
    {
        // Click and submit both arrive here, so this one check covers both at the moment of
        // delivery.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventRecord e) => Press();
}

/// <summary>An on/off switch, optionally one of a group of which at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Stored] private bool m_IsOn = true;
    [Stored] private ToggleGroup? m_Group;
    [Stored] private Graphic? m_Graphic;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get => m_Graphic; set { m_Graphic = value; ShowMark(); } }

    public bool IsOn { get => m_IsOn; set => Set(value, true); }

    /// <summary>
    /// Skips only this toggle's own event; others in the group are switched off silently too.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            // Leaves the old group first, so a toggle is never counted in two. While inactive it
            // only stores the new group, and OnEnable registers it later.
            m_Group?.Unregister(this);
            m_Group = value;
            if (value != null && IsActiveAndEnabled)
            {
                // Registers before announcing itself: a group that may not be empty looks for
                // another toggle that is on when one is switched off, and has to find this one.
                value.Register(this);
                if (m_IsOn) value.NotifyToggleOn(this);
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group != null)
        {
            m_Group.Register(this);
            // Coming up switched on silently turns the others off, so when several stored toggles
            // of a group are on, the one enabled last stays on.
            if (m_IsOn) m_Group.NotifyToggleOn(this, false);
        }
        ShowMark();
    }

    protected override void OnDisable()
    {
        // Out of the group while disabled: it keeps its own value but no longer counts as a toggle
        // that is on, and others can be switched on without turning it off.
        m_Group?.Unregister(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        // Written before the group is told, because the group's check reads it. With A on, setting
        // B on makes B true, then the group sets A off; A finds B on and may go off. A's event
        // with false therefore comes before B's event with true.
        m_IsOn = value;
        if (m_Group != null && IsActiveAndEnabled)
        {
            if (m_IsOn) m_Group.NotifyToggleOn(this, notify);
            else if (!m_Group.AllowSwitchOff && !m_Group.AnyTogglesOn())
            {
                // a group that may not be empty keeps this one on
                m_IsOn = true;
                // The value ends where it began, so no event is raised; clicking the only active
                // toggle of such a group has no effect.
                ShowMark();
                return;
            }
        }
        ShowMark();
        ApplyState(true);
        if (notify) OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowMark()
    {
        // Switches the graphic component, not its object, so children of the mark are not
        // deactivated by it.
        if (m_Graphic is not null && !m_Graphic.IsDestroyed) m_Graphic.Enabled = m_IsOn;
    }

    protected void InternalToggle()
    {
        // Guards user input only; code may still set IsOn on a toggle that is not interactable.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventRecord e) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on; with switch-off disallowed, exactly one.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();
    [Stored] private bool m_AllowSwitchOff;

    public bool AllowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    internal void Register(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Copies the list because value listeners may add or remove toggles. The toggle passed in
        // must already read as on and be registered, or a group that may not be empty would refuse
        // to switch off its last active one.
        foreach (var t in m_toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => m_toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated while it is enumerated, on the live list: it sees values as they are at that
    /// moment, and a toggle joining or leaving the group during the loop makes the enumeration
    /// throw. Copy it first if the loop may cause that.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.IsOn);
    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public void SetAllTogglesOff(bool notify = true)
    {
        // Switching off is allowed for the duration, since otherwise the last active toggle would
        // turn itself back on. The finally block restores the setting even when an exception cuts
        // the loop short.
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try { foreach (var t in m_toggles.ToArray()) { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); } }
        finally { m_AllowSwitchOff = old; }
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Stored] private float m_MinValue;
    [Stored] private float m_MaxValue = 1f;
    /// <summary>
    /// May lie outside the range as stored, until OnEnable clamps it; the Value getter clamps on
    /// reading for that reason.
    /// </summary>
    [Stored] private float m_Value;
    [Stored] private bool m_WholeNumbers;
    [Stored] private SliderDirection m_Direction;
    [Stored] private RectTransform? m_FillRect;
    [Stored] private RectTransform? m_HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Changing a limit pulls the value into the new range without an event: at 0.2 in 0 to 1, a
    /// minimum of 0.5 makes the value 0.5 and no listener is told.
    /// </summary>
    public float MinValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, false); } }
    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, false); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); } }
    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public float Value { get => Clamp(m_Value); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. A minimum above the maximum works
        // too: from 10 to 0, the value 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => m_MaxValue == m_MinValue ? 0 : (Value - m_MinValue) / (m_MaxValue - m_MinValue);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * value;
    }

    private float Clamp(float v)
    {
        // Sorts the limits first because Math.Clamp throws when the lower one is greater than the
        // upper.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Redraws even when the value is unchanged, because a new limit moves its place in the
        // range: 5 sits at 0.5 in 0 to 10 but at 0.25 in 0 to 20.
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value into range without raising the event.
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    private bool Horizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (m_FillRect is not null && !m_FillRect.IsDestroyed)
        {
            // The anchors start as the whole parent and only one edge along the slider's axis
            // moves. At n = 0.25, LeftToRight spans 0 to 0.25 and RightToLeft spans 0.75 to 1. A
            // filled image keeps the full span and shows the value through its fill amount
            // instead.
            var min = Vector2.Zero; var max = Vector2.One;
            if (m_FillRect.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } img) img.FillAmount = n;
            else if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect is not null && !m_HandleRect.IsDestroyed)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors get the same place on the slider's axis, so the handle sits at a point
            // there, while it still spans the parent on the other axis.
            Set(ref min, axis, p); Set(ref max, axis, p);
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    private void UpdateDrag(PointerEventRecord e)
    {
        // Measures in the rectangle whose anchors the visuals use, so that the handle follows the
        // pointer: the handle's parent, else the fill's parent, else the slider itself.
        var area = (m_HandleRect?.Parent as RectTransform) ?? (m_FillRect?.Parent as RectTransform) ?? Transform as RectTransform;
        if (area == null) return;
        var local = area.ScreenToLocal(e.Position);
        var r = area.Rect;
        // Position within the area as a fraction, 0 when the area has no size. With r.X = -50 and
        // a width of 200, a local X of 0 gives 0.25, which a reversed slider reads as 0.75.
        float n = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        n = Math.Clamp(n, 0, 1);
        // Goes through the Value setter, so it is clamped, rounded for whole numbers, and raises
        // the event only on a real change.
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventRecord e)
    {
        // Unlike the base, a slider that is not interactable ignores the press altogether and does
        // not record it.
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventRecord e)
    {
        // Checked for each drag event, so a slider made non-interactable during a drag stops
        // following the pointer.
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => e.UseDragThreshold = false;
}
