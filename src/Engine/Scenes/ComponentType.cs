using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// What a component type declares that the engine needs each time such a component is added or
/// enabled: the components it requires, and the per-frame hooks it overrides. Read by reflection
/// once per type, since reading attributes costs far more than building the component.
/// </summary>
internal sealed class ComponentType
{
    [ProcessWide("a cache of what types declare; the same for every player")]
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();

    // Indexed by hook number: the per-frame hooks of HookList, then Start.
    private static readonly ImmutableArray<string> HookNames = ["Update", "LateUpdate", "OnBeforeRender", "Start"];
    private const int StartHook = 3;

    private readonly int _overriddenHooks;

    private ComponentType(Type type)
    {
        Required = [.. type.GetCustomAttributes<RequireComponentAttribute>(inherit: true).Select(a => a.Type)];
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (int hook = 0; hook < HookNames.Length; hook++)
            if (type.GetMethod(HookNames[hook], all, Type.EmptyTypes)!.DeclaringType != typeof(Component)) _overriddenHooks |= 1 << hook;
    }

    /// <summary>The component types that <see cref="RequireComponentAttribute"/> asks for, in declaration order.</summary>
    public ImmutableArray<Type> Required { get; }

    /// <summary>Whether the type overrides the per-frame hook numbered <paramref name="hook"/> (see <see cref="HookList"/>).</summary>
    public bool Overrides(int hook) => (_overriddenHooks & (1 << hook)) != 0;

    /// <summary>
    /// Whether enabling such a component has work for the next frame's start: its own Start, or
    /// joining a per-frame hook list after it. Most components of a large scene have neither.
    /// </summary>
    public bool TakesStart => _overriddenHooks != 0;

    /// <summary>The declarations of <paramref name="type"/>, a component type.</summary>
    public static ComponentType Of(Type type) => ByType.GetOrAdd(type, static t => new ComponentType(t));
}
