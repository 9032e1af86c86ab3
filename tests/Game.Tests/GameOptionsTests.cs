/*
 * Checks how the game starts: command line parsing, the folder checks made before the start, the
 * first scene and the connection record it loads. Parse writes into static fields of GameOptions,
 * and FirstScene reads them from there when it loads, so a test sets its options before it loads
 * anything and calls Reset so that values do not reach other tests. The checks report by return
 * value: null means accepted, any other string is the message. The scene test draws into a
 * RecordingBackend and reads the recorded commands instead of a window.
 */
using Engine;
using Game;

namespace Game.Tests;

public class GameOptionsTests
{
    /// <summary>
    /// The messages are compared whole, so rewording one in GameOptions means changing it here. Two
    /// cases are easy to misread: --audio-out is accepted together with --headless while
    /// --screenshot is not, and "a.WAV" passes because the case of the ending does not matter. In
    /// the last case --help wins over the valid --frames 5 and gives the bare word "help" instead
    /// of an error text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "120", "--data-dir", "D" }, null)]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--content-url", "not a url" }, "--content-url needs an absolute http, https or file address")]
    [InlineData(new[] { "--content-url", "ftp://x/" }, "--content-url needs an absolute http, https or file address")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window; leave out --headless")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file name ending in .png")]
    [InlineData(new[] { "--size", "100x100" }, "--size needs WIDTHxHEIGHT, at least 320x240")]
    [InlineData(new[] { "--audio-out" }, "--audio-out needs a file name")]
    [InlineData(new[] { "--audio-out", "a.mp3" }, "--audio-out needs a file name ending in .wav")]
    [InlineData(new[] { "--headless", "--audio-out", "a.WAV" }, null)]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "5", "--help" }, "help")]
    public void ParseReportsBadCommandLines(string[] args, string? expected)
    {
        Assert.Equal(expected, GameOptions.Parse(args));
    }

    [Fact]
    public void TheDataFolderAndTheScreenshotFolderAreCheckedBeforeTheStart()
    {
        var root = Directory.CreateTempSubdirectory("datadir-").FullName;
        try
        {
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            Assert.Equal($"the data folder {file} is a file; give --data-dir a folder", Program.CheckDataFolder(file));
            // A path below an ordinary file can never become a folder, which forces the write
            // failure without changing permissions. Only the start of the message is compared, as
            // the reason in brackets is left open.
            var below = Path.Combine(file, "below");
            Assert.StartsWith($"the data folder {below} cannot be written (", Program.CheckDataFolder(below));
            // Neither "new" nor "folder" exists yet. Listing a missing folder would throw, so the
            // Empty check also proves that CheckDataFolder created both levels.
            var fresh = Path.Combine(root, "new", "folder");
            Assert.Null(Program.CheckDataFolder(fresh));
            Assert.Empty(Directory.GetFileSystemEntries(fresh)); // the write check leaves nothing behind

            Assert.Equal($"the screenshot {root} is a folder; give --screenshot a file name", Program.CheckScreenshotPath(root));
            Assert.StartsWith($"the screenshot {below}/s.png cannot be written (", Program.CheckScreenshotPath(below + "/s.png"));
            // The "shots" folder is missing at this point; the check creates it, as the next
            // assertion shows, but is not asked to write the picture.
            Assert.Null(Program.CheckScreenshotPath(Path.Combine(root, "shots", "s.png")));
            Assert.True(Directory.Exists(Path.Combine(root, "shots")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ParsedValuesLandInTheOptions()
    {
        Assert.Null(GameOptions.Parse(new[] { "--frames", "90", "--screenshot", "s.png", "--content-url", "http://127.0.0.1:8080/cdn/", "--link", "virurovu1zo://x?Show=1", "--size", "800x600" }));
        Assert.Equal(90, GameOptions.Frames);
        Assert.Equal("s.png", GameOptions.Screenshot);
        Assert.Equal("http://127.0.0.1:8080/cdn/", GameOptions.ContentUrl);
        Assert.Equal("virurovu1zo://x?Show=1", GameOptions.Link);
        Assert.Equal((800, 600), (GameOptions.Width, GameOptions.Height));
        Assert.Null(GameOptions.Parse(new[] { "--audio-out", "out/a.wav" }));
        Assert.Equal("out/a.wav", GameOptions.AudioOut);
        GameOptions.Reset();
    }
}

public class FirstSceneTests
{
    [Fact]
    public void FirstSceneHoldsCameraEventSystemMaskAndEntry()
    {
        GameOptions.Reset();
        // Has to be set before FirstScene.Load, which copies it into the connection record's
        // DownloadPath, checked below.
        GameOptions.ContentUrl = "http://127.0.0.1:9/content/";
        var dir = Path.Combine(Path.GetTempPath(), $"firstscene-{Environment.ProcessId}");
        AppEnvironment.PersistentDataPath = dir;
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        try
        {
            var o = FirstScene.Load();
            Assert.Equal(FirstScene.SceneName, Scenes.ActiveScene.Name);
            Assert.Same(o.Camera, Camera.Main);
            Assert.Same(EventSystem.Current, o.EventSystem.GetComponent<EventSystem>());
            Assert.NotNull(o.TopPanel.GetComponent<CanvasGroup>());
            Assert.Same(o.Hint, o.TopPanel.Transform.Find("text_hint")!.SceneObject.GetComponent<TextLabel>());
            var main = o.Entry.GetComponent<GameMain>()!;
            Assert.Same(o.Camera, main.m_MainCamera);
            Assert.Same(o.ConnectSetup, main.m_ConnectSetup);
            Assert.Equal("http://127.0.0.1:9/content/", o.ConnectSetup.m_Data.DownloadPath);

            // the waiting mask: invisible and letting touches through until opened, then over everything
            var mask = o.TopPanel.GetComponent<TopPanel>()!;
            // Texts and commands come from drawn frames, so a frame has to run after each change
            // to the mask before the backend is read.
            rt.RunFrame();
            Assert.DoesNotContain("Loading…", be.Scene.Texts());
            mask.OpenWaitingMask("Loading…", 5);
            rt.RunFrame();
            Assert.Contains("Loading…", be.Scene.Texts());
            // Single makes the test fail both when the mask's image is not drawn and when it is
            // drawn twice.
            var shade = be.Scene.Commands.Single(c => ReferenceEquals(c.Source2, o.TopPanel.GetComponent<Image>()));
            Assert.Equal(new RectF(0, 0, Display.Width, Display.Height), shade.Rect);
            var hits = new List<UiHit>();
            // The point (10, 10) lies near a corner, away from the middle of the screen; the first
            // hit must be the mask for it to block what is underneath.
            EventSystem.Current!.RaycastAll(new PointerEventRecord(EventSystem.Current) { Position = new System.Numerics.Vector2(10, 10) }, hits);
            Assert.Same(o.TopPanel, hits[0].Object);
            mask.CloseWaitingMask();

            // Three frames are the whole run: RunFrames ends with the runtime having quit.
            Program.RunFrames(rt, 3);
            Assert.True(rt.HasQuit);
            Assert.IsType<GameInputModule>(EventSystem.Current!.CurrentInputModule); // the start-up waits for it
            Assert.Equal(DrawKind.Clear, be.Scene.Commands[0].Kind);
            Assert.Equal(o.Camera.BackgroundColor, be.Scene.Commands[0].Color);
        }
        finally
        {
            GameOptions.Reset();
            // A folder that was never created also ends up here, since DirectoryNotFoundException
            // is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class ConnectSetupFileTests
{
    [Fact]
    public void TheShippedRecordLoadsAndTheContentUrlReplacesItsDownloadPath()
    {
        GameOptions.Reset();
        var shipped = FirstScene.LoadConnectSetup();
        Assert.Equal("ConnectSetup", shipped.Name);
        Assert.Equal("http://127.0.0.1:8080/", shipped.m_Data.DownloadPath);
        Assert.Equal(2, shipped.m_EditorVar!.Length);
        Assert.Empty(shipped.m_LoginAddr);

        GameOptions.ContentUrl = "http://127.0.0.1:9/other/";
        try { Assert.Equal("http://127.0.0.1:9/other/", FirstScene.LoadConnectSetup().m_Data.DownloadPath); }
        finally { GameOptions.Reset(); }
    }

    [Theory]
    [InlineData("{ \"kind\": \"data\", \"fields\": {} }")]                  // no type
    [InlineData("{ \"kind\": \"data\", \"type\": \"NoSuchType\" }")]        // unknown type
    [InlineData("{ \"kind\": \"data\", \"type\": ")]                        // cut off
    public void ABrokenRecordFileGivesAnEmptyRecordInsteadOfFailingTheStart(string text)
    {
        // A content URL left set would replace the download path, and the empty string expected
        // below would not show.
        GameOptions.Reset();
        var file = Path.Combine(Path.GetTempPath(), $"connectsetup-{Guid.NewGuid():N}.asset");
        File.WriteAllText(file, text);
        // The echo switch is static, so its old value is kept and put back in the finally block
        // even when an assertion fails.
        var echo = EngineLog.EchoToStandardError;
        EngineLog.EchoToStandardError = false;
        try
        {
            var setup = FirstScene.LoadConnectSetup(file);
            Assert.Equal("", setup.m_Data.DownloadPath);
        }
        finally
        {
            EngineLog.EchoToStandardError = echo;
            File.Delete(file);
        }
    }
}
