using Engine;

namespace Host.LuaBridge;

/// <summary>Hands 3D trigger enter, exit and stay to the scripts: the own object and the other object of the contact.</summary>
[Scripting.LuaVisible]
public class TriggerListener : Behaviour
{
    public event ColliderDelegate? onTriggerEnter;
    public event ColliderDelegate? onTriggerExit;
    public event ColliderDelegate? onTriggerStay;

    protected override void OnTriggerEnter3D(Collider3D other) => Fire(onTriggerEnter, other.SceneObject);
    protected override void OnTriggerExit3D(Collider3D other) => Fire(onTriggerExit, other.SceneObject);
    protected override void OnTriggerStay3D(Collider3D other) => Fire(onTriggerStay, other.SceneObject);

    private void Fire(ColliderDelegate? handlers, SceneObject other)
    {
        var own = SceneObject;
        ListenerCalls.Each(handlers, h => h(own, other), this);
    }

    protected override void OnDestroyed()
    {
        onTriggerEnter = null;
        onTriggerExit = null;
        onTriggerStay = null;
    }
}
