using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the event system's input modules. Put a module on the event system's object; each
/// frame the event system asks every enabled module whether it is supported
/// (<see cref="IsModuleSupported"/>) and wants to run (<see cref="ShouldActivateModule"/>),
/// activates the first that does and calls its <see cref="Process"/>. Derive from
/// <see cref="StandardInputModule"/> to add to the standard pointer-and-keyboard handling.
/// </summary>
public abstract class InputModule : Behaviour
{
    private readonly List<UiHit> m_hits = new();

    /// <summary>The event system on the same object.</summary>
    public EventSystem? EventSystem
    {
        get
        {
            // Asked several times a frame; the object's components change only with a change UiChanges counts.
            int serial = UiChanges.Serial;
            if (!m_eventSystemKnown || serial != m_eventSystemSerial || (m_eventSystem != null && m_eventSystem.IsDestroyed))
            {
                m_eventSystem = GetComponent<EventSystem>();
                m_eventSystemSerial = serial;
                m_eventSystemKnown = true;
            }
            return m_eventSystem;
        }
    }

    private EventSystem? m_eventSystem;
    private int m_eventSystemSerial;
    private bool m_eventSystemKnown;

    /// <summary>Whether the module can run on this device.</summary>
    public virtual bool IsModuleSupported() => true;
    /// <summary>Whether the module wants to become the active one this frame.</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    /// <summary>Called when the module becomes the event system's current module.</summary>
    public virtual void ActivateModule() { }
    /// <summary>Called when another module takes over (or this one is disabled).</summary>
    public virtual void DeactivateModule() { }
    /// <summary>Called every frame on every enabled module, active or not.</summary>
    public virtual void UpdateModule() { }
    /// <summary>The frame's input processing, called on the active module.</summary>
    public abstract void Process();
    /// <summary>Whether the pointer with <paramref name="pointerId"/> is over a UI object.</summary>
    public virtual bool IsPointerOverObject(int pointerId) => false;

    protected override void OnDisable()
    {
        EventSystem?.ModuleDisabled(this);
    }

    /// <summary>The topmost valid hit, or an empty one.</summary>
    protected static UiHit FindFirstRaycast(List<UiHit> hits)
    {
        foreach (var h in hits) if (h.IsValid) return h;
        return default;
    }

    /// <summary>Raycasts <paramref name="e"/>'s position through the event system (topmost first).</summary>
    protected List<UiHit> Raycast(PointerEventRecord e)
    {
        var es = EventSystem ?? Engine.EventSystem.Current;
        if (es == null) { m_hits.Clear(); return m_hits; }
        es.RaycastAll(e, m_hits);
        return m_hits;
    }

    /// <summary>Moves the pointer's hover from its current object to <paramref name="newEnter"/>, sending exit and enter up to their common parent.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventRecord e, SceneObject? newEnter)
    {
        if (newEnter is not null && newEnter.IsDestroyed) newEnter = null;
        if (newEnter == null || e.PointerEnter == null)
        {
            foreach (var h in e.Hovered.ToArray()) UiEvents.Execute(h, e, UiEvents.PointerExit);
            e.Hovered.Clear();
            if (newEnter == null) { e.PointerEnter = null; return; }
        }
        if (ReferenceEquals(e.PointerEnter, newEnter) && e.PointerEnter != null) return;
        var common = FindCommonRoot(e.PointerEnter, newEnter);
        if (e.PointerEnter != null)
        {
            for (Transform? t = e.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && ReferenceEquals(common.Transform, t)) break;
                UiEvents.Execute(t.SceneObject, e, UiEvents.PointerExit);
                e.Hovered.Remove(t.SceneObject);
            }
        }
        e.PointerEnter = newEnter;
        for (Transform? t = newEnter!.Transform; t != null; t = t.Parent)
        {
            if (common != null && ReferenceEquals(common.Transform, t)) break;
            UiEvents.Execute(t.SceneObject, e, UiEvents.PointerEnter);
            e.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? x = a.Transform; x != null; x = x.Parent)
            for (Transform? y = b.Transform; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x.SceneObject;
        return null;
    }
}

/// <summary>
/// Pointer handling shared by mouse and touch: one record per pointer, press and release,
/// hover, drag with the event system's threshold, clicks and click counts.
/// </summary>
public abstract class PointerInputModule : InputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    private readonly Dictionary<int, PointerEventRecord> m_pointers = new();

    /// <summary>Seconds within which a second press counts as a double click.</summary>
    protected const float DoubleClickTime = 0.3f;

    /// <summary>The record of <paramref name="pointerId"/> (-1 left mouse button, 0 first finger) as the last frame left it, or null.</summary>
    public PointerEventRecord? GetLastPointerEventRecord(int pointerId) => m_pointers.TryGetValue(pointerId, out var r) ? r : null;

    /// <summary>All pointer records currently tracked.</summary>
    public IEnumerable<PointerEventRecord> PointerRecords => m_pointers.Values;

    protected PointerEventRecord GetPointerRecord(int id, out bool created)
    {
        created = false;
        if (!m_pointers.TryGetValue(id, out var r))
        {
            r = new PointerEventRecord(EventSystem) { PointerId = id };
            m_pointers[id] = r;
            created = true;
        }
        return r;
    }

    protected void RemovePointerRecord(PointerEventRecord r) => m_pointers.Remove(r.PointerId);

    public override bool IsPointerOverObject(int pointerId)
    {
        var r = GetLastPointerEventRecord(pointerId);
        return r?.PointerEnter != null;
    }

    protected float Now => (float)EngineRuntime.Current.Clock.UnscaledTime;

    /// <summary>Press and release of one pointer this frame.</summary>
    protected void ProcessPress(PointerEventRecord e, bool pressed, bool released)
    {
        if (!pressed && !released) return;
        var current = e.PointerCurrentRaycast.IsValid ? e.PointerCurrentRaycast.Object : null;
        if (pressed)
        {
            var es = EventSystem;
            e.EligibleForClick = true;
            e.Delta = Vector2.Zero;
            e.Dragging = false;
            e.UseDragThreshold = true;
            e.PressPosition = e.Position;
            e.PointerPressRaycast = e.PointerCurrentRaycast;
            // pressing something that cannot be selected drops the selection
            if (es != null && !ReferenceEquals(UiEvents.GetEventHandler<ISelectHandler>(current), es.CurrentSelectedObject))
                es.SetSelectedObject(null, e);
            if (!ReferenceEquals(e.PointerEnter, current)) HandlePointerExitAndEnter(e, current);
            var newPressed = UiEvents.ExecuteHierarchy(current, e, UiEvents.PointerDown) ?? UiEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Now;
            if (newPressed != null && ReferenceEquals(newPressed, e.LastPress) && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
            else e.ClickCount = 1;
            e.ClickTime = now;
            e.PointerPress = newPressed;
            e.RawPointerPress = current;
            e.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(current);
            if (e.PointerDrag != null) UiEvents.Execute(e.PointerDrag, e, UiEvents.InitializePotentialDrag);
        }
        if (released)
        {
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
            var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(current);
            if (e.PointerPress != null && ReferenceEquals(e.PointerPress, clickHandler) && e.EligibleForClick)
                UiEvents.Execute(e.PointerPress, e, UiEvents.PointerClick);
            else if (e.PointerDrag != null && e.Dragging)
                UiEvents.ExecuteHierarchy(current, e, UiEvents.Drop);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
            if (e.PointerDrag != null && e.Dragging) UiEvents.Execute(e.PointerDrag, e, UiEvents.EndDrag);
            e.Dragging = false;
            e.PointerDrag = null;
            if (!ReferenceEquals(current, e.PointerEnter))
            {
                HandlePointerExitAndEnter(e, null);
                HandlePointerExitAndEnter(e, current);
            }
        }
    }

    /// <summary>Hover changes of one pointer.</summary>
    protected static void ProcessMove(PointerEventRecord e)
    {
        var target = e.PointerCurrentRaycast.IsValid ? e.PointerCurrentRaycast.Object : null;
        if (!ReferenceEquals(target, e.PointerEnter)) HandlePointerExitAndEnter(e, target);
    }

    /// <summary>Begin drag once past the threshold, then drag every frame the pointer moves.</summary>
    protected void ProcessDrag(PointerEventRecord e)
    {
        if (!e.IsPointerMoving || e.PointerDrag == null || e.PointerDrag.IsDestroyed) return;
        int threshold = EventSystem?.PixelDragThreshold ?? 10;
        if (!e.Dragging && ShouldStartDrag(e.PressPosition, e.Position, threshold, e.UseDragThreshold))
        {
            UiEvents.Execute(e.PointerDrag, e, UiEvents.BeginDrag);
            e.Dragging = true;
        }
        if (!e.Dragging) return;
        if (!ReferenceEquals(e.PointerPress, e.PointerDrag))
        {
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UiEvents.Execute(e.PointerDrag, e, UiEvents.Drag);
    }

    /// <summary>A drag starts when the pointer is farther than the threshold from where it was pressed.</summary>
    public static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Updates a pointer record's position and raycast for this frame.</summary>
    protected void UpdatePointer(PointerEventRecord e, Vector2 position, Vector2 scroll)
    {
        e.Reset();
        e.Delta = position - e.Position;
        e.Position = position;
        e.ScrollDelta = scroll;
        // Where the immediate-mode GUI drew a control or a panel last frame, the pointer is the GUI's: the UI and
        // the world beneath see nothing there, so a click on a debug button does not also act on what lies under it.
        e.PointerCurrentRaycast = Gui.CoversInputPoint(position) ? default : FindFirstRaycast(Raycast(e));
    }
}

/// <summary>
/// The standard pointer-and-keyboard module: mouse buttons (ids -1, -2, -3), touches (finger
/// ids; used instead of the mouse when there are any), wheel scrolling, and arrow keys, return
/// and escape as move, submit and cancel for the selected object.
/// </summary>
public class StandardInputModule : PointerInputModule
{
    private readonly List<int> m_ended = new();
    private float m_nextMoveTime;

    [Stored] private float m_RepeatDelay = 0.5f;
    [Stored] private float m_InputActionsPerSecond = 10f;

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelected();
        var es = EventSystem;
        if (es != null && es.SendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEvent();
            if (!usedEvent) SendSubmitOrCancel();
        }
        if (!ProcessTouchEvents() && Input.MousePresent) ProcessMouseEvents();
    }

    private bool SendUpdateEventToSelected()
    {
        var sel = EventSystem?.CurrentSelectedObject;
        if (sel == null) return false;
        var data = new BaseEventRecord(EventSystem);
        UiEvents.Execute(sel, data, UiEvents.UpdateSelected);
        return data.Used;
    }

    private bool SendMoveEvent()
    {
        var sel = EventSystem?.CurrentSelectedObject;
        if (sel == null) return false;
        var dir = MoveDirection.None;
        Vector2 v = Vector2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow)) { dir = MoveDirection.Left; v = new(-1, 0); }
        else if (Input.GetKey(KeyCode.RightArrow)) { dir = MoveDirection.Right; v = new(1, 0); }
        else if (Input.GetKey(KeyCode.UpArrow)) { dir = MoveDirection.Up; v = new(0, 1); }
        else if (Input.GetKey(KeyCode.DownArrow)) { dir = MoveDirection.Down; v = new(0, -1); }
        if (dir == MoveDirection.None) return false;
        bool fresh = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow);
        float now = Now;
        if (!fresh && now < m_nextMoveTime) return false;
        m_nextMoveTime = now + (fresh ? m_RepeatDelay : 1f / Math.Max(1f, m_InputActionsPerSecond));
        var data = new AxisEventRecord(EventSystem) { MoveDir = dir, MoveVector = v };
        UiEvents.Execute(sel, data, UiEvents.Move);
        return data.Used;
    }

    private void SendSubmitOrCancel()
    {
        var sel = EventSystem?.CurrentSelectedObject;
        if (sel == null) return;
        var data = new BaseEventRecord(EventSystem);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) UiEvents.Execute(sel, data, UiEvents.Submit);
        if (Input.GetKeyDown(KeyCode.Escape)) UiEvents.Execute(sel, data, UiEvents.Cancel);
    }

    private bool ProcessTouchEvents()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return false;
        m_ended.Clear();
        foreach (var t in touches)
        {
            var e = GetPointerRecord(t.FingerId, out bool created);
            if (created) e.Position = t.Position;
            e.Button = MouseButton.Left;
            UpdatePointer(e, t.Position, Vector2.Zero);
            if (t.Phase == TouchPhase.Began) e.Delta = Vector2.Zero;
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(e, pressed, released);
            if (!released)
            {
                ProcessMove(e);
                ProcessDrag(e);
            }
            else
            {
                HandlePointerExitAndEnter(e, null);
                m_ended.Add(t.FingerId);
            }
        }
        foreach (var id in m_ended)
        {
            var e = GetLastPointerEventRecord(id);
            if (e != null) RemovePointerRecord(e);
        }
        return true;
    }

    private void ProcessMouseEvents()
    {
        var pos = Input.MousePosition;
        var left = GetPointerRecord(MouseLeftId, out bool created);
        if (created) left.Position = pos;
        left.Button = MouseButton.Left;
        UpdatePointer(left, pos, Input.MouseScrollDelta);
        // the right and middle buttons share the left button's raycast
        var right = GetPointerRecord(MouseRightId, out created);
        if (created) right.Position = pos;
        right.Button = MouseButton.Right;
        right.Reset();
        right.Delta = pos - right.Position; right.Position = pos; right.ScrollDelta = Vector2.Zero;
        right.PointerCurrentRaycast = left.PointerCurrentRaycast;
        var middle = GetPointerRecord(MouseMiddleId, out created);
        if (created) middle.Position = pos;
        middle.Button = MouseButton.Middle;
        middle.Reset();
        middle.Delta = pos - middle.Position; middle.Position = pos; middle.ScrollDelta = Vector2.Zero;
        middle.PointerCurrentRaycast = left.PointerCurrentRaycast;

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left);
        ProcessPress(right, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1));
        ProcessDrag(right);
        ProcessPress(middle, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2));
        ProcessDrag(middle);

        if (left.IsScrolling)
        {
            var over = left.PointerCurrentRaycast.IsValid ? left.PointerCurrentRaycast.Object : null;
            UiEvents.ExecuteHierarchy(over, left, UiEvents.Scroll);
        }
    }
}
