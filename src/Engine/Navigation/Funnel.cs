using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// String-pulling through a corridor of portals, seen from above: the shortest line from start
/// to end that passes every portal, as its corner points.
/// </summary>
/// <remarks>
/// The funnel is the wedge from the apex (the last corner) through the tightest left and right
/// portal ends seen so far. Tile and cell edges make many portals collinear with the apex: a
/// start on a tile edge, or a corner at a T-junction of rectangles, lies on the very portal it
/// is about to cross. Such a portal puts no limit on the line (the apex already stands in the
/// polygon beyond it), so it opens a fresh funnel at the apex instead of narrowing it to nothing.
/// </remarks>
internal static class Funnel
{
    private const float Epsilon = 1e-5f;

    /// <summary>
    /// Twice the signed area of (a, b, c) in the x-z plane: positive when c lies to the left of the
    /// line from a to b (x to the right, z forward).
    /// </summary>
    public static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < Epsilon && MathF.Abs(a.Z - b.Z) < Epsilon;

    /// <summary>Whether <paramref name="p"/> lies on the segment from <paramref name="a"/> to <paramref name="b"/>, seen from above.</summary>
    public static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float length2 = dx * dx + dz * dz;
        if (length2 < Epsilon * Epsilon) return Same(p, a);
        float t = ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / length2;
        if (t < 0 || t > 1) return Same(p, a) || Same(p, b);
        float cross = Cross(a, b, p);
        return cross * cross <= Epsilon * Epsilon * length2;
    }

    /// <summary>Appends the corners from <paramref name="start"/> to <paramref name="end"/> to <paramref name="corners"/> (the start only when it differs from the last corner).</summary>
    public static void Pull(Vector3 start, List<(Vector3 Left, Vector3 Right)> portals, Vector3 end, List<Vector3> corners)
    {
        AddCorner(corners, start, corners.Count);
        int first = corners.Count - 1;
        int count = portals.Count + 1;
        Vector3 LeftAt(int i) => i < portals.Count ? portals[i].Left : end;
        Vector3 RightAt(int i) => i < portals.Count ? portals[i].Right : end;

        var apex = start;
        var left = start;
        var right = start;
        int leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < count; i++)
        {
            var l = LeftAt(i);
            var r = RightAt(i);
            if (i < portals.Count && OnSegment(apex, l, r))
            {
                left = right = apex;
                leftIndex = rightIndex = i;
                continue;
            }
            // The right end moves in when it does not widen the funnel; past the left side it
            // closes the funnel, and the left side's end becomes a corner.
            if (Cross(apex, right, r) >= 0)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    i = Restart(left, leftIndex);
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    i = Restart(right, rightIndex);
                    continue;
                }
            }
        }
        AddCorner(corners, end, first);

        // A corner becomes the apex of a fresh funnel; the scan resumes after the portal it came from.
        int Restart(Vector3 corner, int index)
        {
            apex = right = left = corner;
            rightIndex = leftIndex = index;
            AddCorner(corners, corner, first);
            return index;
        }
    }

    /// <summary>Adds a corner, dropping a repeated point and a previous corner (after <paramref name="first"/>) that lies on the straight line to it.</summary>
    internal static void AddCorner(List<Vector3> corners, Vector3 p, int first)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-10f) return;
        if (corners.Count >= 2 && corners.Count - 1 > first)
        {
            var a = corners[^2];
            var m = corners[^1];
            var along = p - a;
            float t = Vector3.Dot(m - a, along) / MathF.Max(along.LengthSquared(), 1e-12f);
            if (t > 0 && t < 1 && Vector3.DistanceSquared(a + along * t, m) < 1e-8f) corners.RemoveAt(corners.Count - 1);
        }
        corners.Add(p);
    }
}
