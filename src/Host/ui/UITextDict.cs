using Engine;

namespace Host.UI;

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
