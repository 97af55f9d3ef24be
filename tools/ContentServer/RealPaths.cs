namespace Kelvora.ContentServer;

/// <summary>
/// Paths with every symbolic link resolved, as the file system would follow them, so a check
/// that a file lies inside a folder cannot be passed by a link that points elsewhere.
/// </summary>
internal static class RealPaths
{
    /// <summary>The most links followed for one path, as the operating systems limit it.</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute <paramref name="path"/> with each link resolved and "." and ".." applied after
    /// resolving; the parts that do not exist are kept as they are.
    /// </summary>
    /// <returns>Null when the links form a loop (more than 40 to follow).</returns>
    public static string? Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The link's text replaces its name; a relative one is read from the link's folder.
            foreach (var piece in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(piece);
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
        }
        return current;
    }
}
