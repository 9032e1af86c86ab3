using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's pointer exits on its object to the scripts, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointExitListener : Behaviour, IPointerExitHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onPointerExit;

    public void OnPointerExit(PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(onPointerExit, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed() => onPointerExit = null;
}
