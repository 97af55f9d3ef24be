using System.Text.Json;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Loads and saves data assets as JSON files ("kelvora.asset"): the asset's type, name and stored
/// fields, in the same value format as scene files. An asset refers to other assets and templates
/// by address; it has no objects of its own.
/// </summary>
public static class AssetFile
{
    /// <summary>
    /// Loads the data asset in <paramref name="bytes"/>. The asset is constructed, named and handed to
    /// <paramref name="created"/> before its fields are read, so a resolver that caches it there can
    /// answer assets that refer back to it (tile sets and their rules refer to each other).
    /// </summary>
    /// <param name="bytes">UTF-8 JSON text, with or without a byte order mark.</param>
    /// <param name="file">Name of the file in error messages; its name without extension names an asset whose file has no name.</param>
    /// <param name="resolver">Resolves template and asset references; null when the file has none.</param>
    /// <param name="created">Called with the new asset before its fields are read; may be null.</param>
    /// <exception cref="SceneFileException">The file is malformed, names an unknown type or has a reference that
    /// cannot be resolved. An asset already passed to <paramref name="created"/> is then destroyed
    /// (<see cref="EngineObject.IsDestroyed"/>) and must be dropped.</exception>
    public static DataAsset Load(ReadOnlyMemory<byte> bytes, string file, IAssetResolver? resolver = null, Action<DataAsset>? created = null)
    {
        var context = new FileContext(file) { ComponentLabel = "data asset" };
        using var document = FileFormat.Parse(bytes, file);
        var root = document.RootElement;
        FileFormat.CheckHeader(root, FileFormat.AssetFormat, context);
        if (!root.TryGetProperty(FileFormat.TypeKey, out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw context.Error($"no \"{FileFormat.TypeKey}\"");
        string typeName = typeElement.GetString()!;
        context.Component = typeName;
        var type = SceneReader.FindType(typeName, context);
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw context.Error($"{type.FullName} is not a data asset type");
        context.Component = type.FullName;
        var asset = (DataAsset)SceneReader.Construct(type, context);
        asset.Name = SceneFile.NameIn(root, context);
        try
        {
            created?.Invoke(asset);
            if (root.TryGetProperty(FileFormat.FieldsKey, out var fields))
                new ValueReader(context, new ReferenceReader(context, resolver)).ReadFields(asset, fields);
        }
        catch
        {
            asset.IsDestroyed = true;
            throw;
        }
        return asset;
    }

    /// <inheritdoc cref="Load(ReadOnlyMemory{byte}, string, IAssetResolver?, Action{DataAsset}?)"/>
    public static DataAsset Load(string path, IAssetResolver? resolver = null, Action<DataAsset>? created = null) =>
        Load(File.ReadAllBytes(path), path, resolver, created);

    /// <summary>The file text of <paramref name="asset"/>. The same asset gives the same bytes.</summary>
    /// <param name="asset">The asset to save.</param>
    /// <param name="addresses">Names the assets and templates the asset refers to (itself included); null when it refers to none.</param>
    /// <param name="file">Name of the file in error messages.</param>
    /// <exception cref="SceneFileException">A field refers to a scene object, or to an asset or template with no address.</exception>
    public static byte[] Save(DataAsset asset, IAssetAddressBook? addresses = null, string? file = null)
    {
        var type = asset.GetType();
        var context = new FileContext(file ?? $"asset '{asset.Name}'") { ComponentLabel = "data asset", Component = type.FullName };
        if (!TypeResolver.IsNameable(type)) throw context.Error($"{type} cannot be stored: files name concrete, non-generic data asset types");
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, FileFormat.WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString(FileFormat.FormatKey, FileFormat.AssetFormat);
            json.WriteNumber(FileFormat.VersionKey, FileFormat.Version);
            json.WriteString(FileFormat.TypeKey, type.FullName);
            json.WriteString(FileFormat.NameKey, asset.Name);
            json.WritePropertyName(FileFormat.FieldsKey);
            new ValueWriter(json, context, new ReferenceWriter(context, addresses)).WriteFields(asset);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Saves <paramref name="asset"/> to <paramref name="path"/>, replacing the file atomically.</summary>
    /// <inheritdoc cref="Save(DataAsset, IAssetAddressBook?, string?)"/>
    public static void Save(DataAsset asset, string path, IAssetAddressBook? addresses = null) =>
        AtomicFile.Write(path, Save(asset, addresses, path));
}
