using BenchmarkDotNet.Attributes;
using ContentTool;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// One headless frame of the sample game's town: the scene from the built sample content, the scripts'
/// town module with 100 other players gliding to their positions and 300 bullets (the host's, physics bodies)
/// flying and bouncing off the walls, the facade's update and late update (Lua), the engine's frame (physics, UI). The target is at
/// most 4 ms per frame on the main thread.
/// </summary>
public class TownBench
{
    private sealed class Driver : Behaviour
    {
        protected override void OnFrame()
        {
            CAppFacade.Instance.TickUpdate();
            IResources.Update();
        }

        protected override void OnLateFrame() => CAppFacade.Instance.TickLateUpdate();
    }

    private EngineRuntime m_runtime = null!;
    private string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("townbench").FullName + "/";
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = m_root + "persistent";
        HostContext.Reset();
        var samples = ContentServerRun.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no sample content");
        ContentBuilder.Build(samples, m_root + "build", "PC");
        m_runtime = EngineRuntime.StartHeadless(1.0 / 60.0);
        Display.Width = 1280;
        Display.Height = 720;
        IResources.m_LoadPackage.Clear();
        var managers = new SceneObject("GameManager");
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObj.AddComponent<Camera>();
        CAppFacade.Instance.Initial(managers, camera);
        managers.AddComponent<GlobalPlayerSetting>();
        var driver = managers.AddComponent<Driver>();
        BundleLoadResources.SetSourceAssetBundleURL(m_root + "build");
        if (!IResources.Init(driver)) throw new InvalidOperationException("resources did not start");
        var startUp = driver.StartRoutine(CAppFacade.Instance.StartUp());
        for (int i = 0; i < 10 && !startUp.IsDone; i++) m_runtime.RunFrame();
        // a session in the world with 100 others, as the world server would have it
        Lua("""
            local S = { phase = "in_world", me = 1000, players = {}, enemies = {}, chat = {} }
            function S.move_to() return true end
            function S.hit() return true end
            function S.on_world() end
            function S.status_line() return "" end
            S.players[1000] = { id = 1000, name = "me", x = 480, y = 270 }
            for i = 1, 100 do S.players[i] = { id = i, name = "p" .. i, x = 64 + (i * 37) % 800, y = 200 + (i * 13) % 100 } end
            BenchSession = S
            require("game/town").enter(S, nil)
            return true
            """);
        for (int i = 0; i < 600 && !(bool)Lua("return require('game/town').loaded")!; i++) m_runtime.RunFrame();
        if (!(bool)Lua("return require('game/town').loaded")!) throw new InvalidOperationException("the town did not load");
        Lua("""
            local Town = require("game/town")
            for i = 1, 300 do
              local a = i * 2.399
              local b = Town.fire(15, 8.5, math.cos(a), math.sin(a), 5, false)
              b.life, b.bounces = 1e9, -1e9
            end
            return true
            """);
        m_runtime.RunFrames(5);
    }

    private static object? Lua(string chunk) => CAppFacade.Instance.LuaMgr!.DoString(chunk)[0];

    [Benchmark(Description = "one headless frame of the town: 100 players, 300 bullets")]
    public void Frame() => m_runtime.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.StartHeadless();
        HostContext.Reset();
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
