namespace Kelvora.Engine.Desktop.Tests;

/// <summary>A test that opens a window: skipped when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY set: window tests need a display (run under xvfb-run -a, as tests/run-all.sh does)";
    }
}
