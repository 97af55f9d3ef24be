using System.Numerics;

namespace Kelvora.Engine.Inputs;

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
