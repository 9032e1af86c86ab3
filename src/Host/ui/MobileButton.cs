using Engine;

namespace Host.UI;

/// <summary>
/// A button that plays the click sound on every press and, while marked disabled with a message, tells
/// the player why instead of clicking. Its label is the text of the child "Text".
/// </summary>
[Scripting.LuaVisible]
public class MobileButton : Button
{
    public bool IsDisabled;
    /// <summary>The label of the child "Text" (found at creation), or none.</summary>
    [NotStored] public TextLabel? Text;
    public string DisabledMsg = string.Empty;

    /// <summary>Marks the button disabled (its look changes at once; taps still play the sound).</summary>
    public bool Disabled
    {
        get => IsDisabled;
        set
        {
            if (IsDisabled == value) return;
            IsDisabled = value;
            ApplyState(true);
        }
    }

    /// <summary>The label's text (empty without a label).</summary>
    public string text
    {
        get => Text?.Text ?? string.Empty;
        set { if (Text != null) Text.Text = value; }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Text = FindLabel();
    }

    protected virtual TextLabel? FindLabel() => LayoutWarnings.ChildComponent<TextLabel>(this, "Text");

    protected override void OnStart()
    {
        base.OnStart();
        ApplyState(true);
    }

    public override void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        if (!MobileVisualState.ClickAllowed(IsDisabled, DisabledMsg)) return;
        base.OnPointerClick(e);
    }

    protected override void DoStateTransition(SelectionState state, bool instant) =>
        base.DoStateTransition(MobileVisualState.Choose(state, IsInteractable(), IsDisabled), instant);
}

/// <summary>A <see cref="MobileButton"/> whose label is the rich-text label of the child "Text".</summary>
[Scripting.LuaVisible]
public class MobileButtonTMP : MobileButton
{
    protected override TextLabel? FindLabel() => LayoutWarnings.ChildComponent<RichTextLabel>(this, "Text");
}
