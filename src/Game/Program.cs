using System.Runtime.InteropServices;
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
        if (GameOptions.DataDir != null) AppEnvironment.PersistentDataPath = Path.GetFullPath(GameOptions.DataDir);
        var folderError = CheckDataFolder(AppEnvironment.PersistentDataPath);
        if (folderError != null)
        {
            Console.Error.WriteLine($"Game: {folderError}");
            return 1;
        }
        var shotError = GameOptions.Screenshot == null ? null : CheckScreenshotPath(GameOptions.Screenshot);
        if (shotError != null)
        {
            Console.Error.WriteLine($"Game: {shotError}");
            return 1;
        }
        StartUpCollections.Begin();
        Host.Core.GameMain.StartUpEnded += StartUpCollections.End;
        StartUpJitProfile.Begin(AppEnvironment.PersistentDataPath);
        Host.Core.GameMain.PatchStepEnded += StartUpJitProfile.End;
        try
        {
            return RunGame();
        }
        finally
        {
            Host.Core.GameMain.StartUpEnded -= StartUpCollections.End;
            Host.Core.GameMain.PatchStepEnded -= StartUpJitProfile.End;
            // a run that ended before its patch step leaves neither open
            StartUpJitProfile.End();
            StartUpCollections.End();
        }
    }

    // The run itself, from the servers' and the backend's start to the last frame.
    private static int RunGame()
    {
        var started = DateTime.UtcNow;
        // The embedded content server (with its staleness check) and the sample game server start beside the
        // backend, the engine and the audio device; the entry behaviour's patch step waits for their addresses,
        // nothing else does.
        var servers = Task.Run(StartServers);
        // the script surface's reflection, needed by the first frame's Lua manager
        Host.Core.GameMain.PrepareScriptSurface();
        _ = Task.Run(FirstScene.PrepareConnectSetup);
        // The SDK module (the native library probe, else the desktop module's export table, built by reflection)
        // is looked up once per process; the entry behaviour's creation needs it, so it is looked up here beside.
        _ = Task.Run(() => Platform.Sdk.SdkModule.Current);
        IEngineBackend backend;
        DesktopBackend? window = null;
        if (GameOptions.Headless)
        {
            // nobody sees a headless run's pictures: the frame keeps the layout up to date but makes no draw list
            backend = new UnwatchedBackend(manualClock: false);
        }
        else
        {
            try
            {
                var desktop = new DesktopBackend(new DesktopOptions { Title = AppEnvironment.ProductName, Width = GameOptions.Width, Height = GameOptions.Height });
                desktop.ScreenshotOnQuit = GameOptions.Screenshot;
                backend = desktop;
                window = desktop;
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"Game: {ex.Message}; use --headless to run without a window");
                DisposeServers(servers);
                return 1;
            }
        }
        var runtime = EngineRuntime.Start(backend);
        using var audio = GameAudio.Open(GameOptions.Headless, GameOptions.AudioOut);
        if (audio == null)
        {
            backend.Dispose();
            DisposeServers(servers);
            return 1;
        }
        if (GameOptions.Link != null) AppEnvironment.SetLaunchLink(GameOptions.Link, false);
        Host.Core.DevOverlay.ForceHidden = GameOptions.NoDevOverlay;
        FirstScene.Objects scene;
        try
        {
            // The scene is built while the servers start; nothing in it reads their addresses before its first frame.
            scene = FirstScene.Load();
        }
        catch
        {
            backend.Dispose();
            DisposeServers(servers);
            throw;
        }
        // The first frame runs while the servers come up (the content server's start takes longer than the scene's
        // build): their addresses go into the connection setup before the frame that finds their start ended, and
        // the entry behaviour's patch step, the first to read them (and the packaged copy a content rebuild
        // rewrites), waits for that.
        using var serverStart = new ServerStart(servers, scene.ConnectSetup);
        Host.Core.GameMain.ContentReady = () => serverStart.Applied;
        try
        {
            if (window != null) ScreenshotKey.Install(window);
            RunFrames(runtime, GameOptions.Frames, () => serverStart.TryApply());
        }
        finally
        {
            Host.Core.GameMain.ContentReady = null;
            backend.Dispose();
        }
        // A run that ends on the start-up error screen did not start the game.
        if (Host.UI.StartUpErrorScreen.LastFailure is { } failure)
        {
            Console.Error.WriteLine($"Game: the scripts failed to start: {failure}");
            return 1;
        }
        // The backend logs a failed write among the frame's lines; whoever asked for the picture also gets a
        // failing exit code, so a script taking screenshots does not carry on with an old or missing file.
        if (GameOptions.Screenshot != null && !(File.Exists(GameOptions.Screenshot) && File.GetLastWriteTimeUtc(GameOptions.Screenshot) >= started.AddSeconds(-2)))
        {
            Console.Error.WriteLine($"Game: the screenshot {GameOptions.Screenshot} was not written");
            return 1;
        }
        return 0;
    }

    private static (ContentServerRun?, GameServers?) StartServers()
    {
        // The sample game server the sample scripts log in to starts beside the content; its login address goes
        // into the served setup text before anyone can ask for it.
        var game = Task.Run(() => GameServers.StartDefault(null, Console.Out));
        // The default run serves the sample content itself unless --content-url names a content server.
        var content = ContentServerRun.StartDefault(Console.Out);
        var gameServers = game.GetAwaiter().GetResult();
        if (gameServers != null) content?.SetLoginAddress(gameServers.LoginAddress);
        if (content?.Server != null) ContentWarmUp.Start(content.ContentUrl);
        // a frame waiting for the servers comes at once
        FramePacing.Wake();
        return (content, gameServers);
    }

    private static void DisposeServers(Task<(ContentServerRun?, GameServers?)> servers)
    {
        var (content, gameServers) = servers.GetAwaiter().GetResult();
        gameServers?.Dispose();
        content?.Dispose();
    }

    /// <summary>
    /// Checks before the run that the screenshot can go where it was asked for (its folder made when missing),
    /// rather than finding out after the last frame. Returns null when it can, else the text to show.
    /// </summary>
    public static string? CheckScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"the screenshot {path} is a folder; give --screenshot a file name";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the screenshot {path} cannot be written ({ex.Message})";
        }
    }

    /// <summary>
    /// Makes sure the persistent data folder exists and takes new files: settings, logs and patched content all
    /// live there, and a start-up without it would stop with nothing on screen. Returns null when usable, else
    /// the text to show the player.
    /// </summary>
    public static string? CheckDataFolder(string dir)
    {
        if (File.Exists(dir)) return $"the data folder {dir} is a file; give --data-dir a folder";
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {dir} cannot be written ({ex.Message}); give --data-dir a writable folder";
        }
    }

    /// <summary>
    /// The frame loop: runs until quit, or quits at the end of frame <paramref name="frames"/> when positive;
    /// <paramref name="beforeFrame"/> runs before each frame.
    /// </summary>
    public static void RunFrames(EngineRuntime runtime, int frames, Action? beforeFrame = null)
    {
        int frame = 0;
        // A termination or interrupt signal (a service manager stopping the game, Ctrl+C in a terminal) ends the
        // run the way closing the window does: at the end of a frame, with the quit handlers saving everything.
        using var stopOnTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var stopOnInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        while (!runtime.HasQuit)
        {
            frame++;
            if ((frames > 0 && frame >= frames) || Volatile.Read(ref s_stopSignalled)) AppEnvironment.Quit();
            beforeFrame?.Invoke();
            runtime.RunFrame();
        }
    }

    private static bool s_stopSignalled;

    // On the signal's own thread: only noted; the frame loop acts on it.
    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Volatile.Write(ref s_stopSignalled, true);
    }
}
