using Engine;

namespace Host.UI;

/// <summary>
/// The look the mobile controls show instead of the one the widget asks for: highlighted and selected
/// never show on them; a control marked disabled looks disabled but still shows its press; a toggle that
/// is on shows its selected look.
/// </summary>
internal static class MobileVisualState
{
    public static SelectionState Choose(SelectionState asked, bool interactable, bool isDisabled, bool isOn = false)
    {
        if (!interactable) return SelectionState.Disabled;
        if (asked == SelectionState.Pressed) return SelectionState.Pressed;
        if (isDisabled) return SelectionState.Disabled;
        if (isOn) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    /// <summary>
    /// The part of a click every mobile control shares: the click sound, always, then for a control marked
    /// disabled with a message, the message instead of the click. True when the standard click should run.
    /// </summary>
    public static bool ClickAllowed(bool isDisabled, string? disabledMsg)
    {
        MobileUiMessages.PlayClickUISound();
        if (isDisabled && !string.IsNullOrEmpty(disabledMsg))
        {
            MobileUiMessages.ScreenMessage(disabledMsg);
            return false;
        }
        return true;
    }
}
