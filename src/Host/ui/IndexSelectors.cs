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

/// <summary>Shows the formatted text of a key on the label of its object; an unknown key empties it.</summary>
[Scripting.LuaVisible]
public class UITextDict : Behaviour
{
    public TextDict? AllText;
    [NotStored] public Dictionary<int, string> AllTextDict = new();
    [NotStored] public string CurrText = string.Empty;
    [NotStored] public TextLabel? Text;

    protected override void OnCreate()
    {
        AllTextDict = AllText?.ToDictionary() ?? new();
        Text = GetComponent<TextLabel>();
    }

    public void SetIndex(int _index)
    {
        if (Text == null || Text.IsDestroyed) return;
        CurrText = AllTextDict.TryGetValue(_index, out var s) ? MobileUiMessages.FormatAtText(s) : string.Empty;
        Text.Text = CurrText;
    }
}

/// <summary>Shows the formatted text at a position of its list on the label of its object; below 0 empties it.</summary>
[Scripting.LuaVisible]
public class UITextSelecter : Behaviour
{
    public List<string> AllText = new();
    [NotStored] public TextLabel? Text;

    protected override void OnCreate() => Text = GetComponent<TextLabel>();

    public void SetIndex(int _index)
    {
        if (Text == null || Text.IsDestroyed) return;
        if (_index < 0) { Text.Text = string.Empty; return; }
        if (!SelectorIndex.InRange(this, _index, AllText.Count)) return;
        Text.Text = MobileUiMessages.FormatAtText(AllText[_index]);
    }
}

/// <summary>Colours the label of its object with the colour at a position of its list; below 0 is opaque black.</summary>
[Scripting.LuaVisible]
public class UITextColorSelecter : Behaviour
{
    public List<Color32> AllTextColor = new();
    [NotStored] public TextLabel? Text;

    protected override void OnCreate() => Text = GetComponent<TextLabel>();

    public void SetIndex(int _index)
    {
        if (Text == null || Text.IsDestroyed) return;
        if (_index < 0) { Text.Color = new Color(0, 0, 0, 1); return; }
        if (!SelectorIndex.InRange(this, _index, AllTextColor.Count)) return;
        Text.Color = AllTextColor[_index].ToColor();
    }
}

internal static class SelectorIndex
{
    // A position past the list is a script mistake; it is reported and the look stays as it was.
    public static bool InRange(Component owner, int index, int count)
    {
        if (index < count) return true;
        EngineLog.Warning($"{owner.GetType().Name} on \"{owner.SceneObject.Name}\": index {index} is outside its {count} entries");
        return false;
    }
}
