using Engine;

namespace Host.Util;

/// <summary>
/// A dictionary a data asset can store: kept as two parallel lists, <see cref="keys"/> and
/// <see cref="values"/>, and offered at run time as <see cref="Target"/>, rebuilt after every load.
/// </summary>
[Scripting.LuaVisible]
public class DataAssetDictionary<TKey, TValue> : DataAsset where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();
    private Dictionary<TKey, TValue> target = new();

    /// <summary>
    /// The run-time dictionary. Setting it also replaces the stored lists; changing the returned
    /// dictionary does not.
    /// </summary>
    public Dictionary<TKey, TValue> Target
    {
        get => target;
        set
        {
            target = value ?? new Dictionary<TKey, TValue>();
            keys = new List<TKey>(target.Keys);
            values = new List<TValue>(target.Values);
        }
    }

    /// <summary>The lists are already current from the last assignment of <see cref="Target"/>.</summary>
    public override void OnBeforeStore() { }

    /// <summary>
    /// Rebuilds <see cref="Target"/> from the lists. Stored data with a repeated key or fewer values
    /// than keys keeps the first entries and warns, naming the asset.
    /// </summary>
    public override void OnAfterLoad()
    {
        keys ??= new List<TKey>();
        values ??= new List<TValue>();
        var dict = new Dictionary<TKey, TValue>(keys.Count);
        int usable = Math.Min(keys.Count, values.Count);
        var repeated = new List<string>();
        for (int i = 0; i < usable; i++)
        {
            var key = keys[i];
            if (key is null) { repeated.Add($"<null> at {i}"); continue; }
            if (!dict.TryAdd(key, values[i])) repeated.Add($"{key} at {i}");
        }
        if (values.Count < keys.Count)
            EngineLog.Warning($"{GetType().Name} \"{Name}\": {keys.Count} keys but {values.Count} values; the last {keys.Count - values.Count} keys are dropped");
        if (repeated.Count > 0)
            EngineLog.Warning($"{GetType().Name} \"{Name}\": keys left out (repeated or missing): {string.Join(", ", repeated)}; the first entry of each key is kept");
        target = dict;
    }
}
