using System.Text;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

/// <summary>Resolves addresses to asset files loaded on first use, caching each asset before its fields are read.</summary>
public sealed class FileResolver(Dictionary<string, string> files, AssetTable others) : IAssetResolver
{
    public readonly Dictionary<string, object> Loaded = new();

    public object? Resolve(string address, Type expectedType)
    {
        if (Loaded.TryGetValue(address, out var cached)) return cached;
        if (!files.TryGetValue(address, out var text)) return others.Resolve(address, expectedType);
        return AssetFile.Load(Encoding.UTF8.GetBytes(text), address, this, asset => Loaded[address] = asset);
    }
}
