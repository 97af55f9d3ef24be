/*
 * Checks how an auto-tiling rule turns the eight neighbours of a tile into the direction of the
 * sprite to use. Around builds a neighbour map from a string of letters and Rule builds a rule
 * with grass as parent and water as out field. The rule first sorts the neighbours into classes
 * and then compares them with the patterns of its type. Further tests cover custom patterns, the
 * lookup of shared sprite entries, and the list of rules a tile set keeps.
 */
using Tilvane.Isometric;
using Tilvane.Util;
using static Tilvane.Util.InGameDirection;

namespace Kelvora.Toolkit.Tests.Isometric;

public class AutoTilingRuleTests
{
    private readonly TileSetSprites _grass = new() { Name = "Grass" };
    private readonly TileSetSprites _water = new() { Name = "Water" };
    private readonly TileSetSprites _sand = new() { Name = "Sand" };

    /// <summary>
    /// Neighbours of directions Right, RD, Down, LD, Left, LT, Top, RT (1 to 8) from one letter
    /// each: G grass (the parent), W water (the out field), S sand (another set), . none.
    /// </summary>
    private Dictionary<InGameDirection, TileSetSprites?> Around(string letters)
    {
        // A longer string would otherwise lose its extra letters unnoticed.
        Assert.Equal(8, letters.Length);
        var map = new Dictionary<InGameDirection, TileSetSprites?>();
        // An empty neighbour is stored as a key with a null value. That differs from a missing
        // key, which the neighbour checks answer with an exception.
        for (int i = 0; i < 8; i++)
            map[(InGameDirection)(i + 1)] = letters[i] switch { 'G' => _grass, 'W' => _water, 'S' => _sand, _ => null };
        return map;
    }

    /// <summary>
    /// Returns a new rule on each call, so a test can change its fields without affecting another.
    /// </summary>
    private SubTileSet Rule(SubTileSet.Type type, bool allowNull = true) =>
        new() { tileSetType = type, parent = _grass, OutField = _water, bAllowNullOutField = allowNull };

    /// <summary>
    /// Each row holds the rule type, whether empty neighbours may count as out field, the
    /// neighbours from Right to RT, and the expected answer. "GWGGGGGG" puts water at RD alone and
    /// gives RD. The answer need not name the side with the water: for Ex_1_Diagonal, "GGWGGGGG"
    /// has water at Down and gives Top.
    /// </summary>
    public static TheoryData<SubTileSet.Type, bool, string, InGameDirection> Cases => new()
    {
        { SubTileSet.Type.Normal, true, "GGGGGGGG", BaseField },
        { SubTileSet.Type.Normal, true, "GWGGGGGG", RD },
        // Water at RD with nothing at LD: the corner rule Down accepts the empty side, RD itself does not.
        { SubTileSet.Type.Normal, true, "GWG.GGGG", Down },
        { SubTileSet.Type.Normal, false, "GWG.GGGG", None },
        { SubTileSet.Type.Normal, true, "GGGGGWWW", Top },
        { SubTileSet.Type.Normal, true, "GGGGGGWG", None },
        { SubTileSet.Type.Normal, true, "GSGGGGGG", None },
        { SubTileSet.Type.OneWay, true, "WGWGWGWG", BaseField },
        { SubTileSet.Type.OneWay, true, "WWWGWWWW", RT },
        { SubTileSet.Type.OneWay, true, "GGGGGGGG", None },
        { SubTileSet.Type.TwoWay, true, "GWGGWGGW", Right },
        { SubTileSet.Type.TwoWay, true, "GGGWGGGW", RT },
        { SubTileSet.Type.ThreeWay, true, "WGWGGWGG", RD },
        { SubTileSet.Type.Ex_3_Diagonal, true, "WGGGWGWG", Top },
        { SubTileSet.Type.Ex_2_Diagonal_Together, true, "WGGGGGWG", RT },
        { SubTileSet.Type.Ex_2_Diagonal_Apart_H, true, "WGGGWGGG", Left },
        { SubTileSet.Type.Ex_2_Diagonal_Apart_V, true, "GGWGGGWG", Top },
        { SubTileSet.Type.Ex_1_Diagonal, true, "GGWGGGGG", Top },
        { SubTileSet.Type.Ex_1_Diagonal, true, "GGWGGGGW", None },
        { (SubTileSet.Type)9, true, "W.G.W.G.", ParentField },
        { (SubTileSet.Type)9, true, "W.G.W.GG", None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_family_finds_its_direction_from_the_neighbour_classes(SubTileSet.Type type, bool allowNull, string around, InGameDirection expected) =>
        Assert.Equal(expected, Rule(type, allowNull).FindProperDir(Around(around)));

    /// <summary>
    /// One rule object is questioned repeatedly while its fields change, so anything it keeps from
    /// an earlier answer must not outlive the change. The neighbours "GWG.GGGG" give Down while
    /// empty sides are allowed and None once they are not.
    /// </summary>
    [Fact]
    public void A_rule_changed_after_it_answered_answers_by_its_new_fields()
    {
        var rule = Rule(SubTileSet.Type.Normal);
        Assert.Equal(Down, rule.FindProperDir(Around("GWG.GGGG")));
        rule.bAllowNullOutField = false;
        Assert.Equal(None, rule.FindProperDir(Around("GWG.GGGG")));
        rule.bAllowNullOutField = true;
        rule.OutField = _sand;
        // With sand as out field, the water at RD belongs to some other set and no longer matches.
        Assert.Equal(None, rule.FindProperDir(Around("GWGGGGGG")));
        rule.OutField = _water;
        rule.tileSetType = SubTileSet.Type.Ex_1_Diagonal;
        Assert.Equal(Top, rule.FindProperDir(Around("GGWGGGGG")));
        rule.tileSetType = SubTileSet.Type.Normal;
        Assert.Equal(RD, rule.FindProperDir(Around("GWGGGGGG")));
    }

    [Fact]
    public void Neighbour_classes_follow_parent_out_field_and_others()
    {
        var classes = Rule(SubTileSet.Type.Normal).ConvertNeighbourInfo(Around("GWS.GGGG"));
        Assert.Equal(SubTileSet.matchType.BaseField, classes[Right]);
        Assert.Equal(SubTileSet.matchType.OutField, classes[RD]);
        Assert.Equal(SubTileSet.matchType.OtherField, classes[Down]);
        Assert.Equal(SubTileSet.matchType.Null, classes[LD]);
    }

    [Fact]
    public void The_three_checks_differ_in_how_empty_neighbours_count()
    {
        // Only Right is water and the other seven are empty, so "mixed" pairs a match with an
        // empty neighbour and "empty" has no match at all.
        var classes = Rule(SubTileSet.Type.Normal).ConvertNeighbourInfo(Around("W......."));
        InGameDirection[] mixed = [Right, RD];
        InGameDirection[] empty = [RD, Down];
        const SubTileSet.matchType O = SubTileSet.matchType.OutField;
        // Neighbors_Check_All accepts empty neighbours only when the whole group is empty, so the
        // mixed pair fails. The individual check judges each neighbour by itself and lets the same
        // pair pass.
        Assert.False(SubTileSet.Neighbors_Check_All(O, true, classes, mixed));
        Assert.True(SubTileSet.Neighbors_Check_All(O, true, classes, empty));
        Assert.True(SubTileSet.Neighbors_Check_All_Individually(O, true, classes, mixed));
        Assert.False(SubTileSet.Neighbors_Check_All_Individually(O, false, classes, mixed));
        Assert.True(SubTileSet.Neighbors_Check_Any(O, true, classes, empty));
        Assert.False(SubTileSet.Neighbors_Check_Any(O, false, classes, empty));
        // The map has no entries at all here, and the exception names the first direction that was
        // looked up.
        var missing = Assert.Throws<ArgumentException>(() => SubTileSet.Neighbors_Check_Any(O, false, new(), mixed));
        Assert.Contains("Right", missing.Message);
    }

    [Fact]
    public void Custom_rules_match_only_when_every_expected_neighbour_set_agrees()
    {
        var rule = Rule(SubTileSet.Type.Custom);
        // Index 0 is the tile itself; 1 to 8 the directions Right to RT.
        TileSetSprites?[] expected = [null, _grass, _water, _sand, null, _grass, _grass, _water, _grass];
        rule.CustomOutField = expected;
        Assert.Equal(BaseField, rule.FindProperDir(Around("GWS.GGWG")));
        Assert.Equal(None, rule.FindProperDir(Around("GWW.GGWG")));
        // A null in the pattern demands an empty neighbour and is no wildcard: grass at LD, where
        // null is expected, breaks the match.
        Assert.Equal(None, rule.FindProperDir(Around("GWSGGGWG")));
        Assert.True(rule.IsRelative(_sand));
        // The pattern contains nulls, yet null itself is not counted as a relative.
        Assert.False(rule.IsRelative(null));
    }

    [Fact]
    public void Directions_map_to_shared_entries_and_to_the_parent_or_out_field_shapes()
    {
        var twoWay = Rule(SubTileSet.Type.TwoWay);
        // In a two-way rule, opposite corners share one entry: RD (2) is answered by LT (6) and LD
        // (4) by RT (8). The other directions keep their own index.
        Assert.Equal(6, twoWay.getFillteredOutDirectionalIndex(RD));
        Assert.Equal(8, twoWay.getFillteredOutDirectionalIndex(LD));
        foreach (var d in new[] { BaseField, Right, Down, Left, LT, Top, RT })
            Assert.Equal((int)d, twoWay.getFillteredOutDirectionalIndex(d));
        Assert.Equal((int)Left, Rule(SubTileSet.Type.Ex_2_Diagonal_Apart_H).getFillteredOutDirectionalIndex(Right));
        Assert.Equal((int)Top, Rule(SubTileSet.Type.Ex_2_Diagonal_Apart_V).getFillteredOutDirectionalIndex(Down));

        // The method returns the tile set to draw from and, through the out parameter, the
        // direction to use in it. For the base of a two-way rule that is the out field's own
        // OutField shape.
        Assert.Same(_water, twoWay.getDirectionalTileSetSprites(BaseField, out var outDir));
        Assert.Equal(InGameDirection.OutField, outDir);
        Assert.Same(_grass, Rule(SubTileSet.Type.ThreeWay).getDirectionalTileSetSprites(Top, out outDir));
        Assert.Equal(Top, outDir);
        Assert.Same(_water, Rule(SubTileSet.Type.Normal).getDirectionalTileSetSprites(InGameDirection.OutField, out _));
        // When neither parent nor out field supplies the shape, the result is null and the
        // direction comes back unchanged.
        Assert.Null(Rule(SubTileSet.Type.Normal).getDirectionalTileSetSprites(RD, out outDir));
        Assert.Equal(RD, outDir);
        Assert.Null(Rule(SubTileSet.Type.Normal).GetCustomDirectionalTileSet((InGameDirection)9));
    }

    [Fact]
    public void Tile_sets_know_their_rules_and_relatives()
    {
        var rule = _grass.Add(_water);
        Assert.Equal("[Sub]_Water_Normal", rule.Name);
        Assert.Same(_grass, rule.parent);
        Assert.Equal("[Sub]_Null_OneWay", new SubTileSet { tileSetType = SubTileSet.Type.OneWay }.UpdateName());
        Assert.True(_grass.Contain(_water));
        // The cast picks the overload that takes a tile set, since a bare null could also mean a
        // rule.
        Assert.False(_grass.Contain((TileSetSprites?)null));
        Assert.True(_grass.IsRelative(_grass));
        Assert.True(_grass.IsRelative(_water));
        Assert.False(_grass.IsRelative(_sand));
        Assert.Equal(new[] { rule }, _grass.Get(_water));
        Assert.Null(_grass.Get(_sand));
        // The rule found for water is still remembered, although the search for sand in between
        // found nothing.
        Assert.Same(rule, _grass.LookupedSubTileSet);
        // The null entry checks that Erase clears out empty slots together with the matching rule,
        // leaving the list empty. Erasing the rule a second time returns false, and the remembered
        // rule is gone as well.
        _grass.subTiles.Add(null);
        Assert.True(_grass.Erase(_water));
        Assert.Empty(_grass.subTiles);
        Assert.False(_grass.Erase(rule));
        Assert.Null(_grass.LookupedSubTileSet);
    }
}
