using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A group object whose children are tiles.</summary>
public class IsoTileBulk : Behaviour
{
    private GridCoordinates? _coordinates;

    /// <summary>The group's own coordinates component, on the same object.</summary>
    public GridCoordinates? coordinates => _coordinates.Alive() ?? (_coordinates = GetComponent<GridCoordinates>());

    /// <summary>Every tile on an active object below the group.</summary>
    public IsoTile[] GetAllTiles() => GetComponentsInChildren<IsoTile>();
}
