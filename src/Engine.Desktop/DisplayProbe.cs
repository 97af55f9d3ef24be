using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Makes sure the X display answers before the window library is asked for a window: on Linux that
/// library crashes the process, instead of failing, when it cannot open the display.
/// </summary>
/// <remarks>
/// An X server without "-noreset" (Xvfb's default) resets when its last client disconnects, and
/// refuses connections for a moment while it does; on a loaded machine that moment is long. So the
/// probe retries for a short while, and its connection stays open while the window library
/// connects (<see cref="Hold"/>), which keeps the server from resetting in between.
/// </remarks>
internal static partial class DisplayProbe
{
    /// <summary>How long a display that refuses connections is retried before it counts as unreachable.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Opens a connection to the display named by DISPLAY (retried for <paramref name="patience"/>)
    /// and keeps it until the returned hold is disposed. Off Linux nothing is opened.
    /// </summary>
    /// <param name="patience">How long a refusing display is retried; the window passes <see cref="Patience"/>.</param>
    /// <param name="reason">Null when the display answered, otherwise why no window can be opened.</param>
    public static Hold Connect(TimeSpan patience, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return new Hold(IntPtr.Zero);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return new Hold(IntPtr.Zero);
        }
        return Connect(display, patience, out reason);
    }

    /// <summary>As <see cref="Connect(TimeSpan, out string?)"/>, for the display <paramref name="display"/>.</summary>
    public static Hold Connect(string display, TimeSpan patience, out string? reason)
    {
        reason = null;
        var waited = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                IntPtr connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero) return new Hold(connection);
                if (waited.Elapsed >= patience)
                {
                    reason = $"the X display '{display}' cannot be reached (tried for {patience.TotalSeconds:0.#} s)";
                    return new Hold(IntPtr.Zero);
                }
                Thread.Sleep(RetryPause);
            }
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return new Hold(IntPtr.Zero);
        }
    }

    /// <summary>An open display connection, closed on dispose; empty when nothing was opened.</summary>
    public readonly struct Hold(IntPtr connection) : IDisposable
    {
        /// <summary>Whether a connection is open.</summary>
        public bool IsOpen => connection != IntPtr.Zero;

        public void Dispose()
        {
            if (connection != IntPtr.Zero) XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
