namespace Tilvane.Util;

/// <summary>One item of a sequence and how long it shows, in seconds.</summary>
public class ASequence<T>
{
    /// <summary>How long the item shows, in seconds.</summary>
    public float time;
    /// <summary>What is shown; null shows nothing.</summary>
    public T? item;
}
