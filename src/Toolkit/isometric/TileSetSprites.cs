using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// A kind of tile (grass, water): its plain base sprite and the rules that choose edge sprites
/// where it borders other kinds.
/// </summary>
/// <remarks>Authored data: at run time its fields are read, not changed.</remarks>
public class TileSetSprites : DataAsset
{
    private sealed class Diagnostics : PlayerModule
    {
        public bool LogWhenMultiProperSprite;
    }

    /// <summary>Reserved diagnostic switch, the current player's; nothing reads it.</summary>
    public static bool bLogWhenMultiProperSprite
    {
        get => Player.Module<Diagnostics>().LogWhenMultiProperSprite;
        set => Player.Module<Diagnostics>().LogWhenMultiProperSprite = value;
    }

    /// <summary>Sprite of a tile of this set when no rule matches.</summary>
    public Sprite? baseSprite;

    /// <summary>The rules; their order breaks ties of priority.</summary>
    public List<SubTileSet?> subTiles = new();

    /// <summary>Index of the rule shown as selected.</summary>
    public int iLastIndex;

    /// <summary>The rule shown as selected, or null when the index is out of range.</summary>
    public SubTileSet? LookupedSubTileSet => iLastIndex >= 0 && iLastIndex < subTiles.Count ? subTiles[iLastIndex] : null;

    /// <summary>Whether some rule has <paramref name="outfield"/> as its out field; false for null.</summary>
    public bool Contain(TileSetSprites? outfield) => outfield != null && subTiles.Any(s => s != null && ReferenceEquals(s.OutField, outfield));

    /// <summary>Whether <paramref name="_sub"/> is one of the rules.</summary>
    public bool Contain(SubTileSet? _sub) => _sub != null && subTiles.Contains(_sub);

    /// <summary>Removes <paramref name="_sub"/> and any empty entries; false when it was not a rule of this set.</summary>
    public bool Erase(SubTileSet? _sub)
    {
        if (!Contain(_sub)) return false;
        subTiles.Remove(_sub);
        EraseNull();
        return true;
    }

    /// <summary>Removes the first rule with <paramref name="outfield"/> as its out field.</summary>
    public bool Erase(TileSetSprites? outfield) => Erase(subTiles.FirstOrDefault(s => s != null && outfield != null && ReferenceEquals(s.OutField, outfield)));

    /// <summary>Removes the empty entries of <c>subTiles</c>.</summary>
    public void EraseNull() => subTiles.RemoveAll(s => s == null);

    /// <summary>All rules with <paramref name="outfield"/> as out field, or null when there is none.</summary>
    public List<SubTileSet>? Get(TileSetSprites? outfield)
    {
        var found = subTiles.Where(s => s != null && ReferenceEquals(s.OutField, outfield)).Select(s => s!).ToList();
        return found.Count == 0 ? null : found;
    }

    /// <summary>
    /// Creates a rule of this set reacting to <paramref name="outfield"/>: parent this set, every
    /// directional sprite the base sprite, named after its out field and type; appended to the rules.
    /// </summary>
    public SubTileSet Add(TileSetSprites? outfield, bool bAllowNullOutField = false)
    {
        var sub = new SubTileSet { parent = this, OutField = outfield, bAllowNullOutField = bAllowNullOutField };
        sub.InitBaseSprite();
        sub.UpdateName();
        subTiles.Add(sub);
        return sub;
    }

    /// <summary>Whether <paramref name="_compareWith"/> is this set or some rule reacts to it.</summary>
    public bool IsRelative(TileSetSprites? _compareWith)
    {
        if (_compareWith == null) return false;
        if (ReferenceEquals(_compareWith, this)) return true;
        foreach (var s in subTiles)
            if (s != null && s.IsRelative(_compareWith)) return true;
        return false;
    }

    /// <summary>
    /// Sets <paramref name="_target"/>'s side sprites from its neighbours: the matching rule of
    /// highest priority (the later one among equals) applies its shape; with no match, a first
    /// <see cref="SubTileSet.Type.Normal"/> rule applies its base shape when some edge neighbour is
    /// of this kind or of its out field; otherwise the tile shows <see cref="baseSprite"/> and the result is false.
    /// </summary>
    /// <exception cref="ArgumentException">One of the eight directions has no entry in <paramref name="neighbours"/>.</exception>
    public bool Apply(IsoTile _target, IReadOnlyDictionary<InGameDirection, TileSetSprites?> neighbours, bool bRecordForUndo = true, string undoName = "Update: TileSet") =>
        Apply(_target, NeighbourSets.From(neighbours), bRecordForUndo, undoName);

    /// <summary>The same as the dictionary form, for the neighbours' sets by direction number.</summary>
    internal bool Apply(IsoTile _target, in NeighbourSets neighbours, bool bRecordForUndo, string undoName)
    {
        _target.tileSetSprites = this;
        SubTileSet? chosen = null, normal = null;
        var chosenDir = InGameDirection.None;
        foreach (var sub in subTiles)
        {
            if (sub == null) continue;
            if (normal == null && sub.tileSetType == SubTileSet.Type.Normal) normal = sub;
            var r = sub.FindProperDir(neighbours);
            if (r == InGameDirection.None) continue;
            if (chosen == null || sub.iPriority >= chosen.iPriority)
            {
                chosen = sub;
                chosenDir = r;
            }
        }
        if (chosen == null && normal != null)
        {
            foreach (var g in SubTileSet.DiagonalDirections)
            {
                if (!normal.IsBaseOrOutField(neighbours[(int)g])) continue;
                chosen = normal;
                chosenDir = InGameDirection.BaseField;
                break;
            }
        }
        if (chosen == null)
        {
            _target.ChangeBaseSprite(baseSprite, false, bRecordForUndo, undoName);
            return false;
        }
        return chosen.ApplyShape(_target, chosenDir, false, bRecordForUndo, undoName);
    }
}
