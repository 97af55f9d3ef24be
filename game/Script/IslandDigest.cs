using Kelvora.Engine.Replays;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>
/// What the island's state digest is made of: the map as a save would hold it (tiles, props, the
/// player's cell, the stones gathered, the edit count), where every character and remaining
/// stone stands, and the save file as it is on disk. A replay of a recording must end with the
/// same digest as its recording.
/// </summary>
public static class IslandDigest
{
    /// <summary>Makes <paramref name="game"/>'s state the one the run's digest is computed from.</summary>
    public static void Provide(IslandGame game) => StateDigest.Provide(digest => Write(game, digest));

    /// <summary>Feeds <paramref name="game"/>'s state into <paramref name="digest"/>.</summary>
    public static void Write(IslandGame game, StateDigestWriter digest)
    {
        var (gathered, total) = game.Progress;
        digest.Add("stones", $"{gathered}/{total}");
        digest.Add("edits", game.Edits);
        if (game.World is { } world && game.Player is { } player)
            digest.Add("map", world.Snapshot(player.Cell, [], game.Gathered, game.Edits).ToJson().ToJsonString());
        foreach (var character in new Component?[] { game.Player, game.Follower, game.Wanderer, game.Keeper?.Transform })
            if (character.Alive() is { } alive) digest.Add(alive.SceneObject.Name, alive.Transform.Position);
        foreach (var stone in SceneObject.FindObjectsOfType<GlowItem>())
            digest.Add($"stone {stone.Id}", stone.Transform.Position);
        digest.Add("save", File.Exists(game.SavePath) ? File.ReadAllBytes(game.SavePath) : null);
    }
}
