namespace Tilvane.Util;

/// <summary>Clockwise arithmetic on the eight directions.</summary>
public static class InGameDirectionUtil
{
    /// <summary>Number of directions.</summary>
    public const int way = 8;

    /// <summary><paramref name="iDir"/> modulo 8 (sign of <paramref name="iDir"/>), with 0 becoming 8: 9 gives 1, 16 and 0 give 8.</summary>
    public static int To8WayDir(int iDir)
    {
        int r = iDir % way;
        return r == 0 ? way : r;
    }

    /// <summary>
    /// The chosen relatives of <paramref name="dir"/>, in this order: itself; the two 45 degrees
    /// off (+1, +7); the two 90 degrees off (+2, +6); the two 135 degrees off (+3, +5); the opposite (+4).
    /// </summary>
    public static InGameDirection[] Get(InGameDirection dir, bool self = false, bool sides = false, bool rights = false, bool sides_of_opposite = false, bool opposite = false)
    {
        int d = (int)dir;
        var result = new List<InGameDirection>(8);
        void Add(int step) => result.Add((InGameDirection)To8WayDir(d + step));
        if (self) Add(0);
        if (sides) { Add(1); Add(7); }
        if (rights) { Add(2); Add(6); }
        if (sides_of_opposite) { Add(3); Add(5); }
        if (opposite) Add(4);
        return result.ToArray();
    }
}
