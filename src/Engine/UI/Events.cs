using System.Numerics;

namespace Engine;

/// <summary>Data passed with every UI event.</summary>
public class BaseEventRecord
{
    public BaseEventRecord(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public InputModule? CurrentInputModule => EventSystem?.CurrentInputModule;
    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }
}

/// <summary>Directions of keyboard or controller navigation.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (arrow keys).</summary>
public class AxisEventRecord : BaseEventRecord
{
    public AxisEventRecord(EventSystem? es) : base(es) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One raycast hit: the object, what hit it and where it sorts.</summary>
public readonly record struct UiHit(SceneObject? Object, Graphic? Graphic, CanvasRaycaster? Module, int SortingOrder, int Depth, Vector2 ScreenPosition, int Index = 0)
{
    public bool IsValid => Object is not null && !Object.IsDestroyed;
}

/// <summary>
/// The state of one pointer (a mouse button or a finger) as the input module tracks it across
/// frames: positions (screen pixels, origin bottom-left), what it is over, what it pressed and
/// drags, click count and time.
/// </summary>
public class PointerEventRecord : BaseEventRecord
{
    public PointerEventRecord(EventSystem? es) : base(es) { }

    /// <summary>-1, -2, -3: left, right, middle mouse button; 0 and up: fingers.</summary>
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public MouseButton Button { get; set; }

    /// <summary>The object the pointer is over (the one that got pointer-enter).</summary>
    public SceneObject? PointerEnter { get; set; }
    private SceneObject? m_press;
    /// <summary>The object that took the pointer-down (or would take the click).</summary>
    public SceneObject? PointerPress
    {
        get => m_press;
        set { if (!ReferenceEquals(m_press, value)) { LastPress = m_press; m_press = value; } }
    }
    /// <summary>The object pressed before the current one.</summary>
    public SceneObject? LastPress { get; private set; }
    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives the drag.</summary>
    public SceneObject? PointerDrag { get; set; }
    public UiHit PointerCurrentRaycast { get; set; }
    public UiHit PointerPressRaycast { get; set; }
    /// <summary>Objects between the hovered one and the root that got pointer-enter.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press (the engine clock's <see cref="Clock.UnscaledTime"/>).</summary>
    public float ClickTime { get; set; }
    /// <summary>True once the pointer moved beyond the drag threshold with something to drag.</summary>
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    // What the event system's raycast found for this record in the input processing under way, so a handler
    // that asks again for the objects under the same point during that dispatch gets them without a second walk.
    internal readonly List<UiHit> CastHits = new();
    internal long CastFrame = -1;
    internal Vector2 CastPosition;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"} press {PointerPress?.Name ?? "none"} drag {PointerDrag?.Name ?? "none"} dragging {Dragging} clicks {ClickCount}";
}

// Handler kinds: a component implementing one of these gets that event when its object is the target.
public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventRecord e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventRecord e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventRecord e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventRecord e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventRecord e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventRecord e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventRecord e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventRecord e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventRecord e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventRecord e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventRecord e); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventRecord e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventRecord e); }
public interface IMoveHandler : IEventHandler { void OnMove(AxisEventRecord e); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventRecord e); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventRecord e); }
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventRecord e); }

/// <summary>A handler kind: the interface and how to call it with an event record.</summary>
public sealed class HandlerKind<T> where T : class, IEventHandler
{
    private readonly Action<T, BaseEventRecord> m_call;
    public HandlerKind(string name, Action<T, BaseEventRecord> call) { Name = name; m_call = call; }
    public string Name { get; }
    public void Call(T handler, BaseEventRecord e) => m_call(handler, e);
    public override string ToString() => Name;
}

/// <summary>
/// "Execute this handler kind on that object": calls the handler on every active component of
/// the object that implements it. The kinds are the static fields (PointerDown, Click, ...).
/// </summary>
public static class UiEvents
{
    public static readonly HandlerKind<IPointerEnterHandler> PointerEnter = new("PointerEnter", (h, e) => h.OnPointerEnter((PointerEventRecord)e));
    public static readonly HandlerKind<IPointerExitHandler> PointerExit = new("PointerExit", (h, e) => h.OnPointerExit((PointerEventRecord)e));
    public static readonly HandlerKind<IPointerDownHandler> PointerDown = new("PointerDown", (h, e) => h.OnPointerDown((PointerEventRecord)e));
    public static readonly HandlerKind<IPointerUpHandler> PointerUp = new("PointerUp", (h, e) => h.OnPointerUp((PointerEventRecord)e));
    public static readonly HandlerKind<IPointerClickHandler> PointerClick = new("PointerClick", (h, e) => h.OnPointerClick((PointerEventRecord)e));
    public static readonly HandlerKind<IInitializePotentialDragHandler> InitializePotentialDrag = new("InitializePotentialDrag", (h, e) => h.OnInitializePotentialDrag((PointerEventRecord)e));
    public static readonly HandlerKind<IBeginDragHandler> BeginDrag = new("BeginDrag", (h, e) => h.OnBeginDrag((PointerEventRecord)e));
    public static readonly HandlerKind<IDragHandler> Drag = new("Drag", (h, e) => h.OnDrag((PointerEventRecord)e));
    public static readonly HandlerKind<IEndDragHandler> EndDrag = new("EndDrag", (h, e) => h.OnEndDrag((PointerEventRecord)e));
    public static readonly HandlerKind<IDropHandler> Drop = new("Drop", (h, e) => h.OnDrop((PointerEventRecord)e));
    public static readonly HandlerKind<IScrollHandler> Scroll = new("Scroll", (h, e) => h.OnScroll((PointerEventRecord)e));
    public static readonly HandlerKind<ISelectHandler> Select = new("Select", (h, e) => h.OnSelect(e));
    public static readonly HandlerKind<IDeselectHandler> Deselect = new("Deselect", (h, e) => h.OnDeselect(e));
    public static readonly HandlerKind<IMoveHandler> Move = new("Move", (h, e) => h.OnMove((AxisEventRecord)e));
    public static readonly HandlerKind<ISubmitHandler> Submit = new("Submit", (h, e) => h.OnSubmit(e));
    public static readonly HandlerKind<ICancelHandler> Cancel = new("Cancel", (h, e) => h.OnCancel(e));
    public static readonly HandlerKind<IUpdateSelectedHandler> UpdateSelected = new("UpdateSelected", (h, e) => h.OnUpdateSelected(e));

    private static bool IsActive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Calls <paramref name="kind"/> on every active component of <paramref name="target"/> that
    /// implements it. Returns true when there was at least one. A handler that throws is logged
    /// and the others still run. Parents are not searched.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, BaseEventRecord data, HandlerKind<T> kind) where T : class, IEventHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var comps = target.Components;
        // The usual object has one handler of a kind: call it without building a list.
        T? single = null;
        List<T>? handlers = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsActive(comps[i])) continue;
            if (single == null) { single = h; continue; }
            handlers ??= new List<T>(4) { single };
            handlers.Add(h);
        }
        if (single == null) return false;
        if (handlers == null)
        {
            try { kind.Call(single, data); }
            catch (Exception ex) { EngineLog.Exception(ex, single as EngineObject); }
            return true;
        }
        foreach (var h in handlers)
        {
            // an earlier handler may have destroyed this one, or the whole object, right away
            if (target.IsDestroyed || (h is Component c && c.IsDestroyed)) continue;
            try { kind.Call(h, data); }
            catch (Exception ex) { EngineLog.Exception(ex, h as EngineObject); }
        }
        return true;
    }

    /// <summary>True when <paramref name="target"/> has an active component that handles <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? target) where T : class, IEventHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        foreach (var c in target.Components)
            if (c is T && IsActive(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents that handles <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        if (start is null || start.IsDestroyed) return null;
        for (Transform? t = start.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Executes <paramref name="kind"/> on the first object from <paramref name="root"/> upwards that handles it; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventRecord data, HandlerKind<T> kind) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, kind);
        return target;
    }
}
