/*
 * Checks the sprite parts of tiles and the colliders that group them: sorting orders handed down
 * through the parts, bounding boxes, what is destroyed together with a part, and warnings for
 * misplaced parts. It also covers the ColliderHelper geometry for boxes, floor drops and planes.
 * Most sorting tests start from ColliderWithParts, which builds one collider holding a nested part
 * tree. Orders depend on the map inside the shared TileWorld, so that world exists before a test
 * builds its objects.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using static Kelvora.Toolkit.Tests.Isometric.TileWorld;

namespace Kelvora.Toolkit.Tests.Isometric;

public class PartAndColliderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test may switch the map's mode
    /// without affecting the next one.
    /// </summary>
    private readonly TileWorld _world = new();

    /// <summary>
    /// Builds the tree collider → (A → (A1, A2), B), all under one RegularCollider. Tests read the
    /// orders in exactly that depth-first sequence.
    /// </summary>
    private static (RegularCollider Rc, Iso2DObject A, Iso2DObject A1, Iso2DObject A2, Iso2DObject B) ColliderWithParts(Vector3 at)
    {
        var obj = new SceneObject("collider");
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>();
        var rc = obj.AddComponent<RegularCollider>();
        // A part keeps the child parts it first finds, so A is complete before it joins the collider.
        var a = Part(new SceneObject("workbench"), "A", Iso2DObject.Type.Obstacle);
        var a1 = Part(a.SceneObject, "A1", Iso2DObject.Type.Overlay);
        var a2 = Part(a.SceneObject, "A2", Iso2DObject.Type.Overlay);
        a.Transform.SetParent(obj.Transform, false);
        var b = Part(obj, "B", Iso2DObject.Type.Obstacle);
        return (rc, a, a1, a2, b);
    }

    [Fact]
    public void A_collider_gives_its_parts_consecutive_orders_depth_first_in_auto_mode()
    {
        var (rc, a, a1, a2, b) = ColliderWithParts(new Vector3(5, 0, 0));
        // One unit along x is worth 100, so x = 5 gives 500. Each part then takes the next number:
        // A 500, A1 501, A2 502 and B 503.
        Assert.Equal(500, rc.CalcSortingOrder());
        rc.Update_SortingOrder();
        Assert.Equal(new[] { 500, 501, 502, 503 }, new[] { a, a1, a2, b }.Select(p => p.sprr!.SortingOrder));

        // In normal mode the numbers do not climb: A and both its children get the same 500 that
        // was passed in.
        _world.Map.bUseIsometricSorting = false;
        Assert.Equal(500, a.Update_SortingOrder(500, false));
        Assert.Equal(new[] { 500, 500, 500 }, new[] { a, a1, a2 }.Select(p => p.sprr!.SortingOrder));
    }

    [Fact]
    public void Collider_order_adds_extra_amounts_unless_an_activated_basis_decides()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<IsometricSortingOrder>().iExternAdd = 7;
        var (rc, _, _, _, _) = ColliderWithParts(new Vector3(5, 0, 0));
        rc.Transform.SetParent(parent.Transform);
        rc.ExternAdd = 3;
        rc.IsoPosFixMultiplier = new Vector3(0, 0, -0.5f);
        // The parent's 7 and the collider's own 3 are added to the position's 550: 500 from x = 5,
        // and 50 more because the fix moves z by -0.5 and smaller z sorts higher.
        Assert.Equal(7 + 550 + 3, rc.CalcSortingOrder());
        var basis = rc.SetUp();
        Assert.Equal(basis.CalcSortingOrder(), rc.CalcSortingOrder());
        // Passing false leaves the basis out of the calculation, even while it is activated.
        Assert.NotEqual(rc.CalcSortingOrder(false), rc.CalcSortingOrder());
        // Switching the basis off is enough to return to the sum of 7 + 550 + 3; the component can
        // stay on the object.
        basis.bActivated = false;
        Assert.Equal(560, rc.CalcSortingOrder());
    }

    [Fact]
    public void Moving_a_collider_re_sorts_its_parts_in_the_next_frame()
    {
        var (rc, a, _, _, b) = ColliderWithParts(new Vector3(5, 0, 0));
        // This frame settles the newly made objects, so the orders checked below come from the
        // move alone.
        _world.Player.Step();
        rc.Transform.Position = new Vector3(1, 0, 0);
        _world.Player.Step();
        Assert.Equal(100, a.sprr!.SortingOrder);
        Assert.Equal(103, b.sprr!.SortingOrder);
        // The change flag is cleared once the move has been handled, so it can signal the next
        // one.
        Assert.False(rc.Transform.HasChanged);
    }

    [Fact]
    public void Collider_boxes_without_physics_and_the_tile_size_fallback()
    {
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), ColliderHelper.GetStatelessBounds(null));
        var tile = _world.Tile(2, 0, 0);
        var loose = Child(tile.SceneObject, "loose").AddComponent<RegularCollider>();
        // No Collider is attached to this object, so the box falls back to the tile's size of one,
        // centred on the object.
        Assert.Equal(new Bounds(new Vector3(2, 0, 0), Vector3.One), loose.GetBounds());
        var scaled = new SceneObject("scaled");
        scaled.Transform.Position = new Vector3(1, 2, 3);
        scaled.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = scaled.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.5f, 0, 0);
        // The scale applies to the offset as well as the size: the centre is 1 + 0.5 × 2 = 2 on x
        // and the width is 1 × 2 = 2.
        Assert.Equal(new Bounds(new Vector3(2, 2, 3), new Vector3(2, 1, 1)), ColliderHelper.GetStatelessBounds(box));
    }

    [Fact]
    public void Parts_know_their_role_and_what_to_destroy_with_them()
    {
        var tile = _world.Tile(0, 0, 0);
        var side = tile.GetSideObject(Iso2DObject.Type.Side_Union)!;
        var flower = Attachment(tile);
        Assert.True(side.IsSideOfTile);
        Assert.False(side.IsColliderAttachment);
        Assert.True(flower.IsColliderAttachment);
        Assert.True(flower.IsAttachment);
        Assert.Same(side.RC!.SceneObject, side.GetDestoryParentObject(false));

        var rootCollider = TileWorld.Part(tile.SceneObject, "RootPart", Iso2DObject.Type.Side_X);
        tile.SceneObject.AddComponent<RegularCollider>();
        Assert.True(rootCollider.IsTileRCAttachment);
        // This part hangs on the tile's own collider, so even with true only the part itself is
        // named; going up to the collider's object would take the whole tile along.
        Assert.Same(rootCollider.SceneObject, rootCollider.GetDestoryParentObject(true));

        Assert.Same(flower.RC!.SceneObject, flower.GetDestoryParentObject(false));
        var leaf = Part(flower.RC.SceneObject, "Leaf", Iso2DObject.Type.Overlay);
        // With a second part under the same collider, flower goes alone unless true asks for the
        // shared holder. Before leaf existed, the holder was the answer even with false.
        Assert.Same(flower.SceneObject, flower.GetDestoryParentObject(false));
        Assert.Same(flower.RC.SceneObject, flower.GetDestoryParentObject(true));
        var holder = flower.RC.SceneObject;
        leaf.DestorySceneObject(false, true);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void ChangeSprite_reports_whether_anything_changed()
    {
        var tile = _world.Tile(0, 0, 0);
        var side = tile.GetSideObject(Iso2DObject.Type.Side_Union)!;
        var sprite = NewSprite("s");
        Assert.True(side.ChangeSprite(sprite));
        Assert.False(side.ChangeSprite(sprite));
        Assert.Same(sprite, side.sprr!.Sprite);
    }

    [Fact]
    public void A_part_outside_any_tile_warns_with_its_path()
    {
        var root = new SceneObject("Root");
        var part = Part(root, "Lost", Iso2DObject.Type.Overlay);
        using var log = new LogCapture();
        // Reading Tile is what triggers the search and its warnings, so the log is opened first.
        // Under an inactive root the same read also gives null but stays silent.
        Assert.Null(part.Tile);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text == "There is Iso2D Object without Sprite.\nCheck this Object : Root : Lost : ");
        Assert.Contains(log.Messages, m => m.Text == "Iso2DObject Must be a descendant of RegularCollider\nRoot : Lost : ");
        root.SetActive(false);
        log.Clear();
        Assert.Null(part.Tile);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Dropping_to_the_floor_moves_by_the_largest_probe_distance()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -2.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();

        var box = new Bounds(new Vector3(0, 0.5f, 0), Vector3.One);
        // The floor's top is at -2.5 + 0.5 = -2 and the crate's bottom at 0, so the drop is 2. A
        // positive result means downward; bDontMove only measures.
        Assert.Equal(2f, ColliderHelper.DropToFloor(box, crate, bDontMove: true), 4);
        Assert.Equal(0.5f, crate.Transform.Position.Y);
        Assert.Equal(2f, ColliderHelper.DropToFloor(box, crate), 4);
        Assert.Equal(-1.5f, crate.Transform.Position.Y, 4);

        var floating = new SceneObject("floating");
        floating.Transform.Position = new Vector3(50, 0, 0);
        // With no floor below, the result is -0.1 and the object rises by 0.1 instead of falling.
        Assert.Equal(-0.1f, ColliderHelper.DropToFloor(new Bounds(new Vector3(50, 0, 0), Vector3.One), floating), 5);
        Assert.Equal(0.1f, floating.Transform.Position.Y, 5);
        Assert.Equal(0f, ColliderHelper.DropToFloor((Collider?)null));
    }

    [Fact]
    public void A_plane_intersects_a_box_only_when_it_separates_its_corners()
    {
        var box = new Bounds(Vector3.Zero, Vector3.One);
        // The box reaches from -0.5 to 0.5, so the plane through 0 has corners on both sides. At y
        // = 2 or y = -2 all eight lie on one side.
        Assert.True(ColliderHelper.Intersect(box, new Plane3(Vector3.UnitY, Vector3.Zero)));
        Assert.False(ColliderHelper.Intersect(box, new Plane3(Vector3.UnitY, new Vector3(0, 2, 0))));
        Assert.False(ColliderHelper.Intersect(box, new Plane3(Vector3.UnitY, new Vector3(0, -2, 0))));
    }
}
