using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Counts mouse button presses and releases as the X server sees them. The window library keeps
/// only each button's state at the end of a frame, so a press and its release that arrive between
/// two frames (a touchpad tap, a quick click) leave no trace there. This watches the same buttons
/// through a connection of its own (XInput 2 raw events on the root window), and the backend turns
/// a press and release it saw, that the window library did not, into a click. Without X or XInput 2
/// it does nothing.
/// </summary>
internal sealed unsafe partial class QuickClicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllDevices = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        [FieldOffset(56)] public int Detail;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, XEvent* ev);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XEvent* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XEvent* cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private IntPtr m_display;
    private readonly int m_opcode;
    private readonly int[] m_presses = new int[3];
    private readonly int[] m_releases = new int[3];

    private QuickClicks(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>A watcher on the display of DISPLAY, or null where there is none to be had.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLen = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call: presses and releases of the left, right and middle
    /// buttons (0, 1, 2, the engine's numbering).
    /// </summary>
    public (int presses, int releases) Take(int button)
    {
        if ((uint)button >= 3) return (0, 0);
        var result = (m_presses[button], m_releases[button]);
        m_presses[button] = m_releases[button] = 0;
        return result;
    }

    /// <summary>Drains the connection's queue into the counts.</summary>
    public void Poll()
    {
        if (m_display == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(m_display) > 0)
        {
            _ = XNextEvent(m_display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != m_opcode || XGetEventData(m_display, &ev) == 0) continue;
            try
            {
                if (ev.EvType is not (XI_RawButtonPress or XI_RawButtonRelease) || ev.Data == IntPtr.Zero) continue;
                var raw = (XIRawEvent*)ev.Data;
                // a physical device's event comes once as its own and once through the master pointer
                if (raw->DeviceId != raw->SourceId) continue;
                // X numbers left 1, middle 2, right 3; 4 and up are wheel steps
                int button = raw->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                if (ev.EvType == XI_RawButtonPress) m_presses[button]++;
                else m_releases[button]++;
            }
            finally
            {
                XFreeEventData(m_display, &ev);
            }
        }
    }

    public void Dispose()
    {
        if (m_display == IntPtr.Zero) return;
        _ = XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
    }
}
