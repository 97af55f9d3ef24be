using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>Finds the assets and templates that files refer to by address.</summary>
/// <remarks>
/// Templates are asked for with <c>typeof(SceneObject)</c> and answered with the template's root
/// object. Loading may ask for the same address many times; an implementation caches.
/// </remarks>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/>, or null when there is none.</summary>
    /// <param name="address">The address as written in the file.</param>
    /// <param name="expectedType">The type the referring field holds; the result must be one.</param>
    object? Resolve(string address, Type expectedType);
}

/// <summary>Names the address of assets and templates when a file that refers to them is saved.</summary>
public interface IAssetAddressBook
{
    /// <summary>The address of <paramref name="asset"/> (a template's root object or an asset), or null when it has none.</summary>
    string? AddressOf(object asset);
}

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
