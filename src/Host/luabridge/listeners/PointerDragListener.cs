using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's drag family on its object to the scripts: begin, drag, end and drop, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointerDragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onDrag;
    public event PointerEventDelegate? onBeginDrag;
    public event PointerEventDelegate? onEndDrag;
    public event PointerEventDelegate? onDrop;

    public void OnDrag(PointerEventRecord eventData) => Fire(onDrag, eventData);
    public void OnBeginDrag(PointerEventRecord eventData) => Fire(onBeginDrag, eventData);
    public void OnEndDrag(PointerEventRecord eventData) => Fire(onEndDrag, eventData);
    public void OnDrop(PointerEventRecord eventData) => Fire(onDrop, eventData);

    private void Fire(PointerEventDelegate? handlers, PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(handlers, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed()
    {
        onDrag = null;
        onBeginDrag = null;
        onEndDrag = null;
        onDrop = null;
    }
}
