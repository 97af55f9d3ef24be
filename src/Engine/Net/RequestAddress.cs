namespace Kelvora.Engine.Net;

/// <summary>
/// Where a request reads from: an http(s) server, a local file ("file://PATH") or an entry of a
/// zip archive ("jar:file://ARCHIVE!/ENTRY", the form used for files inside an installed package).
/// </summary>
/// <remarks>
/// Local addresses are usually built by prefixing a plain path, so the text after "file://" is
/// taken as the path itself: percent escapes are decoded, but "#" and "?" stay part of the name.
/// </remarks>
internal abstract record RequestAddress
{
    private const string FilePrefix = "file://";
    private const string ArchivePrefix = "jar:file://";
    private const string EntrySeparator = "!/";

    internal sealed record Http(Uri Uri) : RequestAddress;

    internal sealed record LocalFile(string Path) : RequestAddress;

    internal sealed record ArchiveEntry(string ArchivePath, string Entry) : RequestAddress;

    /// <summary>The address of <paramref name="url"/>, or null with <paramref name="error"/> saying why it cannot be used.</summary>
    internal static RequestAddress? Parse(string url, out string error)
    {
        error = "";
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0) return new Http(uri);
            error = $"Malformed URL '{url}'";
            return null;
        }
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            string path = LocalPath(url[FilePrefix.Length..]);
            if (path.Length > 0) return new LocalFile(path);
            error = $"Malformed URL '{url}': no file path";
            return null;
        }
        if (url.StartsWith(ArchivePrefix, StringComparison.OrdinalIgnoreCase))
        {
            string rest = url[ArchivePrefix.Length..];
            int separator = rest.IndexOf(EntrySeparator, StringComparison.Ordinal);
            if (separator > 0 && separator + EntrySeparator.Length < rest.Length)
                return new ArchiveEntry(LocalPath(rest[..separator]), Uri.UnescapeDataString(rest[(separator + EntrySeparator.Length)..]));
            error = $"Malformed URL '{url}': expected jar:file://ARCHIVE!/ENTRY";
            return null;
        }
        error = $"Unsupported URL '{url}': expected http, https, file or jar:file";
        return null;
    }

    private static string LocalPath(string text)
    {
        if (text.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) text = text["localhost".Length..];
        string path = Uri.UnescapeDataString(text);
        // "file:///C:/dir" names a drive on Windows; the slash before the drive letter is not part of the path.
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
            path = path[1..];
        return path;
    }
}
