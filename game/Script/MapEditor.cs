using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// Edits the map with the pointer, a whole tile at a time: keys 1 to 4 choose the tool, a left
/// click applies it to the column of the topmost tile drawn under the pointer (the move tool
/// picks on the first click and drops on the second), a right click or Escape drops a pick. The
/// column under the pointer is tinted.
/// </summary>
public sealed class MapEditor : Behaviour
{
    private static readonly Color HoverTint = new(1f, 0.93f, 0.7f);
    private static readonly Color PickedTint = new(1f, 0.62f, 0.35f);

    /// <summary>The map being edited; set by the game before the first frame.</summary>
    [NotStored] public IslandWorld? World;

    /// <summary>The camera whose screen the pointer is on; the main camera when unset.</summary>
    [NotStored] public Camera? View;

    /// <summary>Called after each use of a tool with what it did.</summary>
    [NotStored] public Action<MapEdit>? Edited;

    private IsoTile? _hovered, _picked;
    private System.Numerics.Vector2? _lastPointer;

    /// <summary>The tool in use.</summary>
    public EditTool Tool { get; set; } = EditTool.Raise;

    /// <summary>The column top the move tool has picked, or null.</summary>
    public IsoTile? Picked => _picked.Alive();

    /// <summary>Applies the tool to the column of <paramref name="tile"/>; returns the line it reports, or null when it only picked.</summary>
    public string? Apply(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        Tint(top, Color.White);
        if (_hovered == top) _hovered = null;
        var cell = IslandWorld.CellOf(top);
        (int X, int Z)? movedFrom = null;
        float before = HeightAt(cell, top);
        string line;
        string? refusal = null;
        switch (Tool)
        {
            case EditTool.Move when Picked is not { } from:
                _picked = top;
                Tint(top, PickedTint);
                return null;
            case EditTool.Move:
                Tint(Picked, Color.White);
                movedFrom = IslandWorld.CellOf(Picked!);
                line = IsoTileEdits.MoveOnto(Picked!, top);
                _picked = null;
                break;
            case EditTool.Raise: line = IsoTileEdits.Raise(top); break;
            case EditTool.Lower:
                line = LowerWhole(top);
                if (HeightAt(cell, top) == before) refusal = "edit.lower.last";
                break;
            default: line = IsoTileEdits.DuplicateOnTop(top); break;
        }
        World?.Reindex();
        Edited?.Invoke(new MapEdit(Tool, cell, movedFrom, before, HeightAt(cell, top), line, refusal));
        return line;
    }

    /// <summary>
    /// Takes a whole tile out of the column, the undo of a raise or a duplicate, so edits stay on
    /// whole tiles both ways: the tile under the top goes and the top comes down into its place
    /// with what stands on it; but when something stands on the tile under a bare top (a
    /// duplicate's), the top itself goes. The column's last tile stays.
    /// </summary>
    private static string LowerWhole(IsoTile top)
    {
        var (x, z) = IslandWorld.CellOf(top);
        string cell = IslandMap.CellText(x, z);
        var below = top.coordinates is { } moving && top.Bulk is { } bulk
            ? bulk.GetTiles_At(moving._xyz, -System.Numerics.Vector3.UnitY, false, bApplyRefTileSize: true).MaxBy(t => t.Transform.LocalPosition.Y)
            : null;
        if (below?.coordinates is not { } under) return $"{cell}: the column's last tile stays";
        if (HoldsSomething(below) && !HoldsSomething(top))
        {
            SceneObject.DestroyImmediate(top.SceneObject);
            return $"Lowered {cell}";
        }
        var step = under._xyz - top.coordinates!._xyz;
        SceneObject.DestroyImmediate(below.SceneObject);
        top.coordinates.Translate(step);
        return $"Lowered {cell}";
    }

    /// <summary>Whether something stands on the tile (an attachment: a prop, a tree).</summary>
    private static bool HoldsSomething(IsoTile tile) => tile.GetComponentsInChildren<Iso2DObject>().Any(part => part.IsAttachment);

    /// <summary>The top height of the column at <paramref name="cell"/>; without a world, that of <paramref name="top"/>.</summary>
    private float HeightAt((int X, int Z) cell, IsoTile top) =>
        World?.SurfaceAt(cell.X, cell.Z) ?? top.Transform.LocalPosition.Y + 1f;

    /// <summary>Drops the move tool's pick.</summary>
    public void CancelPick()
    {
        Tint(Picked, Color.White);
        _picked = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Choose(EditTool.Move);
        else if (Input.GetKeyDown(Key.Alpha2)) Choose(EditTool.Raise);
        else if (Input.GetKeyDown(Key.Alpha3)) Choose(EditTool.Lower);
        else if (Input.GetKeyDown(Key.Alpha4)) Choose(EditTool.Duplicate);
        if (Input.GetKeyDown(Key.Escape)) CancelPick();

        bool click = Input.GetMouseButtonDown(0);
        // A ray cast over thousands of tile colliders is not free: only when the pointer moved or clicked.
        if (!click && _lastPointer == Input.MousePosition && _hovered.Alive() != null) return;
        _lastPointer = Input.MousePosition;
        var tile = (View ?? Camera.Main) is { } camera && World != null ? DrawnTiles.TopmostAt(camera, Input.MousePosition, World) : null;
        if (tile != null) tile = IsometricUtility.FindTop(tile);
        if (tile != _hovered)
        {
            if (_hovered != Picked) Tint(_hovered, Color.White);
            if (tile != Picked) Tint(tile, HoverTint);
            _hovered = tile;
        }
        if (tile != null && click) Apply(tile);
    }

    private void Choose(EditTool tool)
    {
        if (tool != EditTool.Move) CancelPick();
        Tool = tool;
    }

    private static void Tint(IsoTile? tile, Color colour)
    {
        if (tile == null || tile.IsDestroyed) return;
        foreach (var part in tile.GetSideObjects())
            if (part.sprr is { } renderer) renderer.Color = colour;
    }
}
