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
public sealed class InputState
{
    public readonly HashSet<Key> HeldKeys = new();
    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] HeldButtons = new bool[3];
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float ScrollDelta;
    public readonly List<Touch> Touches = new();
    /// <summary>Text typed this frame.</summary>
    public string TypedText = "";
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
        Array.Clear(_current.HeldButtons);
        _current.Touches.Clear();
        _current.ScrollDelta = 0;
        _current.TypedText = "";
        _current.MousePosition = _previous.MousePosition;
        _source?.Sample(_current);
    }

    public static bool GetKey(Key key) => _current.HeldKeys.Contains(key);
    public static bool GetKeyDown(Key key) => _current.HeldKeys.Contains(key) && !_previous.HeldKeys.Contains(key);
    public static bool GetKeyUp(Key key) => !_current.HeldKeys.Contains(key) && _previous.HeldKeys.Contains(key);
    public static bool AnyKey => _current.HeldKeys.Count > 0 || _current.HeldButtons.Any(b => b);
    public static bool AnyKeyDown => _current.HeldKeys.Any(k => !_previous.HeldKeys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _current.HeldButtons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _current.HeldButtons[button] && !_previous.HeldButtons[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_current.HeldButtons[button] && _previous.HeldButtons[button];

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => _current.MousePosition;
    public static float MouseScrollDelta => _current.ScrollDelta;
    public static string InputString => _current.TypedText;

    public static int TouchCount => _current.Touches.Count;
    public static Touch GetTouch(int index) => _current.Touches[index];
    public static IReadOnlyList<Touch> Touches => _current.Touches;
}

/// <summary>An input source driven by a test: set what is held, then step the player.</summary>
public sealed class ScriptedInput : IInputSource
{
    public readonly HashSet<Key> Held = new();
    public readonly bool[] Buttons = new bool[3];
    public Vector2 MousePosition;
    public float Scroll;
    public readonly List<Touch> Touches = new();
    public string Typed = "";

    public void Press(Key key) => Held.Add(key);
    public void Release(Key key) => Held.Remove(key);

    public void Sample(InputState state)
    {
        state.HeldKeys.UnionWith(Held);
        Array.Copy(Buttons, state.HeldButtons, 3);
        state.MousePosition = MousePosition;
        state.ScrollDelta = Scroll;
        state.Touches.AddRange(Touches);
        state.TypedText = Typed;
        Scroll = 0;
        Typed = "";
    }
}
