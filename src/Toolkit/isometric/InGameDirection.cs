namespace Tilvane.Util;

/// <summary>
/// The eight screen directions, numbered clockwise from the screen's right, and the other
/// requests a mover understands. Negative values turn without moving.
/// </summary>
/// <remarks>
/// The screen-straight directions (Right, Down, Left, Top) are the world diagonals; the
/// screen-diagonal ones (RD, LD, LT, RT) are the world axes.
/// </remarks>
public enum InGameDirection
{
    BaseField = 0,
    No_Move = 0,
    Right = 1,
    Right_Move = 1,
    RD = 2,
    RD_Move = 2,
    DR_Move = 2,
    Down = 3,
    Down_Move = 3,
    LD = 4,
    LD_Move = 4,
    DL_Move = 4,
    /// <summary>Clockwise steps from a direction to its opposite.</summary>
    OppositeDir = 4,
    Left = 5,
    Left_Move = 5,
    LT = 6,
    LT_Move = 6,
    TL_Move = 6,
    Top = 7,
    Top_Move = 7,
    RT = 8,
    RT_Move = 8,
    TR_Move = 8,
    Dash = 9,
    OutField = 100,
    Jump_Move = 101,
    ParentField = 102,
    None = 1000,
    Right_Rotate = -1,
    RD_Rotate = -2,
    Down_Rotate = -3,
    LD_Rotate = -4,
    Left_Rotate = -5,
    LT_Rotate = -6,
    Top_Rotate = -7,
    RT_Rotate = -8,
}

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
