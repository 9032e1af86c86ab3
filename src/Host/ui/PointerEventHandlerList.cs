using Engine;

namespace Host.UI;

/// <summary>A script handler of <see cref="UITouchInputPassThrough"/>: the layer's object, the event, the layer's custom data.</summary>
[Scripting.LuaVisible]
public delegate void PointerEventDelegate(SceneObject go, PointerEventRecord eventData, string? customData);

/// <summary>
/// Handlers of one event kind, called in the order they were added. A handler that throws is logged and
/// the next one still runs.
/// </summary>
[Scripting.LuaVisible]
public sealed class PointerEventHandlerList
{
    private readonly List<PointerEventDelegate> m_handlers = new();

    public int Count => m_handlers.Count;

    public void Add(PointerEventDelegate? handler)
    {
        if (handler != null) m_handlers.Add(handler);
    }

    /// <summary>Takes out the most recent registration of an equal handler.</summary>
    public void Remove(PointerEventDelegate? handler)
    {
        if (handler == null) return;
        int i = m_handlers.LastIndexOf(handler);
        if (i >= 0) m_handlers.RemoveAt(i);
    }

    public void Clear() => m_handlers.Clear();

    public void Invoke(SceneObject go, PointerEventRecord eventData, string? customData)
    {
        if (m_handlers.Count == 0) return;
        foreach (var h in m_handlers.ToArray())
        {
            if (go.IsDestroyed) return; // a handler destroyed the layer: the rest must not see a dead object
            try { h(go, eventData, customData); }
            catch (Exception ex) { EngineLog.Exception(ex, go); }
        }
    }
}
