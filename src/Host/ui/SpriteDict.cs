using Engine;

namespace Host.UI;

/// <summary>One entry of a <see cref="SpriteDict"/>.</summary>
[Scripting.LuaVisible]
public class SpriteDicItem
{
    public int key;
    public Sprite? sprite;
}

/// <summary>A data object of sprites by integer key.</summary>
[Scripting.LuaVisible]
public class SpriteDict : DataAsset
{
    public SpriteDicItem[] DictItems = Array.Empty<SpriteDicItem>();

    /// <summary>A new key-to-sprite table in array order.</summary>
    public Dictionary<int, Sprite?> ToDictionary() => IndexDictionary.Build(DictItems, i => i.key, i => i.sprite, this);
}
