using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A sprite part of a tile with its role: a side, an overlay, an obstacle.</summary>
public class Iso2DObject : Iso2DBase
{
    /// <summary>The part's role.</summary>
    public enum Type
    {
        /// <summary>A decoration drawn over a tile; counts as an attachment.</summary>
        Overlay = 0,
        /// <summary>An object standing on a tile.</summary>
        Obstacle = 1,
        /// <summary>One sprite showing all visible sides of a tile.</summary>
        Side_Union = 2,
        /// <summary>The tile's side facing along x.</summary>
        Side_X = 3,
        /// <summary>The tile's top.</summary>
        Side_Y = 4,
        /// <summary>The tile's side facing along z.</summary>
        Side_Z = 5,
        /// <summary>Left out of the default part lists.</summary>
        Through = 6,
    }

    private IsoTile? _tile;
    private RegularCollider? _rc;

    /// <summary>Set by the depth basis on parts that stand on the ground.</summary>
    public bool bGroundOffsetMark;

    /// <summary>Offset along the line of sight in world units; negative is toward the camera.</summary>
    [Stored] private float fDepthFudge = -0.01f;

    /// <summary>What the part is; <see cref="Type.Overlay"/> by default.</summary>
    public Type _Type = Type.Overlay;

    /// <summary>
    /// The nearest tile on the part or its ancestors. A part outside any tile whose whole
    /// ancestry is active logs two warnings naming its path.
    /// </summary>
    public IsoTile? Tile
    {
        get
        {
            var found = _tile.Alive() ?? (_tile = GetComponentInParent<IsoTile>(true));
            if (found == null && SceneObject.ActiveInHierarchy)
            {
                string path = Path();
                Log.Warning("There is Iso2D Object without Sprite.\nCheck this Object : " + path);
                Log.Warning("Iso2DObject Must be a descendant of RegularCollider\n" + path);
            }
            return found;
        }
    }

    private string Path()
    {
        var names = new List<string>();
        for (Transform? t = Transform; t != null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        var text = new StringBuilder();
        foreach (var name in names) text.Append(name).Append(" : ");
        return text.ToString();
    }

    /// <summary>The nearest collider on the part or its ancestors (cached).</summary>
    public RegularCollider? RC => _rc.Alive() ?? (_rc = GetComponentInParent<RegularCollider>(true));

    /// <summary>The nearest collider helper on the part or its ancestors (not cached).</summary>
    public SubColliderHelper? SC => GetComponentInParent<SubColliderHelper>(true);

    /// <summary>Offset along the line of sight in world units; negative is toward the camera (-0.01 by default).</summary>
    public float FDepthFudge
    {
        get => fDepthFudge;
        set => fDepthFudge = value;
    }

    /// <summary>The map's tile angle; without a map, the local Euler angles (x, y) of the part or of its tile's first side.</summary>
    public Vector2 IsometricAngle
    {
        get
        {
            if (IsoMap.instance is { } map) return map.TileAngle;
            Transform reference = Transform;
            if (!IsSideOfTile && Tile is { } tile && tile.GetSideObjects(SideTypes.AsSpan()).FirstOrDefault() is { } side) reference = side.Transform;
            var euler = reference.LocalEulerAngles;
            return new Vector2(euler.X, euler.Y);
        }
    }

    internal static readonly ImmutableArray<Type> SideTypes = [Type.Side_Union, Type.Side_X, Type.Side_Y, Type.Side_Z];

    /// <summary>Where the part would be without its depth fudge.</summary>
    public Vector3 GetPosition_WithoutFudge() => Transform.Position - IsoMap.vDepthFudge(fDepthFudge, IsometricAngle);

    /// <summary>The part has a collider sitting on its tile's own object: it belongs to the tile body.</summary>
    public bool IsTileRCAttachment => RC is { } rc && rc.Tile is { } tile && rc.SceneObject == tile.SceneObject;

    /// <summary>The part is not a side and its collider is a separate object placed on the tile.</summary>
    public bool IsColliderAttachment => !IsSideOfTile && RC is { } rc && (rc.Tile is not { } tile || rc.SceneObject != tile.SceneObject);

    /// <summary>The part is a collider attachment or an overlay: something placed on a tile rather than part of it.</summary>
    public bool IsAttachment => IsColliderAttachment || _Type == Type.Overlay;
    /// <summary>The part is an overlay.</summary>
    public bool IsOverlay => _Type == Type.Overlay;
    /// <summary>The part is one of the tile's sides (union, x, y or z).</summary>
    public bool IsSideOfTile => _Type is Type.Side_Union or Type.Side_X or Type.Side_Y or Type.Side_Z;
    /// <summary>The part is the union side.</summary>
    public bool IsUnionSide => _Type == Type.Side_Union;
    /// <summary>The part is the x, y or z side.</summary>
    public bool IsXYZSide => _Type is Type.Side_X or Type.Side_Y or Type.Side_Z;

    /// <summary>
    /// The object to destroy when the part is removed: the part's own object when it belongs to
    /// the tile body or shares its collider with other parts (unless <paramref name="bJustDoIt"/>),
    /// else the whole attachment (the collider's object).
    /// </summary>
    public SceneObject GetDestoryParentObject(bool bJustDoIt)
    {
        var rc = RC;
        if (rc == null) return SC?.SceneObject ?? SceneObject;
        if (rc.Tile is { } tile && rc.SceneObject == tile.SceneObject) return SceneObject;
        if (!bJustDoIt && rc.Iso2Ds.Any(p => !p.IsDestroyed && p != this)) return SceneObject;
        return rc.SceneObject;
    }

    /// <summary>Destroys <see cref="GetDestoryParentObject"/> at once.</summary>
    public bool DestorySceneObject(bool bCanUndo, bool bJustDoIt)
    {
        SceneObject.DestroyImmediate(GetDestoryParentObject(bJustDoIt));
        return true;
    }

    /// <summary>Shows <paramref name="_newSprite"/>; false when it is already shown or the part has no sprite renderer.</summary>
    public bool ChangeSprite(Sprite? _newSprite, bool _bKeepChildLoosyScale = false, bool bRecordForUndo = true, string undoName = "Changed: Sprites")
    {
        var renderer = sprr;
        if (renderer == null || ReferenceEquals(renderer.Sprite, _newSprite)) return false;
        renderer.Sprite = _newSprite;
        return true;
    }
}
