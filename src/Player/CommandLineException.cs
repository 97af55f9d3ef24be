namespace Kelvora.Play;

/// <summary>A command line that cannot run; the message names the flag and what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);
