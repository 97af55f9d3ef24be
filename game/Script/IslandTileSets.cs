using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using LubanConfig;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

/// <summary>The map's tile sets, made from the tile set table and the pictures loaded from content.</summary>
public sealed class IslandTileSets
{
    private readonly Dictionary<string, TileSetSprites> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _walkable = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes a <see cref="TileSetSprites"/> per row of <paramref name="table"/> with its rules,
    /// each picture a sprite of the loaded picture's rectangle (of its atlas page) at its address.
    /// </summary>
    /// <exception cref="FormatException">A rule has an unknown family or direction, or a picture was not loaded.</exception>
    public IslandTileSets(TbTileSet table, IReadOnlyDictionary<string, Sprite> pictures)
    {
        Sprite Picture(string address)
        {
            if (!pictures.TryGetValue(address, out var picture)) throw new FormatException($"tile set table: picture '{address}' was not loaded");
            var sprite = Sprite.Create(picture.Texture, picture.Rect, table.Pivot, table.PixelsPerUnit);
            sprite.Name = Path.GetFileNameWithoutExtension(address);
            return sprite;
        }
        foreach (var row in table.Sets)
        {
            _byName[row.Name] = new TileSetSprites { Name = row.Name, baseSprite = Picture(row.BasePicture) };
            if (row.Walkable) _walkable.Add(row.Name);
        }
        foreach (var row in table.Sets)
        {
            var set = _byName[row.Name];
            foreach (var rule in row.Rules)
            {
                if (!Enum.TryParse<SubTileSet.Type>(rule.Type, out var type))
                    throw new FormatException($"tile set table: set \"{row.Name}\" has a rule of unknown family \"{rule.Type}\"");
                // The map's border and holes are not the out field: no shore toward nothing.
                var sub = set.Add(_byName[rule.OutField], bAllowNullOutField: false);
                sub.tileSetType = type;
                foreach (var (directionName, address) in rule.Pictures)
                {
                    if (!Enum.TryParse<InGameDirection>(directionName, out var direction) || (int)direction is < 1 or >= SubTileSet.iFieldCount)
                        throw new FormatException($"tile set table: set \"{row.Name}\" names unknown direction \"{directionName}\"");
                    sub.DirectionalSprites[(int)direction] = Picture(address);
                }
                sub.UpdateName();
            }
        }
    }

    /// <summary>The set named <paramref name="name"/>, or null.</summary>
    public TileSetSprites? Get(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Whether a character may stand on a tile of <paramref name="set"/>.</summary>
    public bool IsWalkable(TileSetSprites? set) => set?.Name is { } name && _walkable.Contains(name);

    /// <summary>The sets no character may stand on (water and the like).</summary>
    public IEnumerable<TileSetSprites> NotWalkableSets => _byName.Values.Where(set => !IsWalkable(set));
}
