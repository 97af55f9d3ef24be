namespace Kelvora.Engine.Runtime;

/// <summary>Anything a routine can wait for: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    /// <summary>True once the awaited thing has finished, whatever its outcome; it never becomes false again.</summary>
    bool IsDone { get; }
}
