using Kelvora.Engine.Platform;
using Kelvora.Engine.Replays;
using TEngine;

namespace GameLogic;

/// <summary>What the game found when it looked for a saved map.</summary>
/// <param name="Map">The saved map, or null to start from the map in the content.</param>
/// <param name="Problem">Why a save that exists was not used, for the player; null when none.</param>
/// <param name="MaySave">False when saving would replace a save this game could not read and must keep.</param>
/// <param name="TilesSetOnWholeHeights">How many of the saved map's tiles stood between whole heights and were set on whole ones (<see cref="IslandMap.SetOnWholeHeights"/>).</param>
public sealed record SaveLookup(IslandMap? Map, string? Problem, bool MaySave, int TilesSetOnWholeHeights = 0);

/// <summary>
/// The edited map in the persistent data folder ("island.save"), format "kelvora.island",
/// version 1. A save that cannot be read is renamed aside so nothing is lost; one from a newer
/// game is left in place and this run does not save over it.
/// </summary>
public static class IslandSave
{
    public const string FileName = "island.save";
    public const string Format = "kelvora.island";
    public const int Version = 1;

    /// <summary>The save's path in the persistent data folder.</summary>
    public static string PathInDataFolder => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Reads the save; never throws for a bad file. A recorded run keeps a copy of it; its replay starts from that copy.</summary>
    public static SaveLookup Load(string path)
    {
        StartFiles.Keep(path);
        var read = SaveFile.Read(path, Format, Version);
        switch (read.Status)
        {
            case SaveReadStatus.Missing:
                return new SaveLookup(null, null, true);
            case SaveReadStatus.Newer:
                return new SaveLookup(null, read.Message, false);
            case SaveReadStatus.Loaded:
                IslandMap map;
                try { map = IslandMap.FromJson(read.Body!, path); }
                catch (FormatException e) { return Unreadable(path, $"save '{path}' cannot be read: {e.Message}"); }
                // Edits keep tiles on whole heights; a save from a build whose lower tool pressed thirds is set on them.
                int moved = map.SetOnWholeHeights();
                return new SaveLookup(map, null, true, moved);
            default:
                return Unreadable(path, read.Message);
        }
    }

    /// <summary>Writes <paramref name="map"/> atomically.</summary>
    /// <exception cref="IOException">The save cannot be written; the previous one is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The save may not be written; the previous one is unchanged.</exception>
    public static void Save(string path, IslandMap map) => SaveFile.Write(path, Format, Version, map.ToJson());

    private static SaveLookup Unreadable(string path, string message)
    {
        try
        {
            string? aside = SaveFile.KeepAside(path);
            return new SaveLookup(null, $"{message}; kept as '{aside}'", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved, so it must not be written over either.
            return new SaveLookup(null, $"{message}; it could not be moved aside ({e.Message}), so this run does not save", false);
        }
    }
}
