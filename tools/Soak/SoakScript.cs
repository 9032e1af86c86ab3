using System.Globalization;
using System.Text.RegularExpressions;

namespace Soak;

/// <summary>
/// The soak's part inside the game, placed in the data folder's script override folder ("PC/Luas/") so the
/// shipped content stays as it is: a copy of the entry script that also requires "soak_driver", and the
/// driver itself, which opens and closes the sample's windows on a timer, logs in again a few seconds
/// after the session failed (a dropped world connection sends the game back to the first screen), and
/// now and then restarts the game with a patch check (the content server is asked again, the scripts
/// are unloaded and run anew).
/// </summary>
public static partial class SoakScript
{
    public const string DriverName = "soak_driver";

    /// <summary>Writes the two override files into <paramref name="luasFolder"/>.</summary>
    public static void Install(string luasFolder, string shippedEntryScript, double windowEvery, double reloginAfter, double restartEvery)
    {
        Directory.CreateDirectory(luasFolder);
        File.WriteAllText(Path.Combine(luasFolder, "config.lua"), EntryScript(File.ReadAllText(shippedEntryScript)));
        File.WriteAllText(Path.Combine(luasFolder, DriverName + ".lua"), Driver(windowEvery, reloginAfter, restartEvery));
    }

    /// <summary>The shipped entry script with the driver required just before its final return.</summary>
    public static string EntryScript(string shipped)
    {
        var m = FinalReturn().Match(shipped);
        if (!m.Success) throw new InvalidDataException("the entry script does not end in a return statement");
        return shipped[..m.Index] + $"require(\"{DriverName}\") -- added by the soak run\n" + shipped[m.Index..];
    }

    [GeneratedRegex(@"^return\b[^\n]*\s*\z", RegexOptions.Multiline)]
    private static partial Regex FinalReturn();

    public static string Driver(double windowEvery, double reloginAfter, double restartEvery) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
        -- Soak driver (written by tools/Soak into the data folder's Luas/, not part of the sample content):
        -- every {{windowEvery}} s opens or closes a window of the UI sample, {{reloginAfter}} s after the session
        -- failed logs in again, and every {{restartEvery}} s restarts the game with a patch check. The
        -- counters live in a global: a restart unloads this package and runs it again.
        local Facade = require("framework/facade")
        local Window = require("framework/window")
        local Session = require("game/session")

        SoakStats = SoakStats or { opened = 0, closed = 0, relogins = 0, restarts = 0 }
        local stats = SoakStats
        local WINDOW_EVERY, RELOGIN_AFTER, RESTART_EVERY = {{windowEvery}}, {{reloginAfter}}, {{restartEvery}}
        local window_clock, failed_clock, restart_clock = 0, 0, 0
        local step = 0

        local function log(text) CLog.Log(ELogType.eLT_Lua, "[soak] " .. text) end

        local function toggle_windows()
          step = step + 1
          local name = (step % 4 < 2) and "widgets" or "widgetshelp"
          if Window.get(name) ~= nil then
            Window.close(name)
            stats.closed = stats.closed + 1
          else
            Window.open(name)
            stats.opened = stats.opened + 1
          end
          if step % 20 == 0 then
            log(string.format("windows opened %d closed %d, relogins %d, restarts %d, phase %s, Lua heap %.0f KiB",
              stats.opened, stats.closed, stats.relogins, stats.restarts, Session.phase, collectgarbage("count")))
          end
        end

        local function restart()
          local main = GameMain.Instance
          if main == nil then return end
          stats.restarts = stats.restarts + 1
          log("restarting with a patch check (" .. stats.restarts .. ")")
          main.ReLoginType = 3
          main:ReStartUp()
        end

        Facade.on_update("soak", function(dt, unscaled_dt)
          restart_clock = restart_clock + unscaled_dt
          if RESTART_EVERY > 0 and restart_clock >= RESTART_EVERY then
            restart_clock = 0
            restart()
            return
          end
          window_clock = window_clock + unscaled_dt
          if window_clock >= WINDOW_EVERY then
            window_clock = 0
            toggle_windows()
          end
          if Session.phase == "failed" then
            failed_clock = failed_clock + unscaled_dt
            if failed_clock >= RELOGIN_AFTER then
              failed_clock = 0
              stats.relogins = stats.relogins + 1
              log("logging in again (" .. tostring(Session.note) .. ")")
              Session.begin()
            end
          else
            failed_clock = 0
          end
        end)

        log("driver installed")
        """);
}
