using System.Numerics;
using System.Text;
using Kelvora.Engine.Inputs;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>Keyboard, mouse, wheel and typed text from the open window, in the engine's bottom-left screen space.</summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly StringBuilder _typed = new();

    public void Sample(InputState state)
    {
        foreach (var (key, windowKey) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(windowKey)) state.HeldKeys.Add(key);
        }
        for (int i = 0; i < Buttons.Length; i++) state.HeldButtons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
        var mouse = Raylib.GetMousePosition();
        state.MousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        state.ScrollDelta = Raylib.GetMouseWheelMove();
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        }
        state.TypedText = _typed.ToString();
    }
}
