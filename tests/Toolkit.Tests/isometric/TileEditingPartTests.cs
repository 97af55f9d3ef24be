/*
 * Checks edits made on single tiles: clearing attachments, swapping base sprites, flipping,
 * copying attachments and refreshing a tile inside a template. The tiles come from a TileWorld,
 * which gives them a Body child with a collider and a Side_Union sprite below it; further parts
 * are hung on before the call under test. Results are then read from the parts' sprites,
 * transforms or destroyed state.
 */
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using static Kelvora.Toolkit.Tests.Isometric.TileWorld;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TileEditingPartTests
{
    private readonly TileWorld _world = new();

    [Fact]
    public void Clearing_attachments_can_keep_plain_overlays()
    {
        var tile = _world.Tile(0, 0, 0);
        // Both parts are of type Overlay, but this one hangs straight on the root while the flower
        // sits under a holder with its own collider. The first clear has to tell them apart by
        // that.
        var overlay = Part(tile.SceneObject, "Moss", Iso2DObject.Type.Overlay);
        var flower = Attachment(tile);
        tile.Clear_Attachment(false, bSaveBasicOverlay: true);
        Assert.False(overlay.IsDestroyed);
        Assert.True(flower.IsDestroyed);
        tile.Clear_Attachment(false);
        Assert.True(overlay.IsDestroyed);
        Assert.NotNull(tile.GetSideObject(Iso2DObject.Type.Side_Union));
    }

    [Fact]
    public void Base_sprites_go_to_the_union_side_and_the_top_and_a_missing_sprite_only_when_allowed()
    {
        var tile = _world.Tile(0, 0, 0);
        var body = tile.Transform.GetChild(0).SceneObject;
        var top = Part(body, "Top", Iso2DObject.Type.Side_Y);
        var wall = Part(body, "Wall", Iso2DObject.Type.Side_X);
        var sprite = NewSprite("stone");
        tile.ChangeBaseSprite(sprite);
        Assert.Same(sprite, SideSprite(tile));
        Assert.Same(sprite, top.sprr!.Sprite);
        Assert.Null(wall.sprr!.Sprite);
        // A bare null is ignored, so the stone sprite stays; only bNullable lets null erase it.
        tile.ChangeBaseSprite(null);
        Assert.Same(sprite, top.sprr.Sprite);
        tile.ChangeBaseSprite(null, bNullable: true);
        Assert.Null(top.sprr.Sprite);

        tile.Flip();
        Assert.Equal(-1f, top.Transform.LocalScale.X);
    }

    [Fact]
    public void Copied_attachments_can_be_scattered_so_that_no_two_coincide()
    {
        var source = _world.Tile(0, 0, 0, name: "Source");
        var shared = NewSprite("pebble");
        // Both pebbles start at local (0, 1, 0) with one sprite, so an unscattered copy would put
        // them on top of each other.
        Attachment(source, "PebbleA").sprr!.Sprite = shared;
        Attachment(source, "PebbleB").sprr!.Sprite = shared;
        var target = _world.Tile(4, 0, 0, name: "Target");
        target.Copycat(source, bCopyBody: false, bCopyChild: true, _bRandomAttachmentPosition: true);
        var pebbles = target.GetSideObjects(Iso2DObject.Type.Overlay);
        Assert.Equal(2, pebbles.Length);
        Assert.NotEqual(pebbles[0].Transform.LocalToWorldMatrix, pebbles[1].Transform.LocalToWorldMatrix);
        // The body reaches 0.5 from the root, so the scatter stays inside its edge.
        Assert.All(pebbles, p => Assert.InRange(p.RC!.Transform.LocalPosition.X, -0.45f, 0.45f));
    }

    [Fact]
    public void Tiles_of_stored_templates_are_not_refreshed()
    {
        var set = new TileSetSprites { baseSprite = NewSprite("grass") };
        var template = SceneObject.CreateTemplate("template");
        var tile = template.AddComponent<IsoTile>();
        var side = Part(template, "Side", Iso2DObject.Type.Side_Union);
        // The set has a base sprite to give, so the empty side below shows that the refresh was
        // skipped.
        tile.tileSetSprites = set;
        IsoTile.UpdateTileSet(tile);
        Assert.Null(side.sprr!.Sprite);
    }
}
