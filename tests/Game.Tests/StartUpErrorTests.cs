using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The default run with an entry script that fails (placed in the data folder's Luas/, which overrides the
/// bundled chunk): the run shows the error screen instead of waiting on the patch panel, the error is in
/// "exception.log", and the run ends with a failing exit code naming the error's first line.
/// </summary>
public sealed class StartUpErrorTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("startup-error").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task ALuaErrorInTheEntryScriptShowsTheErrorScreenAndFailsTheRun()
    {
        var luas = Path.Combine(m_data, "PC", "Luas");
        Directory.CreateDirectory(luas);
        File.WriteAllText(Path.Combine(luas, "config.lua"), "local t = nil\nreturn t.missing_field\n");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--data-dir", m_data, "--frames", "400" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await game.WaitForExitAsync(limit.Token);
        string output = await stdout, errors = await stderr;
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("the scripts failed to start", errors, StringComparison.Ordinal);
        Assert.Contains("attempt to index a nil value", errors, StringComparison.Ordinal);
        var exceptions = File.ReadAllText(Path.Combine(m_data, "PC", "mobilepack", "exception.log"));
        Assert.Contains("LuaException", exceptions, StringComparison.Ordinal);
        Assert.DoesNotContain("AppFacade StartUp Done", output, StringComparison.Ordinal);
        // the patch step had ended before the scripts failed: the start-up's compile record is in the data folder
        Assert.True(new FileInfo(Path.Combine(m_data, StartUpJitProfile.FileName)).Length > 0);
    }
}
