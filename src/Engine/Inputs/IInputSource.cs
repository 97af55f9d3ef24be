namespace Kelvora.Engine.Inputs;

/// <summary>Where the input state comes from: a window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the device state of this moment into <paramref name="state"/> (held keys and buttons, pointer, touches).</summary>
    void Sample(InputState state);
}
