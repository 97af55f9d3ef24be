namespace Kelvora.Play;

/// <summary>The installed package cannot be used; the message names the file and what is wrong.</summary>
public sealed class PackageException(string message, Exception? inner = null) : Exception(message, inner);
