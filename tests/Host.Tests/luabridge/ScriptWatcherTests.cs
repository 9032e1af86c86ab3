using Engine;

namespace Host.Tests.LuaBridge;

public class ScriptWatcherTests
{
    // File events arrive on the watcher's own thread; frames run while waiting for them.
    private static void FramesUntil(LuaBridgeTestEnv env, Func<bool> done, string what) =>
        TestSupport.Eventually.Until(done, what, () => string.Join(" | ", env.Log.Select(l => l.Text)), env.Runtime.RunFrame);

    [Fact]
    public void AnEditedOverrideIsLoggedAfterTheEditsSettleAndAnUnmatchedOneIsReportedOnce()
    {
        using var env = new LuaBridgeTestEnv();
        env.WriteLocalLua("lua/ui/lobby.lua", "return 1");
        var watcher = new SceneObject("watch").AddComponent<ScriptWatcher>();
        Assert.Contains(env.Texts(LogKind.Info), t => t.StartsWith("Script watch: reloading on changes under", StringComparison.Ordinal));

        env.WriteLocalLua("lua/ui/lobby.lua", "return 2");
        FramesUntil(env, () => env.Texts(LogKind.Info).Contains("Script watch: changed lua/ui/lobby.lua"), "the edit logged");
        // No game runs in this test, so the restart is only asked for.
        Assert.Contains("Script watch: no game to restart", env.Texts(LogKind.Warning));

        // Without a loaded content every override counts as in use; with one, a name no chunk has is reported.
        var loader = (BundleLoadResources)IResources.Adapter;
        loader.m_luaAssetName["lobby"] = "lua/ui/lobby.lua";
        env.WriteLocalLua("lua/ui/lobyy.lua", "return 3");
        FramesUntil(env, () => env.Texts(LogKind.Warning).Any(t => t.Contains("lua/ui/lobyy.lua overrides no chunk", StringComparison.Ordinal)), "the unmatched file reported");
        env.WriteLocalLua("lua/ui/lobby.lua", "return 4");
        FramesUntil(env, () => env.Texts(LogKind.Info).Count(t => t == "Script watch: changed lua/ui/lobby.lua") >= 2, "the second edit logged");
        Assert.Single(env.Texts(LogKind.Warning), t => t.Contains("lua/ui/lobyy.lua overrides no chunk", StringComparison.Ordinal));
        Assert.Equal(0, watcher.Restarts);
    }
}
