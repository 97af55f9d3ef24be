using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// The root component of a tile: a scene object with grid coordinates, box colliders and sprite
/// parts for its sides and attachments.
/// </summary>
public class IsoTile : Behaviour
{
    /// <summary>When true, copying a tile keeps the target's old attachments and adds the copied ones.</summary>
    public static bool bGlobalOption_AddAttachment;

    private GridCoordinates? _coordinates;
    private IsoTileBulk? _bulk;

    /// <summary>The tile set that chooses the tile's side sprites from its neighbours; a tile without one never changes its own sprites.</summary>
    public TileSetSprites? _tileSetSprites;

    /// <summary>The coordinates component on the tile's object.</summary>
    public GridCoordinates? coordinates => _coordinates.Alive() ?? (_coordinates = GetComponent<GridCoordinates>());

    /// <summary>The group on the immediate parent object, or null.</summary>
    public IsoTileBulk? Bulk => _bulk.Alive() ?? (_bulk = Transform.Parent?.SceneObject.GetComponent<IsoTileBulk>());

    public TileSetSprites? tileSetSprites
    {
        get => _tileSetSprites;
        set => _tileSetSprites = value;
    }

    /// <summary>
    /// The first active tile on <paramref name="go"/> or below it (the object first, then depth
    /// first), else the nearest tile on its ancestors; null for none.
    /// </summary>
    public static IsoTile? Find(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return null;
        return go.GetComponentInChildren<IsoTile>() ?? go.GetComponentInParent<IsoTile>();
    }
}
