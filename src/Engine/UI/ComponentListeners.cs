using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A widget event's listener list, as the engine clears it when the owning component is destroyed.</summary>
internal interface IListenerList
{
    void RemoveAllListeners();
}

/// <summary>
/// Drops the listeners of a destroyed component: its widget events (<see cref="UiEvent"/> and
/// <see cref="UiEvent{T}"/> fields, auto-properties included) and the callbacks in its public delegate fields
/// and auto-properties (a link's or a motion's callback the scripts set). A destroyed component never calls
/// them again, and a listener made from a script function that refers to the component itself would
/// otherwise keep both alive for good: the script's reference holds the component, the component holds the
/// function. Read-only delegate fields are the component's own handlers, not callbacks from outside: they stay.
/// </summary>
internal static class ComponentListeners
{
    private sealed record Fields(FieldInfo[] Events, FieldInfo[] Callbacks);

    private static readonly ConcurrentDictionary<Type, Fields> s_fields = new();

    public static void Forget(Component c)
    {
        var fields = s_fields.GetOrAdd(c.GetType(), FieldsOf);
        foreach (var f in fields.Events)
            (f.GetValue(c) as IListenerList)?.RemoveAllListeners();
        foreach (var f in fields.Callbacks)
            f.SetValue(c, null);
    }

    private static Fields FieldsOf(Type type)
    {
        var events = new List<FieldInfo>();
        var callbacks = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(IListenerList).IsAssignableFrom(f.FieldType)) events.Add(f);
                else if (typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && (f.IsPublic || IsPublicAutoProperty(t, f)))
                    callbacks.Add(f);
            }
        }
        return new Fields(events.ToArray(), callbacks.ToArray());
    }

    // The compiler names an auto-property's field "<Name>k__BackingField".
    private static bool IsPublicAutoProperty(Type declaring, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        var p = declaring.GetProperty(f.Name[1..f.Name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p?.SetMethod is { IsPublic: true };
    }
}
