/*
 * Turns a JSON reference into the live object it stands for. Objects of the file must be
 * registered through AddLocal before a reference to them is read, because ReadLocal looks only in
 * that table. Read picks the form by its key; templates and assets then go through Resolve, which
 * wraps the resolver's failures. Each form checks its result against the field's type, so a
 * non-null result can be assigned to the field. Errors come from the shared FileContext, which
 * adds the current place in the file.
 */
using System.Text.Json;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Reads references: <c>{"ref": id}</c> to an object of the same file, <c>{"template": address}</c>
/// (with an optional <c>"path"</c> below the template's root) and <c>{"asset": address}</c>
/// through the resolver, or null. A reference that cannot be resolved is an error.
/// </summary>
internal sealed class ReferenceReader(FileContext context, IAssetResolver? resolver)
{
    /// <summary>
    /// One number space for whatever is registered: a scene object and a component cannot share an
    /// id.
    /// </summary>
    private readonly Dictionary<long, EngineObject> _localIds = new();

    /// <summary>Registers an object of the file under its id; a second use of an id is an error.</summary>
    public void AddLocal(long id, EngineObject obj)
    {
        // On a duplicate, TryAdd keeps the first object and returns false.
        if (!_localIds.TryAdd(id, obj)) throw context.Error($"id {id} is used twice in the file");
    }

    public EngineObject? Local(long id) => _localIds.GetValueOrDefault(id);

    /// <summary>
    /// Keys are tried in the order ref, template, asset; if several are present, the first found
    /// wins and the rest are ignored. JSON null is accepted for any field type.
    /// </summary>
    public EngineObject? Read(JsonElement e, Type fieldType)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty(FileFormat.RefKey, out var id)) return ReadLocal(id, fieldType);
            if (e.TryGetProperty(FileFormat.TemplateKey, out var template)) return ReadTemplate(template, e, fieldType);
            if (e.TryGetProperty(FileFormat.AssetKey, out var asset)) return ReadAsset(asset, fieldType);
        }
        throw context.Error($"expected a reference ({{\"ref\": id}}, {{\"template\": address}} or {{\"asset\": address}}) or null, found {FileFormat.Describe(e)}");
    }

    private EngineObject ReadLocal(JsonElement idElement, Type fieldType)
    {
        if (!idElement.TryGetInt64(out long id)) throw context.Error($"expected a whole-number id in \"ref\", found {FileFormat.Describe(idElement)}");
        var target = Local(id) ?? throw context.Error($"refers to id {id}, which is not in the file");
        // The id must name the very object the field holds. Unlike ReadTemplate, this does not go
        // from a scene object to one of its components.
        if (!fieldType.IsInstanceOfType(target))
            throw context.Error($"id {id} is {Describe(target)}, but the field holds a {fieldType.Name}");
        return target;
    }

    private EngineObject ReadTemplate(JsonElement addressElement, JsonElement reference, Type fieldType)
    {
        string address = AddressOf(addressElement, FileFormat.TemplateKey);
        // The address names a whole template, so the root object is requested whatever the field
        // holds; the component is picked below.
        var found = Resolve(address, typeof(SceneObject), "template");
        if (found is not SceneObject root) throw context.Error($"template '{address}' resolved to a {found.GetType().Name}, not an object");
        var obj = root;
        if (reference.TryGetProperty(FileFormat.PathKey, out var pathElement))
        {
            // An empty path is an error. The root itself is meant by leaving the key out, as
            // ReferenceWriter does.
            string path = AddressOf(pathElement, FileFormat.PathKey);
            obj = root.Transform.Find(path)?.SceneObject
                ?? throw context.Error($"template '{address}' has no object at '{path}'");
        }
        // The object itself is tried first; only a field of a component type goes on to search
        // that object's components.
        if (fieldType.IsInstanceOfType(obj)) return obj;
        if (typeof(Component).IsAssignableFrom(fieldType) && obj.GetComponent(fieldType) is { } component) return component;
        throw context.Error($"template '{address}' has no {fieldType.Name}");
    }

    private EngineObject ReadAsset(JsonElement addressElement, Type fieldType)
    {
        string address = AddressOf(addressElement, FileFormat.AssetKey);
        var found = Resolve(address, fieldType, "asset");
        // The type is checked here because a resolver may ignore the expected type, as AssetTable
        // does.
        if (found is EngineObject asset && fieldType.IsInstanceOfType(asset)) return asset;
        throw context.Error($"asset '{address}' is a {found.GetType().Name}, but the field holds a {fieldType.Name}");
    }

    private object Resolve(string address, Type expectedType, string kind)
    {
        // A missing resolver matters only once a template or asset reference is met; files with
        // local references load without one.
        if (resolver == null) throw context.Error($"cannot resolve {kind} '{address}': no asset resolver was given");
        object? found;
        try
        {
            found = resolver.Resolve(address, expectedType);
        }
        catch (Exception e)
        {
            // Rewrapping adds this file and field to the message. When the resolver fails while
            // loading another asset, the text shows both places and the inner exception is kept.
            throw context.Error($"resolving {kind} '{address}' failed: {e.Message}", e);
        }
        return found ?? throw context.Error($"cannot resolve {kind} '{address}' (expected {expectedType.Name})");
    }

    private string AddressOf(JsonElement e, string key)
    {
        // Also used for template paths; the key only serves the message.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } text) return text;
        throw context.Error($"expected a non-empty string in \"{key}\", found {FileFormat.Describe(e)}");
    }

    private static string Describe(EngineObject target) => target switch
    {
        SceneObject o => $"the object '{o.Name}'",
        Component c => $"a {c.GetType().Name}",
        _ => $"a {target.GetType().Name}",
    };
}
