namespace Kelvora.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Text of the window's title bar.</summary>
    public string Title { get; init; } = "Kelvora";

    /// <summary>Initial client area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial client area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The user may resize the window; the engine's screen size follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the window paces itself to; 0 draws as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Font files (.ttf or .otf) in lookup order; empty searches the system (see <see cref="Text.FontLocator"/>).</summary>
    public IReadOnlyList<string> FontFiles { get; init; } = [];

    /// <summary>Report the left mouse button as finger 0 of the touch screen as well (for testing touch input on a desktop).</summary>
    public bool MouseAsTouch { get; init; }
}
