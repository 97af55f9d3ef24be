using System.Numerics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Inputs;

/// <summary>Where the input state comes from: a window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the device state of this moment into <paramref name="state"/> (held keys and buttons, pointer, touches).</summary>
    void Sample(InputState state);
}

/// <summary>The raw device state a source writes each frame.</summary>
/// <remarks>
/// Held state is what is down at the moment of sampling. The pressed and released sets hold the
/// changes a source saw since its previous sample, so a key pressed and released between two
/// frames still counts as pressed (and released) in the next frame. Sources that only know the
/// held state leave them empty; the frame-to-frame change of the held state counts as well.
/// </remarks>
public sealed class InputState
{
    /// <summary>Keys down at the moment of sampling.</summary>
    public readonly HashSet<Key> HeldKeys = new();
    /// <summary>Keys that went down since the previous sample, even if released again.</summary>
    public readonly HashSet<Key> PressedKeys = new();
    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] HeldButtons = new bool[3];
    /// <summary>Mouse buttons that went down since the previous sample, even if released again.</summary>
    public readonly bool[] PressedButtons = new bool[3];
    /// <summary>Mouse buttons that went up since the previous sample, even if pressed again.</summary>
    public readonly bool[] ReleasedButtons = new bool[3];
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float ScrollDelta;
    /// <summary>The fingers on the screen in this frame, in the order they touched it.</summary>
    public readonly List<Touch> Touches = new();
    /// <summary>Text typed this frame.</summary>
    public string TypedText = "";

    /// <summary>Makes this state a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(InputState other)
    {
        HeldKeys.Clear();
        HeldKeys.UnionWith(other.HeldKeys);
        PressedKeys.Clear();
        PressedKeys.UnionWith(other.PressedKeys);
        Array.Copy(other.HeldButtons, HeldButtons, 3);
        Array.Copy(other.PressedButtons, PressedButtons, 3);
        Array.Copy(other.ReleasedButtons, ReleasedButtons, 3);
        MousePosition = other.MousePosition;
        ScrollDelta = other.ScrollDelta;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        TypedText = other.TypedText;
    }
}

/// <summary>
/// Keyboard, mouse and touch state for the current frame. Sampled once at the start of each
/// frame: "down" and "up" are true only in the frame a key or button changed.
/// </summary>
public static class Input
{
    private static InputState _current = new();
    private static InputState _previous = new();
    private static IInputSource? _source;

    /// <summary>Forgets the state and source of the previous player and samples in the new player's input phase.</summary>
    internal static void ResetForPlayer(Player player)
    {
        _current = new InputState();
        _previous = new InputState();
        _source = null;
        player.AddPhaseHandler(FramePhase.Input, Sample);
    }

    /// <summary>The state sampled for this frame, as the source wrote it.</summary>
    internal static InputState Current => _current;

    /// <summary>Makes <paramref name="state"/> this frame's, so that the next frame's changes are counted from it (a replay starting where a recording did).</summary>
    internal static void Restore(InputState state) => _current.CopyFrom(state);

    /// <summary>The source read each frame; null gives an idle keyboard and mouse.</summary>
    public static IInputSource? Source
    {
        get => _source;
        set => _source = value;
    }

    private static void Sample()
    {
        (_previous, _current) = (_current, _previous);
        _current.HeldKeys.Clear();
        _current.PressedKeys.Clear();
        Array.Clear(_current.HeldButtons);
        Array.Clear(_current.PressedButtons);
        Array.Clear(_current.ReleasedButtons);
        _current.Touches.Clear();
        _current.ScrollDelta = 0;
        _current.TypedText = "";
        _current.MousePosition = _previous.MousePosition;
        _source?.Sample(_current);
    }

    /// <summary>Whether <paramref name="key"/> is held this frame.</summary>
    public static bool GetKey(Key key) => _current.HeldKeys.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down since the previous frame, including a press already released again.</summary>
    public static bool GetKeyDown(Key key) =>
        _current.PressedKeys.Contains(key) || (_current.HeldKeys.Contains(key) && !_previous.HeldKeys.Contains(key));

    /// <summary>Whether <paramref name="key"/> went up since the previous frame, including a press made and released within it.</summary>
    public static bool GetKeyUp(Key key) =>
        !_current.HeldKeys.Contains(key) && (_previous.HeldKeys.Contains(key) || _current.PressedKeys.Contains(key));

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => _current.HeldKeys.Count > 0 || _current.HeldButtons.Any(b => b);

    /// <summary>Whether any key or mouse button went down since the previous frame.</summary>
    public static bool AnyKeyDown => _current.PressedKeys.Count > 0 || _current.HeldKeys.Any(k => !_previous.HeldKeys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>Whether mouse <paramref name="button"/> (0 left, 1 right, 2 middle) is held; false for other numbers.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _current.HeldButtons[button];

    /// <summary>Whether mouse <paramref name="button"/> went down since the previous frame, including a click already released again.</summary>
    public static bool GetMouseButtonDown(int button) =>
        button is >= 0 and < 3 && (_current.PressedButtons[button] || (_current.HeldButtons[button] && !_previous.HeldButtons[button]));

    /// <summary>Whether mouse <paramref name="button"/> went up since the previous frame, including a click made within it.</summary>
    public static bool GetMouseButtonUp(int button) =>
        button is >= 0 and < 3 && !_current.HeldButtons[button] &&
        (_current.ReleasedButtons[button] || _previous.HeldButtons[button] || _current.PressedButtons[button]);

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => _current.MousePosition;
    /// <summary>Wheel movement in this frame, in notches; positive away from the user, 0 when the wheel did not move.</summary>
    public static float MouseScrollDelta => _current.ScrollDelta;
    /// <summary>Text typed in this frame, in order; empty when nothing was typed.</summary>
    public static string InputString => _current.TypedText;

    /// <summary>Number of fingers on the screen this frame.</summary>
    public static int TouchCount => _current.Touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No touch has that index.</exception>
    public static Touch GetTouch(int index) => _current.Touches[index];

    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => _current.Touches;
}
