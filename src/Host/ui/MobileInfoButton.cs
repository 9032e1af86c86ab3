using Engine;

namespace Host.UI;

/// <summary>Beside a button: every click sends the scripts "MessageDlgInfo" with <see cref="InfoMessage"/>.</summary>
[Scripting.LuaVisible]
public class MobileInfoButton : Behaviour
{
    public string InfoMessage = string.Empty;
    /// <summary>The button on the same object (found at creation).</summary>
    [NotStored] public Button? Btn;

    protected override void OnCreate()
    {
        Btn = GetComponent<Button>();
        if (Btn == null) LayoutWarnings.Missing(this, "button beside it");
    }

    protected override void OnStart() => Btn?.OnClick.AddListener(OnClicked);

    private void OnClicked() => MobileUiMessages.MessageDlgInfo(InfoMessage);

    protected override void OnDestroyed()
    {
        if (Btn != null && !Btn.IsDestroyed) Btn.OnClick.RemoveListener(OnClicked);
    }
}
