using Engine;

namespace Host.UI;

internal static class IndexDictionary
{
    // Keys are meant to be unique. A repeated key keeps its first entry and is reported, rather than
    // failing the whole table (and with it the selector's creation).
    public static Dictionary<int, TValue> Build<TItem, TValue>(TItem?[]? items, Func<TItem, int> key, Func<TItem, TValue> value, EngineObject owner) where TItem : class
    {
        var d = new Dictionary<int, TValue>();
        if (items == null) return d;
        foreach (var item in items)
        {
            if (item == null) continue;
            if (!d.TryAdd(key(item), value(item)))
                EngineLog.Warning($"{owner.GetType().Name} \"{owner.Name}\": key {key(item)} appears twice; the first entry is kept");
        }
        return d;
    }
}
