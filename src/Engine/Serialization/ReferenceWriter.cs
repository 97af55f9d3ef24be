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

    public void Write(Utf8JsonWriter json, EngineObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            json.WriteNullValue();
            return;
        }
        if (_localIds.TryGetValue(target, out long id))
        {
            json.WriteStartObject();
            json.WriteNumber(FileFormat.RefKey, id);
            json.WriteEndObject();
            return;
        }
        var owner = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner != null)
        {
            WriteObjectOutside(json, target, owner);
            return;
        }
        string address = addresses?.AddressOf(target)
            ?? throw context.Error($"refers to asset {Describe(target)}, which has no address");
        json.WriteStartObject();
        json.WriteString(FileFormat.AssetKey, address);
        json.WriteEndObject();
    }

    private void WriteObjectOutside(Utf8JsonWriter json, EngineObject target, SceneObject owner)
    {
        if (_unsaved.Contains(owner))
        {
            json.WriteNullValue();
            return;
        }
        if (!owner.Scene.IsTemplateStore)
            throw context.Error($"refers to {Describe(target)} in scene '{owner.Scene.Name}', outside this file; a file refers only to its own objects, templates and assets");
        var root = owner.Transform.Root.SceneObject;
        string address = addresses?.AddressOf(root)
            ?? throw context.Error($"refers to template '{root.Name}', which has no address");
        json.WriteStartObject();
        json.WriteString(FileFormat.TemplateKey, address);
        if (owner != root) json.WriteString(FileFormat.PathKey, PathBelow(root, owner));
        json.WriteEndObject();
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
