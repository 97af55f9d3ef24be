namespace Kelvora.Engine.Inputs;

/// <summary>Keyboard keys by their position's usual name, independent of the keyboard layout.</summary>
/// <remarks>
/// <c>Alpha0</c> to <c>Alpha9</c> are the digits of the main row, <c>Keypad…</c> the numeric pad,
/// <c>LeftSuper</c> and <c>RightSuper</c> the system keys (Windows, Command), <c>BackQuote</c> the
/// key left of 1. A key the window does not report is never down.
/// </remarks>
public enum Key
{
    /// <summary>No key; never down.</summary>
    None = 0,
#pragma warning disable CS1591 // Each remaining key is named after its key cap; the remarks above cover the groups.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Return, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    CapsLock, Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, BackQuote,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
#pragma warning restore CS1591
}
