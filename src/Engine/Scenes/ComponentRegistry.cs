using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// Every component that is not destroyed, bucketed by its concrete type, so that a search by type
/// visits only the components of matching types instead of the whole scene.
/// </summary>
/// <remarks>
/// Components join when they are put on an object and leave when they are destroyed or removed.
/// Template objects are kept too; the searches skip what is not in a live scene. Main thread only.
/// </remarks>
internal static class ComponentRegistry
{
    /// <summary>The current player's components by type.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly Dictionary<Type, List<Component>> ByType = new();
        // For each type searched for, the buckets of the concrete types assignable to it; forgotten when a new concrete type joins.
        internal readonly Dictionary<Type, List<Component>[]> BucketsFor = new();
    }

    private static Dictionary<Type, List<Component>> ByType => Player.Module<State>().ByType;
    private static Dictionary<Type, List<Component>[]> BucketsFor => Player.Module<State>().BucketsFor;

    internal static void Add(Component c)
    {
        if (c.RegistrySlot >= 0) return;
        var type = c.GetType();
        if (!ByType.TryGetValue(type, out var bucket))
        {
            bucket = new List<Component>();
            ByType[type] = bucket;
            BucketsFor.Clear();
        }
        c.RegistrySlot = bucket.Count;
        bucket.Add(c);
    }

    internal static void Remove(Component c)
    {
        int slot = c.RegistrySlot;
        if (slot < 0 || !ByType.TryGetValue(c.GetType(), out var bucket) || slot >= bucket.Count || !ReferenceEquals(bucket[slot], c)) return;
        // Swap-remove keeps leaving O(1); searches restore creation order where it matters.
        var last = bucket[^1];
        bucket[slot] = last;
        last.RegistrySlot = slot;
        bucket.RemoveAt(bucket.Count - 1);
        c.RegistrySlot = -1;
    }

    /// <summary>The earliest created match, or null: see <see cref="FindAll{T}"/> for what matches.</summary>
    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        foreach (var bucket in Buckets(typeof(T)))
            foreach (var c in bucket)
                if ((best == null || c.InstanceId < best.InstanceId) && IsFindable(c, includeInactive)) best = c;
        return best as T;
    }

    /// <summary>
    /// Appends, in creation order, every component of type <typeparamref name="T"/> on an object of a
    /// live scene, skipping objects that are inactive in the hierarchy unless <paramref name="includeInactive"/>.
    /// </summary>
    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        int start = results.Count;
        foreach (var bucket in Buckets(typeof(T)))
            foreach (var c in bucket)
                if (IsFindable(c, includeInactive)) results.Add((c as T)!);
        results.Sort(start, results.Count - start, ByCreation<T>.Instance);
    }

    private static List<Component>[] Buckets(Type type)
    {
        if (!BucketsFor.TryGetValue(type, out var buckets))
        {
            buckets = ByType.Where(e => type.IsAssignableFrom(e.Key)).Select(e => e.Value).ToArray();
            BucketsFor[type] = buckets;
        }
        return buckets;
    }

    /// <summary>Not destroyed, under a root of a live scene, and active in the hierarchy unless inactive ones are wanted.</summary>
    private static bool IsFindable(Component c, bool includeInactive)
    {
        if (c.IsDestroyed) return false;
        var t = c.Transform;
        while (true)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelfFlag)) return false;
            if (t.Parent is not { } parent) return obj.SceneRef.IsLive;
            t = parent;
        }
    }

    private sealed class ByCreation<T> : IComparer<T> where T : class
    {
        public static readonly ByCreation<T> Instance = new();
        public int Compare(T? a, T? b) => ((Component)(object)a!).InstanceId.CompareTo(((Component)(object)b!).InstanceId);
    }
}
