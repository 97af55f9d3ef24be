/*
 * Walks the live scenes lazily, parent before children, and filters that walk by name, path or
 * tag. Find and FindAllWithTag both draw on AllObjects, so they share its order and its rules for
 * inactive objects.
 */
namespace Kelvora.Engine.Scenes;

/// <summary>Searches of the loaded scenes by name, path and tag.</summary>
internal static class ObjectFinder
{
    /// <summary>Every object of the loaded scenes in depth-first pre-order, skipping inactive subtrees unless asked.</summary>
    internal static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            // Scenes still waiting for activation are passed over.
            if (!scene.IsLive) continue;
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Walk(root, includeInactive)) yield return o;
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        // Ends the whole branch, so an active child of an inactive object is not returned either.
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelfFlag)) yield break;
        yield return obj;
        foreach (var child in obj.Transform.ChildSpan.ToArray())
            foreach (var o in Walk(child.SceneObject, includeInactive)) yield return o;
    }

    internal static SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool rootOnly = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // For "/A/B/C" the search is limited to roots, parts[0] is "A" and rest is "B/C", which is
        // looked up below each object named "A". When that fails, the next "A" is tried.
        string rest = string.Join('/', parts.Skip(1));
        foreach (var obj in AllObjects(includeInactive))
        {
            if (obj.Name != parts[0]) continue;
            if (rootOnly && obj.Transform.Parent != null) continue;
            if (parts.Length == 1) return obj;
            var found = obj.Transform.Find(rest);
            if (found != null && (includeInactive || found.SceneObject.ActiveInHierarchy)) return found.SceneObject;
        }
        return null;
    }

    internal static IEnumerable<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag);
}
