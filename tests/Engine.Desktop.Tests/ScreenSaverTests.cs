/*
 * Opens its own connection to the X server, reads the idle milliseconds from it and drives a
 * ScreenSaverInhibitor by hand, passing invented times to Update. Real idle time has to build up
 * to 250 ms before each step, so that a later reading under 200 ms shows a reset.
 * Display.SleepTimeout is static, so the test saves it first and puts it back at the end.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The X server's idle time, read through the screen-saver extension, restarts when the game asks to never sleep.</summary>
[Trait("Category", "Window")]
public partial class ScreenSaverTests
{
    /// <summary>
    /// The native library writes into this struct, so the order and sizes of the fields must match
    /// its C declaration. The ulong fields stand for C's unsigned long, which is 64 bits wide on
    /// 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XScreenSaverInfo
    {
        public IntPtr Window;
        public int State;
        public int Kind;
        public ulong TilOrSince;
        public ulong Idle;
        public ulong EventMask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryInfo(IntPtr display, IntPtr drawable, ref XScreenSaverInfo info);

    private static ulong IdleMs(IntPtr d)
    {
        var info = new XScreenSaverInfo();
        // A zero status means the query failed. Idle would then still hold its initial 0, which
        // would pass for a freshly restarted idle time.
        Assert.NotEqual(0, XScreenSaverQueryInfo(d, XDefaultRootWindow(d), ref info));
        return info.Idle;
    }

    [SkippableFact]
    public void NeverSleepRestartsTheIdleTimeAndOtherSettingsLeaveItAlone()
    {
        WindowTestGuard.RequireDisplay();
        Skip.IfNot(NativeLibrary.TryLoad("libXss.so.1", out _), "no screen-saver extension library to read the idle time with");
        var d = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, d);
        var saved = Display.SleepTimeout;
        using var inhibitor = new ScreenSaverInhibitor();
        try
        {
            Display.SleepTimeout = Display.SystemSetting;
            Eventually.Until(() => IdleMs(d) >= 250, "the idle time building up", () => IdleMs(d) + " ms");
            inhibitor.Update(0);
            Assert.True(IdleMs(d) >= 250, "the system's setting leaves the idle time running");

            Display.SleepTimeout = Display.NeverSleep;
            inhibitor.Update(1);
            Assert.True(IdleMs(d) < 200, "never sleep restarts the idle time");
            Eventually.Until(() => IdleMs(d) >= 250, "the idle time building up again", () => IdleMs(d) + " ms");
            inhibitor.Update(2); // within the half minute: not reset again
            Assert.True(IdleMs(d) >= 250);
            // 39 seconds after the reset at time 1 the half minute is over, so this call resets
            // again.
            inhibitor.Update(40);
            Assert.True(IdleMs(d) < 200);
        }
        finally
        {
            Display.SleepTimeout = saved;
            _ = XCloseDisplay(d);
        }
    }
}
