namespace Kelvora.Engine.Serialization;

/// <summary>A fixed table of addressed assets and templates, for authoring code and tools.</summary>
public sealed class AssetTable : IAssetResolver, IAssetAddressBook
{
    private readonly Dictionary<string, object> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> _byAsset = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers <paramref name="asset"/> under <paramref name="address"/>, replacing what was there.</summary>
    public AssetTable Add(string address, object asset)
    {
        if (_byAddress.Remove(address, out var previous)) _byAsset.Remove(previous);
        _byAddress[address] = asset;
        _byAsset[asset] = address;
        return this;
    }

    /// <inheritdoc/>
    public object? Resolve(string address, Type expectedType) => _byAddress.GetValueOrDefault(address);

    /// <inheritdoc/>
    public string? AddressOf(object asset) => _byAsset.GetValueOrDefault(asset);
}
