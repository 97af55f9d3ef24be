using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>The size of the screen or window in pixels; the backend keeps it current.</summary>
public static class Screen
{
    /// <summary>The current player's screen; every player starts at 1280 by 720 pixels, 96 dpi.</summary>
    internal sealed class State : PlayerModule
    {
        internal int Width = 1280;
        internal int Height = 720;
        internal float Dpi = 96f;
    }

    private static State S => Player.Module<State>();

    /// <summary>Width in pixels; 1280 until a backend reports its window.</summary>
    public static int Width => S.Width;

    /// <summary>Height in pixels; 720 until a backend reports its window.</summary>
    public static int Height => S.Height;

    /// <summary>Dots per inch, 96 when unknown.</summary>
    public static float Dpi => S.Dpi;

    /// <summary>Sets the screen size; called by the backend, or by tests and headless runs.</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be positive");
        var s = S;
        s.Width = width;
        s.Height = height;
        s.Dpi = dpi;
    }
}
