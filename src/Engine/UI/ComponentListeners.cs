using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A widget event's listener list, as the engine clears it when the owning component is destroyed.</summary>
internal interface IListenerList
{
    void RemoveAllListeners();
}

/// <summary>
/// Drops the listeners of a destroyed component's widget events (its <see cref="UiEvent"/> and
/// <see cref="UiEvent{T}"/> fields, auto-properties included). A destroyed component never raises them
/// again, and a listener made from a script function that refers to the component itself would otherwise
/// keep both alive for good: the script's reference holds the component, the component's event holds the
/// function.
/// </summary>
internal static class ComponentListeners
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_eventFields = new();

    public static void Forget(Component c)
    {
        foreach (var f in s_eventFields.GetOrAdd(c.GetType(), EventFields))
            (f.GetValue(c) as IListenerList)?.RemoveAllListeners();
    }

    private static FieldInfo[] EventFields(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(IListenerList).IsAssignableFrom(f.FieldType)) found.Add(f);
        return found.ToArray();
    }
}
