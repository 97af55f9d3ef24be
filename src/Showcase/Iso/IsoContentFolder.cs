using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The showcase's content on disk: the scene file and one asset file per tile set and rule, at
/// "<c>{address}.asset</c>" under the folder. Drawn sprites are not files; they come from the
/// table the art was registered in.
/// </summary>
/// <remarks>
/// Data assets load on first request and are cached before their fields are read, so a tile set
/// and its rules, which refer to each other, load once each. The folder is also the address book
/// for saving a scene that refers to the loaded assets.
/// </remarks>
public sealed class IsoContentFolder(string folder, AssetTable sprites, string sceneName = "iso-showcase") : IAssetResolver, IAssetAddressBook
{
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> _addresses = new(ReferenceEqualityComparer.Instance);

    public string Folder { get; } = folder;

    public string ScenePath => Path.Combine(Folder, sceneName + ".scene");

    public string AssetPath(string address) => Path.Combine(Folder, address + ".asset");

    /// <summary>Writes each data asset to the file of its address, replacing each atomically; <paramref name="addresses"/> names what they refer to.</summary>
    public void SaveAssets(IEnumerable<(string Address, DataAsset Asset)> assets, IAssetAddressBook addresses)
    {
        foreach (var (address, asset) in assets)
        {
            string path = AssetPath(address);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AssetFile.Save(asset, path, addresses);
        }
    }

    public object? Resolve(string address, Type expectedType)
    {
        if (_loaded.TryGetValue(address, out var found)) return found;
        if (!typeof(DataAsset).IsAssignableFrom(expectedType)) return sprites.Resolve(address, expectedType);
        string path = AssetPath(address);
        if (!File.Exists(path)) return null;
        return AssetFile.Load(path, this, asset => Remember(address, asset));
    }

    public string? AddressOf(object asset) => _addresses.GetValueOrDefault(asset) ?? sprites.AddressOf(asset);

    private void Remember(string address, object asset)
    {
        _loaded[address] = asset;
        _addresses[asset] = address;
    }
}
