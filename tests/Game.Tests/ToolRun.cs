using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs a command-line tool the window tests drive the X server with (xdotool).</summary>
internal static class ToolRun
{
    /// <summary>The tool's standard output when it ran and succeeded; null when it failed or is not installed.</summary>
    public static string? Output(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
