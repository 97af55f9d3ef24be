using System.Numerics;

namespace Kelvora.Engine.Inputs;

/// <summary>An input source driven by a test: set what is held, or queue taps and clicks, then step the player.</summary>
/// <remarks>
/// Held keys and buttons stay held until released. <see cref="Tap"/> and <see cref="Click"/>
/// queue a press that is released before the next sample, as a quick press between two frames:
/// the next frame sees it as pressed and released.
/// </remarks>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>Keys held until removed.</summary>
    public readonly HashSet<Key> Held = new();
    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] Buttons = new bool[3];
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement for the next sample.</summary>
    public float Scroll;
    /// <summary>Fingers on the screen, reported every sample until removed.</summary>
    public readonly List<Touch> Touches = new();
    /// <summary>Text typed before the next sample.</summary>
    public string Typed = "";

    private readonly HashSet<Key> _taps = new();
    private readonly bool[] _clicks = new bool[3];

    /// <summary>Holds <paramref name="key"/> from the next sample on.</summary>
    public void Press(Key key) => Held.Add(key);

    /// <summary>Releases <paramref name="key"/> from the next sample on.</summary>
    public void Release(Key key) => Held.Remove(key);

    /// <summary>A press and release of <paramref name="key"/> before the next sample.</summary>
    public void Tap(Key key) => _taps.Add(key);

    /// <summary>A press and release of mouse <paramref name="button"/> (0 to 2) before the next sample.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The button is not 0, 1 or 2.</exception>
    public void Click(int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(button, 2);
        _clicks[button] = true;
    }

    /// <inheritdoc/>
    public void Sample(InputState state)
    {
        state.HeldKeys.UnionWith(Held);
        state.PressedKeys.UnionWith(_taps);
        Array.Copy(Buttons, state.HeldButtons, 3);
        for (int i = 0; i < 3; i++)
        {
            state.PressedButtons[i] = _clicks[i];
            state.ReleasedButtons[i] = _clicks[i];
        }
        state.MousePosition = MousePosition;
        state.ScrollDelta = Scroll;
        state.Touches.AddRange(Touches);
        state.TypedText = Typed;
        _taps.Clear();
        Array.Clear(_clicks);
        Scroll = 0;
        Typed = "";
    }
}
