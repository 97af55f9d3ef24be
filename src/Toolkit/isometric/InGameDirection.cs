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
