using Engine;

namespace Host.UI;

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
