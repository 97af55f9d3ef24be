/*
 * Compares the box-specific ray cast and sweep of ColliderProxy with Jitter2's general NarrowPhase
 * search. Both tests draw 300 random boxes and queries from a seeded generator, run the two
 * methods on the same pose, and require the same hit or miss and, for hits, nearly the same
 * distance and normal. Every second query aims at the box, and a final count makes sure that
 * enough of them hit for the comparison to mean something.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Physics;

public class BoxNarrowPhaseTests
{
    [Fact]
    public void The_box_slab_test_agrees_with_the_general_search_on_turned_boxes()
    {
        _ = new Player(0.1f);
        // The fixed seed makes a failing ray number repeatable. Adding, removing or reordering a
        // draw changes the cases that follow.
        var random = new Random(17);
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            box.Transform.Rotation = Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random)));
            box.Transform.Position = new Vector3(Next(random), Next(random), Next(random)) * 3f;
            box.Size = new Vector3(0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f);
            // Built anew each round, after the size is set, and posed before any query, because
            // the general search reads its shape, orientation and position from the proxy.
            var proxy = new ColliderProxy(box);
            proxy.SetPose(box.GetPose());
            // Six units from the centre is always outside: with edges below 2.2, a corner is at
            // most about 1.91 away.
            var origin = ColliderPose.ToJ(box.Transform.Position + Vector3.Normalize(new Vector3(Next(random), Next(random), Next(random))) * 6f);
            // Half the rays aim into the box, half anywhere.
            var target = i % 2 == 0 ? box.Transform.TransformPoint(new Vector3(Next(random), Next(random), Next(random)) * 0.4f * box.Size) : new Vector3(Next(random), Next(random), Next(random)) * 5f;
            // Unit length makes both lambdas distances in world units. The even rays must hit,
            // since their target is at most 0.4 of the size from the centre on each axis and the
            // faces are at 0.5.
            var direction = ColliderPose.ToJ(Vector3.Normalize(target - ColliderPose.FromJ(origin)));

            bool fast = proxy.RayCast(origin, direction, out var fastNormal, out float fastLambda);
            bool general = NarrowPhase.RayCast(proxy.Shape, proxy.Orientation, proxy.Position, origin, direction, out float lambda, out var normal);
            Assert.True(fast == general, $"ray {i}: slab {fast}, general {general}");
            if (!fast) continue;
            hits++;
            Assert.True(MathF.Abs(fastLambda - lambda) < 1e-3f, $"ray {i}: distance {fastLambda} vs {lambda}");
            Assert.True((ColliderPose.FromJ(fastNormal) - ColliderPose.FromJ(normal)).Length() < 1e-2f, $"ray {i}: normal {fastNormal} vs {normal}");
        }
        // The 150 even rays hit by construction, so a lower count means that both methods missed
        // together, which the comparison in the loop cannot notice.
        Assert.True(hits >= 150, $"only {hits} rays hit");
        // From inside: a hit at 0 with no normal, which the queries skip.
        var inside = new ColliderProxy(box);
        inside.SetPose(box.GetPose());
        Assert.True(inside.RayCast(ColliderPose.ToJ(box.Transform.Position), JVector.UnitX, out var none, out float zero));
        Assert.Equal((JVector.Zero, 0f), (none, zero));
    }

    [Fact]
    public void The_aligned_box_sweep_agrees_with_the_general_search()
    {
        _ = new Player(0.1f);
        var random = new Random(23);
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        // Sweeps that begin in overlap are counted apart, because they are checked by distance
        // alone.
        int hits = 0, overlaps = 0;
        for (int i = 0; i < 300; i++)
        {
            // Position and size vary but rotation does not: the aligned sweep is tested with both
            // boxes along the world axes.
            box.Transform.Position = new Vector3(Next(random), Next(random), Next(random)) * 3f;
            box.Size = new Vector3(0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f);
            var proxy = new ColliderProxy(box);
            proxy.SetPose(box.GetPose());
            var swept = ShapeSupport.Box(new JVector(0.1f + random.NextSingle(), 0.1f + random.NextSingle(), 0.1f + random.NextSingle()));
            // Up to four units away on each axis, so some sweeps start clear of the box and others
            // already overlap it.
            var start = box.Transform.Position + new Vector3(Next(random), Next(random), Next(random)) * 4f;
            var target = i % 2 == 0 ? box.Transform.Position + new Vector3(Next(random), Next(random), Next(random)) * 0.3f : new Vector3(Next(random), Next(random), Next(random)) * 5f;
            var direction = ColliderPose.ToJ(Vector3.Normalize(target - start));
            var origin = ColliderPose.ToJ(start);

            bool fast = proxy.Sweep(swept, JQuaternion.Identity, origin, direction, out _, out var point, out var fastNormal, out float fastLambda);
            bool general = NarrowPhase.Sweep(swept, proxy.Shape, JQuaternion.Identity, proxy.Orientation, origin, proxy.Position, direction, JVector.Zero,
                out _, out _, out var normal, out float lambda);
            // The general search answers a far miss with a hit beyond any query's reach.
            general &= lambda < PhysicsWorld.MaxQueryDistance;
            Assert.True(fast == general, $"sweep {i}: aligned {fast}, general {general} at {lambda}");
            if (!fast) continue;
            // At the start of an overlap both methods must report a distance of about zero; the
            // normal and contact point are not compared.
            if (fastLambda <= 0f)
            {
                overlaps++;
                Assert.True(lambda <= 1e-3f, $"sweep {i}: overlap at the start, general distance {lambda}");
                continue;
            }
            hits++;
            Assert.True(MathF.Abs(fastLambda - lambda) < 1e-3f, $"sweep {i}: distance {fastLambda} vs {lambda}");
            // Only the general normal is normalised here, so the fast one has to arrive with unit
            // length to pass.
            Assert.True((ColliderPose.FromJ(fastNormal) - Vector3.Normalize(ColliderPose.FromJ(normal))).Length() < 1e-2f, $"sweep {i}: normal {fastNormal} vs {normal}");
            // The contact lies on this box's surface.
            var local = ColliderPose.FromJ(point - proxy.Position);
            // Subtracting the position is enough to get box coordinates because the box is not
            // turned. The contact may exceed the half extents by 1e-4 for rounding.
            var half = ColliderPose.FromJ(proxy.Shape.HalfExtents);
            Assert.True(Vector3.Abs(local).X <= half.X + 1e-4f && Vector3.Abs(local).Y <= half.Y + 1e-4f && Vector3.Abs(local).Z <= half.Z + 1e-4f, $"sweep {i}: contact {local} outside {half}");
        }
        // Both branches of the loop must have run: at least 100 proper hits and at least one
        // overlap.
        Assert.True(hits >= 100 && overlaps > 0, $"{hits} hits, {overlaps} overlaps");
    }

    /// <summary>
    /// Maps the range 0 to 1 of NextSingle to -1 up to, but not including, 1, so that offsets fall
    /// on both sides of zero.
    /// </summary>
    private static float Next(Random random) => random.NextSingle() * 2f - 1f;
}
