/*
 * Checks the Lua files a soak run installs: that the entry script loads the driver just before it
 * returns, and that the written files compile and carry the right numbers.
 */
namespace Soak.Tests;

public class SoakScriptTests
{
    [Fact]
    public void The_entry_script_requires_the_driver_before_its_final_return_only()
    {
        // The return inside f is there to catch an insertion at the first return found instead of
        // the final one.
        const string shipped = "Config = {}\nlocal function f() return 1 end\nreturn Config\n";
        var changed = SoakScript.EntryScript(shipped);
        Assert.Equal("Config = {}\nlocal function f() return 1 end\nrequire(\"soak_driver\") -- added by the soak run\nreturn Config\n", changed);
        Assert.Throws<InvalidDataException>(() => SoakScript.EntryScript("Config = {}\n"));
    }

    [Fact]
    public void The_written_scripts_compile_as_Lua()
    {
        var repo = RepoLayout.FromToolFolder(AppContext.BaseDirectory);
        var dir = Path.Combine(Path.GetTempPath(), "soak-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Periods with fractions: the numbers must come out with a dot whatever the culture.
            var culture = System.Globalization.CultureInfo.CurrentCulture;
            // German writes 2.5 as "2,5". In the Lua assignment that would still compile, but as
            // two values, giving 2, 5 and 3 to the three names; hence the check on the text below
            // as well as the compile.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            try { SoakScript.Install(dir, repo.EntryScript, windowEvery: 2.5, reloginAfter: 3, restartEvery: 300); }
            finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
            using var lua = new KeraLua.Lua(openLibs: false);
            foreach (var file in new[] { "config.lua", SoakScript.DriverName + ".lua" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, file));
                // Loading only compiles the chunk and does not run it, so no Lua libraries are
                // needed. A failure leaves its message on top of the stack, where ToString(-1)
                // reads it.
                var status = lua.LoadBuffer(bytes, "@" + file, "t");
                Assert.True(status == KeraLua.LuaStatus.OK, lua.ToString(-1));
                lua.Pop(1);
            }
            Assert.Contains("WINDOW_EVERY, RELOGIN_AFTER, RESTART_EVERY = 2.5, 3, 300", File.ReadAllText(Path.Combine(dir, SoakScript.DriverName + ".lua")), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
