using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>An ordered list of timed items; what showing an item means is up to the derived type.</summary>
public class Sequence<T> : DataAsset
{
    /// <summary>The items in the order they play.</summary>
    public List<ASequence<T>> sequence = new();

    /// <summary>Shows item <paramref name="index"/> on <paramref name="target"/>; nothing here.</summary>
    public virtual void Do(Component target, int index) { }
}
