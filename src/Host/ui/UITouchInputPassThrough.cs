using Engine;

namespace Host.UI;

/// <summary>
/// Lets pointer and drag events that hit this top layer reach chosen objects beneath it first. Each
/// pointer-down, up, click and begin-drag is offered to the objects under the pointer whose names are in
/// <see cref="m_PassThroughList"/> (and, failing them, to their parents); only when none takes it do the
/// layer's own script handlers run. A drag taken by an object beneath stays with it until it ends.
/// </summary>
[Scripting.LuaVisible]
public class UITouchInputPassThrough : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NotStored] public PointerEventHandlerList m_OnPointerClick = new();
    [NotStored] public PointerEventHandlerList m_OnPointerDown = new();
    [NotStored] public PointerEventHandlerList m_OnPointerUp = new();
    [NotStored] public PointerEventHandlerList m_OnDrag = new();
    [NotStored] public PointerEventHandlerList m_OnBeginDrag = new();
    [NotStored] public PointerEventHandlerList m_OnEndDrag = new();

    /// <summary>Text handed to every handler call.</summary>
    public string? CustomData;
    /// <summary>The object beneath that took the current drag, or none.</summary>
    [NotStored] public SceneObject? m_LastDragObject;
    /// <summary>Names of the objects beneath that may take the events (duplicates allowed).</summary>
    public List<string> m_PassThroughList = new();

    public event PointerEventDelegate onPointerClick { add => m_OnPointerClick.Add(value); remove => m_OnPointerClick.Remove(value); }
    public event PointerEventDelegate onPointerDown { add => m_OnPointerDown.Add(value); remove => m_OnPointerDown.Remove(value); }
    public event PointerEventDelegate onPointerUp { add => m_OnPointerUp.Add(value); remove => m_OnPointerUp.Remove(value); }
    public event PointerEventDelegate onDrag { add => m_OnDrag.Add(value); remove => m_OnDrag.Remove(value); }
    public event PointerEventDelegate onBeginDrag { add => m_OnBeginDrag.Add(value); remove => m_OnBeginDrag.Remove(value); }
    public event PointerEventDelegate onEndDrag { add => m_OnEndDrag.Add(value); remove => m_OnEndDrag.Remove(value); }

    /// <summary>The component on <paramref name="go"/>, added when it has none.</summary>
    public static UITouchInputPassThrough GetTouchInputPassThrough(SceneObject go) =>
        go.GetComponent<UITouchInputPassThrough>() ?? go.AddComponent<UITouchInputPassThrough>();

    public void AddPassThroughTarget(string _name) => m_PassThroughList.Add(_name);

    public void OnPointerDown(PointerEventRecord eventData)
    {
        if (PointerPassThrough(eventData, UiEvents.PointerDown)) return;
        m_OnPointerDown.Invoke(SceneObject, eventData, CustomData);
    }

    public void OnPointerUp(PointerEventRecord eventData)
    {
        if (PointerPassThrough(eventData, UiEvents.PointerUp)) return;
        m_OnPointerUp.Invoke(SceneObject, eventData, CustomData);
    }

    public void OnPointerClick(PointerEventRecord eventData)
    {
        // the click the event system raises at the release of a drag that went beneath belongs to that drag
        if (eventData.Dragging && !EngineObject.IsNull(m_LastDragObject)) return;
        if (PointerPassThrough(eventData, UiEvents.PointerClick)) return;
        m_OnPointerClick.Invoke(SceneObject, eventData, CustomData);
    }

    public void OnBeginDrag(PointerEventRecord eventData)
    {
        bool taken = DragPassThrough(eventData, UiEvents.BeginDrag, out var drag);
        m_LastDragObject = drag;
        if (taken) return;
        m_OnBeginDrag.Invoke(SceneObject, eventData, CustomData);
    }

    public void OnDrag(PointerEventRecord eventData)
    {
        if (!EngineObject.IsNull(m_LastDragObject))
        {
            UiEvents.Execute(m_LastDragObject, eventData, UiEvents.Drag);
            return;
        }
        m_OnDrag.Invoke(SceneObject, eventData, CustomData);
    }

    public void OnEndDrag(PointerEventRecord eventData)
    {
        if (!EngineObject.IsNull(m_LastDragObject))
        {
            UiEvents.Execute(m_LastDragObject, eventData, UiEvents.EndDrag);
            m_LastDragObject = null;
            return;
        }
        m_LastDragObject = null;
        m_OnEndDrag.Invoke(SceneObject, eventData, CustomData);
    }

    /// <summary>Offers an event of one kind to the targets beneath; true when one took it.</summary>
    public bool PointerPassThrough<T>(PointerEventRecord data, HandlerKind<T> function) where T : class, IEventHandler =>
        DragPassThrough(data, function, out _);

    /// <summary>As <see cref="PointerPassThrough{T}"/>, also giving the object that took the event (none when nothing did).</summary>
    public bool DragPassThrough<T>(PointerEventRecord data, HandlerKind<T> function, out SceneObject? drag) where T : class, IEventHandler
    {
        drag = null;
        var es = EventSystem.Current;
        if (es == null) return false;
        // the one allocation of a search: its result list, sized for a usual stack of layers
        var hits = new List<UiHit>(16);
        es.RaycastAll(data, hits);
        if (hits.Count < 2) return false;
        // The first hit is whatever lies on top (normally this layer); the search starts below it.
        var candidate = hits[1].Object;
        bool met = false;
        for (var t = candidate?.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed) return false;
            if (!met)
            {
                if (!m_PassThroughList.Contains(obj.Name)) continue;
                met = true;
            }
            // Once a target is met, it and then each of its parents get the event until one takes it.
            if (UiEvents.Execute(obj, data, function))
            {
                drag = obj;
                return true;
            }
        }
        return false;
    }

    protected override void OnDestroyed()
    {
        m_OnPointerClick.Clear();
        m_OnPointerDown.Clear();
        m_OnPointerUp.Clear();
        m_OnDrag.Clear();
        m_OnBeginDrag.Clear();
        m_OnEndDrag.Clear();
        m_LastDragObject = null;
    }
}
