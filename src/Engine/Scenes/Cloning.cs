/*
 * Copies a scene object with its whole subtree, so that references between the copied objects
 * point at the copies while references to outside objects stay as they are. Cloning works in two
 * passes: CloneTree builds bare objects and components and records each source with its clone in a
 * CloneMap, then every component copies its state through that map. The second pass must wait for
 * the first to end, because a field may refer to an object that comes later in the tree.
 * Component.CopyFrom by default calls back into CopyStoredFields, which sends each field value
 * through the recursive CopyValue. The finished tree then moves from its staging scene to the
 * scene of the parent, or to the active scene without one.
 */
using System.Collections;
using System.Reflection;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// Maps objects and components of a cloned subtree to their clones while their state is copied.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject clone) => _map[source] = clone;

    /// <summary>The clone of <paramref name="source"/> when it lies inside the cloned subtree, else <paramref name="source"/> itself.</summary>
    public EngineObject? Map(EngineObject? source) => source != null && _map.TryGetValue(source, out var clone) ? clone : source;

    /// <summary>Copies every stored field of <paramref name="source"/> to <paramref name="target"/>, remapping references.</summary>
    public void CopyStoredFields(object source, object target)
    {
        foreach (var field in StoredFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), 0));
    }

    /// <summary>A copy of a stored value: references into the subtree remapped, collections and plain records copied.</summary>
    public object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return Map(engineObject);
            // Delegates are shared, so a copied callback still calls its original target, even one
            // inside the cloned subtree.
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        // The depth limit ends the recursion on records that refer back to themselves: values at
        // depths 0 to 16 are copied, and one reached at depth 17 is shared with the source.
        if (type.IsPrimitive || type.IsEnum || depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, depth + 1));
            return list;
        }
        if (type.IsValueType)
        {
            if (!HasReferenceFields(type)) return value;
            object boxed = value;
            // The copy stays boxed as object because SetValue must write into this one box; an
            // unboxed struct variable would be boxed anew on each call and lose the writes.
            object copy = Activator.CreateInstance(type)!;
            foreach (var f in StoredFields.Of(type)) f.SetValue(copy, CopyValue(f.GetValue(boxed), depth + 1));
            return copy;
        }
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var copy = ctor.Invoke(null);
            foreach (var f in StoredFields.Of(type)) f.SetValue(copy, CopyValue(f.GetValue(value), depth + 1));
            return copy;
        }
        // Whatever matched no case is shared by source and clone, such as a dictionary or a class
        // without a public parameterless constructor.
        return value;
    }

    /// <summary>
    /// Tells whether a struct must be copied field by field: one of two floats gives false, one
    /// holding a string, directly or in a nested struct, gives true. Skipping fields of the
    /// struct's own type prevents endless recursion.
    /// </summary>
    private static bool HasReferenceFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != type && HasReferenceFields(f.FieldType)));
}

/// <summary>Clones objects with their subtrees.</summary>
internal static class Cloning
{
    internal static SceneObject Clone(SceneObject original, Transform? parent) => Clone(original, parent, out _);

    internal static SceneObject Clone(SceneObject original, Transform? parent, out CloneMap map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed object '{original.Name}'");
        map = new CloneMap();
        // Build the copy in a scene that is not live, so no hook runs before every field is copied.
        var staging = SceneManager.CreatePendingScene("clone");
        var pairs = new List<(SceneObject Source, SceneObject Clone)>();
        var root = CloneTree(original, null, staging, map, pairs);
        foreach (var (source, clone) in pairs)
        {
            var sourceComponents = source.Components;
            for (int i = 0; i < sourceComponents.Count; i++)
            {
                var clonedComponent = map.Map(sourceComponents[i]) as Component;
                clonedComponent!.RunCopyFrom(sourceComponents[i], map);
            }
        }
        staging.RemoveRoot(root);
        var targetScene = parent?.SceneObject.SceneRef ?? SceneManager.ActiveScene;
        Scene.MoveSubtree(root, targetScene);
        targetScene.AddRoot(root);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        else Lifecycle.RefreshSubtree(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, Transform? cloneParent, Scene staging, CloneMap map, List<(SceneObject, SceneObject)> pairs)
    {
        var clone = new SceneObject(source.Name, staging)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            HideFlags = source.HideFlags,
        };
        clone.ActiveSelfFlag = source.ActiveSelfFlag;
        // While this is false, setting Behaviour.Enabled during the state copy changes only the
        // flag and does not reach Lifecycle.
        clone.IsAwake = false;
        if (cloneParent != null)
        {
            // A new object starts as a root of the staging scene, so a child has to leave the root
            // list before it is linked under its parent.
            staging.RemoveRoot(clone);
            cloneParent.ChildList.Add(clone.Transform);
            clone.Transform.AttachParentQuiet(cloneParent);
        }
        map.Add(source, clone);
        map.Add(source.Transform, clone.Transform);
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.AddComponentQuiet(copy);
            map.Add(c, copy);
        }
        // Added before the recursion, so a parent's components copy their state before those of
        // its children.
        pairs.Add((source, clone));
        foreach (var child in source.Transform.ChildList) CloneTree(child.SceneObject, clone.Transform, staging, map, pairs);
        return clone;
    }
}
