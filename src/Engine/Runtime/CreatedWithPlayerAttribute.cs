using System.Collections.Immutable;
using System.Reflection;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// Marks a <see cref="PlayerModule"/> of the engine that every player creates when it is created,
/// so that its frame phases run from the first frame. Modules are created in ascending
/// <see cref="Order"/>, which is also the order of their handlers within one frame phase.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreatedWithPlayerAttribute(int order) : Attribute
{
    /// <summary>Position among the modules created with the player; lower first.</summary>
    public int Order { get; } = order;

    /// <summary>The engine's modules created with every player, in order; found once by reflection.</summary>
    internal static readonly ImmutableArray<Type> EngineModules = FindEngineModules();

    private static ImmutableArray<Type> FindEngineModules()
    {
        var marked = typeof(PlayerModule).Assembly.GetTypes()
            .Select(t => (Type: t, Mark: t.GetCustomAttribute<CreatedWithPlayerAttribute>()))
            .Where(m => m.Mark != null)
            .OrderBy(m => m.Mark!.Order).ThenBy(m => m.Type.FullName, StringComparer.Ordinal)
            .Select(m => m.Type)
            .ToImmutableArray();
        foreach (var type in marked)
            if (!type.IsSubclassOf(typeof(PlayerModule)) || type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{type.FullName} is marked as created with every player but is not a player module with a parameterless constructor");
        return marked;
    }
}
