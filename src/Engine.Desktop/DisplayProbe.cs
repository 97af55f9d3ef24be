using System.Runtime.InteropServices;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Checks that a window can be opened before asking the window library: on Linux it crashes the
/// process, instead of failing, when it cannot reach an X display.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            IntPtr connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero) return $"the X display '{display}' cannot be reached";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
