using Engine;

namespace Host.UI;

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
