namespace Kelvora.Engine.Rendering;

/// <summary>The size of the screen or window in pixels; the backend keeps it current.</summary>
public static class Screen
{
    /// <summary>Width in pixels; 1280 until a backend reports its window.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels; 720 until a backend reports its window.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch, 96 when unknown.</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>Sets the screen size; called by the backend, or by tests and headless runs.</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Dpi = dpi;
    }
}
