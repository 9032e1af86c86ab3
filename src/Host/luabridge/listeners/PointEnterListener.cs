using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's pointer entries on its object to the scripts, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointEnterListener : Behaviour, IPointerEnterHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onPointerEnter;

    public void OnPointerEnter(PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(onPointerEnter, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed() => onPointerEnter = null;
}
