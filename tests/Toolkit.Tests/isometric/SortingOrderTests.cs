/*
 * Checks how IsometricSortingOrder turns an object's position into sprite orders and when it does
 * so. The position gives a base order of 100 per unit of x or y, and the object's own sprite and
 * the loose sprites below it take consecutive orders from there. Attaching the component sorts at
 * once; later changes are picked up by an explicit update or by a frame of the player. The map in
 * _world decides whether sorting is active, and the list of sprites is kept until it is marked
 * corrupted.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class SortingOrderTests
{
    private readonly TileWorld _world = new();

    private static SpriteRenderer Loose(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var sprite = obj.AddComponent<SpriteRenderer>();
        obj.Transform.SetParent(parent.Transform, false);
        return sprite;
    }

    /// <summary>
    /// The component is attached last, so that its first sort already finds the position and all
    /// three sprites. The array follows the order in which they are numbered.
    /// </summary>
    private static (IsometricSortingOrder Sorting, SpriteRenderer[] Sprites) Sorted(Vector3 at)
    {
        var obj = new SceneObject("sorted");
        obj.Transform.Position = at;
        var sprites = new[] { obj.AddComponent<SpriteRenderer>(), Loose(obj, "a"), Loose(obj, "b") };
        return (obj.AddComponent<IsometricSortingOrder>(), sprites);
    }

    [Fact]
    public void Loose_sprites_take_orders_upward_from_the_object_and_marked_sprites_keep_theirs()
    {
        var obj = new SceneObject("sorted");
        obj.Transform.Position = new Vector3(2.5f, 0, 0);
        var own = obj.AddComponent<SpriteRenderer>();
        var a = Loose(obj, "a");
        var b = Loose(obj, "b");
        var keeper = Loose(obj, "keeper");
        keeper.SceneObject.AddComponent<KeepsOwnOrder>();
        keeper.SortingOrder = -9;
        var target = new SceneObject("target").AddComponent<OrderTarget>();
        target.Transform.SetParent(obj.Transform);
        var sorting = obj.AddComponent<IsometricSortingOrder>();
        Assert.Equal(new[] { 250, 251, 252 }, new[] { own, a, b }.Select(s => s.SortingOrder));
        Assert.Equal(-9, keeper.SortingOrder);
        // The override receives the base order, as the object's own sprite does, and takes no
        // number from the sequence.
        Assert.Equal(250, target.sortingOrder);
        Assert.Equal(250, sorting.iLastSortingOrder);
    }

    [Fact]
    public void An_activated_basis_replaces_the_position_and_the_extra_amount()
    {
        var (sorting, sprites) = Sorted(new Vector3(2.5f, 0, 0));
        sorting.iExternAdd = 40;
        sorting.update_SortingOrder();
        // 2.5 × 100 = 250, plus the extra 40.
        Assert.Equal(290, sprites[0].SortingOrder);
        var basis = sorting.SetUp();
        // Clearing the offset and the ground flag leaves only the centre of the bounds in the
        // basis's order, which makes it comparable with the plain position formula below. The
        // extra 40 no longer counts.
        basis.ISO_Offset = Vector3.Zero;
        basis.isOnGroundObject = false;
        sorting.update_SortingOrder();
        Assert.Equal(basis.CalcSortingOrder(), sprites[0].SortingOrder);
        Assert.Equal(IsometricSortingOrderUtility.IsometricSortingOrder(sorting.GetBounds().Center), sprites[0].SortingOrder);
    }

    [Fact]
    public void Normal_mode_and_missing_maps_leave_orders_alone_except_for_resets()
    {
        var (sorting, sprites) = Sorted(new Vector3(2.5f, 0, 0));
        _world.Map.bUseIsometricSorting = false;
        foreach (var s in sprites) s.SortingOrder = 3;
        sorting.update_SortingOrder(true);
        Assert.All(sprites, s => Assert.Equal(3, s.SortingOrder));
        sorting.Reset_SortingOrder(7, false);
        // With isometric sorting off, a reset gives every sprite the same order; with it on, the
        // reset value is the start of the sequence 7, 8, 9.
        Assert.All(sprites, s => Assert.Equal(7, s.SortingOrder));

        _world.Map.bUseIsometricSorting = true;
        sorting.Reset_SortingOrder(7, false);
        Assert.Equal(new[] { 7, 8, 9 }, sprites.Select(s => s.SortingOrder));

        SceneObject.DestroyImmediate(_world.Map.SceneObject);
        sorting.update_SortingOrder(true);
        Assert.Equal(new[] { 7, 8, 9 }, sprites.Select(s => s.SortingOrder));
        // Without a map the order is 0 for any position, not an exception.
        Assert.Equal(0, IsometricSortingOrderUtility.IsometricSortingOrder(new Vector3(3, 3, 3)));
    }

    [Fact]
    public void A_moved_object_is_re_sorted_in_the_next_frame_and_its_callbacks_run()
    {
        var (sorting, sprites) = Sorted(new Vector3(2.5f, 0, 0));
        var callback = new AfterSort();
        sorting.AddUpdateCallBack(callback);
        // Adding the same callback twice registers it once: the next frame calls it a single time.
        sorting.AddUpdateCallBack(callback);
        _world.Player.Step();
        Assert.Equal(1, callback.Calls);
        _world.Player.Step();
        // The object did not move, so this frame neither sorts nor calls back.
        Assert.Equal(1, callback.Calls);
        sorting.Transform.Position = new Vector3(0, 1, 0);
        _world.Player.Step();
        Assert.Equal(new[] { 100, 101, 102 }, sprites.Select(s => s.SortingOrder));
        Assert.Equal(2, callback.Calls);
        sorting.RemoveUpdateCallBack(callback);
    }

    [Fact]
    public void An_object_moved_while_isometric_sorting_was_off_is_sorted_once_it_is_switched_on()
    {
        var (sorting, sprites) = Sorted(new Vector3(2.5f, 0, 0));
        _world.Player.Step();
        _world.Map.bUseIsometricSorting = false;
        _world.Player.Step();
        sorting.Transform.Position = new Vector3(0, 1, 0);
        _world.Player.Step();
        // The move goes unsorted while the mode is off, and the old orders stay.
        Assert.Equal(new[] { 250, 251, 252 }, sprites.Select(s => s.SortingOrder));

        _world.Map.bUseIsometricSorting = true;
        // Nothing moves after the switch, so this frame has to catch up with the earlier move: y =
        // 1 gives 100.
        _world.Player.Step();
        Assert.Equal(new[] { 100, 101, 102 }, sprites.Select(s => s.SortingOrder));
    }

    [Fact]
    public void Sprites_added_deep_in_the_subtree_are_seen_after_the_lists_are_marked_corrupted()
    {
        var (sorting, sprites) = Sorted(new Vector3(1, 0, 0));
        var late = Loose(sprites[1].SceneObject, "late");
        sorting.update_SortingOrder();
        // The cached list does not contain the new sprite, so it still has its default order, 0.
        Assert.Equal(0, late.SortingOrder);
        sorting.Corrupt_Child(true);
        sorting.update_SortingOrder();
        // Sprites are numbered depth first: the object takes 100, "a" takes 101, and the new
        // sprite below "a" comes next, ahead of "b".
        Assert.Equal(102, late.SortingOrder);
        sorting.Corrupt_LastSortingOrder();
        Assert.True(sorting.IsCorrupted_LastSortingOrder());
    }
}
