using System.Text.Json;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Writes references: to objects of the file by local id, to templates and assets by address.
/// </summary>
internal sealed class ReferenceWriter(FileContext context, IAssetAddressBook? addresses)
{
    private readonly Dictionary<EngineObject, long> _localIds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _unsaved = new(ReferenceEqualityComparer.Instance);

    public void AddLocal(EngineObject obj, long id) => _localIds.Add(obj, id);

    /// <summary>Marks an object left out of the file on purpose; references to it are written as null.</summary>
    public void AddUnsaved(SceneObject obj) => _unsaved.Add(obj);

    public bool IsLocal(EngineObject obj) => _localIds.ContainsKey(obj);

    /// <summary>Writes the local id of an object of the file.</summary>
    public void WriteId(Utf8JsonWriter json, EngineObject obj) => json.WriteNumberValue(_localIds[obj]);

    /// <summary>The JSON text of a reference to <paramref name="target"/>: null, a local id, a template or an asset address.</summary>
    public string Text(EngineObject? target)
    {
        if (target == null || target.IsDestroyed) return "null";
        if (_localIds.TryGetValue(target, out long id)) return $"{{\"{FileFormat.RefKey}\": {id}}}";
        var owner = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner != null) return ObjectOutsideText(target, owner);
        string address = addresses?.AddressOf(target)
            ?? throw context.Error($"refers to asset {Describe(target)}, which has no address");
        return $"{{\"{FileFormat.AssetKey}\": {ValueWriter.Quoted(address)}}}";
    }

    private string ObjectOutsideText(EngineObject target, SceneObject owner)
    {
        if (_unsaved.Contains(owner)) return "null";
        if (!owner.Scene.IsTemplateStore)
            throw context.Error($"refers to {Describe(target)} in scene '{owner.Scene.Name}', outside this file; a file refers only to its own objects, templates and assets");
        var root = owner.Transform.Root.SceneObject;
        string address = addresses?.AddressOf(root)
            ?? throw context.Error($"refers to template '{root.Name}', which has no address");
        string path = owner == root ? "" : $", \"{FileFormat.PathKey}\": {ValueWriter.Quoted(PathBelow(root, owner))}";
        return $"{{\"{FileFormat.TemplateKey}\": {ValueWriter.Quoted(address)}{path}}}";
    }

    private static string PathBelow(SceneObject root, SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != root.Transform; t = t.Parent!) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Describe(EngineObject target) => target switch
    {
        SceneObject o => $"object '{o.Name}'",
        Component c => $"{c.GetType().Name} of '{c.SceneObject.Name}'",
        _ => $"{target.GetType().Name} '{NameOf(target)}'",
    };

    private static string NameOf(EngineObject target) =>
        target.GetType().GetProperty("Name")?.GetValue(target) as string ?? target.InstanceId.ToString();
}
