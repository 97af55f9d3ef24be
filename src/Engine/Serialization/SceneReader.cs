/*
 * Turns the parsed JSON of a scene or template into live objects in two passes over one object
 * list. The first pass creates each object with its transform and components and registers their
 * ids in a shared reference table; component fields are only queued. The second pass fills the
 * queued fields, when every id in the file is known. A shared context records the current object,
 * component and field, so it has to be updated before any step that can fail. A failure leaves the
 * target scene half built, and the caller must discard it.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Builds the objects of a scene or template file into a scene that is not live, so no hook runs.
/// Objects and components are made first and their fields set afterwards, so references may point
/// forward in the file.
/// </summary>
internal sealed class SceneReader(FileContext context, IAssetResolver? resolver)
{
    /// <summary>
    /// Ids gathered in the first pass are looked up here in the second. Nothing clears them between
    /// calls to Build, so use one reader per file.
    /// </summary>
    private readonly ReferenceReader _references = new(context, resolver);

    /// <summary>Builds every object of <paramref name="root"/> into <paramref name="scene"/> and returns the root objects in order.</summary>
    public List<SceneObject> Build(JsonElement root, Scene scene)
    {
        if (!root.TryGetProperty(FileFormat.ObjectsKey, out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw context.Error($"expected an array \"{FileFormat.ObjectsKey}\"");
        var roots = new List<SceneObject>();
        // The queued JSON elements point into the parsed document, which must stay undisposed
        // until Build returns.
        var pending = new List<(SceneObject Owner, Component Component, JsonElement? Fields)>();
        int index = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            // Errors know the object by its list index until more is read: "#3", then "#3 (Door)",
            // then its path.
            context.ObjectPath = $"#{index}";
            context.Component = null;
            var obj = BuildObject(entry, scene, pending);
            if (obj.Transform.Parent == null) roots.Add(obj);
            index++;
        }
        var values = new ValueReader(context, _references);
        // The context still describes the last object built, so it is set again for each
        // component. Because ids are complete by now, a field of the first object may refer to the
        // last one.
        foreach (var (owner, component, fields) in pending)
        {
            // Null means the component had no fields key, so it keeps the values its constructor
            // gave it.
            if (fields == null) continue;
            context.ObjectPath = SceneWriter.PathOf(owner);
            context.Component = component.GetType().FullName;
            context.ClearField();
            values.ReadFields(component, fields.Value);
        }
        context.ClearField();
        return roots;
    }

    private SceneObject BuildObject(JsonElement entry, Scene scene, List<(SceneObject, Component, JsonElement?)> pending)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw context.Error($"expected an object, found {FileFormat.Describe(entry)}");
        var values = new ValueReader(context, _references);
        string name = entry.TryGetProperty(FileFormat.NameKey, out var nameElement) ? ReadProperty<string>(values, nameElement, FileFormat.NameKey) ?? "" : "New Object";
        context.ObjectPath = $"{context.ObjectPath} ({name})";
        SceneObject? parent = null;
        if (entry.TryGetProperty(FileFormat.ParentKey, out var parentElement) && parentElement.ValueKind != JsonValueKind.Null)
        {
            context.EnterField(FileFormat.ParentKey);
            // Only objects built earlier are registered at this point, and this object's own id is
            // added further down. A parent listed later, or an object naming itself, is therefore
            // an error, which also rules out cycles. The id of a transform or component is
            // rejected by the type test.
            parent = parentElement.TryGetInt64(out long parentId) && _references.Local(parentId) is SceneObject p
                ? p
                : throw context.Error($"expected the id of an object listed earlier, found {FileFormat.Describe(parentElement)}");
            context.Leave();
        }

        var obj = new SceneObject(name, scene);
        if (parent != null)
        {
            // A new object starts among the scene's roots, so a child is taken out before it is
            // linked. Both directions are set: the parent's child list, whose order follows the
            // file, and the child's Parent, which Build tests to collect roots.
            scene.RemoveRoot(obj);
            parent.Transform.AddChild(obj.Transform);
            obj.Transform.AttachParentQuiet(parent.Transform);
        }
        // Taken after linking, so that the path includes the parents.
        context.ObjectPath = SceneWriter.PathOf(obj);
        if (entry.TryGetProperty(FileFormat.IdKey, out var idElement)) _references.AddLocal(ReadId(idElement), obj);
        if (entry.TryGetProperty(FileFormat.TagKey, out var tag)) obj.Tag = ReadProperty<string>(values, tag, FileFormat.TagKey) ?? "Untagged";
        if (entry.TryGetProperty(FileFormat.LayerKey, out var layer))
        {
            int value = ReadProperty<int>(values, layer, FileFormat.LayerKey);
            // With a count of n, layers 0 and n - 1 pass, while -1 and n fail.
            if (value is < 0 or >= Layers.Count) throw context.Error($"layer {value} is outside 0 to {Layers.Count - 1}");
            obj.Layer = value;
        }
        if (entry.TryGetProperty(FileFormat.ActiveKey, out var active)) obj.ActiveSelfFlag = ReadProperty<bool>(values, active, FileFormat.ActiveKey);
        if (entry.TryGetProperty(FileFormat.HideFlagsKey, out var flags)) obj.HideFlags = ReadProperty<HideFlags>(values, flags, FileFormat.HideFlagsKey);
        if (entry.TryGetProperty(FileFormat.TransformKey, out var transform)) ReadTransform(transform, obj.Transform, values);
        if (entry.TryGetProperty(FileFormat.ComponentsKey, out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw context.Error($"expected an array \"{FileFormat.ComponentsKey}\", found {FileFormat.Describe(components)}");
            int i = 0;
            foreach (var c in components.EnumerateArray())
            {
                // The position, such as "#0", identifies the component until its type name has
                // been read.
                context.Component = $"#{i++}";
                var component = BuildComponent(c, obj, out var fields);
                pending.Add((obj, component, fields));
            }
            context.Component = null;
        }
        return obj;
    }

    /// <summary>
    /// Values are set at once instead of queued, since vectors and rotations hold no references. An
    /// absent key leaves the transform's current value.
    /// </summary>
    private void ReadTransform(JsonElement e, Transform transform, ValueReader values)
    {
        context.EnterField(FileFormat.TransformKey);
        if (e.ValueKind != JsonValueKind.Object) throw context.Error($"expected an object, found {FileFormat.Describe(e)}");
        if (e.TryGetProperty(FileFormat.IdKey, out var id)) _references.AddLocal(ReadId(id), transform);
        if (e.TryGetProperty(FileFormat.LocalPositionKey, out var position)) transform.LocalPosition = ReadProperty<Vector3>(values, position, FileFormat.LocalPositionKey);
        if (e.TryGetProperty(FileFormat.LocalRotationKey, out var rotation))
        {
            var q = ReadProperty<Quaternion>(values, rotation, FileFormat.LocalRotationKey);
            // The limit applies to the squared length, so it rejects lengths below about 1e-6; (0,
            // 0, 0, 0) fails and (0, 0, 0, 0.001) passes.
            if (q.LengthSquared() < 1e-12f) throw context.Error("localRotation has zero length");
            transform.LocalRotation = q;
        }
        if (e.TryGetProperty(FileFormat.LocalScaleKey, out var scale)) transform.LocalScale = ReadProperty<Vector3>(values, scale, FileFormat.LocalScaleKey);
        context.Leave();
    }

    /// <summary>
    /// Constructs and attaches the component, handing its fields back unread. Its constructor runs
    /// before it has an owner or any stored value.
    /// </summary>
    private Component BuildComponent(JsonElement e, SceneObject owner, out JsonElement? fields)
    {
        if (e.ValueKind != JsonValueKind.Object) throw context.Error($"expected a component object, found {FileFormat.Describe(e)}");
        if (!e.TryGetProperty(FileFormat.TypeKey, out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw context.Error($"a component has no \"{FileFormat.TypeKey}\"");
        string typeName = typeElement.GetString()!;
        // The name as written serves errors from the type lookup; the full name replaces it
        // afterwards, as the file may use a short one.
        context.Component = typeName;
        var type = FindType(typeName, context);
        // The lookup also finds data assets, which cannot be attached to an object.
        if (!typeof(Component).IsAssignableFrom(type)) throw context.Error($"{type.FullName} is not a component type");
        if (type == typeof(Transform)) throw context.Error("the transform is stored in \"transform\", not as a component");
        context.Component = type.FullName;
        var component = (Component)Construct(type, context);
        owner.AddComponentQuiet(component);
        if (e.TryGetProperty(FileFormat.IdKey, out var id)) _references.AddLocal(ReadId(id), component);
        fields = e.TryGetProperty(FileFormat.FieldsKey, out var found) ? found : null;
        return component;
    }

    /// <summary>The named component or data asset type; an unknown or ambiguous name is an error naming it.</summary>
    public static Type FindType(string typeName, FileContext context)
    {
        try
        {
            // The exception for an unknown type passes through the catch below, which converts
            // only ambiguous names.
            return TypeResolver.Find(typeName) ?? throw context.Error($"unknown type '{typeName}': no loaded assembly defines a component or data asset of that name");
        }
        catch (AmbiguousMatchException e)
        {
            throw context.Error(e.Message, e);
        }
    }

    /// <summary>A new instance through the parameterless constructor, any visibility; construction faults are errors of the file.</summary>
    public static object Construct(Type type, FileContext context)
    {
        // Checked first so that a missing constructor is reported with the file and component.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw context.Error($"{type.FullName} has no parameterless constructor");
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the constructor threw, so the inner exception supplies the
            // message and cause.
            throw context.Error($"constructing {type.FullName} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    private long ReadId(JsonElement e)
    {
        if (e.TryGetInt64(out long id)) return id;
        throw context.Error($"expected a whole-number id, found {FileFormat.Describe(e)}");
    }

    /// <summary>
    /// Leave is skipped when reading throws, so the context still names the failing key.
    /// </summary>
    private T ReadProperty<T>(ValueReader values, JsonElement e, string key)
    {
        context.EnterField(key);
        var value = (T)values.ReadValue(e, typeof(T), 0)!;
        context.Leave();
        return value;
    }
}
