using Engine;

namespace Host.UI;

/// <summary>One entry of a <see cref="TextDict"/>.</summary>
[Scripting.LuaVisible]
public class TextDicItem
{
    public int key;
    public string text = string.Empty;
}

/// <summary>A data object of texts by integer key.</summary>
[Scripting.LuaVisible]
public class TextDict : DataAsset
{
    public TextDicItem[] DictItems = Array.Empty<TextDicItem>();

    /// <summary>A new key-to-text table in array order.</summary>
    public Dictionary<int, string> ToDictionary() => IndexDictionary.Build(DictItems, i => i.key, i => i.text ?? string.Empty, this);
}
