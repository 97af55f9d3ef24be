namespace Kelvora.Engine.Replays;

/// <summary>Files the game reads as it starts, such as its save: a recording keeps a copy, and its replay finds the same one in place (or puts it there) before the game reads it.</summary>
public static class StartFiles
{
    /// <summary>Call before reading <paramref name="path"/> at the start of the game; does nothing when the run records and replays nothing.</summary>
    /// <remarks>A replay whose data folder holds another file there stops the run (and leaves the file as it is).</remarks>
    public static void Keep(string path) => RunSession.Current?.KeepStartFile(path);
}
