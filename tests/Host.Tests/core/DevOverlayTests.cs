/*
 * Changes the overlay's hidden setting through one of six routes and checks that DevOverlay.Hidden
 * follows at once, although it had already been read as false. The theory data names the routes,
 * the switch carries one out, and unless the overlay was forced the setting is then put back to 0
 * to see that the value can also return. ForceHidden is static, so it is cleared whatever the
 * outcome.
 */
using System.Text;
using Engine;

namespace Host.Tests.Core;

/// <summary>The overlay keeps its hidden setting between reads: every way the setting can change must still reach it.</summary>
public class DevOverlayTests
{
    public static TheoryData<string> Changes => new() { "store setter", "groups directly", "file loaded", "groups replaced", "another store", "forced" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void HiddenFollowsEveryChangeOfTheSetting(string change)
    {
        using var env = new CoreTestEnv(withFacade: false);
        string info = Path.Combine(env.MobilePack, "game.info");
        var store = new SceneObject("settings").AddComponent<GlobalPlayerSetting>();
        try
        {
            // The second read may be served from what the first one kept, so the change below has
            // to get past a remembered value.
            Assert.False(DevOverlay.Hidden);
            Assert.False(DevOverlay.Hidden);
            switch (change)
            {
                case "store setter": store.SetInt(DevOverlay.SettingKey, 1, ""); break;
                case "groups directly": store.AppSetData.AddPrefSet(DevOverlay.SettingKey, "1", "Global"); break;
                case "file loaded":
                    Directory.CreateDirectory(env.MobilePack);
                    File.WriteAllText(info, "[Global]\nHideDevOverlay=1\n", new UTF8Encoding(false));
                    store.LoadAppSetData();
                    break;
                case "groups replaced":
                    var groups = new ApplcationSetData();
                    groups.SetList.Add(new ApplcationRecordSet { UserName = "Global", PrefList = { new ApplcationRecord(DevOverlay.SettingKey, "1") } });
                    store.AppSetData = groups;
                    break;
                case "another store":
                    // Without a store the overlay counts as not hidden. The new store is created
                    // after the file is written and must pick the setting up with no explicit load
                    // call.
                    EngineObject.DestroyImmediate(store.SceneObject);
                    Assert.False(DevOverlay.Hidden);
                    Directory.CreateDirectory(env.MobilePack);
                    File.WriteAllText(info, "[Global]\nHideDevOverlay=1\n", new UTF8Encoding(false));
                    store = new SceneObject("settings").AddComponent<GlobalPlayerSetting>();
                    break;
                case "forced": DevOverlay.ForceHidden = true; break;
            }
            Assert.True(DevOverlay.Hidden);
            if (change != "forced")
            {
                // In the forced case the flag hides the overlay, not the setting, so there is
                // nothing to undo here.
                store.SetInt(DevOverlay.SettingKey, 0, "");
                Assert.False(DevOverlay.Hidden);
            }
        }
        finally { DevOverlay.ForceHidden = false; }
    }
}
