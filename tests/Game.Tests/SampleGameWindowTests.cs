using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The default run in a real window, played through the X server's input (xdotool) as a player would: pick a
/// name, click a spot behind a wall and walk round it, shoot a slime until a hit number shows, set the music
/// volume in the settings window and find it in the settings file, switch the language to Chinese (a new
/// login with the patch check brings its texts), log out to the title screen. What happened
/// is read from the game's Lua log; F12 pictures show the screens. With GAMEHOST_DOC_SHOTS=DIR the pictures
/// are copied there (title.png, town.png, fight.png, settings.png), which is how docs/ gets them.
/// </summary>
[Trait("Category", "Window")]
public sealed partial class SampleGameWindowTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("game-window").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? Run(string file, params string[] args) => ToolRun.Output(file, args);

    [GeneratedRegex(@"\[town\] walk from \((?<fx>[-\d.]+), (?<fy>[-\d.]+)\) to \((?<tx>[-\d.]+), (?<ty>[-\d.]+)\) through (?<n>\d+) points:(?<pts>.*)")]
    private static partial Regex WalkLine();

    [SkippableFact]
    public void APlayerLogsInWalksRoundAWallFightsSetsTheMusicAndLogsOut()
    {
        WindowedGame.SkipWithoutWindow();
        using var game = WindowedGame.Start(m_data, 20000);
        string Log() => WindowedGame.LuaLog(m_data);
        string? window = null;
        string Window() => window ??= Run("xdotool", "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException("no game window");
        void Key(string key) { Run("xdotool", "windowfocus", Window()); Run("xdotool", "key", key); Thread.Sleep(150); }
        void Click(int x, int y) { Run("xdotool", "mousemove", "--window", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1"); Thread.Sleep(200); }
        void Until(Func<bool> done, string what, Action? poke = null, int seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.False(game.HasExited, $"the game ended before {what}");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"{what} did not happen; lua.log:\n{Log()}");
                poke?.Invoke();
                Thread.Sleep(300);
            }
        }
        int shots = 0;
        void Shot(string name)
        {
            var file = Path.Combine(m_data, "PC", "screenshots", $"shot-{++shots:000}.png");
            Key("F12");
            Until(() => File.Exists(file) && new FileInfo(file).Length > 1000, "the screenshot " + name);
            Thread.Sleep(300);
            if (Environment.GetEnvironmentVariable("GAMEHOST_DOC_SHOTS") is { Length: > 0 } docs) File.Copy(file, Path.Combine(docs, name + ".png"), true);
        }
        try
        {
            Until(() => Log().Contains("[town] entered the town"), "the town", seconds: 90);
            // the first login asks for a name; the name box has the keys
            Thread.Sleep(500);
            Run("xdotool", "windowfocus", Window());
            Run("xdotool", "type", "--delay", "60", "Tester");
            Key("Return");
            Until(() => Log().Contains("[game] the player picked the name Tester"), "the name to be taken");
            Thread.Sleep(800);
            Shot("town");

            // the developer panel (immediate-mode GUI) keeps its clicks: one on its empty part walks nowhere
            Click(1170, 35); // the overlay's UnitTest button
            Thread.Sleep(500);
            int walks = Regex.Matches(Log(), "walk from").Count;
            Click(900, 560);
            Thread.Sleep(600);
            Assert.Equal(walks, Regex.Matches(Log(), "walk from").Count);
            Click(1130, 196); // its Close button
            Thread.Sleep(500);

            // the camera stands on the player at (15, 8.44) cells, 60 pixels a cell: (20, 13) is behind the
            // wall column at x = 18 (cells 11 to 16 up), so the route goes round its lower end
            Click(640 + 5 * 60, 360 - (int)Math.Round(4.56 * 60));
            Until(() => Log().Contains("[town] arrived at (20.00, 13.00)"), "the walk to end");
            var walk = WalkLine().Match(Log());
            Assert.True(walk.Success, "the walk was logged");
            Assert.True(int.Parse(walk.Groups["n"].Value, CultureInfo.InvariantCulture) > 1, "the route has corners: " + walk.Value);
            var corners = walk.Groups["pts"].Value.Split(')', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Trim(' ', '(').Split(',')).Where(p => p.Length == 2)
                .Select(p => (x: double.Parse(p[0], CultureInfo.InvariantCulture), y: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
            Assert.Contains(corners, c => c.x > 17 && c.x < 20 && c.y < 11); // round the lower end of the wall (cells x 18, y 11 and up)

            // the slimes of the east yard are in reach: Space shoots until a hit number floats up
            Until(() => Log().Contains("[world] hit number 10"), "a hit number", () => Key("space"));
            Shot("fight");

            // Esc opens the menu; its Settings button the settings window; a click on the music bar sets the volume
            Key("Escape");
            Thread.Sleep(600);
            Click(640, 355);
            Thread.Sleep(600);
            Click(580 + 115, 250); // the middle of the music bar: 5 of 10
            Until(() => Log().Contains("[settings] music volume 5"), "the music volume to change");
            Shot("settings");
            var settings = File.ReadAllText(Path.Combine(m_data, "PC", "mobilepack", "game.info"));
            Assert.Contains("MusicVolume=5", settings, StringComparison.Ordinal);

            // the language button switches to Chinese: the game logs in again with the patch check, which fetches
            // the Chinese texts, and the screens take them from the patched list
            Click(730, 390);
            Until(() => Log().Contains("[settings] language 1 (cn); logging in again"), "the language switch");
            Until(() => Regex.Matches(Log(), @"\[town\] entered the town").Count >= 2, "the town after the new login", seconds: 90);
            Until(() => Log().Contains("[texts] using the patched cn list"), "the Chinese texts");
            Assert.True(File.Exists(Path.Combine(m_data, "PC", "Data", "translate_data", "db_cn", "ui_text.lua")), "the Chinese list was patched in");
            Assert.Contains("SETTING_LANGUAGE=1", File.ReadAllText(Path.Combine(m_data, "PC", "mobilepack", "game.info")), StringComparison.Ordinal);
            Thread.Sleep(800);
            Shot("town-cn");

            // open the menu again, log out: the title screen waits for its Log in button
            Key("Escape");
            Thread.Sleep(500);
            Click(640, 425);
            Until(() => Log().Contains("[menu] log out"), "the log out");
            Until(() => Regex.Matches(Log(), "first screen stands").Count >= 2, "the title screen again");
            Thread.Sleep(1000);
            Shot("title");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }
}
