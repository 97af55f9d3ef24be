using System.Collections.Immutable;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;
using static Tilvane.Util.InGameDirection;

namespace Tilvane.Isometric;

/// <summary>
/// One auto-tiling rule of a tile set: it classifies a tile's eight neighbours against its parent
/// tile set and its out field, finds the matching direction with the rule family of its
/// <see cref="tileSetType"/>, and shows that direction's sprite or copies its template tile.
/// </summary>
/// <remarks>Authored data: at run time its fields are read, not changed.</remarks>
public class SubTileSet : DataAsset
{
    /// <summary>The rule family: which neighbour patterns the rule matches and which directions share a sprite.</summary>
    /// <remarks>There is no value 9. The matching rules of each family are in the candidate search of this class.</remarks>
    public enum Type
    {
#pragma warning disable CS1591 // Family names are the authoring vocabulary; the candidate search defines each one.
        Normal = 0,
        OneWay = 1,
        TwoWay = 2,
        ThreeWay = 3,
        Ex_3_Diagonal = 4,
        Ex_2_Diagonal_Together = 5,
        Ex_2_Diagonal_Apart_H = 6,
        Ex_2_Diagonal_Apart_V = 7,
        Ex_1_Diagonal = 8,
#pragma warning restore CS1591
        /// <summary>Each direction expects the neighbour tile set given in <see cref="CustomOutField"/>.</summary>
        Custom = 10,
    }

    /// <summary>How a neighbour relates to this rule.</summary>
    public enum matchType
    {
        /// <summary>No neighbour, or one without a tile set.</summary>
        Null = 0,
        /// <summary>The neighbour belongs to this rule's parent tile set.</summary>
        BaseField = 1,
        /// <summary>The neighbour belongs to this rule's out field.</summary>
        OutField = 2,
        /// <summary>Any other tile set.</summary>
        OtherField = 3,
    }

    /// <summary>What a direction applies to the tile.</summary>
    public enum RelativeShape
    {
        /// <summary>Show the direction's sprite on the tile.</summary>
        Sprite = 0,
        /// <summary>Copy the direction's template tile onto the tile.</summary>
        Tile = 1,
        /// <summary>The number of shapes; applies nothing.</summary>
        Count = 2,
    }

    /// <summary>The eight directions clockwise from the top.</summary>
    public static readonly ImmutableArray<InGameDirection> AllDirections = [Top, RT, Right, RD, Down, LD, Left, LT];

    /// <summary>The screen-straight directions: the corner neighbours.</summary>
    public static readonly ImmutableArray<InGameDirection> CrossDirections = [Top, Right, Down, Left];

    /// <summary>The screen-diagonal directions: the edge neighbours.</summary>
    public static readonly ImmutableArray<InGameDirection> DiagonalDirections = [LT, RT, RD, LD];

    /// <summary>Prefix of the names rules give themselves ("[Sub]_Water_OneWay").</summary>
    public const string _defaultName = "[Sub]";

    /// <summary>Length of the per-direction arrays: index 0 is <see cref="InGameDirection.BaseField"/>, 1 to 8 the directions Right to RT.</summary>
    public const int iFieldCount = 9;

    /// <summary>The rule family; <see cref="Type.Normal"/> by default.</summary>
    public Type tileSetType = Type.Normal;
    [Stored] private TileSetSprites? outField;

    /// <summary>Per direction (index 0 to 8): apply a sprite or copy a tile.</summary>
    public RelativeShape[] FieldTypes = new RelativeShape[iFieldCount];

    /// <summary>Per direction (index 0 to 8): the sprite to show.</summary>
    public Sprite?[] DirectionalSprites = new Sprite?[iFieldCount];

    /// <summary>Per direction (index 0 to 8): the template tile to copy.</summary>
    public IsoTile?[] DirectionalTiles = new IsoTile?[iFieldCount];

    /// <summary>Per direction (index 0 to 8): the neighbour tile set a <see cref="Type.Custom"/> rule expects.</summary>
    public TileSetSprites?[] CustomOutField = new TileSetSprites?[iFieldCount];

    /// <summary>The tile set this rule belongs to.</summary>
    public TileSetSprites? parent;

    /// <summary>Higher wins when several rules of a tile set match.</summary>
    public int iPriority;

    /// <summary>Lets an empty neighbour count as the out field in the checks that allow it.</summary>
    public bool bAllowNullOutField = true;

    /// <summary>The tile set the field borders on: neighbours of it count as <see cref="matchType.OutField"/>.</summary>
    public TileSetSprites? OutField
    {
        get => outField;
        set => outField = value;
    }

    /// <summary>The parent's base sprite, or null.</summary>
    public Sprite? GetParentBaseSprite => parent?.baseSprite;

    /// <summary>Whether this rule reacts to <paramref name="_compareWith"/>: its out field, or for custom rules any expected neighbour set.</summary>
    public bool IsRelative(TileSetSprites? _compareWith)
    {
        if (_compareWith == null) return false;
        if (tileSetType == Type.Custom) return Array.IndexOf(CustomOutField, _compareWith) >= 0;
        return ReferenceEquals(outField, _compareWith);
    }

    /// <summary>The class of each neighbour, in the order of <paramref name="neighbours"/>.</summary>
    public Dictionary<InGameDirection, matchType> ConvertNeighbourInfo(IReadOnlyDictionary<InGameDirection, TileSetSprites?> neighbours)
    {
        var classes = new Dictionary<InGameDirection, matchType>(neighbours.Count);
        foreach (var (dir, set) in neighbours) classes[dir] = ClassOf(set);
        return classes;
    }

    /// <summary>
    /// The direction whose shape matches the neighbours, by the rule family of this set;
    /// <see cref="InGameDirection.None"/> when nothing matches.
    /// </summary>
    public InGameDirection FindProperDir(IReadOnlyDictionary<InGameDirection, TileSetSprites?> neighbours)
    {
        if (tileSetType == Type.Custom || neighbours.Count != 8) return FindProperDirOfClasses(ConvertNeighbourInfo(neighbours));
        return FindProperDir(NeighbourSets.From(neighbours));
    }

    // What each arrangement of neighbour classes gave, by ArrangementKey: a full refresh meets a
    // few arrangements thousands of times.
    private readonly Dictionary<int, InGameDirection> _foundByArrangement = new();

    /// <summary>The same as the dictionary form, for the neighbours' sets by direction number.</summary>
    internal InGameDirection FindProperDir(in NeighbourSets around)
    {
        if (tileSetType == Type.Custom) return FindProperDirOfClasses(ConvertNeighbourInfo(around.ToDictionary()));
        int key = ArrangementKey(around);
        if (!_foundByArrangement.TryGetValue(key, out var found))
        {
            var classes = new Dictionary<InGameDirection, matchType>(8);
            for (int d = 1; d <= 8; d++) classes[(InGameDirection)d] = ClassOf(around[d]);
            _foundByArrangement[key] = found = FindProperDirOfClasses(classes);
        }
        return found;
    }

    /// <summary>
    /// The neighbours' classes, two bits each, with every field the answer depends on besides
    /// them (the family, whether empty counts as the out field, and how parent and out field
    /// relate), so that a rule changed after use is never answered from before the change.
    /// </summary>
    private int ArrangementKey(in NeighbourSets around)
    {
        int key = 0;
        for (int d = 1; d <= 8; d++) key |= (int)ClassOf(around[d]) << (2 * (d - 1));
        int relation = (parent == null ? 1 : 0) | (outField == null ? 2 : 0) | (ReferenceEquals(parent, outField) ? 4 : 0);
        return key | (bAllowNullOutField ? 1 << 16 : 0) | relation << 17 | (int)tileSetType << 20;
    }

    private matchType ClassOf(TileSetSprites? set) =>
        set == null ? matchType.Null
        : ReferenceEquals(set, parent) ? matchType.BaseField
        : ReferenceEquals(set, outField) ? matchType.OutField
        : matchType.OtherField;

    /// <summary>Whether <paramref name="set"/> is this rule's parent or its out field.</summary>
    internal bool IsBaseOrOutField(TileSetSprites? set) => set != null && (ReferenceEquals(set, parent) || ReferenceEquals(set, outField));

    private InGameDirection FindProperDirOfClasses(Dictionary<InGameDirection, matchType> data)
    {
        var r = FirstCandidate(data);
        var set = getDirectionalTileSetSprites(r, out var outDir);
        if (set != null && ReferenceEquals(set, parent)) return ParentField;
        if (set != null && ReferenceEquals(set, outField)) return InGameDirection.OutField;
        return outDir;
    }

    private InGameDirection FirstCandidate(Dictionary<InGameDirection, matchType> data)
    {
        bool n = bAllowNullOutField;
        const matchType B = matchType.BaseField, O = matchType.OutField;
        bool Any(matchType m, bool nulls, params IReadOnlyList<InGameDirection> d) => Neighbors_Check_Any(m, nulls, data, d);
        bool All(matchType m, bool nulls, params IReadOnlyList<InGameDirection> d) => Neighbors_Check_All(m, nulls, data, d);
        bool Each(matchType m, bool nulls, params IReadOnlyList<InGameDirection> d) => Neighbors_Check_All_Individually(m, nulls, data, d);

        switch (tileSetType)
        {
            case Type.Normal:
                foreach (var c in CrossDirections)
                {
                    InGameDirection[] a = [Step(c, 1), Step(c, 7)], b = [Step(c, 3), Step(c, 5), Step(c, 4)];
                    if (!Any(O, false, b) && ((All(O, false, a) && All(B, n, b)) || (Each(O, n, a) && All(B, false, b)))) return c;
                }
                foreach (var g in DiagonalDirections)
                {
                    InGameDirection[] b = [Step(g, 2), Step(g, 6), Step(g, 4)];
                    if ((All(O, false, g) && All(B, n, b)) || (All(O, n, g) && All(B, false, b))) return g;
                }
                return All(B, false, AllDirections) ? InGameDirection.BaseField : None;

            case Type.OneWay:
                if (All(B, false, DiagonalDirections) && !Any(B, false, CrossDirections)) return InGameDirection.BaseField;
                int baseEdges = DiagonalDirections.Count(d => Class(data, d) == B);
                int outEdges = DiagonalDirections.Count(d => Class(data, d) == O);
                if (baseEdges != 1 && outEdges != 3) return None;
                foreach (var g in DiagonalDirections)
                    if (All(B, n, Step(g, 4)) && Each(O, n, g, Step(g, 2), Step(g, 6))) return g;
                return None;

            case Type.TwoWay:
                foreach (var c in CrossDirections)
                    if (All(O, n, Step(c, 4)) && Each(O, n, Step(c, 1), Step(c, 7)) && All(B, false, Step(c, 3), Step(c, 5))) return c;
                foreach (var d in new[] { RT, LT })
                {
                    InGameDirection[] a = [d, Step(d, 4)], b = [Step(d, 2), Step(d, 6)];
                    bool outs = Any(B, false, b) ? Each(O, n, a) : All(O, false, a);
                    if (outs && All(B, n, b)) return d;
                }
                return None;

            case Type.ThreeWay:
                foreach (var g in DiagonalDirections)
                    if (Each(O, n, Step(g, 1), Step(g, 7), Step(g, 4)) && All(B, false, g, Step(g, 2), Step(g, 6))) return g;
                return None;

            case Type.Ex_3_Diagonal:
                foreach (var c in CrossDirections)
                    if (Each(O, n, c, Step(c, 2), Step(c, 6)) && All(B, false, Step(c, 1), Step(c, 7), Step(c, 3), Step(c, 5), Step(c, 4))) return c;
                return None;

            case Type.Ex_2_Diagonal_Together:
                foreach (var g in DiagonalDirections)
                    if (Each(O, n, Step(g, 1), Step(g, 7)) && All(B, false, g, Step(g, 2), Step(g, 6), Step(g, 3), Step(g, 5), Step(g, 4))) return g;
                return None;

            case Type.Ex_2_Diagonal_Apart_H:
                return ApartCandidate([Left, Right], Each, All);

            case Type.Ex_2_Diagonal_Apart_V:
                return ApartCandidate([Top, Down], Each, All);

            case Type.Ex_1_Diagonal:
                foreach (var c in CrossDirections)
                    if (All(O, n, Step(c, 4)) && All(B, false, c, Step(c, 1), Step(c, 7), Step(c, 2), Step(c, 6), Step(c, 3), Step(c, 5))) return c;
                return None;

            case Type.Custom:
                foreach (var (dir, cls) in data)
                {
                    var expected = GetCustomDirectionalTileSet(dir);
                    bool ok = cls switch
                    {
                        matchType.Null => expected == null,
                        matchType.BaseField => expected != null && ReferenceEquals(expected, parent),
                        matchType.OutField => expected != null && ReferenceEquals(expected, outField),
                        _ => expected != null && !ReferenceEquals(expected, parent) && !ReferenceEquals(expected, outField),
                    };
                    if (!ok) return None;
                }
                return InGameDirection.BaseField;

            default:
                return DiagonalDirections.All(d => Class(data, d) == matchType.Null) ? ParentField : None;
        }
    }

    private delegate bool Check(matchType m, bool nulls, params InGameDirection[] d);

    private InGameDirection ApartCandidate(InGameDirection[] pair, Check each, Check all)
    {
        bool n = bAllowNullOutField;
        const matchType B = matchType.BaseField, O = matchType.OutField;
        foreach (var d in pair)
            if (each(O, n, pair) && all(B, false, Step(d, 1), Step(d, 7), Step(d, 2), Step(d, 6), Step(d, 3), Step(d, 5))) return d;
        foreach (var g in DiagonalDirections)
        {
            InGameDirection[] sides = [Step(g, 1), Step(g, 7)];
            var outs = new List<InGameDirection> { Step(g, 4) };
            outs.AddRange(sides.Where(s => !pair.Contains(s)));
            var bases = new List<InGameDirection> { g, Step(g, 2), Step(g, 6) };
            bases.AddRange(sides.Where(pair.Contains));
            if (each(O, n, outs.ToArray()) && all(B, false, bases.ToArray())) return g;
        }
        return None;
    }

    private static InGameDirection Step(InGameDirection d, int k) => (InGameDirection)InGameDirectionUtil.To8WayDir((int)d + k);

    private static matchType Class(Dictionary<InGameDirection, matchType> data, InGameDirection d) =>
        data.TryGetValue(d, out var m) ? m : throw new ArgumentException($"the neighbour classes hold no entry for direction {d}", nameof(data));

    /// <summary>Some direction of <paramref name="_dirs"/> has class <paramref name="type"/>, or, when allowed, class Null.</summary>
    public static bool Neighbors_Check_Any(matchType type, bool bAllowNullOutField, Dictionary<InGameDirection, matchType> data, IReadOnlyList<InGameDirection> _dirs) =>
        _dirs.Any(d => Class(data, d) == type) || (bAllowNullOutField && _dirs.Any(d => Class(data, d) == matchType.Null));

    /// <summary>Every direction has class <paramref name="type"/>; or, when that fails and it is allowed, every direction has class Null.</summary>
    public static bool Neighbors_Check_All(matchType type, bool bAllowNullOutField, Dictionary<InGameDirection, matchType> data, IReadOnlyList<InGameDirection> _dirs) =>
        _dirs.All(d => Class(data, d) == type) || (bAllowNullOutField && _dirs.All(d => Class(data, d) == matchType.Null));

    /// <summary>Every direction has class <paramref name="type"/> or, when allowed, class Null (mixed per direction).</summary>
    public static bool Neighbors_Check_All_Individually(matchType type, bool bAllowNullOutField, Dictionary<InGameDirection, matchType> data, IReadOnlyList<InGameDirection> _dirs) =>
        _dirs.All(d => Class(data, d) is var m && (m == type || (bAllowNullOutField && m == matchType.Null)));

    /// <summary>
    /// The tile set a direction stands for: the parent for the directions a family draws with the
    /// parent's own look, the out field for those it draws with the out field's; otherwise null.
    /// <paramref name="_outDir"/> is <paramref name="_dir"/>, or <see cref="InGameDirection.OutField"/> when the out field is meant.
    /// </summary>
    public TileSetSprites? getDirectionalTileSetSprites(InGameDirection _dir, out InGameDirection _outDir)
    {
        _outDir = _dir;
        bool cross = CrossDirections.Contains(_dir), diagonal = DiagonalDirections.Contains(_dir), isBase = _dir == InGameDirection.BaseField;
        if (parent != null)
        {
            bool parentShape = tileSetType switch
            {
                Type.ThreeWay => cross,
                Type.Ex_1_Diagonal => diagonal,
                Type.Ex_2_Diagonal_Together => isBase || cross,
                Type.Ex_2_Diagonal_Apart_H => _dir is Top or Down,
                Type.Ex_2_Diagonal_Apart_V => _dir is Right or Left,
                Type.Ex_3_Diagonal => isBase || diagonal,
                _ => false,
            };
            if (parentShape) return parent;
        }
        bool outShape = (tileSetType == Type.OneWay && cross)
            || (isBase && tileSetType is Type.TwoWay or Type.ThreeWay or Type.Ex_2_Diagonal_Apart_H or Type.Ex_2_Diagonal_Apart_V or Type.Ex_1_Diagonal);
        if (outShape)
        {
            _outDir = InGameDirection.OutField;
            return outField;
        }
        return _dir == InGameDirection.OutField ? outField : null;
    }

    /// <summary>The array index used for a direction: its number, except where a family shares the opposite side's entry.</summary>
    public int getFillteredOutDirectionalIndex(InGameDirection _dir) => (tileSetType, _dir) switch
    {
        (Type.Ex_2_Diagonal_Apart_V, Down) => (int)Top,
        (Type.Ex_2_Diagonal_Apart_H, Right) => (int)Left,
        (Type.TwoWay, RD) => (int)LT,
        (Type.TwoWay, LD) => (int)RT,
        _ => (int)_dir,
    };

    /// <summary>The sprite shown for a direction, or null outside the nine entries.</summary>
    public Sprite? getDirectionalSprite(InGameDirection _dir)
    {
        int i = getFillteredOutDirectionalIndex(_dir);
        return i is >= 0 and < iFieldCount ? DirectionalSprites[i] : null;
    }

    /// <summary>The template tile for a direction, or null outside the nine entries.</summary>
    public IsoTile? getDirectionalTile(InGameDirection _dir)
    {
        int i = getFillteredOutDirectionalIndex(_dir);
        return i is >= 0 and < iFieldCount ? DirectionalTiles[i] : null;
    }

    /// <summary>The neighbour tile set a custom rule expects in <paramref name="_dir"/>, or null outside the nine entries.</summary>
    public TileSetSprites? GetCustomDirectionalTileSet(InGameDirection _dir) => (int)_dir is >= 0 and < iFieldCount ? CustomOutField[(int)_dir] : null;

    // Scratch of the calling thread: each player's main thread has its own.
    [ProcessWide("scratch that one thread's queries reuse, empty between calls")]
    [ThreadStatic] private static HashSet<IsoTile>? _tilesBeingCopied;
    private static HashSet<IsoTile> TilesBeingCopied => _tilesBeingCopied ??= new();

    /// <summary>
    /// Applies the shape of direction <paramref name="_outDir"/> (0 to 8, else false) to
    /// <paramref name="_target"/>: copies the direction's template tile into it (body, attachments,
    /// kept colours; the tile then belongs to <see cref="parent"/>) or shows the direction's sprite
    /// on its union side and top. A copy that would start another copy into the same tile is refused.
    /// </summary>
    public bool ApplyShape(IsoTile _target, InGameDirection _outDir, bool bNullable = false, bool bUndoable = true, string UndoName = "Apply: TilsSet Shape")
    {
        int index = (int)_outDir;
        if (index is < 0 or >= iFieldCount) return false;
        switch (FieldTypes[index])
        {
            case RelativeShape.Tile:
                // The copy refreshes the tile through its new tile set; a template that selects the
                // same shape again would otherwise copy into the tile without end.
                if (!TilesBeingCopied.Add(_target)) return false;
                try { _target.copycat(getDirectionalTile(_outDir), true, true, true, bUndoable, UndoName); }
                finally { TilesBeingCopied.Remove(_target); }
                _target.tileSetSprites = parent;
                return true;
            case RelativeShape.Sprite:
                _target.ChangeBaseSprite(getDirectionalSprite(_outDir), bNullable, bUndoable, UndoName);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Names the asset "[Sub]_{out field name or Null}_{type}" and returns the name.</summary>
    public string UpdateName()
    {
        Name = $"{_defaultName}_{outField?.Name ?? "Null"}_{tileSetType}";
        return Name;
    }

    /// <summary>Fills every directional sprite with the parent's base sprite; nothing without a parent.</summary>
    public void InitBaseSprite()
    {
        if (parent == null) return;
        for (int i = 0; i < iFieldCount; i++) DirectionalSprites[i] = parent.baseSprite;
    }
}
