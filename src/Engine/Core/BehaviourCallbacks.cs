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

    /// <summary>
    /// Calls <typeparamref name="TCall"/> on every started, enabled behaviour listed when the pass begins, in
    /// list order; one that throws is reported and the pass goes on with the next. The list is read again at
    /// every step (a callback may remove behaviours, which leaves holes). The exception region is entered once
    /// per pass rather than once per behaviour, and the call is a static one the JIT inlines, so a pass over
    /// a thousand behaviours costs little more than the thousand virtual calls.
    /// </summary>
    public void CallEach<TCall>() where TCall : IBehaviourCall
    {
        var items = m_items;
        int count = items.Count;
        int i = 0;
        while (i < count)
        {
            Behaviour? current = null;
            try
            {
                for (; i < count; i++)
                {
                    var b = items[i];
                    if (b == null || !b.m_enabledNotified || !b.m_started) continue;
                    current = b;
                    TCall.Call(b);
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, current);
                i++;
            }
        }
    }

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

/// <summary>One of the per-frame callbacks, as a static call for <see cref="BehaviourCallList.CallEach{TCall}"/>.</summary>
internal interface IBehaviourCall
{
    static abstract void Call(Behaviour b);
}

internal struct FrameCall : IBehaviourCall
{
    public static void Call(Behaviour b) => b.CallFrame();
}

internal struct LateFrameCall : IBehaviourCall
{
    public static void Call(Behaviour b) => b.CallLateFrame();
}

internal struct FixedStepCall : IBehaviourCall
{
    public static void Call(Behaviour b) => b.CallFixedStep();
}

internal struct GuiCall : IBehaviourCall
{
    public static void Call(Behaviour b) => b.CallGui();
}
