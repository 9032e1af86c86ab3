using Engine;

namespace Host.UI;

/// <summary>
/// A drop-down that plays the click sound on every press, tells the player why while marked disabled
/// with a message, and hands the opened list to <see cref="OnShow"/>. Keyboard submit does not open it.
/// </summary>
[Scripting.LuaVisible]
public class MobileDropdown : Dropdown
{
    public bool IsDisabled;
    public string DisabledMsg = string.Empty;
    /// <summary>Called with the opened list's object (the child "Dropdown List", or none) after each opening click.</summary>
    public Action<SceneObject?>? OnShow;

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
        var show = OnShow;
        if (show == null) return;
        var list = Transform.Find(ListName)?.SceneObject;
        try { show(list); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    public override void OnSubmit(BaseEventRecord e) { }

    protected override void DoStateTransition(SelectionState state, bool instant) =>
        base.DoStateTransition(MobileVisualState.Choose(state, IsInteractable(), IsDisabled), instant);

    protected override void OnDestroyed()
    {
        OnShow = null;
        base.OnDestroyed();
    }
}
