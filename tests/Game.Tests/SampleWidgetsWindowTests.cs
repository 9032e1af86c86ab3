using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The default run in a real window: once the world screen is up, a click (sent to the window through
/// the X server by xdotool, as a player's would be) on its "UI sample" mobile button reaches the scripts as
/// the click sound's message, and the click opens the UI sample window.
/// </summary>
[Trait("Category", "Window")]
public sealed class SampleWidgetsWindowTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("widgets-window").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? Run(string file, params string[] args) => ToolRun.Output(file, args);

    [SkippableFact]
    public void AClickOnTheWorldScreensMobileButtonPlaysTheClickSoundAndOpensTheWidgets()
    {
        WindowedGame.SkipWithoutWindow();
        using var game = WindowedGame.Start(m_data, 7200);
        string Log() => WindowedGame.LuaLog(m_data);
        try
        {
            var clock = Stopwatch.StartNew();
            // The button sits at the top centre of the world screen (1280 x 720 at scale 1); until the world
            // is up the click lands on nothing. Clicks repeat until the scripts report the window opened.
            while (!Log().Contains("[ui] widgets window opened") && clock.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited)
            {
                Thread.Sleep(1000);
                var window = Run("xdotool", "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                // a first login asks for a name first; its window covers the world screen until one is given
                if (window != null && Log().Contains("[town] entered the town") && !Log().Contains("the player picked the name"))
                {
                    Run("xdotool", "windowfocus", window);
                    Run("xdotool", "type", "--delay", "60", "Tester");
                    Run("xdotool", "key", "Return");
                    continue;
                }
                if (window != null) Run("xdotool", "mousemove", "--window", window, "640", "42", "click", "1");
            }
            var log = Log();
            Assert.Contains("[ui] PlayClickUISound", log);
            Assert.Contains("[ui] widgets window opened", log);
            Assert.True(log.IndexOf("[ui] PlayClickUISound", StringComparison.Ordinal) < log.IndexOf("[ui] widgets window opened", StringComparison.Ordinal),
                "the click sound comes before the click's action");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }
}
