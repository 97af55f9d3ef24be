using System.Numerics;
using System.Text;
using Kelvora.Engine.Inputs;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Keyboard, mouse, wheel, typed text and (when asked) a touch made from the left mouse button,
/// from the open window, in the engine's bottom-left screen space.
/// </summary>
/// <remarks>
/// Presses are gathered between samples by <see cref="Collect"/>, which the window calls before
/// each poll of its events: the library's key queue holds every key press, so a key pressed and
/// released between two frames is still reported as pressed. Mouse buttons have no queue in the
/// library; the window polls about once a millisecond while it waits for the next frame, so only
/// a click shorter than that can be missed.
/// </remarks>
internal sealed class WindowInput(bool mouseAsTouch) : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, Key> EngineKeys = KeyMap.Keys.ToDictionary(p => p.Value, p => p.Key);

    private readonly StringBuilder _typed = new();
    private readonly HashSet<Key> _pressedKeys = new();
    private readonly bool[] _pressedButtons = new bool[3];
    private readonly bool[] _releasedButtons = new bool[3];
    private readonly bool[] _knownButtons = new bool[3];
    private float _scroll;
    private bool _touchDown;
    private Vector2 _lastTouchPosition;

    /// <summary>Takes what the library gathered since its last poll; call before every poll.</summary>
    public void Collect()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (EngineKeys.TryGetValue((KeyboardKey)k, out var key)) _pressedKeys.Add(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i]);
            if (down && !_knownButtons[i]) _pressedButtons[i] = true;
            if (!down && _knownButtons[i]) _releasedButtons[i] = true;
            _knownButtons[i] = down;
        }
        _scroll += Raylib.GetMouseWheelMove();
    }

    public void Sample(InputState state)
    {
        Collect();
        foreach (var (key, windowKey) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(windowKey)) state.HeldKeys.Add(key);
        }
        state.PressedKeys.UnionWith(_pressedKeys);
        for (int i = 0; i < Buttons.Length; i++)
        {
            state.HeldButtons[i] = _knownButtons[i];
            state.PressedButtons[i] = _pressedButtons[i];
            state.ReleasedButtons[i] = _releasedButtons[i];
        }
        var mouse = Raylib.GetMousePosition();
        state.MousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        state.ScrollDelta = _scroll;
        state.TypedText = _typed.ToString();
        if (mouseAsTouch) AddMouseTouch(state);

        _pressedKeys.Clear();
        Array.Clear(_pressedButtons);
        Array.Clear(_releasedButtons);
        _typed.Clear();
        _scroll = 0;
    }

    /// <summary>Finger 0 follows the left button: it begins when pressed, moves or rests while held and ends in the frame it is released.</summary>
    private void AddMouseTouch(InputState state)
    {
        var position = state.MousePosition;
        bool began = state.PressedButtons[0] || (state.HeldButtons[0] && !_touchDown);
        bool ended = !state.HeldButtons[0] && (_touchDown || state.PressedButtons[0]);
        if (!began && !ended && !_touchDown) return;
        var delta = _touchDown ? position - _lastTouchPosition : Vector2.Zero;
        var phase = ended ? TouchPhase.Ended : began && !_touchDown ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        state.Touches.Add(new Touch(0, position, delta, phase));
        _touchDown = state.HeldButtons[0];
        _lastTouchPosition = position;
    }
}
