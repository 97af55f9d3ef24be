namespace Kelvora.Engine.Serialization;

/// <summary>Names the address of assets and templates when a file that refers to them is saved.</summary>
public interface IAssetAddressBook
{
    /// <summary>The address of <paramref name="asset"/> (a template's root object or an asset), or null when it has none.</summary>
    string? AddressOf(object asset);
}
