using Kelvora.Engine.Runtime;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Net;

/// <summary>
/// Where a request's body goes. The transfer calls <see cref="BeginAsync"/>, <see cref="WriteAsync"/>
/// and <see cref="FinishAsync"/> on a worker thread, or <see cref="Abandon"/> when the request
/// fails; <see cref="Publish"/> runs on the main thread once the request has succeeded.
/// </summary>
internal abstract class DownloadTarget
{
    /// <summary>Whether the body of an HTTP error answer is stored too (it often explains the error).</summary>
    internal virtual bool KeepsErrorBody => false;

    /// <param name="length">Body length in bytes when known.</param>
    /// <param name="cancel">Cancels the preparation.</param>
    internal abstract ValueTask BeginAsync(long? length, CancellationToken cancel);

    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel);

    internal abstract ValueTask FinishAsync(CancellationToken cancel);

    /// <summary>Drops whatever was stored so far; must not throw.</summary>
    internal abstract void Abandon();

    internal virtual void Publish() { }
}

/// <summary>Keeps the body in memory.</summary>
internal class MemoryTarget : DownloadTarget
{
    private MemoryStream? _body;

    internal byte[]? Data { get; private set; }

    internal override bool KeepsErrorBody => true;

    internal override ValueTask BeginAsync(long? length, CancellationToken cancel)
    {
        if (length > Array.MaxLength) throw new InvalidDataException($"Body of {length} bytes does not fit in memory");
        _body = new MemoryStream((int)(length ?? 0));
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel)
    {
        _body!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask FinishAsync(CancellationToken cancel)
    {
        Data = _body!.ToArray();
        _body = null;
        return ValueTask.CompletedTask;
    }

    internal override void Abandon() => _body = null;
}

/// <summary>Keeps the body in memory and decodes it as a PNG or JPEG picture.</summary>
internal sealed class TextureTarget : MemoryTarget
{
    private DecodedImage? _image;

    internal Texture2D? Texture { get; private set; }

    internal override bool KeepsErrorBody => false;

    internal override async ValueTask FinishAsync(CancellationToken cancel)
    {
        await base.FinishAsync(cancel);
        try
        {
            _image = DecodedImage.Decode(Data!);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Cannot decode image: {e.Message}", e);
        }
    }

    internal override void Publish()
    {
        Texture = _image!.ToTexture();
        _image = null;
    }
}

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
            await _file.DisposeAsync();
            _file = null;
            File.Move(_temporaryPath!, Path, overwrite: true);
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
