namespace Engine.Desktop.Tests;

/// <summary>
/// Window tests need an X display. Without one they are reported as skipped, unless the run says
/// windows are required (CI sets GAMEHOST_REQUIRE_WINDOW=1 under Xvfb), where a missing display fails.
/// </summary>
internal static class WindowTestGuard
{
    public static void RequireDisplay()
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool required = Environment.GetEnvironmentVariable("GAMEHOST_REQUIRE_WINDOW") == "1";
        Skip.If(!haveDisplay && !required, "no display; run under xvfb-run to include the window tests");
    }
}
