using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The default game started in a real window for the tests that play it through the X server's input: the
/// skip rules (no display, no xdotool; both required when GAMEHOST_REQUIRE_WINDOW=1), the process, and its Lua
/// log read while the game writes it.
/// </summary>
internal static class WindowedGame
{
    /// <summary>Skips the calling test without a display or xdotool, unless window tests are required.</summary>
    public static void SkipWithoutWindow()
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool required = Environment.GetEnvironmentVariable("GAMEHOST_REQUIRE_WINDOW") == "1";
        Skip.If(!haveDisplay && !required, "no display; run under xvfb-run to include the window tests");
        Assert.True(haveDisplay, "window tests are required but there is no display");
        Skip.If(ToolRun.Output("xdotool", "version") == null && !required, "xdotool is not installed");
    }

    /// <summary>Starts the built game in a 1280x720 window on <paramref name="dataDir"/> for at most <paramref name="frames"/> frames.</summary>
    public static Process Start(string dataDir, int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--data-dir", dataDir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720" })
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>The game's Lua log so far (empty before its first line).</summary>
    public static string LuaLog(string dataDir)
    {
        try
        {
            using var s = new FileStream(Path.Combine(dataDir, "PC", "mobilepack", "lua.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
