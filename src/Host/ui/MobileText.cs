using Engine;

namespace Host.UI;

/// <summary>A text label whose authored text goes through the scripts' formatter ("FormatAtText") when it starts.</summary>
[Scripting.LuaVisible]
public class MobileText : TextLabel
{
    public string text
    {
        get => Text;
        set => Text = value;
    }

    protected override void OnStart()
    {
        Text = MobileUiMessages.FormatAtText(Text);
        base.OnStart();
    }
}
