/*
 * Exercises ISOBasis in two roles: giving a sorting order to the object that holds it, and
 * shifting child transforms in depth and putting them back. Each test builds scene objects against
 * the map of a TileWorld, calls the basis or its holder, and compares the resulting orders or
 * positions. The expected orders follow 100 × (x + y − z) of a sorting point, with the map's
 * ground offset added where it applies. That offset starts at 0.5 and also sets how far the depth
 * operations move a transform.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class DepthBasisTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test may change or destroy this
    /// map without handing the change to the next one.
    /// </summary>
    private readonly TileWorld _world = new();

    /// <summary>
    /// The box is centred on the object, so its foot lies half the height below: centre y 1 with
    /// height 2 puts the foot at y 0.
    /// </summary>
    private static ISOBasis BasisOnBox(Vector3 centre, Vector3 size)
    {
        var obj = new SceneObject("tree");
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<RegularCollider>();
        return obj.AddComponent<ISOBasis>();
    }

    /// <summary>
    /// Only the exact text "collider" selects the collider branch in Holder; any other string
    /// builds a sorting component.
    /// </summary>
    public static TheoryData<string> BasisHolders => new() { "sorting component", "collider" };

    // A holder of each kind with an extra amount, so that its own order differs from its basis's,
    // and the order of the sprite it drives.
    private static (IISOBasis Holder, Func<int> Driven) Holder(string kind)
    {
        var obj = new SceneObject(kind);
        obj.Transform.Position = new Vector3(2.5f, 0, 0);
        if (kind == "collider")
        {
            obj.AddComponent<BoxCollider>();
            var part = TileWorld.Part(obj, "part", Iso2DObject.Type.Obstacle);
            obj.AddComponent<RegularCollider>().ExternAdd = 40;
            return (obj.GetComponent<RegularCollider>()!, () => part.sprr!.SortingOrder);
        }
        var sprite = obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<IsometricSortingOrder>().iExternAdd = 40;
        return (obj.GetComponent<IsometricSortingOrder>()!, () => sprite.SortingOrder);
    }

    [Theory, MemberData(nameof(BasisHolders))]
    public void A_holder_sorts_again_whenever_its_basis_is_set_up_removed_or_destroyed(string kind)
    {
        var (holder, driven) = Holder(kind);
        // The basis is attached but not yet set up, so the holder can already find it while the
        // driven sprite keeps the holder's own order.
        var basis = ((Component)holder).SceneObject.AddComponent<ISOBasis>();
        Assert.Same(basis, holder.GetISOBasis());
        int own = holder.CalcSortingOrder(false);
        // The later checks tell the two orders apart only if they differ; the extra 40 on the
        // holder sees to that.
        Assert.NotEqual(own, basis.CalcSortingOrder());

        Assert.Same(basis, holder.SetUp(basis));
        Assert.Equal(basis.CalcSortingOrder(), driven());
        holder.Remove();
        Assert.Equal(own, driven());

        holder.SetUp(basis);
        holder.DestroyISOBasis();
        // The basis still has bDoNotDestroyAutomatically set here, so the first destroy call
        // leaves it active and the sprite keeps the basis's order.
        Assert.Equal(basis.CalcSortingOrder(), driven());
        basis.bDoNotDestroyAutomatically = false;
        holder.DestroyISOBasis();
        Assert.Equal(own, driven());
        // The holder's own order is back as soon as the call returns, but the component is checked
        // as destroyed only after a frame has run.
        _world.Player.Step();
        Assert.True(basis.IsDestroyed);
    }

    [Fact]
    public void A_ground_basis_sorts_by_the_foot_of_its_box_with_the_ground_offset_twice()
    {
        var basis = BasisOnBox(new Vector3(2, 1, 3), new Vector3(1, 2, 1));
        // The foot is (2, 0, 3), so 2 + 0 − 3 = −1; two ground offsets of 0.5 bring it to 0.
        // Without them the order is −100.
        Assert.Equal(0, basis.CalcSortingOrder());
        basis.isOnGroundObject = false;
        Assert.Equal(-100, basis.CalcSortingOrder());
    }

    [Fact]
    public void A_child_basis_inherits_its_parents_offset_through_the_chain()
    {
        var parent = BasisOnBox(new Vector3(2, 1, 3), new Vector3(1, 2, 1));
        var child = new SceneObject("lamp");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(4, 0, 0);
        var childBasis = child.AddComponent<ISOBasis>();
        // No targets: a zero box at the position. The parent's chain adds its foot (-1) and the
        // ground offset twice (+0.5 in its sorting point, +0.5 in its own chain): 0 in all.
        Assert.Equal(400, childBasis.CalcSortingOrder());
        parent.isOnGroundObject = false;
        // With the parent off the ground only its foot counts: 4 − 1 = 3, hence 300. The child
        // adds no ground offset of its own in either case.
        Assert.Equal(300, childBasis.CalcSortingOrder());
        var loose = new SceneObject("loose").AddComponent<ISOBasis>();
        loose.Transform.Position = new Vector3(1, 0, 0);
        // Without a parent the basis does count its own ground offset twice: 1 + 0.5 + 0.5 = 2.
        Assert.Equal(200, loose.CalcSortingOrder());
    }

    [Fact]
    public void Depth_offsets_are_applied_once_follow_the_map_and_revert_exactly()
    {
        var obj = new SceneObject("tree");
        var basis = obj.AddComponent<ISOBasis>();
        var visual = new SceneObject("visual");
        visual.Transform.SetParent(obj.Transform);
        var start = new Vector3(1, 2, 3);
        visual.Transform.Position = start;
        basis.transforms = [visual.Transform];

        basis.ApplyDepth_Transforms();
        // The second call must change nothing: a transform that already carries its offset is not
        // shifted again.
        basis.ApplyDepth_Transforms();
        var once = start - IsoMap.vDepthFudge(0.5f);
        Assert.Equal(once, visual.Transform.Position, new Vector3Comparer(1e-5f));

        _world.Map.fOnGroundOffset = 0.8f;
        basis.UpdateDepth_Transforms();
        Assert.Equal(start - IsoMap.vDepthFudge(0.8f), visual.Transform.Position, new Vector3Comparer(1e-5f));
        // Both positions lie on one line from the start, so their distance is the change in
        // offset, 0.8 − 0.5 = 0.3.
        Assert.Equal(0.3f, Vector3.Distance(once, visual.Transform.Position), 4);

        basis.RevertDepth_Transforms(true);
        Assert.Equal(start, visual.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.Empty(basis.DepthedTransforms);
    }

    [Fact]
    public void Auto_setup_moves_the_tops_of_collider_less_branches_and_clear_moves_them_back()
    {
        var obj = new SceneObject("tree");
        obj.AddComponent<BoxCollider>();
        var basis = obj.AddComponent<ISOBasis>();
        var crown = new SceneObject("crown");
        crown.Transform.SetParent(obj.Transform);
        var leaf = TileWorld.Part(crown, "leaf", Iso2DObject.Type.Obstacle);
        basis.AutoSetup_DepthTransforms();
        // Only the top of the branch is listed. The leaf moves along with its parent, so listing
        // it as well would shift it twice.
        Assert.Equal(new Transform?[] { crown.Transform }, basis.transforms);
        Assert.Equal(-IsoMap.vDepthFudge(0.5f), crown.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.True(leaf.bGroundOffsetMark);
        basis.Clear_DepthTransforms();
        Assert.Equal(Vector3.Zero, crown.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.False(leaf.bGroundOffsetMark);
    }

    [Fact]
    public void Without_a_map_depth_operations_do_nothing()
    {
        SceneObject.DestroyImmediate(_world.Map.SceneObject);
        var basis = new SceneObject("tree").AddComponent<ISOBasis>();
        var visual = new SceneObject("visual");
        visual.Transform.Position = new Vector3(1, 1, 1);
        basis.transforms = [visual.Transform];
        basis.ApplyDepth_Transforms();
        basis.RevertDepth_Transforms();
        // Compared without a tolerance, because the position must not be touched at all.
        Assert.Equal(new Vector3(1, 1, 1), visual.Transform.Position);
        Assert.Empty(basis.DepthedTransforms);
    }
}
