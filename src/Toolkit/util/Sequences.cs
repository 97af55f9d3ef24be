using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>One item of a sequence and how long it shows, in seconds.</summary>
public class ASequence<T>
{
    /// <summary>How long the item shows, in seconds.</summary>
    public float time;
    /// <summary>What is shown; null shows nothing.</summary>
    public T? item;
}

/// <summary>A sprite shown for a time.</summary>
public class SpriteItem : ASequence<Sprite>;

/// <summary>An ordered list of timed items; what showing an item means is up to the derived type.</summary>
public class Sequence<T> : DataAsset
{
    /// <summary>The items in the order they play.</summary>
    public List<ASequence<T>> sequence = new();

    /// <summary>Shows item <paramref name="index"/> on <paramref name="target"/>; nothing here.</summary>
    public virtual void Do(Component target, int index) { }
}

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

/// <summary>Plays a sprite sequence on its targets by its own clock or by the time since start, looping.</summary>
public class Sequencer : Behaviour
{
    /// <summary>The sequence played.</summary>
    public SpriteSequence? SS;

    /// <summary>Play by the time since start instead of the component's own clock.</summary>
    public bool bUseGlobalTime;

    /// <summary>The component's own clock, in seconds.</summary>
    public float fLocalTime;

    /// <summary>Item shown last; run-time state.</summary>
    [NotStored] public int _iLastIndex = -1;

    /// <summary>Sum of the item times, computed on first use; run-time state.</summary>
    [NotStored] public float _fTotalTime;

    /// <summary>Stored with the scene; the sequence does not read it.</summary>
    public bool bIncludeChild;

    /// <summary>Where the sprites are shown.</summary>
    public List<Component> targets = new();

    private float fTotalTime
    {
        get
        {
            if (_fTotalTime != 0f) return _fTotalTime;
            return _fTotalTime = SS?.sequence.Sum(s => s.time) ?? 0f;
        }
    }

    private float fTime => bUseGlobalTime ? Time.TimeSinceStart : fLocalTime;

    private float fRoundTime => fTime % fTotalTime;

    /// <summary>Called by derived players for item <paramref name="index"/>; nothing here.</summary>
    public virtual void Do(int index) { }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!bUseGlobalTime) fLocalTime += Time.DeltaTime;
        if (SS == null) return;
        float r = fRoundTime;
        int index = -1;
        for (int i = 0; i < SS.sequence.Count; i++)
        {
            r -= SS.sequence[i].time;
            if (r <= 0f)
            {
                index = i;
                break;
            }
        }
        if (index < 0 || index == _iLastIndex) return;
        foreach (var target in targets)
        {
            _iLastIndex = index;
            if (target.Alive() != null) SS.Do(target, index);
        }
    }
}
