using System.IO.Compression;

namespace Kelvora.Engine.Net;

/// <summary>
/// Reads entries of zip archives named by "jar:file://ARCHIVE!/ENTRY" addresses: the files inside
/// an installed package, such as its streaming assets on Android.
/// </summary>
internal static class ArchiveEntries
{
    private const string Prefix = "jar:file://";

    /// <summary>Whether <paramref name="address"/> names an archive entry (it may still be malformed).</summary>
    internal static bool IsArchiveAddress(string address) => address.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The bytes of the entry at <paramref name="address"/>; null when the archive or the entry does not exist.</summary>
    /// <exception cref="IOException">The address is malformed, or the archive cannot be read or is damaged; the message names the address.</exception>
    internal static byte[]? TryRead(string address)
    {
        if (RequestAddress.Parse(address, out string error) is not RequestAddress.ArchiveEntry entryAddress)
            throw new IOException(error.Length > 0 ? error : $"'{address}' is not an archive entry address");
        if (!File.Exists(entryAddress.ArchivePath)) return null;
        try
        {
            using var archive = ZipFile.OpenRead(entryAddress.ArchivePath);
            var entry = archive.GetEntry(entryAddress.Entry);
            if (entry == null) return null;
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            throw new IOException($"'{address}' could not be read: {e.Message}", e);
        }
    }
}
