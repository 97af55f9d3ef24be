using System.Globalization;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace GameLogic;

// Edits: what a use of an edit tool changes beyond the tiles (the mesh, what stands on the
// columns, the lights, the save) and the line the HUD shows for it.
public sealed partial class IslandGame
{
    private int _edits;

    private void OnEdited(MapEdit edit)
    {
        Log.Debug($"edit: {edit.Line}");
        _hud?.SayText(EditText(edit));
        if (!edit.Changed) return;
        _edits++;
        _navigation?.TilesChanged();
        foreach (var item in _items) item.Surface = _world!.SurfaceAt(item.X, item.Z) ?? item.Surface;
        foreach (var standee in _characters) standee.Surface = _world!.SurfaceAt(standee.X, standee.Z) ?? standee.Surface;
        // A raised column would hold the player or the follower inside it: lift them onto the new top (a lowered one is left to the fall).
        if (_player != null && _world!.SurfaceAt(_player.Cell.X, _player.Cell.Z) is float top && _player.Transform.Position.Y < top - 0.01f)
            _player.PlaceAt(_player.Cell.X, _player.Cell.Z);
        if (Follower.Alive() is { } follower)
        {
            var p = follower.Transform.Position;
            if (_world!.SurfaceAt((int)MathF.Round(p.X), (int)MathF.Round(p.Z)) is float under && p.Y < under - 0.01f)
                follower.Transform.Position = p with { Y = under + 0.05f };
        }
        _lights?.EditMadeTiles();
        Save();
    }

    /// <summary>The line the HUD shows for an edit, in the game's language.</summary>
    private string EditText(MapEdit edit)
    {
        if (_hud == null) return edit.Line;
        string cell = IslandMap.CellText(edit.Cell.X, edit.Cell.Z);
        if (!edit.Changed) return _hud.Text(edit.Refusal ?? "edit.unchanged", cell);
        string height = edit.HeightAfter.ToString("0.##", CultureInfo.InvariantCulture);
        return edit.MovedFrom is { } from
            ? _hud.Text("edit.move", IslandMap.CellText(from.X, from.Z), cell, height)
            : _hud.Text("edit." + edit.Tool.ToString().ToLowerInvariant(), cell, height);
    }
}
