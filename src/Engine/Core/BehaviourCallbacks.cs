using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The per-frame callbacks a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    Gui = 8,
}

/// <summary>
/// Which per-frame callbacks a behaviour type overrides, found once per type. The frame calls each callback
/// only on the behaviours whose type overrides it, so a thousand behaviours with a per-frame callback cost a
/// thousand calls, not four thousand (most of them to empty methods).
/// </summary>
internal static class BehaviourCallbackKinds
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public static BehaviourCallbacks Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var kinds = BehaviourCallbacks.None;
        if (Overrides(t, "OnFrame")) kinds |= BehaviourCallbacks.Frame;
        if (Overrides(t, "OnLateFrame")) kinds |= BehaviourCallbacks.LateFrame;
        if (Overrides(t, "OnFixedStep")) kinds |= BehaviourCallbacks.FixedStep;
        if (Overrides(t, "OnGui")) kinds |= BehaviourCallbacks.Gui;
        return kinds;
    });

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

/// <summary>
/// The behaviours that take one callback, in creation order. A destroyed behaviour leaves a hole (null) until
/// the list is compacted with the engine's list of all behaviours.
/// </summary>
internal sealed class BehaviourCallList
{
    private readonly List<Behaviour?> m_items = new();
    private readonly BehaviourCallbacks m_kind;

    public BehaviourCallList(BehaviourCallbacks kind) => m_kind = kind;

    public int Count => m_items.Count;

    public Behaviour? this[int index] => m_items[index];

    public void Add(Behaviour b)
    {
        if ((b.m_callbacks & m_kind) == 0) return;
        b.SlotIn(m_kind) = m_items.Count;
        m_items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if ((b.m_callbacks & m_kind) == 0) return;
        ref int slot = ref b.SlotIn(m_kind);
        if (slot >= 0 && slot < m_items.Count && ReferenceEquals(m_items[slot], b)) m_items[slot] = null;
        slot = -1;
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_items.Count; r++)
        {
            var b = m_items[r];
            if (b == null) continue;
            b.SlotIn(m_kind) = w;
            m_items[w++] = b;
        }
        m_items.RemoveRange(w, m_items.Count - w);
    }
}
