/*
 * Copies a scene object and its subtree in two passes inside a staging scene. CloneTree first
 * builds the objects with bare components and records each source and its clone in a CloneMap;
 * Clone then copies component state through the finished map. Only after that does the root move
 * to the parent's scene, or the active scene without a parent.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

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
        // Waits until the whole tree exists, so a field that refers to a later sibling or a child
        // already finds its clone in the map; references leading out of the subtree keep their
        // target.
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
        // Passing false keeps the copied local placement, now relative to the new parent.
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
        clone.IsAwake = false;
        if (cloneParent != null)
        {
            staging.RemoveRoot(clone);
            cloneParent.AddChild(clone.Transform);
            clone.Transform.AttachParentQuiet(cloneParent);
        }
        map.Add(source, clone);
        map.Add(source.Transform, clone.Transform);
        foreach (var c in source.Components)
        {
            // The new object already has its own transform, mapped above; its state is copied in
            // the second pass.
            if (c is Transform || c.IsDestroyed) continue;
            // Accepts a non-public parameterless constructor; a component type with none throws
            // here.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.AddComponentQuiet(copy);
            map.Add(c, copy);
        }
        pairs.Add((source, clone));
        foreach (var child in source.Transform.ChildSpan) CloneTree(child.SceneObject, clone.Transform, staging, map, pairs);
        return clone;
    }
}
