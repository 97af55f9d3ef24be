namespace Kelvora.Engine.Content;

/// <summary>A content file, location or download that could not be used; the message names which.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A failure described by <paramref name="message"/>, which names what failed and where.</summary>
    public ContentException(string message) : base(message) { }
    /// <summary>A failure described by <paramref name="message"/>, caused by <paramref name="inner"/>.</summary>
    public ContentException(string message, Exception inner) : base(message, inner) { }

    /// <param name="message">What failed and where.</param>
    /// <param name="failure">The kind of cause, for callers that react to it.</param>
    /// <param name="inner">The underlying fault, or null.</param>
    public ContentException(string message, ContentFailure failure, Exception? inner = null) : base(message, inner) => Failure = failure;

    /// <summary>The kind of cause; <see cref="ContentFailure.Other"/> unless the thrower knew better.</summary>
    public ContentFailure Failure { get; }
}
