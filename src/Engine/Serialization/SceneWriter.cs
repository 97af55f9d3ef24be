/*
 * Turns object trees into the JSON bytes of a scene or template file in two passes. Collect walks
 * the trees, drops what must not be saved and numbers the remaining objects, transforms and
 * components; WriteObject then emits the gathered list. Numbering has to be finished first because
 * a field may refer to an object further down the list. The ReferenceWriter carries the ids from
 * one pass to the other, and PathOf also gives SceneReader its object paths for errors.
 */
using System.Text.Json;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Writes object trees as a scene or template file. Objects are listed depth first, parents before
/// children, so the order of the list is the sibling order. Ids are given in that order, which makes
/// the same objects give the same bytes.
/// </summary>
internal static class SceneWriter
{
    private const HideFlags NotSaved = HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild;

    public static byte[] Write(string format, string name, IEnumerable<SceneObject> roots, IAssetAddressBook? addresses, string file)
    {
        var context = new FileContext(file);
        var references = new ReferenceWriter(context, addresses);
        var saved = new List<SceneObject>();
        long nextId = 1;
        // The counter runs on across the roots, so an id is unique in the whole file and not just
        // within one tree.
        foreach (var root in roots) Collect(root, saved, references, ref nextId);

        using var buffer = new MemoryStream();
        // Disposing the writer flushes its remaining text into the buffer, so this block must
        // close before ToArray is called.
        using (var json = new Utf8JsonWriter(buffer, FileFormat.WriterOptions))
        {
            var values = new ValueWriter(json, context, references);
            json.WriteStartObject();
            json.WriteString(FileFormat.FormatKey, format);
            json.WriteNumber(FileFormat.VersionKey, FileFormat.Version);
            json.WriteString(FileFormat.NameKey, name);
            json.WriteStartArray(FileFormat.ObjectsKey);
            foreach (var obj in saved) WriteObject(json, obj, values, references, context);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Either flag alone is enough to leave an object out. Only the object's own flags are tested
    /// here; Collect drops the subtree by not descending into it.
    /// </summary>
    public static bool IsSaved(SceneObject obj) => (obj.HideFlags & NotSaved) == 0 && !obj.IsDestroyed;

    /// <summary>
    /// Adds an object before its children, which gives the parent-first order SceneReader needs to
    /// find parents. A root with one component besides its transform takes ids 1, 2 and 3, and its
    /// first saved child starts at 4; objects left out use up no id.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> saved, ReferenceWriter references, ref long nextId)
    {
        if (!IsSaved(obj))
        {
            MarkUnsaved(obj, references);
            return;
        }
        saved.Add(obj);
        references.AddLocal(obj, nextId++);
        references.AddLocal(obj.Transform, nextId++);
        foreach (var component in obj.Components)
            if (component is not Transform && !component.IsDestroyed) references.AddLocal(component, nextId++);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, saved, references, ref nextId);
    }

    /// <summary>
    /// Marks descendants whatever their own flags, because Collect stops at the top of an unsaved
    /// subtree. The mark lets a reference to such an object be saved as null instead of being
    /// reported as one to another scene.
    /// </summary>
    private static void MarkUnsaved(SceneObject obj, ReferenceWriter references)
    {
        references.AddUnsaved(obj);
        foreach (var child in obj.Transform.Children) MarkUnsaved(child.SceneObject, references);
    }

    private static void WriteObject(Utf8JsonWriter json, SceneObject obj, ValueWriter values, ReferenceWriter references, FileContext context)
    {
        context.ObjectPath = PathOf(obj);
        context.Component = null;
        context.ClearField();
        var transform = obj.Transform;
        json.WriteStartObject();
        json.WritePropertyName(FileFormat.IdKey);
        references.WriteId(json, obj);
        json.WriteString(FileFormat.NameKey, obj.Name);
        json.WriteString(FileFormat.TagKey, obj.Tag);
        json.WriteNumber(FileFormat.LayerKey, obj.Layer);
        json.WriteBoolean(FileFormat.ActiveKey, obj.ActiveSelf);
        // IsSaved has already filtered the list, so neither of the two NotSaved flags can appear
        // in this text.
        json.WriteString(FileFormat.HideFlagsKey, obj.HideFlags.ToString());
        json.WritePropertyName(FileFormat.ParentKey);
        // A template's root may sit under an object that is not saved with it; in the file it is a root.
        if (transform.Parent is { } parent && references.IsLocal(parent.SceneObject)) references.WriteId(json, parent.SceneObject);
        else json.WriteNullValue();

        json.WriteStartObject(FileFormat.TransformKey);
        json.WritePropertyName(FileFormat.IdKey);
        references.WriteId(json, transform);
        json.WritePropertyName(FileFormat.LocalPositionKey);
        values.WriteValue(transform.LocalPosition, typeof(System.Numerics.Vector3), 0);
        json.WritePropertyName(FileFormat.LocalRotationKey);
        values.WriteValue(transform.LocalRotation, typeof(System.Numerics.Quaternion), 0);
        json.WritePropertyName(FileFormat.LocalScaleKey);
        values.WriteValue(transform.LocalScale, typeof(System.Numerics.Vector3), 0);
        json.WriteEndObject();

        json.WriteStartArray(FileFormat.ComponentsKey);
        foreach (var component in obj.Components)
        {
            // Must skip the same components as Collect does, since those have no id to write.
            if (component is Transform || component.IsDestroyed) continue;
            var type = component.GetType();
            context.Component = type.FullName;
            // TypeResolver indexes only nameable types, so another type would give a file that
            // cannot be loaded again. A live component is never of an abstract type, so this stops
            // generic ones, such as a Slot<int>.
            if (!TypeResolver.IsNameable(type)) throw context.Error($"{type} cannot be stored: files name concrete, non-generic component types");
            json.WriteStartObject();
            json.WritePropertyName(FileFormat.IdKey);
            references.WriteId(json, component);
            json.WriteString(FileFormat.TypeKey, type.FullName);
            json.WritePropertyName(FileFormat.FieldsKey);
            values.WriteFields(component);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Collects names upwards and then reverses them: Label, Panel, Canvas becomes
    /// "Canvas/Panel/Label". The walk goes on past a template's root to ancestors that are not
    /// saved with it. SceneReader calls this only after linking the parent, or the path would hold
    /// just the object's own name.
    /// </summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (Transform? t = obj.Transform; t != null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
