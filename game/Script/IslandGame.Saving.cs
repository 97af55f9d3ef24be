using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace GameLogic;

// Saving: the map written after every edit and every glow stone, and a new island in place of a finished one.
public sealed partial class IslandGame
{
    private bool _maySave = true;

    /// <summary>Saves the map now; false (with the reason in the HUD) when this run may not save or the write failed.</summary>
    public bool Save()
    {
        if (_world == null || _player == null || !_maySave) return false;
        try
        {
            IslandSave.Save(SavePath, _world.Snapshot(_player.Cell, _itemRows, _collected, _edits));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving the map to '{SavePath}' failed: {e.Message}");
            Say("save.failed", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Puts the content's island in place of this one, every stone to gather again; it is saved
    /// over the finished map once it is built. False (and nothing changes) while the island is not
    /// up or this run may not save.
    /// </summary>
    public bool StartNewIsland()
    {
        if (_world == null || !Shown || !_maySave) return false;
        FinishPanel?.SetActive(false);
        ClearIsland();
        Log.Debug("a new island replaces this one");
        _startedAt = Time.RealTimeSinceStartup;
        Loading = SetUpAsync(fresh: true);
        return true;
    }

    /// <summary>Removes everything the set-up built, at once, so the next island's tiles find no old neighbours.</summary>
    private void ClearIsland()
    {
        ShowIsland(false);
        if (_editor != null) SceneObject.DestroyImmediate(_editor);
        foreach (var obj in _built) if (!obj.IsDestroyed) SceneObject.DestroyImmediate(obj);
        _built.Clear();
        _items.Clear();
        _characters.Clear();
        _collected.Clear();
        _itemRows.Clear();
        _edits = 0;
        (_world, _player, _editor, _navigation, _lights) = (null, null, null, null, null);
        (Follower, Wanderer, Keeper) = (null, null, null);
    }
}
