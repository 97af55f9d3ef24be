using System.Reflection;
using System.Runtime.Loader;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Finds component and data asset types by name across every loaded assembly, in every load
/// context: the engine, the launcher, the toolkit and hot-update assemblies loaded at run time.
/// </summary>
/// <remarks>
/// A name is a full type name ("Kelvora.Launcher.UpdateView", nested types with '+'), a full name
/// with an assembly ("Game.Hero, Game.Logic") to choose between assemblies that define the same
/// name, or a short name ("UpdateView") when exactly one such type has it. The index is built on
/// first use and rebuilt after an assembly loads or a load context unloads. Safe from any thread.
/// </remarks>
public static class TypeResolver
{
    [ProcessWide("the type resolver: an index of the types of every loaded assembly, the process's")]
    private static readonly Lock Gate = new();
    [ProcessWide("the type resolver: an index of the types of every loaded assembly, the process's")]
    private static readonly HashSet<AssemblyLoadContext> WatchedContexts = new();
    [ProcessWide("the type resolver: an index of the types of every loaded assembly, the process's")]
    private static volatile Index? _index;
    [ProcessWide("the type resolver: an index of the types of every loaded assembly, the process's")]
    private static int _generation;

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Invalidate();
    }

    /// <summary>Whether <paramref name="type"/> is a type files can name: a concrete, non-generic component or data asset.</summary>
    public static bool IsNameable(Type type) =>
        !type.IsAbstract && !type.ContainsGenericParameters && !type.IsGenericType &&
        (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type));

    /// <summary>The type named <paramref name="name"/>, or null when no loaded assembly has one.</summary>
    /// <exception cref="AmbiguousMatchException">Several assemblies or namespaces define the name; the message lists them.</exception>
    public static Type? Find(string name)
    {
        var index = _index ?? Build();
        string typeName = name;
        string? assemblyName = null;
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            typeName = name[..comma].Trim();
            assemblyName = name[(comma + 1)..].Trim();
        }
        if (index.ByFullName.TryGetValue(typeName, out var byFull))
        {
            var candidates = assemblyName == null ? byFull : byFull.Where(t => t.Assembly.GetName().Name == assemblyName).ToList();
            if (candidates.Count == 1) return candidates[0];
            if (candidates.Count > 1)
                throw new AmbiguousMatchException($"type '{typeName}' is defined in several assemblies ({string.Join(", ", candidates.Select(t => t.Assembly.GetName().Name).Order(StringComparer.Ordinal))}); name one as \"{typeName}, Assembly\"");
            return null;
        }
        if (assemblyName == null && index.ByShortName.TryGetValue(typeName, out var byShort))
        {
            if (byShort.Count == 1) return byShort[0];
            throw new AmbiguousMatchException($"short type name '{typeName}' matches several types ({string.Join(", ", byShort.Select(t => t.FullName).Order(StringComparer.Ordinal))}); use the full name");
        }
        return null;
    }

    private static Index Build()
    {
        lock (Gate)
        {
            if (_index is { } current) return current;
            int generation = Volatile.Read(ref _generation);
            var index = new Index();
            foreach (var context in AssemblyLoadContext.All.ToArray())
            {
                // Types held here would keep a collectible context alive; let go of them when it unloads.
                if (context.IsCollectible && WatchedContexts.Add(context))
                    context.Unloading += OnUnloading;
                foreach (var assembly in context.Assemblies.ToArray())
                {
                    if (IsFrameworkAssembly(assembly)) continue;
                    foreach (var type in LoadableTypes(assembly))
                    {
                        if (type.FullName == null || !IsNameable(type)) continue;
                        Add(index.ByFullName, type.FullName, type);
                        Add(index.ByShortName, type.Name, type);
                    }
                }
            }
            // An assembly that loaded during the scan may be missing: then keep the index for this call only.
            if (generation == Volatile.Read(ref _generation)) _index = index;
            return index;
        }
    }

    private static void OnUnloading(AssemblyLoadContext context)
    {
        lock (Gate) WatchedContexts.Remove(context);
        Invalidate();
    }

    private static void Invalidate()
    {
        Interlocked.Increment(ref _generation);
        _index = null;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }

    private static bool IsFrameworkAssembly(Assembly assembly)
    {
        string name = assembly.GetName().Name ?? "";
        return name is "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) || name == "System" ||
               name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A type whose dependencies are missing cannot be a component anyway; keep the rest.
            return e.Types.Where(t => t != null)!;
        }
    }

    private sealed class Index
    {
        public readonly Dictionary<string, List<Type>> ByFullName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    }
}
