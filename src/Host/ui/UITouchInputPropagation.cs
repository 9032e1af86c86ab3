using System.Collections;
using Engine;

namespace Host.UI;

/// <summary>
/// Hands every pointer and navigation event this object receives, at the end of the same frame, to the
/// first object under the pointer that is neither the event's own target nor this object, and from
/// there up its parents to the first that handles it, as if this object were not there. Repeats of one
/// kind are thinned to one per frame interval (pointer-down never is). For pointer events the pressed
/// state moves along with the hand-on, so buttons beneath see a press and a release as the pointer
/// travels between them.
/// </summary>
[Scripting.LuaVisible]
public class UITouchInputPropagation : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, IInitializePotentialDragHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>Event kinds, indexing <see cref="m_EventTimeOutTable"/>.</summary>
    [Scripting.LuaVisible]
    public enum EEventType
    {
        eOnPointerDown = 0,
        eOnPointerUp = 1,
        eOnPointerClick = 2,
        eOnBeginDrag = 3,
        eOnDrag = 4,
        eOnEndDrag = 5,
        eOnScroll = 6,
        eOnInitializePotentialDrag = 7,
        eOnSelect = 8,
        eOnDeselect = 9,
        eOnMove = 10,
    }

    /// <summary>Shortest interval in seconds between two handed-on events of one kind.</summary>
    public float m_EventTimeOut = 1f / 30f;
    /// <summary>Per kind, the real time at which the last event of that kind was handed on.</summary>
    [NotStored] public float[] m_EventTimeOutTable = new float[11];
    [NotStored] public WaitFrameEnd m_WaitForEndOfFrame = WaitFrameEnd.Instance;
    /// <summary>The object that last handled a handed-on pointer event.</summary>
    [NotStored] public SceneObject? m_LastHandledObject;

    protected override void OnCreate()
    {
        // The platform default frame rate is -1: the interval is then negative and nothing is thinned.
        m_EventTimeOut = 1f / AppEnvironment.TargetFrameRate;
    }

    public void OnPointerDown(PointerEventRecord eventData) => PassEvent(EEventType.eOnPointerDown, eventData, UiEvents.PointerDown);
    public void OnPointerUp(PointerEventRecord eventData) => PassEvent(EEventType.eOnPointerUp, eventData, UiEvents.PointerUp);
    public void OnPointerClick(PointerEventRecord eventData) => PassEvent(EEventType.eOnPointerClick, eventData, UiEvents.PointerClick);
    public void OnBeginDrag(PointerEventRecord eventData) => PassEvent(EEventType.eOnBeginDrag, eventData, UiEvents.BeginDrag);
    public void OnDrag(PointerEventRecord eventData) => PassEvent(EEventType.eOnDrag, eventData, UiEvents.Drag);
    public void OnEndDrag(PointerEventRecord eventData) => PassEvent(EEventType.eOnEndDrag, eventData, UiEvents.EndDrag);
    public void OnScroll(PointerEventRecord eventData) => PassEvent(EEventType.eOnScroll, eventData, UiEvents.Scroll);
    public void OnInitializePotentialDrag(PointerEventRecord eventData) => PassEvent(EEventType.eOnInitializePotentialDrag, eventData, UiEvents.InitializePotentialDrag);
    public void OnSelect(BaseEventRecord eventData) => PassEvent(EEventType.eOnSelect, eventData, UiEvents.Select);
    public void OnDeselect(BaseEventRecord eventData) => PassEvent(EEventType.eOnDeselect, eventData, UiEvents.Deselect);
    public void OnMove(AxisEventRecord eventData) => PassEvent(EEventType.eOnMove, eventData, UiEvents.Move);

    /// <summary>True when an event of the kind may be handed on now (and records the time); pointer-down always may.</summary>
    public bool CheckTimeOut(int nEventType)
    {
        if (nEventType == (int)EEventType.eOnPointerDown) return true;
        if ((uint)nEventType >= (uint)m_EventTimeOutTable.Length) return false;
        float now = (float)EngineRuntime.Current.Clock.RealTimeSinceStartup;
        if (now - m_EventTimeOutTable[nEventType] < m_EventTimeOut) return false;
        m_EventTimeOutTable[nEventType] = now;
        return true;
    }

    /// <summary>Hands a pointer event on to the first object under the pointer that is neither its target nor this object.</summary>
    public void PassEvent<T>(EEventType type, PointerEventRecord data, HandlerKind<T> function) where T : class, IEventHandler
    {
        var es = EventSystem.Current;
        if (!CheckTimeOut((int)type) || es == null) return;
        var root = data.PointerCurrentRaycast.Object;
        StartHandOn(es, data, root, data, function);
    }

    /// <summary>Hands a selection or navigation event on, casting from the current mouse or primary pointer position.</summary>
    public void PassEvent<T>(EEventType type, BaseEventRecord data, HandlerKind<T> function) where T : class, IEventHandler
    {
        var es = EventSystem.Current;
        if (!CheckTimeOut((int)type) || es == null) return;
        var probe = new PointerEventRecord(es) { Position = PrimaryPointerPosition() };
        StartHandOn(es, probe, data.SelectedObject, data, function);
    }

    private void StartHandOn<T>(EventSystem es, PointerEventRecord cast, SceneObject? root, BaseEventRecord data, HandlerKind<T> function) where T : class, IEventHandler
    {
        var hits = new List<UiHit>();
        es.RaycastAll(cast, hits);
        foreach (var hit in hits)
        {
            var obj = hit.Object;
            if (obj is null || obj.IsDestroyed || ReferenceEquals(obj, root) || ReferenceEquals(obj, SceneObject)) continue;
            StartRoutine(DelayExecute(root, obj, data, function));
            return;
        }
    }

    private static System.Numerics.Vector2 PrimaryPointerPosition() =>
        Input.Touches.Count > 0 ? Input.Touches[0].Position : Input.MousePosition;

    /// <summary>At the end of the frame, executes the handler kind from <paramref name="go"/> up to the first object that handles it (never on the root).</summary>
    public IEnumerator DelayExecute<T>(SceneObject? root, SceneObject go, BaseEventRecord data, HandlerKind<T> function) where T : class, IEventHandler
    {
        yield return m_WaitForEndOfFrame;
        var target = go;
        bool handled = false;
        while (!handled && !ReferenceEquals(target, root) && !target.IsDestroyed)
        {
            handled = UiEvents.Execute(target, data, function);
            if (handled)
            {
                if (data is PointerEventRecord pointer) MovePressed(target, pointer);
                m_LastHandledObject = target;
            }
            var parent = target.Transform.Parent;
            if (parent == null) break;
            target = parent.SceneObject;
        }
    }

    // The previously reached object is released and left, the new one pressed and entered.
    private void MovePressed(SceneObject target, PointerEventRecord data)
    {
        var last = EngineObject.IsNull(m_LastHandledObject) ? null : m_LastHandledObject;
        if (ReferenceEquals(last, target)) return;
        if (last != null)
        {
            UiEvents.Execute(last, data, UiEvents.PointerUp);
            UiEvents.Execute(last, data, UiEvents.PointerExit);
        }
        UiEvents.Execute(target, data, UiEvents.PointerDown);
        UiEvents.Execute(target, data, UiEvents.PointerEnter);
    }
}
