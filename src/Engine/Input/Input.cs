using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input state of the current frame: pointer, buttons, touches, keys, typed text and scroll.
/// The backend (or a test) feeds events between frames with the <c>Feed*</c> calls; at the start
/// of each frame <see cref="NewFrame"/> turns them into this frame's state, so "went down this
/// frame" and "went up this frame" hold for exactly one frame. Screen positions are pixels with
/// the origin at the bottom-left corner (the UI's space).
/// </summary>
public static class Input
{
    private static readonly object s_lock = new();
    private static readonly List<InputEvent> s_pending = new();
    private static Vector2 s_pendingMouse;
    private static Vector2 s_pendingScroll;
    private static List<(int id, Vector2 pos)>? s_pendingTouches;

    private static readonly List<InputEvent> s_events = new();
    private static readonly bool[] s_mouseHeld = new bool[3], s_mouseDown = new bool[3], s_mouseUp = new bool[3];
    private static readonly HashSet<KeyCode> s_keysHeld = new(), s_keysDown = new(), s_keysUp = new();
    private static readonly List<Touch> s_touches = new();
    private static readonly List<(int id, Vector2 pos)> s_rawTouches = new();
    private static string s_text = string.Empty;

    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public static Vector2 MousePosition { get; private set; }
    /// <summary>How far the pointer moved since the previous frame.</summary>
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }
    /// <summary>Whether the device reports touches (false for a desktop window with a mouse).</summary>
    public static bool TouchSupported { get; set; }
    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent { get; set; } = true;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => s_text;
    /// <summary>This frame's events in order.</summary>
    public static IReadOnlyList<InputEvent> FrameEvents => s_events;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && s_mouseUp[button];

    public static bool GetKey(KeyCode key) => s_keysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);
    public static bool GetKey(int key) => GetKey((KeyCode)key);
    public static bool GetKeyDown(int key) => GetKeyDown((KeyCode)key);
    public static bool GetKeyUp(int key) => GetKeyUp((KeyCode)key);
    public static bool AnyKey => s_keysHeld.Count > 0 || s_mouseHeld[0] || s_mouseHeld[1] || s_mouseHeld[2];
    public static bool AnyKeyDown => s_keysDown.Count > 0 || s_mouseDown[0] || s_mouseDown[1] || s_mouseDown[2];

    /// <summary>Touches of this frame (only the first one when multi-touch is switched off).</summary>
    public static int TouchCount => Display.MultiTouchEnabled ? s_touches.Count : Math.Min(1, s_touches.Count);
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index), "no such touch this frame");
        return s_touches[index];
    }
    public static IReadOnlyList<Touch> Touches => Display.MultiTouchEnabled || s_touches.Count <= 1 ? s_touches : s_touches.GetRange(0, 1);

    // ---- feeding (backend thread = main thread; tests) ----

    /// <summary>The pointer moved to <paramref name="position"/> (screen pixels, origin bottom-left).</summary>
    public static void FeedMousePosition(Vector2 position)
    {
        lock (s_lock)
        {
            if (position == s_pendingMouse) return;
            if (s_pendingHeld[0] || s_pendingHeld[1] || s_pendingHeld[2])
                s_pending.Add(new InputEvent(InputEventKind.MouseDrag, position));
            s_pendingMouse = position;
            s_fed = true;
        }
    }

    private static readonly bool[] s_pendingHeld = new bool[3];

    public static void FeedMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        lock (s_lock)
        {
            if (s_pendingHeld[button] == down) return;
            s_pendingHeld[button] = down;
            s_fed = true;
            s_pending.Add(new InputEvent(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, s_pendingMouse, button));
        }
    }

    public static void FeedKey(KeyCode key, bool down)
    {
        lock (s_lock)
        {
            s_pending.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, s_pendingMouse, Key: key));
            s_fed = true;
        }
    }

    public static void FeedText(string text)
    {
        if (text.Length == 0) return;
        lock (s_lock)
        {
            foreach (var ch in text) s_pending.Add(new InputEvent(InputEventKind.Text, s_pendingMouse, Character: ch));
            s_fed = true;
        }
    }

    public static void FeedScroll(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        lock (s_lock)
        {
            s_pendingScroll += delta;
            s_pending.Add(new InputEvent(InputEventKind.Scroll, s_pendingMouse, Scroll: delta));
            s_fed = true;
        }
    }

    /// <summary>The fingers down now (id and screen position); the phases are worked out against the previous frame.</summary>
    public static void FeedTouches(IEnumerable<(int id, Vector2 position)> touches)
    {
        var list = touches.ToList();
        lock (s_lock)
        {
            s_pendingTouches = list;
            s_fed = true;
        }
    }

    /// <summary>Convenience for tests: press and release the left button at <paramref name="position"/> within one frame.</summary>
    public static void FeedClick(Vector2 position, int button = 0)
    {
        FeedMousePosition(position);
        FeedMouseButton(button, true);
        FeedMouseButton(button, false);
    }

    /// <summary>Turns the events fed since the last frame into this frame's state (run by the engine at the start of a frame).</summary>
    public static void NewFrame()
    {
        // Nothing fed since the last frame, and the last frame left nothing that lasts one frame only (events,
        // edges, typed text, movement, scrolling, touches): this frame's state is the last one's as it stands.
        if (!s_fed && !s_lastFrameLive) return;
        Vector2 mouse, scroll;
        List<(int id, Vector2 pos)>? touches;
        // The frame's events are taken over by copying into this frame's list; nothing here allocates while no
        // text is typed and no finger changes, so an idle frame costs no garbage.
        s_events.Clear();
        lock (s_lock)
        {
            s_events.AddRange(s_pending);
            s_pending.Clear();
            mouse = s_pendingMouse;
            scroll = s_pendingScroll;
            s_pendingScroll = Vector2.Zero;
            touches = s_pendingTouches;
            s_fed = false;
        }
        var events = s_events;
        Array.Clear(s_mouseDown);
        Array.Clear(s_mouseUp);
        s_keysDown.Clear();
        s_keysUp.Clear();
        var text = s_textBuilder.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.MouseDown: s_mouseDown[e.Button] = true; s_mouseHeld[e.Button] = true; break;
                case InputEventKind.MouseUp: s_mouseUp[e.Button] = true; s_mouseHeld[e.Button] = false; break;
                case InputEventKind.KeyDown:
                    if (s_keysHeld.Add(e.Key)) s_keysDown.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (s_keysHeld.Remove(e.Key)) s_keysUp.Add(e.Key);
                    break;
                case InputEventKind.Text: text.Append(e.Character); break;
            }
        }
        s_text = text.Length == 0 ? string.Empty : text.ToString();
        MouseDelta = mouse - MousePosition;
        MousePosition = mouse;
        MouseScrollDelta = scroll;
        UpdateTouches(touches);
        s_lastFrameLive = events.Count > 0 || s_text.Length > 0 || MouseDelta != Vector2.Zero || MouseScrollDelta != Vector2.Zero
            || s_touches.Count > 0 || s_rawTouches.Count > 0;
    }

    // Set (under the lock) by every feed that changes something; read by the main thread at the frame's start.
    private static volatile bool s_fed;
    private static bool s_lastFrameLive;

    private static readonly StringBuilder s_textBuilder = new();
    private static readonly Dictionary<int, Touch> s_previousTouches = new();

    private static void UpdateTouches(List<(int id, Vector2 pos)>? fed)
    {
        if (fed == null && s_touches.Count == 0 && s_rawTouches.Count == 0) return; // no fingers, none fed
        var previous = s_previousTouches;
        previous.Clear();
        foreach (var t in s_touches) if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) previous[t.FingerId] = t;
        s_touches.Clear();
        var now = fed ?? s_rawTouches; // nothing fed: the same fingers stay down
        foreach (var (id, pos) in now)
        {
            if (previous.Remove(id, out var old))
                s_touches.Add(new Touch(id, pos, pos - old.Position, pos == old.Position ? TouchPhase.Stationary : TouchPhase.Moved, old.TapCount));
            else
                s_touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var old in previous.Values) s_touches.Add(old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
        if (fed != null)
        {
            s_rawTouches.Clear();
            s_rawTouches.AddRange(fed);
            lock (s_lock) s_pendingTouches = null;
        }
    }

    /// <summary>Forgets all state (between engine runs).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_pending.Clear();
            s_pendingMouse = Vector2.Zero;
            s_pendingScroll = Vector2.Zero;
            s_pendingTouches = null;
            Array.Clear(s_pendingHeld);
            s_fed = false;
        }
        s_lastFrameLive = false;
        s_events.Clear();
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp);
        s_keysHeld.Clear(); s_keysDown.Clear(); s_keysUp.Clear();
        s_touches.Clear(); s_rawTouches.Clear();
        s_text = string.Empty;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
    }
}
