using System.Numerics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Inputs;

/// <summary>
/// Keyboard, mouse and touch state for the current frame. Sampled once at the start of each
/// frame: "down" and "up" are true only in the frame a key or button changed.
/// </summary>
public static class Input
{
    /// <summary>The current player's input state and source; sampled first in its input phase.</summary>
    [CreatedWithPlayer(300)]
    internal sealed class State : PlayerModule
    {
        internal InputState Current = new();
        internal InputState Previous = new();
        internal IInputSource? Source;

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Input, Sample);
    }

    private static State S => Player.Module<State>();

    /// <summary>The state sampled for this frame, as the source wrote it.</summary>
    internal static InputState Current => S.Current;

    /// <summary>Makes <paramref name="state"/> this frame's, so that the next frame's changes are counted from it (a replay starting where a recording did).</summary>
    internal static void Restore(InputState state) => S.Current.CopyFrom(state);

    /// <summary>The source read each frame; null gives an idle keyboard and mouse.</summary>
    public static IInputSource? Source
    {
        get => S.Source;
        set => S.Source = value;
    }

    private static void Sample()
    {
        var s = S;
        (s.Previous, s.Current) = (s.Current, s.Previous);
        s.Current.HeldKeys.Clear();
        s.Current.PressedKeys.Clear();
        Array.Clear(s.Current.HeldButtons);
        Array.Clear(s.Current.PressedButtons);
        Array.Clear(s.Current.ReleasedButtons);
        s.Current.Touches.Clear();
        s.Current.ScrollDelta = 0;
        s.Current.TypedText = "";
        s.Current.MousePosition = s.Previous.MousePosition;
        s.Source?.Sample(s.Current);
    }

    /// <summary>Whether <paramref name="key"/> is held this frame.</summary>
    public static bool GetKey(Key key) => S.Current.HeldKeys.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down since the previous frame, including a press already released again.</summary>
    public static bool GetKeyDown(Key key) =>
        S.Current.PressedKeys.Contains(key) || (S.Current.HeldKeys.Contains(key) && !S.Previous.HeldKeys.Contains(key));

    /// <summary>Whether <paramref name="key"/> went up since the previous frame, including a press made and released within it.</summary>
    public static bool GetKeyUp(Key key) =>
        !S.Current.HeldKeys.Contains(key) && (S.Previous.HeldKeys.Contains(key) || S.Current.PressedKeys.Contains(key));

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => S.Current.HeldKeys.Count > 0 || S.Current.HeldButtons.Any(b => b);

    /// <summary>Whether any key or mouse button went down since the previous frame.</summary>
    public static bool AnyKeyDown => S.Current.PressedKeys.Count > 0 || S.Current.HeldKeys.Any(k => !S.Previous.HeldKeys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>Whether mouse <paramref name="button"/> (0 left, 1 right, 2 middle) is held; false for other numbers.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && S.Current.HeldButtons[button];

    /// <summary>Whether mouse <paramref name="button"/> went down since the previous frame, including a click already released again.</summary>
    public static bool GetMouseButtonDown(int button) =>
        button is >= 0 and < 3 && (S.Current.PressedButtons[button] || (S.Current.HeldButtons[button] && !S.Previous.HeldButtons[button]));

    /// <summary>Whether mouse <paramref name="button"/> went up since the previous frame, including a click made within it.</summary>
    public static bool GetMouseButtonUp(int button) =>
        button is >= 0 and < 3 && !S.Current.HeldButtons[button] &&
        (S.Current.ReleasedButtons[button] || S.Previous.HeldButtons[button] || S.Current.PressedButtons[button]);

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => S.Current.MousePosition;
    /// <summary>Wheel movement in this frame, in notches; positive away from the user, 0 when the wheel did not move.</summary>
    public static float MouseScrollDelta => S.Current.ScrollDelta;
    /// <summary>Text typed in this frame, in order; empty when nothing was typed.</summary>
    public static string InputString => S.Current.TypedText;

    /// <summary>Number of fingers on the screen this frame.</summary>
    public static int TouchCount => S.Current.Touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No touch has that index.</exception>
    public static Touch GetTouch(int index) => S.Current.Touches[index];

    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => S.Current.Touches;
}
