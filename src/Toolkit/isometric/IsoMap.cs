using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// The scene's single isometric map: its grid, the camera angle of the tiles, the sorting
/// resolution and the ground offset. Looked up, never created on demand; a second map in the
/// scene destroys itself.
/// </summary>
public sealed class IsoMap : Singleton<IsoMap>
{
    /// <summary>Reference resolution constant.</summary>
    public const float fResolution = 100f;

    /// <summary>Default for <see cref="fOnGroundOffset"/>.</summary>
    public const float fOnGroundOffset_Default = 0.5f;

    /// <summary>Default for <see cref="fResolutionOfIsometric"/>.</summary>
    public static readonly Vector3 vMAXResolution = new(100f, 100f, 100f);

    /// <summary>Used for <see cref="Angle"/> when no map exists.</summary>
    public static readonly Vector2 DefaultTileAngle = new(30f, -45f);

    /// <summary>Sorting-order units per world unit along x, y and z.</summary>
    public Vector3 fResolutionOfIsometric = vMAXResolution;

    /// <summary>Automatic isometric sorting is on (auto ISO mode); off means plain sorting orders.</summary>
    public bool bUseIsometricSorting = true;

    /// <summary>The global ground offset is in use and moving characters count as ground objects.</summary>
    public bool bUseGroundObjectOffset;

    /// <summary>The ground offset in world units along y.</summary>
    public float fOnGroundOffset = fOnGroundOffset_Default;

    /// <summary>Reference pixels per world unit for sprites made at run time.</summary>
    public float ReferencePPU = 128f;

    private Grid? _grid;

    /// <summary>Camera angles in degrees: x the downward pitch, y the turn about the vertical axis.</summary>
    public Vector2 TileAngle = DefaultTileAngle;

    /// <summary>The <see cref="Grid"/> on the map's own object, or null.</summary>
    public Grid? gGrid => _grid.Alive() ?? (_grid = GetComponent<Grid>());

    // Whether isometric sorting was on at the last per-frame check; a field, so a switch is seen only there.
    private bool _sortingWasOn = true;

    /// <summary>
    /// After isometric sorting is switched back on, sorts the objects and colliders that moved while
    /// it was off (their changed mark is still set), as their move would have in auto ISO mode.
    /// </summary>
    protected override void Update()
    {
        bool on = bUseIsometricSorting;
        if (on && !_sortingWasOn && instance == this)
        {
            foreach (var sorting in SceneObject.FindObjectsOfType<IsometricSortingOrder>())
                if (sorting.Transform.HasChanged) sorting.OnTransformMovedThisFrame(sorting.Transform);
            foreach (var collider in SceneObject.FindObjectsOfType<RegularCollider>())
                if (collider.Transform.HasChanged) collider.OnTransformMovedThisFrame(collider.Transform);
        }
        _sortingWasOn = on;
    }

    /// <summary>A map exists and sorts isometrically.</summary>
    public static bool isAutoISOMode => instance is { bUseIsometricSorting: true };

    /// <summary>No map exists or it leaves sorting orders alone; exactly one of this and <see cref="isAutoISOMode"/> holds.</summary>
    public static bool isNormalSOMode => !isAutoISOMode;

    /// <summary>A map exists and uses the global ground offset.</summary>
    public static bool isUsingGlobalGroundOffset => instance is { bUseGroundObjectOffset: true };

    /// <summary>The map's ground offset while it is in use, else 0.</summary>
    public static float fCurrentOnGroundOffset => instance is { bUseGroundObjectOffset: true } map ? map.fOnGroundOffset : 0f;

    /// <summary>(0, <see cref="fOnGroundOffset"/>, 0).</summary>
    public Vector3 VOnGroundOffset => new(0f, fOnGroundOffset, 0f);

    /// <summary>The map's <see cref="TileAngle"/>, or <see cref="DefaultTileAngle"/> when no map exists.</summary>
    public static Vector2 Angle => instance?.TileAngle ?? DefaultTileAngle;

    /// <summary>
    /// The view direction for <paramref name="vTileAngle"/> (degrees) times <paramref name="fFudge"/>:
    /// a positive fudge moves a sprite farther from the camera along the line of sight, where it
    /// looks the same on screen but lies deeper. The default angle gives about (-0.612, -0.5, 0.612).
    /// </summary>
    public static Vector3 vDepthFudge(float fFudge, Vector2 vTileAngle) =>
        Vector3.Transform(Vector3.UnitZ, Rotation.Euler(vTileAngle.X, vTileAngle.Y, 0f)) * fFudge;

    /// <summary><see cref="vDepthFudge(float, Vector2)"/> with the scene map's angle (the default angle without a map).</summary>
    public static Vector3 vDepthFudge(float fFudge) => vDepthFudge(fFudge, Angle);
}
