namespace Engine;

/// <summary>
/// Keyboard keys. Printable keys carry their ASCII code (letters lower-case), so a key code stored
/// as a number (27 for Escape, the back key) reads the same everywhere.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300, CapsLock, ScrollLock, RightShift, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Menu = 319,
}

/// <summary>Mouse buttons by index.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The stage of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in the current frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>Kinds of input event recorded in a frame, in the order they happened.</summary>
public enum InputEventKind
{
    MouseDown,
    MouseUp,
    /// <summary>The mouse moved while a button was held.</summary>
    MouseDrag,
    KeyDown,
    KeyUp,
    /// <summary>A character was typed (<see cref="InputEvent.Character"/>).</summary>
    Text,
    Scroll,
}

/// <summary>An input event of the current frame (the immediate-mode GUI runs one input pass per event).</summary>
public readonly record struct InputEvent(InputEventKind Kind, System.Numerics.Vector2 Position, int Button = 0, KeyCode Key = KeyCode.None, char Character = '\0', System.Numerics.Vector2 Scroll = default);
