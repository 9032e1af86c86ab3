using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's pointer releases on its object to the scripts, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointUpListener : Behaviour, IPointerUpHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onPointerUp;

    public void OnPointerUp(PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(onPointerUp, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed() => onPointerUp = null;
}
