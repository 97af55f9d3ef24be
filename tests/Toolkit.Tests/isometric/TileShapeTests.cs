/*
 * Covers rules whose result is the base shape or a template tile to copy. Each test adds a rule
 * from _grass towards _water, places tiles round a centre at the origin and refreshes only that
 * centre with bSelfOnly. The shown sprite, the tile set and the children of the centre then tell
 * which shape was chosen and what was copied.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Tilvane.Isometric;
using Tilvane.Util;
using static Kelvora.Toolkit.Tests.Isometric.TileWorld;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TileShapeTests
{
    private readonly TileWorld _world = new();
    private readonly TileSetSprites _grass = new() { Name = "Grass" };
    private readonly TileSetSprites _water = new() { Name = "Water" };

    /// <summary>
    /// Puts one tile a single step away in each listed direction, at the centre's height because
    /// step.Y is not used. The callback picks the neighbour's set and may return null for a tile
    /// without one.
    /// </summary>
    private IsoTile Surrounded(Func<InGameDirection, TileSetSprites?> setOf)
    {
        var centre = _world.Tile(0, 0, 0, _grass, "Centre");
        foreach (var d in SubTileSet.AllDirections)
        {
            var step = InGameDirectionToVector.ToVector3(d);
            _world.Tile((int)step.X, 0, (int)step.Z, setOf(d), d.ToString());
        }
        return centre;
    }

    [Fact]
    public void With_no_matching_rule_a_normal_rule_shows_its_base_shape_when_an_edge_neighbour_is_of_the_kind()
    {
        var rule = _grass.Add(_water);
        var sprites = Enumerable.Range(0, 9).Select(i => NewSprite($"edge{i}")).ToArray();
        rule.DirectionalSprites = sprites.Cast<Sprite?>().ToArray();
        // Water only at a corner: no rule family matches, but the edge neighbours are grass.
        var centre = Surrounded(d => d == InGameDirection.Top ? _water : _grass);
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(sprites[0], SideSprite(centre));
    }

    [Fact]
    public void A_tile_shape_copies_the_template_tile_and_the_tile_joins_the_parent_set()
    {
        // The template stands far from the centre, so it cannot count as a neighbour. It has no
        // tile set, which makes the check for _grass below meaningful: the set must not be
        // overwritten by the template's null.
        var template = _world.Tile(20, 0, 20, null, "Template");
        var look = NewSprite("template look");
        template.GetSideObject(Iso2DObject.Type.Side_Union)!.sprr!.Sprite = look;
        var rule = _grass.Add(_water, bAllowNullOutField: true);
        rule.FieldTypes[(int)InGameDirection.RD] = SubTileSet.RelativeShape.Tile;
        rule.DirectionalTiles[(int)InGameDirection.RD] = template;
        var centre = _world.Tile(0, 0, 0, _grass, "Centre");
        _world.Tile(1, 0, 0, _water);
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(look, SideSprite(centre));
        Assert.Same(_grass, centre.tileSetSprites);
        // Copying must not carry over the template's cell (20, 0, 20).
        Assert.Equal(Vector3.Zero, centre.coordinates!._xyz);
    }

    [Fact]
    public void A_template_that_selects_its_own_shape_again_is_copied_once()
    {
        // The template belongs to _grass, whose RD rule points back to this same template, so
        // applying rules again after the copy would select it once more. One remaining child, the
        // body, shows that nothing piled up.
        var template = _world.Tile(20, 0, 20, _grass, "Template");
        var rule = _grass.Add(_water, bAllowNullOutField: true);
        rule.FieldTypes[(int)InGameDirection.RD] = SubTileSet.RelativeShape.Tile;
        rule.DirectionalTiles[(int)InGameDirection.RD] = template;
        var centre = _world.Tile(0, 0, 0, _grass, "Centre");
        _world.Tile(1, 0, 0, _water);
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(_grass, centre.tileSetSprites);
        Assert.Single(centre.Transform.Children);
    }
}
