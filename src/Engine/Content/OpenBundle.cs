using System.IO.Compression;
using Kelvora.Engine.Net;

namespace Kelvora.Engine.Content;

/// <summary>One open bundle archive.</summary>
internal sealed class OpenBundle
{
    private readonly ZipArchive _archive;

    public OpenBundle(string primaryKey, string path)
    {
        PrimaryKey = primaryKey;
        Path = path;
        try
        {
            // A bundle inside the package is read whole: an entry's stream cannot seek, which the reader needs.
            Stream file = ArchiveEntries.IsArchiveAddress(path)
                ? new MemoryStream(ArchiveEntries.TryRead(path) ?? throw new FileNotFoundException("no such entry in the package"), writable: false)
                : File.OpenRead(path);
            _archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ContentException($"bundle '{primaryKey}' at '{path}' could not be opened: {e.Message}", e);
        }
    }

    public string PrimaryKey { get; }
    public string Path { get; }
    public int Users { get; set; } = 1;

    /// <summary>The bytes of one entry.</summary>
    /// <exception cref="ContentException">The bundle has no such entry or it cannot be read.</exception>
    public byte[] Read(string entryPath)
    {
        lock (_archive)
        {
            var entry = _archive.GetEntry(entryPath)
                ?? throw new ContentException($"bundle '{PrimaryKey}' at '{Path}' has no entry '{entryPath}'");
            try
            {
                using var stream = entry.Open();
                var bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                return bytes;
            }
            catch (InvalidDataException e)
            {
                throw new ContentException($"entry '{entryPath}' of bundle '{PrimaryKey}' at '{Path}' is damaged: {e.Message}", ContentFailure.Damaged, e);
            }
            catch (EndOfStreamException e)
            {
                throw new ContentException($"entry '{entryPath}' of bundle '{PrimaryKey}' at '{Path}' is truncated: the file ends inside the entry ({e.Message})", ContentFailure.Damaged, e);
            }
            catch (IOException e)
            {
                throw new ContentException($"entry '{entryPath}' of bundle '{PrimaryKey}' at '{Path}' cannot be read: {e.Message}", e);
            }
        }
    }

    public void Close()
    {
        lock (_archive) _archive.Dispose();
    }
}
