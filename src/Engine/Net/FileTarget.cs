/*
 * Stores a reply on disk for the transfer, which calls BeginAsync, WriteAsync for the chunks and
 * then FinishAsync, or Abandon on failure. The open stream and the temporary path carry the state
 * between these calls; each is cleared once its step is done, so Abandon can tell what is left to
 * clean up. File errors caught while writing are rethrown as InvalidDataException naming the
 * target.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// Streams the body into a file. It is written under a temporary name beside the target and
/// renamed only when complete, so a failed download leaves the target as it was.
/// </summary>
internal sealed class FileTarget(string path) : DownloadTarget
{
    private FileStream? _file;
    private string? _temporaryPath;

    internal string Path { get; } = path;

    internal override ValueTask BeginAsync(long? length, CancellationToken cancel)
    {
        try
        {
            string full = System.IO.Path.GetFullPath(Path);
            string? folder = System.IO.Path.GetDirectoryName(full);
            if (folder != null) Directory.CreateDirectory(folder);
            // Set before the file is opened, so Abandon also covers a failed open; the GUID keeps
            // parallel downloads to one target apart.
            _temporaryPath = $"{full}.{Guid.NewGuid():N}.download";
            _file = new FileStream(_temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InvalidDataException($"Cannot write file '{Path}': {e.Message}", e);
        }
        return ValueTask.CompletedTask;
    }

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel)
    {
        try
        {
            // Cancellation is not caught here and reaches the caller as
            // OperationCanceledException, not as a file error.
            await _file!.WriteAsync(chunk, cancel);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"Cannot write file '{Path}': {e.Message}", e);
        }
    }

    internal override async ValueTask FinishAsync(CancellationToken cancel)
    {
        try
        {
            await _file!.FlushAsync(cancel);
            // The handle must be closed before the move: it was opened with FileShare.None, and
            // Windows would refuse the rename.
            await _file.DisposeAsync();
            _file = null;
            File.Move(_temporaryPath!, Path, overwrite: true);
            // Cleared only after the move succeeded; if it throws, Abandon still has the path to
            // delete.
            _temporaryPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot write file '{Path}': {e.Message}", e);
        }
    }

    internal override void Abandon()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The partial file is deleted next; a failed flush of it changes nothing.
        }
        _file = null;
        if (_temporaryPath == null) return;
        try
        {
            File.Delete(_temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot delete partial download '{_temporaryPath}': {e.Message}");
        }
        _temporaryPath = null;
    }
}
