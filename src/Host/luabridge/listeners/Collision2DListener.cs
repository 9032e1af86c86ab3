using Engine;

namespace Host.LuaBridge;

/// <summary>Hands 2D collision enter, exit and stay to the scripts: the own object and the other object of the contact.</summary>
[Scripting.LuaVisible]
public class Collision2DListener : Behaviour
{
    public event ColliderDelegate? onCollisionEnter;
    public event ColliderDelegate? onCollisionExit;
    public event ColliderDelegate? onCollisionStay;

    protected override void OnCollisionEnter2D(Collision2D other) => Fire(onCollisionEnter, other.SceneObject);
    protected override void OnCollisionExit2D(Collision2D other) => Fire(onCollisionExit, other.SceneObject);
    protected override void OnCollisionStay2D(Collision2D other) => Fire(onCollisionStay, other.SceneObject);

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
