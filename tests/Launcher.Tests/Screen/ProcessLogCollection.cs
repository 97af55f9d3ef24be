namespace Kelvora.Launcher.Tests.Screen;

/// <summary>
/// Tests that read the process's log as a whole, as the reporter shows it: the log is the
/// process's, and tests running beside them write into it, so they run on their own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "process log";
}
