using Engine;

namespace Host.LuaBridge;

/// <summary>The physics listener of a kind on an object, added when it has none.</summary>
[Scripting.LuaVisible]
public static class EventListenerFactory
{
    public static TriggerListener? GetTriggerListener(SceneObject go) => ListenerCalls.GetOrAdd<TriggerListener>(go);
    public static CollisionListener? GetCollisionListener(SceneObject go) => ListenerCalls.GetOrAdd<CollisionListener>(go);
    public static Trigger2DListener? GetTrigger2DListener(SceneObject go) => ListenerCalls.GetOrAdd<Trigger2DListener>(go);
    public static Collision2DListener? GetCollision2DListener(SceneObject go) => ListenerCalls.GetOrAdd<Collision2DListener>(go);
}
