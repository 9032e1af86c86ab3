/*
 * Translates the key numbers Raylib reports into the engine's KeyCode values. From is one pure
 * function with no state: it tests four contiguous ranges by arithmetic first, then looks the
 * remaining keys up one by one in a switch.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Raylib key numbers to the engine's key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Any key that matches neither a range nor a switch arm comes back as KeyCode.None, so callers
    /// have to expect that value.
    /// </summary>
    public static KeyCode From(KeyboardKey k)
    {
        int v = (int)k;
        // Raylib numbers letter keys by their upper-case ASCII code, while the engine's codes use
        // the lower-case one, 32 higher: A is 65 and becomes 97.
        if (v >= 'A' && v <= 'Z') return (KeyCode)(v + 32);
        // Digits on the main row have the same ASCII number on both sides, so a cast is enough.
        if (v >= '0' && v <= '9') return (KeyCode)v;
        // Carries the distance from F1 across, so F5 is F1 + 4 on both sides; this relies on both
        // enums numbering F1 to F12 without gaps.
        if (v >= (int)KeyboardKey.F1 && v <= (int)KeyboardKey.F12) return KeyCode.F1 + (v - (int)KeyboardKey.F1);
        // The same offset method for the keypad digits, which stay distinct from the main row's.
        if (v >= (int)KeyboardKey.Kp0 && v <= (int)KeyboardKey.Kp9) return KeyCode.Keypad0 + (v - (int)KeyboardKey.Kp0);
        return k switch
        {
            KeyboardKey.Space => KeyCode.Space,
            KeyboardKey.Apostrophe => KeyCode.Quote,
            KeyboardKey.Comma => KeyCode.Comma,
            KeyboardKey.Minus => KeyCode.Minus,
            KeyboardKey.Period => KeyCode.Period,
            KeyboardKey.Slash => KeyCode.Slash,
            KeyboardKey.Semicolon => KeyCode.Semicolon,
            KeyboardKey.Equal => KeyCode.Equals,
            KeyboardKey.LeftBracket => KeyCode.LeftBracket,
            KeyboardKey.Backslash => KeyCode.Backslash,
            KeyboardKey.RightBracket => KeyCode.RightBracket,
            KeyboardKey.Grave => KeyCode.BackQuote,
            KeyboardKey.Escape => KeyCode.Escape,
            KeyboardKey.Enter => KeyCode.Return,
            KeyboardKey.Tab => KeyCode.Tab,
            KeyboardKey.Backspace => KeyCode.Backspace,
            KeyboardKey.Insert => KeyCode.Insert,
            KeyboardKey.Delete => KeyCode.Delete,
            KeyboardKey.Right => KeyCode.RightArrow,
            KeyboardKey.Left => KeyCode.LeftArrow,
            KeyboardKey.Down => KeyCode.DownArrow,
            KeyboardKey.Up => KeyCode.UpArrow,
            KeyboardKey.PageUp => KeyCode.PageUp,
            KeyboardKey.PageDown => KeyCode.PageDown,
            KeyboardKey.Home => KeyCode.Home,
            KeyboardKey.End => KeyCode.End,
            KeyboardKey.CapsLock => KeyCode.CapsLock,
            KeyboardKey.ScrollLock => KeyCode.ScrollLock,
            KeyboardKey.NumLock => KeyCode.Numlock,
            KeyboardKey.Pause => KeyCode.Pause,
            KeyboardKey.KpDecimal => KeyCode.KeypadPeriod,
            KeyboardKey.KpDivide => KeyCode.KeypadDivide,
            KeyboardKey.KpMultiply => KeyCode.KeypadMultiply,
            KeyboardKey.KpSubtract => KeyCode.KeypadMinus,
            KeyboardKey.KpAdd => KeyCode.KeypadPlus,
            KeyboardKey.KpEnter => KeyCode.KeypadEnter,
            KeyboardKey.KpEqual => KeyCode.KeypadEquals,
            KeyboardKey.LeftShift => KeyCode.LeftShift,
            KeyboardKey.LeftControl => KeyCode.LeftControl,
            KeyboardKey.LeftAlt => KeyCode.LeftAlt,
            KeyboardKey.RightShift => KeyCode.RightShift,
            KeyboardKey.RightControl => KeyCode.RightControl,
            KeyboardKey.RightAlt => KeyCode.RightAlt,
            KeyboardKey.KeyboardMenu => KeyCode.Menu,
            KeyboardKey.Back => KeyCode.Escape, // the phone's back button reports as Escape
            _ => KeyCode.None,
        };
    }
}
