using System.Diagnostics;

namespace Kelvora.TestSupport;

/// <summary>
/// A small RAM file system (tmpfs) mounted over a folder, for tests of a disk that fills up.
/// Mounting needs root on Linux; <see cref="CanMount"/> says whether this process may.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string folder) => _folder = folder;

    /// <summary>Whether this process can mount one: Linux, as root.</summary>
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Mounts a file system of <paramref name="bytes"/> (rounded up to whole pages) over the existing, empty <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidOperationException">mount failed.</exception>
    public static SmallDisk Mount(string folder, long bytes)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0755", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Fills what is left with a file "ballast", so that the next write of any size fails with "no space left".</summary>
    public void FillUp()
    {
        using var ballast = new FileStream(Path.Combine(_folder, "ballast"), FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                ballast.Write(chunk);
                ballast.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        // What the last write left in the stream's buffer goes nowhere.
        try { ballast.SetLength(ballast.Length); } catch (IOException) { }
    }

    /// <summary>Gives the file system a new size, keeping what it holds (to make room again).</summary>
    public void Resize(long bytes) => Run("mount", "-o", $"remount,size={bytes}", _folder);

    /// <summary>Unmounts it; what it held is gone, the folder below shows again.</summary>
    public void Dispose() => Run("umount", _folder);

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start");
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"'{program} {string.Join(' ', arguments)}' failed ({process.ExitCode}): {errors.Trim()}");
    }
}
