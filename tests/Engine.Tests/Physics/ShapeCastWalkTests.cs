/*
 * Checks shape casts at two levels against the collider tree's own results. The first test
 * compares a single node decision: Tree rebuilds the tree's ray test, Walk asks SweptBoxSlabs, and
 * only their agreement is asserted. The second builds a small scene, runs the casts of
 * PhysicsWorld and compares the hit lists with TreeSweep, which drives the tree's SweepCast
 * directly and shapes its results into RaycastHit values. Both sides read the physics state of the
 * current Player, so a player must exist before colliders are made.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

/// <summary>
/// Shape casts walk the collider tree themselves; they must find exactly what the tree's own sweep
/// finds, so these tests hold the walk and its node test to the tree's answers.
/// </summary>
public class ShapeCastWalkTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each starts with a fresh player.
    /// The object itself is not kept: TreeSweep reaches the physics state through the static
    /// Player.Module.
    /// </summary>
    public ShapeCastWalkTests() => new Player(0.1f);

    [Fact]
    public void The_swept_box_node_test_decides_as_the_tree_ray_test_on_edges_limits_and_odd_numbers()
    {
        // Grown by the half size of 0.25, this node spans -0.25 to 1.25 on each axis. A centre at
        // y = 2 moving down therefore enters at 2 - 1.25 = 0.75, which is why the limits below sit
        // at 0.75 and just under it.
        var node = new JBoundingBox(new JVector(0, 0, 0), new JVector(1, 1, 1));
        var half = new JVector(0.25f);
        var down = new JVector(0, -1, 0);
        // No case states an expected answer, since the two tests only have to agree, also on NaN
        // and infinity. The tiny components survive Unit: squared they vanish beside 1, so the
        // length stays 1 and the down component stays exactly -1.
        var cases = new (string Name, JVector Center, JVector Direction, float MaxDistance)[]
        {
            ("straight down onto it", new(0.5f, 2f, 0.5f), down, 1f),
            ("side on the grown face", new(1.25f, 2f, 0.5f), down, 1f),
            ("side just past the grown face", new(1.2500001f, 2f, 0.5f), down, 1f),
            ("side on the lower grown face", new(-0.25f, 2f, 0.5f), down, 1f),
            ("reaching the top exactly at the distance", new(0.5f, 2f, 0.5f), down, 0.75f),
            ("stopping just short of the top", new(0.5f, 2f, 0.5f), down, 0.7499999f),
            ("starting inside", new(0.5f, 0.5f, 0.5f), down, 0f),
            ("moving away from it", new(0.5f, 2f, 0.5f), new(0, 1, 0), 5f),
            ("passing below it", new(0.5f, -2f, 0.5f), down, 5f),
            ("a component small enough to count as none", new(1.3f, 2f, 0.5f), Unit(1e-13f, -1f, 0f), 5f),
            ("a component just large enough to count", new(1.3f, 2f, 0.5f), Unit(1e-11f, -1f, 0f), 5f),
            ("diagonal onto a corner", new(2f, 2f, 2f), Unit(-1f, -1f, -1f), 5f),
            ("diagonal past a corner", new(2f, 2f, -0.5f), Unit(-1f, -1f, 1f), 1f),
            ("sideways along the top", new(-2f, 1.25f, 0.5f), new(1, 0, 0), 5f),
            ("sideways just above the top", new(-2f, 1.2500001f, 0.5f), new(1, 0, 0), 5f),
            ("a centre at no number on the travel axis", new(0.5f, float.NaN, 0.5f), down, 1f),
            ("a centre at no number on a still axis", new(float.NaN, 2f, 0.5f), down, 1f),
            ("a centre at infinity", new(0.5f, float.PositiveInfinity, 0.5f), down, 1f),
        };
        // The case name is the failure message, so it should say which edge the numbers probe.
        foreach (var (name, center, direction, maxDistance) in cases)
            Assert.True(Tree(node, center, half, direction, maxDistance) == Walk(node, center, half, direction, maxDistance), name);

        // A fixed seed repeats the same casts on each run, so the index in a failure message is
        // enough to find the case again.
        var random = new Random(5);
        for (int i = 0; i < 5000; i++)
        {
            // Corners fall within -3 to 3 with sides up to 2, and centres within -4 to 4 with half
            // sizes up to 1. The ranges overlap enough to give both hits and misses.
            var min = new JVector(Next(random), Next(random), Next(random)) * 3f;
            var box = new JBoundingBox(min, min + new JVector(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2f);
            var center = new JVector(Next(random), Next(random), Next(random)) * 4f;
            var h = new JVector(random.NextSingle(), random.NextSingle(), random.NextSingle());
            // A third of the casts travel along an axis, as most casts on a tile map do.
            var direction = i % 3 == 0 ? new JVector(0, -1, 0) : Unit(Next(random), Next(random), Next(random));
            // Drawn between 0 and 6, so some casts end before a node that lies in their path and
            // the distance limit is tested too.
            float maxDistance = random.NextSingle() * 6f;
            Assert.True(Tree(box, center, h, direction, maxDistance) == Walk(box, center, h, direction, maxDistance), $"random case {i}");
        }
    }

    [Fact]
    public void Shape_casts_find_what_the_tree_sweep_finds_touching_overlapping_and_just_missing()
    {
        // Unit tiles side by side (their faces touch), a turned block, a sphere and a lying capsule.
        for (int x = 0; x < 4; x++)
        for (int z = 0; z < 3; z++)
            Box($"tile {x} {z}", new Vector3(x, 0, z));
        // Turned about two axes, the block is smaller than its axis-aligned bounds, so a cast can
        // enter its tree box and still miss the shape.
        Box("block", new Vector3(1, 1.5f, 1), new Vector3(0.8f, 0.8f, 0.8f)).Transform.Rotation = Rotation.Euler(0, 30, 10);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(3, 1.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var log = new SceneObject("log");
        log.Transform.Position = new Vector3(0, 1.5f, 2);
        log.Transform.Rotation = Rotation.Euler(0, 0, 90);
        var capsule = log.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;

        // These are half sizes: the cast box is 0.5 wide. Resting on a tile, whose top is at y =
        // 0.5, its centre is at y = 0.75.
        var quarter = new Vector3(0.25f);
        var turned = Quaternion.Normalize(Rotation.Euler(20, 45, 0));
        // From y = 1.25 the box's underside is at 1.0, so it meets the tile top at 0.5 after
        // exactly 0.5, and a distance of 0.4999 stops short. The slanting direction is not of unit
        // length, so the casts must measure distance along the normalized direction, as TreeSweep
        // does.
        var casts = new (string Name, Vector3 Center, Vector3 Half, Quaternion Orientation, Vector3 Direction, float Distance)[]
        {
            ("down onto a tile, overlapping it at the start", new(1, 0.6f, 1), quarter, Quaternion.Identity, -Vector3.UnitY, 1f),
            ("down from above, touching when it stops", new(2, 1.25f, 0), quarter, Quaternion.Identity, -Vector3.UnitY, 0.5f),
            ("down from above, stopping just short", new(2, 1.25f, 0), quarter, Quaternion.Identity, -Vector3.UnitY, 0.4999f),
            ("down on the seam of four tiles", new(1.5f, 2f, 0.5f), quarter, Quaternion.Identity, -Vector3.UnitY, 3f),
            ("its side touching a tile's side at the start", new(4.75f, 0, 1), quarter, Quaternion.Identity, Vector3.UnitZ, 2f),
            ("beside the map, just missing the last tiles", new(4.7501f, 0, 1), quarter, Quaternion.Identity, -Vector3.UnitY, 2f),
            ("along the tops, grazing them", new(-2, 0.75f, 1), quarter, Quaternion.Identity, Vector3.UnitX, 8f),
            ("along the tops, just above them", new(-2, 0.7501f, 1), quarter, Quaternion.Identity, Vector3.UnitX, 8f),
            ("turned, down onto the block and the tiles", new(1, 4, 1), quarter, turned, -Vector3.UnitY, 5f),
            ("turned, slanting across the map", new(-1, 3, -1), new(0.3f, 0.1f, 0.2f), turned, new(1, -0.8f, 1), 8f),
            ("flat and wide, onto the ball and the log", new(1.5f, 4, 1), new(2f, 0.05f, 1.5f), Quaternion.Identity, -Vector3.UnitY, 5f),
            ("sideways through the ball", new(-1, 1.5f, 0), quarter, Quaternion.Identity, Vector3.UnitX, 10f),
        };
        foreach (var (name, center, half, orientation, direction, distance) in casts)
        {
            // Layers and trigger mode are opened wide because TreeSweep filters nothing; a
            // narrower query could drop hits that the tree still reports.
            var found = PhysicsWorld.BoxCastAll(center, half, direction, orientation, distance, Layers.AllLayers, TriggerQueryMode.Hit);
            var expected = TreeSweep(ShapeSupport.Box(ColliderPose.ToJ(half)), orientation, center, direction, distance);
            // SequenceEqual checks count, order and each hit's equality without a tolerance, so
            // the cast has to arrive at the same numbers as the tree and sort them alike.
            Assert.True(expected.SequenceEqual(found), $"{name}: found {Describe(found)}, the tree finds {Describe(expected)}");
        }
        // Two empty lists would also be equal, so these checks pin real outcomes: touching at the
        // end of the cast is a hit, stopping 0.0001 short is not. They pick casts by index, so new
        // cases belong after the first three.
        Assert.Contains(PhysicsWorld.BoxCastAll(casts[1].Center, quarter, -Vector3.UnitY, maxDistance: 0.5f), h => h.Collider.Name == "tile 2 0");
        Assert.Empty(PhysicsWorld.BoxCastAll(casts[2].Center, quarter, -Vector3.UnitY, maxDistance: 0.4999f));

        // The sphere starts 0.2 away from the tile faces at x = -0.5 and runs along z = 0.5, the
        // shared face of two tile rows, so tiles are met in pairs at equal distances.
        var sphere = PhysicsWorld.SphereCastAll(new Vector3(-1, 0.3f, 0.5f), 0.3f, Vector3.UnitX, 10f);
        Assert.True(TreeSweep(ShapeSupport.Sphere(0.3f), Quaternion.Identity, new Vector3(-1, 0.3f, 0.5f), Vector3.UnitX, 10f).SequenceEqual(sphere), Describe(sphere));
        // CapsuleBetween turns the two end points into the shape, orientation and centre that the
        // tree's sweep takes, while CapsuleCastAll gets the points themselves. The capsule lies
        // along z above the last column of tiles and the ball.
        var (shape, capsuleOrientation, capsuleCenter) = PhysicsWorld.CapsuleBetween(new Vector3(3, 3, -1), new Vector3(3, 3, 3), 0.2f);
        var capsuleHits = PhysicsWorld.CapsuleCastAll(new Vector3(3, 3, -1), new Vector3(3, 3, 3), 0.2f, -Vector3.UnitY, 5f);
        Assert.True(TreeSweep(shape, capsuleOrientation, capsuleCenter, -Vector3.UnitY, 5f).SequenceEqual(capsuleHits), Describe(capsuleHits));
    }

    /// <summary>Every hit of the tree's own sweep, told to go on past each one, as the casts report them.</summary>
    private static RaycastHit[] TreeSweep(ShapeSupport shape, Quaternion orientation, Vector3 center, Vector3 direction, float distance)
    {
        var hits = new List<RaycastHit>();
        // With a unit direction, r.Lambda is a length in world units and can be used as the hit
        // distance.
        var unit = ColliderPose.ToJ(Vector3.Normalize(direction));
        Player.Module<PhysicsWorld.State>().Tree.SweepCast(shape, ColliderPose.ToJ(orientation), ColliderPose.ToJ(center), unit, distance, null, r =>
        {
            // The cast relies on the scene's tree holding nothing but ColliderProxy entries;
            // another kind of entity would throw here.
            var collider = ((ColliderProxy)r.Entity!).Collider;
            // A shape that already overlaps at the start has no first point of contact, so the hit
            // takes the cast's centre, the reversed direction as its normal and distance 0.
            if (r.Lambda <= 0f)
            {
                hits.Add(new RaycastHit(collider, center, -ColliderPose.FromJ(unit), 0f));
            }
            else
            {
                var normal = -ColliderPose.FromJ(r.Normal);
                // Normalizing a zero vector gives NaN, and NaN would spoil the comparison, so a
                // zero normal stays zero.
                if (normal.LengthSquared() > 0f) normal = Vector3.Normalize(normal);
                hits.Add(new RaycastHit(collider, ColliderPose.FromJ(r.PointB), normal, r.Lambda));
            }
            // Returning false rejects the hit, so the sweep neither stops nor shortens and the out
            // values carry nothing of use.
            return false;
        }, out _, out _, out _, out _, out _);
        // The tree reports in the order it visits nodes. Sorting by distance, then by InstanceId,
        // gives ties such as neighbouring tiles a fixed order.
        return hits.OrderBy(h => h.Distance).ThenBy(h => h.Collider.InstanceId).ToArray();
    }

    /// <summary>The tree sweep's node test: the moving box's centre as a ray against the node grown by its half size.</summary>
    private static bool Tree(in JBoundingBox node, JVector center, JVector half, JVector direction, float maxDistance)
    {
        // Half size and centre are worked back from the box's bounds instead of taken from the
        // arguments, because Walk hands over only the bounds. Near an edge such as 1.2500001 the
        // rounding can decide the answer.
        var moving = new JBoundingBox(center - half, center + half);
        var grow = (moving.Max - moving.Min) * 0.5f;
        var origin = (moving.Max + moving.Min) * 0.5f;
        // Written as a negated comparison, so an entry distance of NaN counts as within reach;
        // enter <= maxDistance would refuse it.
        return new JBoundingBox(node.Min - grow, node.Max + grow).RayIntersect(origin, direction, out float enter) && !(enter > maxDistance);
    }

    private static bool Walk(in JBoundingBox node, JVector center, JVector half, JVector direction, float maxDistance)
        => new SweptBoxSlabs(new JBoundingBox(center - half, center + half), direction, maxDistance).Enters(new TreeBox(node));

    /// <summary>
    /// At least one component must be non-zero, or the result is NaN.
    /// </summary>
    private static JVector Unit(float x, float y, float z) => ColliderPose.ToJ(Vector3.Normalize(new Vector3(x, y, z)));

    /// <summary>
    /// Maps the range 0 to 1 onto -1 to 1, upper end excluded: 0.75 becomes 0.5.
    /// </summary>
    private static float Next(Random random) => random.NextSingle() * 2f - 1f;

    private static string Describe(IEnumerable<RaycastHit> hits) => "[" + string.Join(", ", hits.Select(h => $"{h.Collider.Name} at {h.Distance} {h.Point} {h.Normal}")) + "]";
}
