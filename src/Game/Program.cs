using Engine;
using Engine.Desktop;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var error = GameOptions.Parse(args);
        if (error == "help")
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine($"Game: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        return Run();
    }

    /// <summary>Starts the engine on the chosen backend, loads the first scene and runs frames until the game quits.</summary>
    public static int Run()
    {
        if (GameOptions.DataDir != null)
        {
            var dir = Path.GetFullPath(GameOptions.DataDir);
            Directory.CreateDirectory(dir);
            AppEnvironment.PersistentDataPath = dir;
        }
        IEngineBackend backend;
        if (GameOptions.Headless)
        {
            backend = new RecordingBackend(manualClock: false);
        }
        else
        {
            try
            {
                var desktop = new DesktopBackend(new DesktopOptions { Title = AppEnvironment.ProductName, Width = GameOptions.Width, Height = GameOptions.Height });
                desktop.ScreenshotOnQuit = GameOptions.Screenshot;
                backend = desktop;
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"Game: {ex.Message}; use --headless to run without a window");
                return 1;
            }
        }
        var runtime = EngineRuntime.Start(backend);
        // The default run serves the sample content itself unless --content-url names a content server.
        using var content = ContentServerRun.StartDefault(Console.Out);
        // The sample game server the sample scripts log in to; its login address goes into the served setup text.
        using var gameServers = GameServers.StartDefault(content, Console.Out);
        if (GameOptions.Link != null) AppEnvironment.SetLaunchLink(GameOptions.Link, false);
        try
        {
            var scene = FirstScene.Load();
            gameServers?.Apply(scene.ConnectSetup);
            RunFrames(runtime, GameOptions.Frames);
        }
        finally
        {
            backend.Dispose();
        }
        return 0;
    }

    /// <summary>The frame loop: runs until quit, or quits at the end of frame <paramref name="frames"/> when positive.</summary>
    public static void RunFrames(EngineRuntime runtime, int frames)
    {
        int frame = 0;
        while (!runtime.HasQuit)
        {
            frame++;
            if (frames > 0 && frame >= frames) AppEnvironment.Quit();
            runtime.RunFrame();
        }
    }
}
