namespace Kelvora.Engine.Serialization;

/// <summary>Writes files so that a crash leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces the file at <paramref name="path"/> (creating its folder) with <paramref name="bytes"/>:
    /// they go to a temporary file beside it, flushed to disk, which is then moved over the old file.
    /// </summary>
    /// <exception cref="IOException">The folder or the file cannot be written; the old file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written; the old file is unchanged.</exception>
    public static void Write(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder != null) Directory.CreateDirectory(folder);
        string temporary = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
