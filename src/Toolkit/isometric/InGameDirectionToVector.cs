using System.Numerics;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>Step vectors of the directions, in grid coordinates (not normalised).</summary>
public static class InGameDirectionToVector
{
    /// <summary>The direction's number (1 to 8 for the eight directions).</summary>
    public static int ToInt(InGameDirection _dir) => (int)_dir;

    /// <summary>The step of one move in <paramref name="_dir"/>; (0, 1, 0) for a jump, zero for every request that does not move.</summary>
    public static Vector3 ToVector3(InGameDirection _dir) => _dir switch
    {
        InGameDirection.Right => new Vector3(1, 0, 1),
        InGameDirection.RD => new Vector3(1, 0, 0),
        InGameDirection.Down => new Vector3(1, 0, -1),
        InGameDirection.LD => new Vector3(0, 0, -1),
        InGameDirection.Left => new Vector3(-1, 0, -1),
        InGameDirection.LT => new Vector3(-1, 0, 0),
        InGameDirection.Top => new Vector3(-1, 0, 1),
        InGameDirection.RT => new Vector3(0, 0, 1),
        InGameDirection.Jump_Move => new Vector3(0, 1, 0),
        _ => Vector3.Zero,
    };
}
