using Engine;

namespace Host.LuaBridge;

/// <summary>Hands the engine's pointer clicks on its object to the scripts, with <see cref="CustomData"/>.</summary>
[Scripting.LuaVisible]
public class PointClickListener : Behaviour, IPointerClickHandler
{
    /// <summary>A text of the scripts' own, passed to every handler.</summary>
    public string CustomData = string.Empty;

    public event PointerEventDelegate? onPointerClick;

    public void OnPointerClick(PointerEventRecord eventData)
    {
        var own = SceneObject;
        string custom = CustomData;
        ListenerCalls.Each(onPointerClick, h => h(own, eventData, custom), this);
    }

    protected override void OnDestroyed() => onPointerClick = null;
}
