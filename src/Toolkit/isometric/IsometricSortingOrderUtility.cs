using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>The linear formula that turns a world position into a sprite sorting order.</summary>
public static class IsometricSortingOrderUtility
{
    /// <summary>
    /// x·R.x + y·R.y − z·R.z in single precision with R the map's resolution, rounded half to
    /// even to a 32-bit order (saturating; +infinity gives -2147483648). Larger x, larger y and
    /// smaller z are nearer the camera and sort later. 0 in normal sorting mode or without a map.
    /// </summary>
    public static int IsometricSortingOrder(Vector3 _position)
    {
        var map = IsoMap.instance;
        if (map is not { bUseIsometricSorting: true }) return 0;
        var r = map.fResolutionOfIsometric;
        float xy = _position.X * r.X + _position.Y * r.Y;
        float v = xy - _position.Z * r.Z;
        return MathUtil.RoundToInt(v);
    }

    /// <summary>The order of the transform's world position.</summary>
    public static int IsometricSortingOrder(Transform _transform) => IsometricSortingOrder(_transform.Position);
}
