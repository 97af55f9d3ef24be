namespace Kelvora.ContentBuild.Sample;

/// <summary>A step of the content pipeline failed; the message names the step and what to look at.</summary>
public sealed class ContentPipelineException(string message, Exception? inner = null) : Exception(message, inner);
