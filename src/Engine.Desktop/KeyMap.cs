/*
 * Translates engine keys into the window library's key codes through one lookup table, built when
 * the class is first used and exposed read-only. Letters, digits and function keys are filled by
 * offset, which relies on both enums numbering those runs consecutively in the same order; the
 * other keys are paired by name. A key without an entry makes the indexer throw, so a new engine
 * key needs a line here.
 */
using Kelvora.Engine.Inputs;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>The window library's key for every engine <see cref="Key"/>.</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyDictionary<Key, KeyboardKey> Keys = Build();

    private static Dictionary<Key, KeyboardKey> Build()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        // Adding i steps through both enums together: i = 2 pairs Key.C with KeyboardKey.C.
        // Inserting a member inside a run of either enum would shift the pairs after it.
        for (int i = 0; i < 26; i++) map[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            // The digit row and the keypad digits are separate keys on both sides, so a 5 typed on
            // each arrives as a different engine key.
            map[Key.Alpha0 + i] = KeyboardKey.Zero + i;
            map[Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        // Covers F1 to F12; i = 11 gives the last one.
        for (int i = 0; i < 12; i++) map[Key.F1 + i] = KeyboardKey.F1 + i;
        map[Key.KeypadPeriod] = KeyboardKey.KpDecimal;
        map[Key.KeypadDivide] = KeyboardKey.KpDivide;
        map[Key.KeypadMultiply] = KeyboardKey.KpMultiply;
        map[Key.KeypadMinus] = KeyboardKey.KpSubtract;
        map[Key.KeypadPlus] = KeyboardKey.KpAdd;
        map[Key.KeypadEnter] = KeyboardKey.KpEnter;
        map[Key.KeypadEquals] = KeyboardKey.KpEqual;
        map[Key.UpArrow] = KeyboardKey.Up;
        map[Key.DownArrow] = KeyboardKey.Down;
        map[Key.LeftArrow] = KeyboardKey.Left;
        map[Key.RightArrow] = KeyboardKey.Right;
        map[Key.Space] = KeyboardKey.Space;
        map[Key.Return] = KeyboardKey.Enter;
        map[Key.Escape] = KeyboardKey.Escape;
        map[Key.Backspace] = KeyboardKey.Backspace;
        map[Key.Tab] = KeyboardKey.Tab;
        map[Key.Delete] = KeyboardKey.Delete;
        map[Key.Insert] = KeyboardKey.Insert;
        map[Key.Home] = KeyboardKey.Home;
        map[Key.End] = KeyboardKey.End;
        map[Key.PageUp] = KeyboardKey.PageUp;
        map[Key.PageDown] = KeyboardKey.PageDown;
        map[Key.LeftShift] = KeyboardKey.LeftShift;
        map[Key.RightShift] = KeyboardKey.RightShift;
        map[Key.LeftControl] = KeyboardKey.LeftControl;
        map[Key.RightControl] = KeyboardKey.RightControl;
        map[Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[Key.RightAlt] = KeyboardKey.RightAlt;
        map[Key.LeftSuper] = KeyboardKey.LeftSuper;
        map[Key.RightSuper] = KeyboardKey.RightSuper;
        map[Key.CapsLock] = KeyboardKey.CapsLock;
        map[Key.Minus] = KeyboardKey.Minus;
        map[Key.Equals] = KeyboardKey.Equal;
        map[Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[Key.RightBracket] = KeyboardKey.RightBracket;
        map[Key.Backslash] = KeyboardKey.Backslash;
        map[Key.Semicolon] = KeyboardKey.Semicolon;
        map[Key.Quote] = KeyboardKey.Apostrophe;
        map[Key.Comma] = KeyboardKey.Comma;
        map[Key.Period] = KeyboardKey.Period;
        map[Key.Slash] = KeyboardKey.Slash;
        map[Key.BackQuote] = KeyboardKey.Grave;
        return map;
    }
}
