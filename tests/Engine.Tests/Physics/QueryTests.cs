/*
 * Checks the physics queries (rays, shape casts and overlaps) and which colliders they can see.
 * Each test places boxes through the shared fixtures, queries PhysicsWorld and compares names,
 * distances and points with values worked out from the box faces. The first tests cover hit order,
 * range, filters and cast shapes. The later ones change colliders between queries, by moving,
 * disabling, destroying, cloning or loading them, and expect the next query to reflect that,
 * mostly without stepping the player.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own player before it
    /// places a collider.
    /// </summary>
    public QueryTests() => new Player(0.1f);

    /// <summary>Unit boxes centred at y = 0, 1, 2 (a stack from -0.5 to 2.5), built top first so creation order differs from distance order.</summary>
    private static void Stack()
    {
        Box("top", new Vector3(0, 2, 0));
        Box("middle", new Vector3(0, 1, 0));
        Box("bottom", new Vector3(0, 0, 0));
    }

    [Fact]
    public void Ray_down_a_stack_reports_every_box_nearest_first_with_entry_distances_points_and_normals()
    {
        Stack();
        var hits = PhysicsWorld.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "top", "middle", "bottom" }, Names(hits));
        // The top faces lie at y = 2.5, 1.5 and 0.5, so a ray from y = 10 enters them after 7.5,
        // 8.5 and 9.5.
        Assert.Equal(new[] { 7.5f, 8.5f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.All(hits, h => Assert.True(Vector3.Distance(Vector3.UnitY, h.Normal) < 1e-4f, $"normal {h.Normal}"));
        Assert.True(Vector3.Distance(new Vector3(0, 2.5f, 0), hits[0].Point) < 1e-4f);
        Assert.Same(hits[0].Collider.Transform, hits[0].Transform);

        // The single-hit overload has to agree with the first entry of the full list.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var closest));
        Assert.Equal("top", closest.Collider.Name);
        // From below, the bottom box is the closest; the direction's length does not matter.
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(0, -5, 0), new Vector3(0, 3, 0)), out closest));
        // From y = -5 up to the bottom face at -0.5 is 4.5. The distance is in world units, not in
        // multiples of the direction's length of 3.
        Assert.Equal(("bottom", 4.5f), (closest.Collider.Name, MathF.Round(closest.Distance, 4)));
    }

    /// <summary>
    /// From y = 10, a length of 9 ends at y = 1, past the faces at 2.5 and 1.5 but short of 0.5. A
    /// length of 7.4 ends at 2.6, just above the stack. A negative length gives no hits rather than
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(9.0f, new[] { "top", "middle" })]
    [InlineData(8.0f, new[] { "top" })]
    [InlineData(7.4f, new string[0])]
    [InlineData(-1f, new string[0])]
    public void Ray_length_limits_the_hits(float maxDistance, string[] expected)
    {
        Stack();
        Assert.Equal(expected, Names(PhysicsWorld.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, maxDistance)));
        Assert.Equal(expected.Length > 0, PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, maxDistance));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_hit_it_and_a_zero_direction_hits_nothing()
    {
        Stack();
        // The ray starts at the centre of "top", which is left out, so the first face met is that
        // of "middle" at y = 1.5, 0.5 below.
        Assert.Equal(new[] { "middle", "bottom" }, Names(PhysicsWorld.RaycastAll(new Vector3(0, 2, 0), -Vector3.UnitY)));
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(("middle", 0.5f), (hit.Collider.Name, MathF.Round(hit.Distance, 4)));
        // A zero direction is a valid call with an empty result; it doesn't throw.
        Assert.Empty(PhysicsWorld.RaycastAll(new Vector3(0, 10, 0), Vector3.Zero));
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), Vector3.Zero));
    }

    [Fact]
    public void Layer_masks_and_trigger_modes_filter_every_query()
    {
        Box("solid", new Vector3(0, 0, 0));
        Box("trigger", new Vector3(0, 1, 0), trigger: true);
        Box("ignored", new Vector3(0, 2, 0), layer: Layers.IgnoreRaycast);
        Box("water", new Vector3(0, 3, 0), layer: 4);
        var from = new Vector3(0, 10, 0);
        var down = -Vector3.UnitY;

        // Defaults: every layer but "Ignore Raycast", triggers included (the global setting).
        Assert.Equal(new[] { "water", "trigger", "solid" }, Names(PhysicsWorld.RaycastAll(from, down)));
        // The trigger argument overrides the global setting for this one call.
        Assert.Equal(new[] { "water", "solid" }, Names(PhysicsWorld.RaycastAll(from, down, triggers: TriggerQueryMode.Ignore)));
        Assert.Equal(new[] { "water", "ignored", "trigger", "solid" }, Names(PhysicsWorld.RaycastAll(from, down, layerMask: Layers.AllLayers)));
        // A mask has one bit per layer, so 1 << 4 selects layer 4 alone.
        Assert.Equal(new[] { "water" }, Names(PhysicsWorld.RaycastAll(from, down, layerMask: 1 << 4)));

        // This setting is static and applies to every query that doesn't pass its own trigger
        // mode. It is switched back on below because the remaining assertions count on triggers
        // being found by default.
        PhysicsWorld.QueriesHitTriggers = false;
        Assert.Equal(new[] { "water", "solid" }, Names(PhysicsWorld.RaycastAll(from, down)));
        Assert.Equal(new[] { "water", "trigger", "solid" }, Names(PhysicsWorld.RaycastAll(from, down, triggers: TriggerQueryMode.Hit)));
        // A column from y = -0.2 to 2.2 overlaps "solid", "trigger" and "ignored".
        var column = new Vector3(0.2f, 1.2f, 0.2f);
        Assert.Equal(new[] { "solid" }, Names(PhysicsWorld.OverlapBox(new Vector3(0, 1, 0), column)));
        PhysicsWorld.QueriesHitTriggers = true;

        Assert.Equal(new[] { "solid", "trigger" }, Names(PhysicsWorld.OverlapBox(new Vector3(0, 1, 0), column)));
        Assert.Equal(new[] { "solid" }, Names(PhysicsWorld.OverlapBox(new Vector3(0, 1, 0), column, triggers: TriggerQueryMode.Ignore)));
        Assert.Equal(new[] { "solid", "trigger", "ignored" }, Names(PhysicsWorld.OverlapBox(new Vector3(0, 1, 0), column, layerMask: Layers.AllLayers)));
        // The sphere spans y = 2.4 to 2.6 and so reaches both boxes that meet at y = 2.5.
        Assert.Equal(new[] { "ignored", "water" }, Names(PhysicsWorld.OverlapSphere(new Vector3(0, 2.5f, 0), 0.1f, Layers.AllLayers)));
        // Only "ignored" (y = 1.5 to 2.5) lies within reach here, so the answer depends purely on
        // whether the mask includes its layer.
        Assert.False(PhysicsWorld.CheckSphere(new Vector3(0, 2, 0), 0.1f));
        Assert.True(PhysicsWorld.CheckSphere(new Vector3(0, 2, 0), 0.1f, Layers.AllLayers));
        Assert.False(PhysicsWorld.CheckBox(new Vector3(0, 1, 0), new Vector3(0.1f), triggers: TriggerQueryMode.Ignore));
    }

    [Fact]
    public void A_box_cast_down_collects_every_box_below_and_reports_a_starting_overlap_at_distance_zero()
    {
        Stack();
        // Its near side is at x = 0.7, out of reach of the first cast but within reach of the
        // turned one below.
        Box("beside", new Vector3(1.2f, 0, 0));
        Box("far", new Vector3(5, 0, 0));
        // A box of half extents 0.25 around y = 2.2 overlaps "top" from the start.
        var hits = PhysicsWorld.BoxCastAll(new Vector3(0, 2.2f, 0), new Vector3(0.25f), -Vector3.UnitY, maxDistance: 10f);
        Assert.Equal(new[] { "top", "middle", "bottom" }, Names(hits));
        // The cast box's underside starts at y = 1.95: already inside "top", then 0.45 above the
        // face of "middle" at 1.5 and 1.45 above that of "bottom" at 0.5.
        Assert.Equal(new[] { 0f, 0.45f, 1.45f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // With a starting overlap there is no contact point to report, so the hit carries the
        // centre the cast started from.
        Assert.Equal(new Vector3(0, 2.2f, 0), hits[0].Point);
        Assert.True(Vector3.Distance(Vector3.UnitY, hits[1].Normal) < 1e-3f, $"normal {hits[1].Normal}");
        Assert.Equal(1.5f, hits[1].Point.Y, 3);

        // Turned by 45 degrees about y, a box of half width 0.5 reaches 0.707 sideways and touches
        // "beside" (from x = 0.7); "beside" and "bottom" are met at the same distance and come in creation order.
        var wide = PhysicsWorld.BoxCastAll(new Vector3(0, 3, 0), new Vector3(0.5f, 0.1f, 0.5f), -Vector3.UnitY, Rotation.Euler(0, 45, 0), 10f);
        Assert.Equal(new[] { "top", "middle", "bottom", "beside" }, Names(wide));
        // The underside starts at y = 2.9, so the faces at 2.5, 1.5 and 0.5 are 0.4, 1.4 and 2.4
        // away. "beside" has its top at 0.5 too, hence the tie.
        Assert.Equal(new[] { 0.4f, 1.4f, 2.4f, 2.4f }, wide.Select(h => MathF.Round(h.Distance, 3)));
        // Unturned, a half width of 0.4 stops short of x = 0.7, so "beside" drops out.
        Assert.Equal(new[] { "top", "middle", "bottom" }, Names(PhysicsWorld.BoxCastAll(new Vector3(0, 3, 0), new Vector3(0.4f, 0.1f, 0.4f), -Vector3.UnitY, maxDistance: 10f)));

        // The list starts with a stale entry to show that the call replaces the contents instead
        // of appending. The underside at y = 2.75 is 0.25 above "top" but 1.25 above "middle", so
        // a range of 0.6 leaves one hit.
        var results = new List<RaycastHit> { default };
        Assert.Equal(1, PhysicsWorld.BoxCastAll(new Vector3(0, 3, 0), new Vector3(0.25f), -Vector3.UnitY, results, maxDistance: 0.6f));
        Assert.Equal("top", results[0].Collider.Name);

        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.BoxCastAll(Vector3.Zero, new Vector3(-1, 1, 1), -Vector3.UnitY));
    }

    [Fact]
    public void Capsule_and_sphere_casts_sideways_hit_what_their_radius_reaches()
    {
        Box("near", new Vector3(3, 0, 0));
        Box("high", new Vector3(6, 1.6f, 0));
        Box("low", new Vector3(9, -1.6f, 0));
        Box("above", new Vector3(12, 2f, 0));
        // A standing capsule with end spheres at y = -1 and 1 (radius 0.25) sweeping along +x: its
        // side meets "near" at 2.25; its caps meet the edges of "high" and "low" (0.1 into the cap,
        // where the cap is 0.229 wide); "above" starts at y = 1.5, out of reach.
        var hits = PhysicsWorld.CapsuleCastAll(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, 20f);
        Assert.Equal(new[] { "near", "high", "low" }, Names(hits));
        // The side meets the face at 2.5 less the radius, giving 2.25. The caps meet the faces at
        // 5.5 and 8.5 less 0.229, which is the root of 0.25² - 0.1².
        Assert.Equal(new[] { 2.25f, 5.271f, 8.271f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.True(Vector3.Distance(-Vector3.UnitX, hits[0].Normal) < 1e-3f, $"normal {hits[0].Normal}");
        // A sphere at y = 0 reaches only 0.25 up and down, while "high" starts at y = 1.1 and
        // "low" ends at -1.1.
        Assert.Equal(new[] { "near" }, Names(PhysicsWorld.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 20f)));
    }

    /// <summary>
    /// The player is never stepped here, so each query has to pick up the transform and size
    /// changes by itself.
    /// </summary>
    [Fact]
    public void A_collider_moved_or_resized_this_frame_is_found_where_it_is_now()
    {
        var box = Box("tile", new Vector3(0, 0, 0));
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        box.Transform.Position = new Vector3(4, 0, 0);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.True(PhysicsWorld.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Moving a parent moves the collider below it.
        var group = new SceneObject("group");
        // The group is still at the origin, so parenting leaves the tile at (4, 0, 0). Moving the
        // group afterwards carries it to z = 10.
        box.Transform.SetParent(group.Transform);
        group.Transform.Position = new Vector3(0, 0, 10);
        Assert.Equal(new[] { "tile" }, Names(PhysicsWorld.OverlapBox(new Vector3(4, 0, 10), new Vector3(0.1f))));

        box.Size = new Vector3(1, 4, 1);
        Assert.True(PhysicsWorld.Raycast(new Vector3(4, 5, 10), -Vector3.UnitY, out hit));
        // With a height of 4 the top face rises to y = 2, which is 3 below the ray's start.
        Assert.Equal(3f, hit.Distance, 4);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_in_the_world()
    {
        // Kept in a variable because the deferred destroy at the end only takes effect when this
        // player steps.
        var player = new Player(0.1f);
        var a = Box("a", new Vector3(0, 0, 0));
        var b = Box("b", new Vector3(0, 1, 0));
        var c = Box("c", new Vector3(0, 2, 0));
        // The column spans y = -1 to 3 and so covers all three boxes; a missing name means the
        // collider has left the world.
        var probe = () => Names(PhysicsWorld.OverlapBox(new Vector3(0, 1, 0), new Vector3(0.2f, 2f, 0.2f)));
        Assert.Equal(new[] { "a", "b", "c" }, probe());

        // Three ways out of the world: inactive object, disabled component, immediate destruction.
        // The first two can be undone, which is checked next.
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        SceneObject.DestroyImmediate(c.SceneObject);
        Assert.Empty(probe());
        Assert.Equal(0, PhysicsWorld.ColliderCount);

        a.SceneObject.SetActive(true);
        b.Enabled = true;
        Assert.Equal(new[] { "a", "b" }, probe());

        // Unlike DestroyImmediate, Destroy leaves the collider findable until the next step.
        SceneObject.Destroy(b.SceneObject);
        Assert.Equal(new[] { "a", "b" }, probe());
        player.Step();
        Assert.Equal(new[] { "a" }, probe());
    }

    /// <summary>
    /// No query runs between the changes, so joining, leaving and rejoining pile up before the
    /// world is first read. The count of 1 shows that "back" isn't entered twice and "gone" isn't
    /// entered at all.
    /// </summary>
    [Fact]
    public void A_collider_that_leaves_before_any_query_is_never_found_and_one_that_comes_back_is_found_once()
    {
        var gone = Box("gone", new Vector3(0, 0, 0));
        var back = Box("back", new Vector3(0, 1, 0));
        SceneObject.DestroyImmediate(gone.SceneObject);
        back.Enabled = false;
        back.Enabled = true;
        back.Transform.Position = new Vector3(0, 2, 0);

        Assert.Equal(new[] { "back" }, Names(PhysicsWorld.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY)));
        Assert.Equal(1, PhysicsWorld.ColliderCount);
        back.Enabled = false;
        Assert.Empty(PhysicsWorld.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY));
    }

    [Fact]
    public void Bounds_follow_the_transform_at_once()
    {
        var box = Box("b", new Vector3(1, 2, 3), new Vector3(2, 1, 1));
        box.Center = new Vector3(0, 0.5f, 0);
        // The collider's centre is an offset from the transform: y = 2 + 0.5.
        Assert.Equal(new Bounds(new Vector3(1, 2.5f, 3), new Vector3(2, 1, 1)), box.Bounds);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scale applies to the offset as well as the size, so the centre moves to y = 2 + 0.5 * 2
        // = 3.
        Assert.Equal(new Bounds(new Vector3(1, 3, 3), new Vector3(4, 2, 2)), box.Bounds);
        box.Transform.LocalScale = Vector3.One;
        box.Transform.Rotation = Rotation.Euler(0, 90, 0);
        // A quarter turn about y swaps the x and z extents. The comparison allows for rounding in
        // the rotation.
        AssertClose(new Vector3(1, 1, 2), box.Bounds.Size);

        // Created but inactive: the bounds are there all the same.
        var obj = new SceneObject("sleeping");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0, 5, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Axis = CapsuleAxis.X;
        capsule.Radius = 0.25f;
        capsule.Height = 3f;
        // The height of 3 runs along the chosen axis and includes the caps; the other two extents
        // are twice the radius.
        AssertClose(new Vector3(3, 0.5f, 0.5f), capsule.Bounds.Size);
        AssertClose(new Vector3(0, 5, 0), capsule.Bounds.Center);

        var sphere = new SceneObject("s").AddComponent<SphereCollider>();
        sphere.Transform.LocalScale = new Vector3(1, 3, 2);
        // A sphere stays round under uneven scale by taking the largest factor, here 3.
        AssertClose(new Vector3(3, 3, 3), sphere.Bounds.Size);
    }

    [Fact]
    public void Cloning_copies_the_shape_and_the_clone_is_in_the_world()
    {
        var box = Box("tile", new Vector3(0, 0, 0), new Vector3(1, 3, 1), trigger: true);
        box.Center = new Vector3(0, 1, 0);
        var copy = SceneObject.Instantiate(box.SceneObject);
        // Moves the clone off the original, so the ray at x = 5 can only meet the clone.
        copy.Transform.Position = new Vector3(5, 0, 0);
        var cloned = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 3, 1), new Vector3(0, 1, 0), true), (cloned.Size, cloned.Center, cloned.IsTrigger));
        Assert.True(PhysicsWorld.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(cloned, hit.Collider);
        // The copied offset and height put the top face at y = 1 + 1.5 = 2.5.
        Assert.Equal(7.5f, hit.Distance, 4);
    }

    [Fact]
    public void Collider_shapes_survive_a_template_file_and_only_instances_join_the_world()
    {
        var tile = SceneObject.CreateTemplate("tile");
        var box = tile.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1, 2, 1);
        var capsule = tile.AddComponent<CapsuleCollider>();
        (capsule.Axis, capsule.Radius, capsule.Height, capsule.IsTrigger) = (CapsuleAxis.Z, 0.2f, 3f, true);
        var controller = tile.AddComponent<CharacterController>();
        (controller.StepOffset, controller.SkinWidth, controller.SlopeLimit) = (0.1f, 0.02f, 30f);

        var loaded = Kelvora.Engine.Serialization.SceneFile.LoadTemplate(Kelvora.Engine.Serialization.SceneFile.SaveTemplate(tile), "tile.template");
        // Building, saving and loading the template put three colliders on each object, yet none
        // of them counts until the template is instantiated.
        Assert.Equal(0, PhysicsWorld.ColliderCount);
        var copy = SceneObject.Instantiate(loaded);
        copy.Transform.Position = new Vector3(3, 0, 0);

        var c = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal((CapsuleAxis.Z, 0.2f, 3f, true), (c.Axis, c.Radius, c.Height, c.IsTrigger));
        var cc = copy.GetComponent<CharacterController>()!;
        Assert.Equal((0.1f, 0.02f, 30f), (cc.StepOffset, cc.SkinWidth, cc.SlopeLimit));
        // Ignoring triggers rules out the capsule. The box, centred at y = 1 with height 2, has
        // its top at y = 2, which gives the distance of 8.
        Assert.True(PhysicsWorld.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, layerMask: Layers.AllLayers, triggers: TriggerQueryMode.Ignore));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(8f, hit.Distance, 4);
        // The box, the capsule and the character controller each count as one collider.
        Assert.Equal(3, PhysicsWorld.ColliderCount);
    }

    [Fact]
    public void Colliders_reaching_beyond_the_world_limit_or_placed_at_no_number_stay_out_with_an_error()
    {
        using var log = new LogCapture();
        Box("fine", new Vector3(0, 10, 0));
        Box("huge", Vector3.Zero, new Vector3(1e9f));
        var drifting = Box("drifting", new Vector3(0, 5, 0));
        // The box was valid when created; the position turns into NaN before the first query.
        drifting.Transform.Position = new Vector3(float.NaN, 0, 0);

        Assert.Equal(new[] { "fine" }, Names(PhysicsWorld.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY)));
        Assert.Equal(1, PhysicsWorld.ColliderCount);
        // Assert.Collection also fixes the number and order of entries: exactly one error per
        // rejected collider, "huge" first.
        Assert.Collection(log.Of(LogKind.Error),
            e => Assert.Contains("'huge' now reaches outside the physics world", e),
            e => Assert.Contains("'drifting' now reaches outside the physics world", e));
    }

    /// <summary>
    /// Compares by distance with an absolute tolerance of 1e-4, for results that rotation or
    /// scaling may leave slightly off the exact value.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
