using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>A frame-by-frame sprite animation: each item's sprite is shown on the target's sprite renderer.</summary>
public class SpriteSequence : Sequence<Sprite>
{
    private readonly Dictionary<Component, SpriteRenderer> _cashe = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets the sprite of item <paramref name="index"/> on the target's renderer; nothing without a renderer or for an index out of range.</summary>
    public override void Do(Component target, int index)
    {
        if (index < 0 || index >= sequence.Count) return;
        if (GetTarget(target) is { } renderer) renderer.Sprite = sequence[index].item;
    }

    /// <summary>Targets whose renderer is cached.</summary>
    internal int CachedTargetCount => _cashe.Count;

    /// <summary>Forgets the cached renderers, so an unloaded sequence holds no scene objects.</summary>
    protected override void OnDisabled() => _cashe.Clear();

    /// <summary>The component itself when it is a sprite renderer, else the sprite renderer on its object; cached once found.</summary>
    private SpriteRenderer? GetTarget(Component component)
    {
        if (_cashe.TryGetValue(component, out var cached) && !cached.IsDestroyed) return cached;
        var found = component as SpriteRenderer ?? component.GetComponent<SpriteRenderer>();
        if (found != null) _cashe[component] = found;
        else _cashe.Remove(component);
        return found;
    }
}
