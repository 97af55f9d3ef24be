namespace GameLogic;

/// <summary>The map editing tools, chosen with the keys 1 to 4.</summary>
public enum EditTool
{
    /// <summary>First click picks a column's top, the second puts it on another column.</summary>
    Move,

    /// <summary>Lifts the column's top a whole tile.</summary>
    Raise,

    /// <summary>Takes a whole tile out of the column under its top, which comes down with what stands on it; the column's last tile stays.</summary>
    Lower,

    /// <summary>Puts a copy of the column's top on top of it.</summary>
    Duplicate,
}
