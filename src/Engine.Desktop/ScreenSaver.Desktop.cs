using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the screen awake while <see cref="Display.SleepTimeout"/> says "never sleep": on X11 the
/// server's screen-saver timer is reset every half minute, as a video player does. Other settings
/// leave the system's own time-out alone.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private const double ResetIntervalSeconds = 30;
    private IntPtr m_display;
    private bool m_unavailable;
    private double m_lastReset = double.NegativeInfinity;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    /// <summary>Called once per frame with the backend's clock.</summary>
    public void Update(double nowSeconds)
    {
        if (m_unavailable || Display.SleepTimeout != Display.NeverSleep) return;
        if (nowSeconds - m_lastReset < ResetIntervalSeconds) return;
        m_lastReset = nowSeconds;
        if (m_display == IntPtr.Zero && !Open()) return;
        _ = XResetScreenSaver(m_display);
        // A round trip (once per half minute): when this returns the server has restarted its timer.
        // A flush only queues the request, which the server may handle after requests other clients
        // sent later, such as a query of the idle time.
        _ = XSync(m_display, 0);
    }

    private bool Open()
    {
        // Only an X server has this timer; elsewhere the setting has no effect.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            m_unavailable = true;
            return false;
        }
        try { m_display = XOpenDisplay(null); }
        catch (DllNotFoundException) { m_display = IntPtr.Zero; }
        catch (EntryPointNotFoundException) { m_display = IntPtr.Zero; }
        if (m_display == IntPtr.Zero) m_unavailable = true;
        return m_display != IntPtr.Zero;
    }

    public void Dispose()
    {
        if (m_display != IntPtr.Zero) _ = XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
    }
}
