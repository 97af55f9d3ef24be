using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Platform;

/// <summary>
/// Text resources built into the client, looked up by name without extension ("buildconfig",
/// "server"). Filled from a folder at start-up or registered in code.
/// </summary>
/// <remarks>Each player has its own store, empty when it is created. Names are compared ordinally (case matters).</remarks>
public static class BuiltInResources
{
    /// <summary>The current player's texts.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> Texts => Player.Module<State>().Texts;

    /// <summary>The text registered under <paramref name="name"/>, or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Texts) return Texts.GetValueOrDefault(name);
    }

    /// <summary>Registers <paramref name="text"/> under <paramref name="name"/>, replacing an earlier text of that name.</summary>
    public static void Register(string name, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        lock (Texts) Texts[name] = text;
    }

    /// <summary>
    /// Registers every file under <paramref name="folder"/> (and its subfolders) as text, named by
    /// its path relative to the folder with "/" separators and without extension:
    /// "launcher/buildconfig.json" becomes "launcher/buildconfig". Files whose name starts with "."
    /// are skipped. Texts are read as UTF-8 (a byte order mark is honoured).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="InvalidDataException">Two files give the same name (they differ only in extension); nothing is registered.</exception>
    public static void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"built-in resource folder {folder} does not exist");
        var found = new Dictionary<string, (string File, string Text)>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file).StartsWith('.')) continue;
            string relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            string name = Path.ChangeExtension(relative, null);
            if (found.TryGetValue(name, out var earlier))
                throw new InvalidDataException($"built-in resources {earlier.File} and {file} both have the name \"{name}\"");
            found[name] = (file, File.ReadAllText(file));
        }
        lock (Texts)
        {
            foreach (var (name, entry) in found) Texts[name] = entry.Text;
        }
    }

    /// <summary>Removes every text.</summary>
    public static void Clear()
    {
        lock (Texts) Texts.Clear();
    }
}
