namespace Kelvora.ContentBuild;

/// <summary>The build's input (arguments, manifest or content folder) is wrong; the message says where.</summary>
public sealed class BuildInputException(string message) : Exception(message);
