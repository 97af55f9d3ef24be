namespace GameLogic;

/// <summary>
/// What one use of a tool did: the column it worked on (for a move, the one the tile went onto,
/// with the one it came from), that column's top height before and after, the toolkit's own line
/// for the log, and when nothing changed, the key of the text that says why (null: the toolkit's
/// line says it).
/// </summary>
public readonly record struct MapEdit(EditTool Tool, (int X, int Z) Cell, (int X, int Z)? MovedFrom, float HeightBefore, float HeightAfter, string Line, string? Refusal = null)
{
    /// <summary>Whether the column's height changed; false when the tool refused (nothing below to lower into, the column's last tile).</summary>
    public bool Changed => HeightAfter != HeightBefore;
}
