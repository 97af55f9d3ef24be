using System.Text.RegularExpressions;

namespace Kelvora.Engine.Tests;

/// <summary>
/// The engine's folders are layers: a folder names (in <c>using Kelvora.Engine.X</c>, qualified
/// names and type references written <c>X.Type</c>) only folders below it, in the order drawn in
/// docs/engine.md, or folders to its left on its own level.
/// </summary>
public class LayerTests
{
    private static readonly string Root = Repository.Root;

    /// <summary>The layers from the bottom up, each a list of folders from left to right, as docs/engine.md draws them.</summary>
    private static List<string[]> DocumentedLayers()
    {
        string doc = File.ReadAllText(Path.Combine(Root, "docs", "engine.md"));
        var block = Regex.Match(doc, @"## Layers.*?```text\n(?<layers>.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "docs/engine.md has no \"## Layers\" section with a ```text block of the folders");
        return block.Groups["layers"].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Reverse()
            .Select(line => line.Split('·', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .ToList();
    }

    private static string[] EngineFolders() =>
        Directory.GetDirectories(Path.Combine(Root, "src", "Engine"))
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Select(name => name!)
            .Order(StringComparer.Ordinal)
            .ToArray();

    // Comments and string literals name nothing; what is left is the code.
    private static readonly Regex CommentsAndStrings = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline);

    /// <summary>For each folder, the other folders its code names, with one file that does.</summary>
    private static Dictionary<string, Dictionary<string, string>> NamedFolders(string[] folders)
    {
        var named = folders.ToDictionary(f => f, _ => new Dictionary<string, string>());
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", "Engine", folder), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(Path.Combine(Root, "src", "Engine"), file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
                string code = CommentsAndStrings.Replace(File.ReadAllText(file), " ");
                foreach (var other in folders.Where(o => o != folder))
                {
                    if (Regex.IsMatch(code, $@"\bKelvora\.Engine\.{other}\b|(?<![\w.]){other}\.[A-Z]"))
                        named[folder].TryAdd(other, relative);
                }
            }
        }
        return named;
    }

    [Fact]
    public void The_layer_drawing_names_every_engine_folder_once()
    {
        var drawn = DocumentedLayers().SelectMany(layer => layer).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(EngineFolders(), drawn);
    }

    [Fact]
    public void Each_engine_folder_names_only_folders_below_it_or_to_its_left_on_its_level()
    {
        var layers = DocumentedLayers();
        var place = new Dictionary<string, (int Level, int Column)>();
        for (int level = 0; level < layers.Count; level++)
            for (int column = 0; column < layers[level].Length; column++)
                place[layers[level][column]] = (level, column);
        var folders = EngineFolders();
        var upward = new List<string>();
        foreach (var (folder, names) in NamedFolders(folders))
        {
            foreach (var (other, file) in names)
            {
                var (from, to) = (place[folder], place[other]);
                bool allowed = to.Level < from.Level || (to.Level == from.Level && to.Column < from.Column);
                if (!allowed) upward.Add($"{folder} names {other} ({file})");
            }
        }
        Assert.True(upward.Count == 0, "folders that name a folder above them (see the layers in docs/engine.md):\n" + string.Join("\n", upward));
    }
}
