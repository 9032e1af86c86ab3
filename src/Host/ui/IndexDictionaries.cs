using Engine;

namespace Host.UI;

/// <summary>One entry of a <see cref="SpriteDict"/>.</summary>
[Scripting.LuaVisible]
public class SpriteDicItem
{
    public int key;
    public Sprite? sprite;
}

/// <summary>One entry of a <see cref="TextDict"/>.</summary>
[Scripting.LuaVisible]
public class TextDicItem
{
    public int key;
    public string text = string.Empty;
}

/// <summary>A data object of sprites by integer key.</summary>
[Scripting.LuaVisible]
public class SpriteDict : DataAsset
{
    public SpriteDicItem[] DictItems = Array.Empty<SpriteDicItem>();

    /// <summary>A new key-to-sprite table in array order.</summary>
    public Dictionary<int, Sprite?> ToDictionary() => IndexDictionary.Build(DictItems, i => i.key, i => i.sprite, this);
}

/// <summary>A data object of texts by integer key.</summary>
[Scripting.LuaVisible]
public class TextDict : DataAsset
{
    public TextDicItem[] DictItems = Array.Empty<TextDicItem>();

    /// <summary>A new key-to-text table in array order.</summary>
    public Dictionary<int, string> ToDictionary() => IndexDictionary.Build(DictItems, i => i.key, i => i.text ?? string.Empty, this);
}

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
