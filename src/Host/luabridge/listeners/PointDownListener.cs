using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's pointer presses on its object to the scripts, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointDownListener : Behaviour, IPointerDownHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onPointerDown;

    public void OnPointerDown(PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(onPointerDown, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed() => onPointerDown = null;
}
