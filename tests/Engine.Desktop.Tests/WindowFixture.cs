namespace Kelvora.Engine.Desktop.Tests;

/// <summary>Opens the window once for the class; closed when the class's tests are done.</summary>
public sealed class WindowFixture : IDisposable
{
    private DesktopWindow? _window;

    public DesktopWindow Window => _window ??= new DesktopWindow(new WindowOptions { Title = "pixel test", Width = 64, Height = 48, Resizable = false, TargetFps = 0 });

    public void Dispose() => _window?.Dispose();
}
