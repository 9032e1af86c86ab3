using Engine;

namespace Host.UI;

/// <summary>
/// A toggle that plays the click sound on every press, tells the player why while marked disabled with a
/// message, ignores taps that would switch off the last toggle of a group that forbids it, and shows its
/// selected look while on.
/// </summary>
[Scripting.LuaVisible]
public class MobileToggle : Toggle
{
    public bool IsDisabled;
    /// <summary>The label of the child "Text" (found at creation), or none.</summary>
    [NotStored] public TextLabel? Text;
    public string DisabledMsg = string.Empty;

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

    public string text
    {
        get => Text?.Text ?? string.Empty;
        set { if (Text != null) Text.Text = value; }
    }

    // Only the label: the toggle widget's own creation-time work is left out on purpose (the target
    // graphic is still picked up when the toggle is enabled).
    protected override void OnCreate() => Text = LayoutWarnings.ChildComponent<TextLabel>(this, "Text");

    protected override void OnStart()
    {
        base.OnStart();
        ApplyState(true);
    }

    public override void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        if (!MobileVisualState.ClickAllowed(IsDisabled, DisabledMsg)) return;
        var group = Group;
        if (group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && IsOn) return;
        base.OnPointerClick(e);
    }

    protected override void DoStateTransition(SelectionState state, bool instant) =>
        base.DoStateTransition(MobileVisualState.Choose(state, IsInteractable(), IsDisabled, IsOn), instant);
}
