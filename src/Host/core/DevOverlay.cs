using Host.Settings;

namespace Host.Core;

/// <summary>
/// Whether the host draws its developer overlay (the Pause and UnitTest buttons and the frame-rate text).
/// Shown by default; hidden for a player build by the executable's option or by the settings store's
/// "HideDevOverlay" = 1, which the scripts' settings window switches and which is read every frame.
/// </summary>
[Scripting.LuaVisible]
public static class DevOverlay
{
    public const string SettingKey = "HideDevOverlay";

    /// <summary>Set by the executable (--no-dev-overlay): hidden whatever the setting says.</summary>
    [Scripting.LuaHidden]
    public static bool ForceHidden { get; set; }

    /// <summary>True when the overlay is not drawn.</summary>
    public static bool Hidden
    {
        get
        {
            if (ForceHidden) return true;
            // only a store that exists is asked: drawing must not create one
            return GlobalPlayerSetting.IsValid && GlobalPlayerSetting.instance.GetInt(SettingKey, 0, "") == 1;
        }
    }
}
