namespace Kelvora.ContentBuild;

/// <summary>Copies of folder trees, for the steps that assemble releases and packages from builds.</summary>
public static class FileTree
{
    /// <summary>Copies every folder and file under <paramref name="from"/> to <paramref name="to"/> (created when missing); an existing file there is an error.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
