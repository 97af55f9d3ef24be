using System.Runtime.CompilerServices;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// The tile sets of a tile's eight neighbours, indexed by direction number (1 to 8; index 0 is
/// unused), kept on the stack so that a refresh of every tile allocates nothing for them.
/// </summary>
[InlineArray(9)]
internal struct NeighbourSets
{
    private TileSetSprites? _first;

    /// <summary>The sets of <paramref name="neighbours"/>; each of the eight directions must have an entry.</summary>
    /// <exception cref="ArgumentException">A direction has no entry.</exception>
    public static NeighbourSets From(IReadOnlyDictionary<InGameDirection, TileSetSprites?> neighbours)
    {
        var sets = new NeighbourSets();
        for (int d = 1; d <= 8; d++)
        {
            if (!neighbours.TryGetValue((InGameDirection)d, out var set))
                throw new ArgumentException($"the neighbour sets hold no entry for direction {(InGameDirection)d}", nameof(neighbours));
            sets[d] = set;
        }
        return sets;
    }

    /// <summary>The same sets as a dictionary, in direction order.</summary>
    public readonly Dictionary<InGameDirection, TileSetSprites?> ToDictionary()
    {
        var neighbours = new Dictionary<InGameDirection, TileSetSprites?>(8);
        for (int d = 1; d <= 8; d++) neighbours[(InGameDirection)d] = this[d];
        return neighbours;
    }
}
