namespace Kelvora.Bridges;

/// <summary>A Java exception, or a failed lookup of a class or method, seen from the client.</summary>
public sealed class JavaException(string message) : Exception(message);
