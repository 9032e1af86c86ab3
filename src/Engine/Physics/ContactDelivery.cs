namespace Engine;

/// <summary>
/// Hands a contact call to the live behaviours of a collider's object and, when its body sits on
/// another object, to that object's too. A throwing receiver is logged and the others still run.
/// </summary>
internal static class ContactDelivery
{
    public static void Send<TState>(Component own, Component? body, TState state, Action<Behaviour, TState> call)
    {
        if (own.IsDestroyed || own.OwnerOrNull == null) return;
        var obj = own.SceneObject;
        SendTo(obj, state, call);
        if (body != null && !body.IsDestroyed && body.OwnerOrNull != null && !ReferenceEquals(body.SceneObject, obj))
            SendTo(body.SceneObject, state, call);
    }

    /// <summary>True when a call would reach anyone (so the contact record is worth making).</summary>
    public static bool HasReceivers(Component own, Component? body)
    {
        if (own.IsDestroyed || own.OwnerOrNull == null) return false;
        if (AnyOn(own.SceneObject)) return true;
        return body != null && !body.IsDestroyed && body.OwnerOrNull != null && !ReferenceEquals(body.SceneObject, own.SceneObject) && AnyOn(body.SceneObject);
    }

    private static bool AnyOn(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.m_enabledNotified && !b.IsDestroyed && b is not (Collider2D or RigidBody2D or Collider3D or RigidBody3D)) return true;
        return false;
    }

    private static void SendTo<TState>(SceneObject obj, TState state, Action<Behaviour, TState> call)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.m_enabledNotified || b.IsDestroyed) continue;
            if (b is Collider2D or RigidBody2D or Collider3D or RigidBody3D) continue;
            try { call(b, state); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }
}
