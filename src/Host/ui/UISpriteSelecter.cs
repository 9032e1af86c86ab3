using Engine;

namespace Host.UI;

/// <summary>Shows the sprite at a position of its list on the image of its object; below 0 hides the image.</summary>
[Scripting.LuaVisible]
public class UISpriteSelecter : Behaviour
{
    public List<Sprite?> AllSprites = new();
    [NotStored] public Image? Image;

    protected override void OnCreate() => Image = GetComponent<Image>();

    public void SetIndex(int _index)
    {
        if (Image == null || Image.IsDestroyed) return;
        if (_index < 0) { Image.Enabled = false; return; }
        if (!SelectorIndex.InRange(this, _index, AllSprites.Count)) return;
        Image.Enabled = true;
        Image.Sprite = AllSprites[_index];
    }
}
