/*
 * Divides by the interval per axis to get coordinates and multiplies to return, so a round trip
 * restores the position, up to float error, only without snapping.
 */
using System.Numerics;

namespace Tilvane.Isometric;

/// <summary>Arithmetic shared by the grid and the objects placed on it.</summary>
internal static class GridMath
{
    public static Vector3 ToCoordinates(Vector3 position, Vector3 interval, bool snap)
    {
        var c = position / interval;
        return snap ? Grid.RoundToIntVector(c) : c;
    }

    public static Vector3 ToPosition(Vector3 coordinates, Vector3 interval, bool snap) =>
        (snap ? Grid.RoundToIntVector(coordinates) : coordinates) * interval;

    public static int CountInTile(Vector3 d, Vector3 tileSize, Vector3 interval)
    {
        // Signed axes are summed before the absolute value: direction (-1, 0, 0), tile width 2 and
        // interval 0.5 give -4, returned as 4.
        float steps = d.X * tileSize.X / interval.X + d.Y * tileSize.Y / interval.Y + d.Z * tileSize.Z / interval.Z;
        return Math.Abs(Kelvora.Engine.Mathematics.MathUtil.RoundToInt(steps));
    }
}
