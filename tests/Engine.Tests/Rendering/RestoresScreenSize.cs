using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Tests.Rendering;

/// <summary>Base of test classes that change the screen size: each test leaves the size it found, so other tests see the usual screen.</summary>
public abstract class RestoresScreenSize : IDisposable
{
    private readonly int _width = Screen.Width, _height = Screen.Height;
    private readonly float _dpi = Screen.Dpi;

    public void Dispose()
    {
        Screen.SetSize(_width, _height, _dpi);
        GC.SuppressFinalize(this);
    }
}
