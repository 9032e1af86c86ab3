using Host.Settings;

namespace Host.Core;

/// <summary>
/// Whether the host draws its developer overlay (the Pause and UnitTest buttons and the frame-rate text).
/// Shown by default; hidden for a player build by the executable's option or by the settings store's
/// "HideDevOverlay" = 1, which the scripts' settings window switches and which takes effect at once.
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
            if (!GlobalPlayerSetting.IsValid) return false;
            var store = GlobalPlayerSetting.instance;
            // The overlay asks in every GUI pass of every behaviour that draws part of it, and a missing key means a
            // walk over the whole group: the answer is kept until the store changes (a value set, a load, another
            // store or another set of groups).
            if (!ReferenceEquals(store, s_readStore) || !ReferenceEquals(store.AppSetData, s_readData)
                || GlobalPlayerSetting.ChangeCount != s_readChanges)
            {
                s_hidden = store.GetInt(SettingKey, 0, "") == 1;
                (s_readStore, s_readData, s_readChanges) = (store, store.AppSetData, GlobalPlayerSetting.ChangeCount);
            }
            return s_hidden;
        }
    }

    private static GlobalPlayerSetting? s_readStore;
    private static ApplcationSetData? s_readData;
    private static int s_readChanges;
    private static bool s_hidden;
}
