using System.ComponentModel;
using System.Diagnostics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Platform;

/// <summary>The default <see cref="Application.UrlOpener"/>: hands a URL to the desktop's browser.</summary>
public static class SystemUrlOpener
{
    /// <summary>
    /// Starts the desktop's opener for <paramref name="url"/> and returns without waiting for it:
    /// the shell on Windows, "open" on macOS, "xdg-open" elsewhere when a display (X11 or Wayland)
    /// is available. With no display, or when the opener cannot be started, it logs a warning
    /// naming the URL and opens nothing.
    /// </summary>
    /// <remarks>The URL is passed as a single argument, never through a shell command line.</remarks>
    public static void Open(string url)
    {
        ProcessStartInfo? start = StartInfo(url);
        if (start == null)
        {
            Log.Warning($"cannot open {url}: no desktop display to open it on");
            return;
        }
        try
        {
            using Process? process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open {url}: starting {start.FileName} failed: {e.Message}");
        }
    }

    private static ProcessStartInfo? StartInfo(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        string? program = OperatingSystem.IsMacOS() ? "open"
            : HasDisplay() ? "xdg-open"
            : null;
        if (program == null) return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
