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
    /// <summary>No direction: the field itself (in auto-tiling, the class of a neighbour of the same tile set).</summary>
    BaseField = 0,
    /// <summary>No move requested.</summary>
    No_Move = 0,
    /// <summary>Screen right (a world diagonal).</summary>
    Right = 1,
    /// <summary>Move one cell screen right.</summary>
    Right_Move = 1,
    /// <summary>Screen down-right (a world axis).</summary>
    RD = 2,
    /// <summary>Move one cell screen down-right.</summary>
    RD_Move = 2,
    /// <summary>Move one cell screen down-right.</summary>
    DR_Move = 2,
    /// <summary>Screen down (a world diagonal).</summary>
    Down = 3,
    /// <summary>Move one cell screen down.</summary>
    Down_Move = 3,
    /// <summary>Screen down-left (a world axis).</summary>
    LD = 4,
    /// <summary>Move one cell screen down-left.</summary>
    LD_Move = 4,
    /// <summary>Move one cell screen down-left.</summary>
    DL_Move = 4,
    /// <summary>Clockwise steps from a direction to its opposite.</summary>
    OppositeDir = 4,
    /// <summary>Screen left (a world diagonal).</summary>
    Left = 5,
    /// <summary>Move one cell screen left.</summary>
    Left_Move = 5,
    /// <summary>Screen up-left (a world axis).</summary>
    LT = 6,
    /// <summary>Move one cell screen up-left.</summary>
    LT_Move = 6,
    /// <summary>Move one cell screen up-left.</summary>
    TL_Move = 6,
    /// <summary>Screen up (a world diagonal).</summary>
    Top = 7,
    /// <summary>Move one cell screen up.</summary>
    Top_Move = 7,
    /// <summary>Screen up-right (a world axis).</summary>
    RT = 8,
    /// <summary>Move one cell screen up-right.</summary>
    RT_Move = 8,
    /// <summary>Move one cell screen up-right.</summary>
    TR_Move = 8,
    /// <summary>A second press of the current direction within a short time: the mover dashes; no step vector.</summary>
    Dash = 9,
    /// <summary>In auto-tiling, the class of a neighbour of the sub tile set's out field; no movement.</summary>
    OutField = 100,
    /// <summary>Jump in place: step vector (0, 1, 0).</summary>
    Jump_Move = 101,
    /// <summary>In auto-tiling, the class of the parent field; no movement.</summary>
    ParentField = 102,
    /// <summary>No request at all.</summary>
    None = 1000,
    /// <summary>Face screen right without moving.</summary>
    Right_Rotate = -1,
    /// <summary>Face screen down-right without moving.</summary>
    RD_Rotate = -2,
    /// <summary>Face screen down without moving.</summary>
    Down_Rotate = -3,
    /// <summary>Face screen down-left without moving.</summary>
    LD_Rotate = -4,
    /// <summary>Face screen left without moving.</summary>
    Left_Rotate = -5,
    /// <summary>Face screen up-left without moving.</summary>
    LT_Rotate = -6,
    /// <summary>Face screen up without moving.</summary>
    Top_Rotate = -7,
    /// <summary>Face screen up-right without moving.</summary>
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
