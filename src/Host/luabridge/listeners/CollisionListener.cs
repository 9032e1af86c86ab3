using Engine;

namespace Host.LuaBridge;

/// <summary>Hands 3D collision enter, exit and stay to the scripts: the own object and the other object of the contact.</summary>
[Scripting.LuaVisible]
public class CollisionListener : Behaviour
{
    public event ColliderDelegate? onCollisionEnter;
    public event ColliderDelegate? onCollisionExit;
    public event ColliderDelegate? onCollisionStay;

    protected override void OnCollisionEnter3D(Collision3D other) => Fire(onCollisionEnter, other.SceneObject);
    protected override void OnCollisionExit3D(Collision3D other) => Fire(onCollisionExit, other.SceneObject);
    protected override void OnCollisionStay3D(Collision3D other) => Fire(onCollisionStay, other.SceneObject);

    private void Fire(ColliderDelegate? handlers, SceneObject other)
    {
        var own = SceneObject;
        ListenerCalls.Each(handlers, h => h(own, other), this);
    }

    protected override void OnDestroyed()
    {
        onCollisionEnter = null;
        onCollisionExit = null;
        onCollisionStay = null;
    }
}
