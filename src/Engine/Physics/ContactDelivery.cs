using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which contact callbacks a call is about.</summary>
[Flags]
internal enum ContactKinds
{
    Trigger2D = 1,
    Collision2D = 2,
    Trigger3D = 4,
    Collision3D = 8,
    /// <summary>Set once a behaviour's kinds are worked out.</summary>
    Known = 1 << 30,
}

/// <summary>
/// Hands a contact call to the live behaviours of a collider's object and, when its body sits on
/// another object, to that object's too. Only behaviours whose type overrides a callback of the kind
/// are called (a wall's tile map is never asked), and a throwing receiver is logged while the others
/// still run.
/// </summary>
internal static class ContactDelivery
{
    private static readonly ConcurrentDictionary<Type, ContactKinds> s_overrides = new();
    private static int s_listenerSerial;

    /// <summary>Changes whenever an object gains a kind of contact callback it had no behaviour for.</summary>
    public static int ListenerSerial => s_listenerSerial;

    private static readonly (ContactKinds kind, Type argument, string[] names)[] s_groups =
    [
        (ContactKinds.Trigger2D, typeof(Collider2D), ["OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D"]),
        (ContactKinds.Collision2D, typeof(Collision2D), ["OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D"]),
        (ContactKinds.Trigger3D, typeof(Collider3D), ["OnTriggerEnter3D", "OnTriggerStay3D", "OnTriggerExit3D"]),
        (ContactKinds.Collision3D, typeof(Collision3D), ["OnCollisionEnter3D", "OnCollisionStay3D", "OnCollisionExit3D"]),
    ];

    /// <summary>The kinds of contact callbacks the type overrides.</summary>
    private static ContactKinds Overrides(Type t) => s_overrides.GetOrAdd(t, static type =>
    {
        ContactKinds kinds = 0;
        foreach (var (kind, argument, names) in s_groups)
            foreach (var name in names)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, [argument], null);
                if (m != null && m.DeclaringType != typeof(Behaviour)) { kinds |= kind; break; }
            }
        return kinds;
    });

    /// <summary>The behaviour's kinds, kept on it after the first look (its type never changes).</summary>
    internal static ContactKinds KindsOf(Behaviour b)
    {
        var kinds = b.m_contactKinds;
        if (kinds == 0) b.m_contactKinds = kinds = Overrides(b.GetType()) | ContactKinds.Known;
        return kinds;
    }

    /// <summary>Adds the behaviour's kinds to what its object may receive.</summary>
    internal static void NoteAttached(SceneObject obj, Behaviour b)
    {
        var kinds = KindsOf(b) & ~ContactKinds.Known;
        if ((obj.m_contactKinds | kinds) == obj.m_contactKinds) return;
        obj.m_contactKinds |= kinds;
        s_listenerSerial++;
    }

    /// <summary>False when no behaviour ever attached to the collider's object (or its body's) takes calls of the kind:
    /// then no call of that kind can reach anyone until <see cref="ListenerSerial"/> changes.</summary>
    public static bool MayReach(Component own, Component? body, ContactKinds kind)
    {
        if (own.OwnerOrNull is not { } obj || (obj.m_contactKinds & kind) != 0) return true;
        return body != null && (body.OwnerOrNull is not { } bodyObj || (bodyObj.m_contactKinds & kind) != 0);
    }

    public static void Send<TState>(Component own, Component? body, ContactKinds kind, TState state, Action<Behaviour, TState> call)
    {
        if (own.IsDestroyed || own.OwnerOrNull == null) return;
        var obj = own.SceneObject;
        SendTo(obj, kind, state, call);
        if (body != null && !body.IsDestroyed && body.OwnerOrNull != null && !ReferenceEquals(body.SceneObject, obj))
            SendTo(body.SceneObject, kind, state, call);
    }

    /// <summary>True when a call would reach anyone (so the contact record is worth making).</summary>
    public static bool HasReceivers(Component own, Component? body, ContactKinds kind)
    {
        if (own.IsDestroyed || own.OwnerOrNull == null) return false;
        if (AnyOn(own.SceneObject, kind)) return true;
        return body != null && !body.IsDestroyed && body.OwnerOrNull != null && !ReferenceEquals(body.SceneObject, own.SceneObject) && AnyOn(body.SceneObject, kind);
    }

    private static bool AnyOn(SceneObject obj, ContactKinds kind)
    {
        if ((obj.m_contactKinds & kind) == 0) return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.m_enabledNotified && !b.IsDestroyed && (KindsOf(b) & kind) != 0) return true;
        return false;
    }

    private static void SendTo<TState>(SceneObject obj, ContactKinds kind, TState state, Action<Behaviour, TState> call)
    {
        if ((obj.m_contactKinds & kind) == 0) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.m_enabledNotified || b.IsDestroyed) continue;
            if ((KindsOf(b) & kind) == 0) continue;
            try { call(b, state); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }
}
