using Engine;

namespace Host.UI;

/// <summary>Shows the sprite of a key on the image of its object; a key it does not know hides the image.</summary>
[Scripting.LuaVisible]
public class UISpriteDict : Behaviour
{
    public SpriteDict? AllSprites;
    [NotStored] public Dictionary<int, Sprite?> AllSpriteDict = new();
    [NotStored] public Image? Image;
    [NotStored] public Sprite? CurrSprite;

    protected override void OnCreate()
    {
        AllSpriteDict = AllSprites?.ToDictionary() ?? new();
        Image = GetComponent<Image>();
    }

    public void SetIndex(int _index)
    {
        if (Image == null || Image.IsDestroyed) return;
        if (AllSpriteDict.TryGetValue(_index, out var sprite))
        {
            Image.Enabled = true;
            Image.Sprite = sprite;
            CurrSprite = sprite;
        }
        else Image.Enabled = false;
    }
}
