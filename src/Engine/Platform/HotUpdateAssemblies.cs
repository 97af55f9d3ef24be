using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Platform;

/// <summary>
/// Loads hot-update code, delivered as assembly images, into one shared load context for the life
/// of the process.
/// </summary>
/// <remarks>
/// Assemblies in the context see each other by name, so an image may use the ones loaded before
/// it; load them in dependency order. Every other reference (the engine, the launcher, the base
/// libraries) resolves to the application's own copy, so hot-update types derive from the very
/// engine types the client uses. Nothing is ever unloaded, and creating a new player keeps what
/// was loaded. Safe to use from any thread.
/// </remarks>
public static class HotUpdateAssemblies
{
    [ProcessWide("the loaded hot-update assemblies: an assembly, once loaded, is the process's")]
    private static readonly object Gate = new();
    [ProcessWide("the loaded hot-update assemblies: an assembly, once loaded, is the process's")]
    private static readonly AssemblyLoadContext Context = new("hot-update", isCollectible: false);
    [ProcessWide("the loaded hot-update assemblies: an assembly, once loaded, is the process's")]
    private static readonly List<Assembly> LoadedInOrder = new();
    [ProcessWide("the loaded hot-update assemblies: an assembly, once loaded, is the process's")]
    private static readonly Dictionary<string, (Assembly Assembly, byte[] Hash)> ByName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The load context that holds the hot-update assemblies.</summary>
    public static AssemblyLoadContext LoadContext => Context;

    /// <summary>The loaded assemblies, in the order they were first loaded.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get { lock (Gate) return LoadedInOrder.ToArray(); }
    }

    /// <summary>
    /// Loads the assembly in <paramref name="image"/>, with its debug symbols (a portable PDB) when
    /// <paramref name="symbols"/> is given.
    /// </summary>
    /// <returns>
    /// The loaded assembly. When an assembly of the same simple name is already loaded, that one is
    /// returned and the image is ignored (with a log warning if the image differs from the one loaded).
    /// </returns>
    /// <exception cref="BadImageFormatException">The bytes are not an IL assembly, or the run time rejects them.</exception>
    public static Assembly Load(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        string name = AssemblyNameOf(image);
        byte[] hash = SHA256.HashData(image);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var loaded))
            {
                if (!loaded.Hash.AsSpan().SequenceEqual(hash))
                    Log.Warning($"hot-update assembly {name} is already loaded; a different image of it was ignored");
                return loaded.Assembly;
            }
            Assembly assembly;
            using (var imageStream = new MemoryStream(image, writable: false))
            using (var symbolStream = symbols == null ? null : new MemoryStream(symbols, writable: false))
            {
                assembly = Context.LoadFromStream(imageStream, symbolStream);
            }
            ByName[name] = (assembly, hash);
            LoadedInOrder.Add(assembly);
            return assembly;
        }
    }

    /// <summary>The simple name of the assembly in an image, read from its metadata without loading it.</summary>
    private static string AssemblyNameOf(byte[] image)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            if (!reader.HasMetadata) throw new BadImageFormatException($"the image ({image.Length} bytes) holds no IL metadata");
            MetadataReader metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly) throw new BadImageFormatException($"the image ({image.Length} bytes) is a module, not an assembly");
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"not an IL assembly image: {e.Message}", e);
        }
    }
}
