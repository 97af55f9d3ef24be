/*
 * Checks when entering and leaving a trigger is reported, and to whom. Each test places named
 * boxes, gives those that should listen a TriggerLog through Logged, and moves frames on with the
 * player. TriggerLog writes lines such as "zone entered mover@2", ending in the frame count, so
 * comparing the list checks receiver, partner, frame and the absence of repeats at once. Inserting
 * a Step therefore shifts the frame numbers expected after it.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

public class TriggerTests
{
    private readonly Player _player = new(0.1f);

    /// <summary>
    /// Gives the test an empty list of its own. A fresh player comes with it, so the first Step of
    /// a test is frame 1.
    /// </summary>
    public TriggerTests() => TriggerLog.Events = new();

    /// <summary>
    /// Returns the collider it was given so that it can wrap a Box call.
    /// </summary>
    private static BoxCollider Logged(BoxCollider collider)
    {
        collider.SceneObject.AddComponent<TriggerLog>();
        return collider;
    }

    /// <summary>
    /// Kinematic, so gravity does not pull the body away and it stays where the test puts its
    /// transform.
    /// </summary>
    private static Rigidbody Body(Collider collider)
    {
        var body = collider.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    [Fact]
    public void Entering_and_leaving_a_trigger_is_reported_once_to_both_objects()
    {
        var zone = Logged(Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true));
        var mover = Logged(Box("mover", new Vector3(5, 0, 0)));
        Body(mover);
        _player.Step();
        Assert.Empty(TriggerLog.Events);

        // The zone reaches 1 unit from the origin, so the mover is inside at 0.5 and at -0.5. It
        // enters in frame 2, the move within the zone in frame 5 adds nothing, and it leaves in
        // frame 7; the extra frames would show a repeated report.
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        _player.RunFrames(3);
        mover.Transform.Position = new Vector3(-0.5f, 0, 0);
        _player.RunFrames(2);
        mover.Transform.Position = new Vector3(-5f, 0, 0);
        _player.RunFrames(2);

        Assert.Equal(new[] { "zone entered mover@2", "mover entered zone@2", "zone left mover@7", "mover left zone@7" }, TriggerLog.Events);
    }

    [Fact]
    public void Pairs_need_a_trigger_and_a_body_and_a_body_does_not_pair_with_itself()
    {
        // Two plain triggers, or a trigger and a collider without a body: nothing to report.
        Logged(Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
        Logged(Box("other zone", Vector3.Zero, trigger: true));
        Logged(Box("wall", Vector3.Zero));
        // A body with a trigger of its own on a child: the child does not pair with the body's collider.
        var body = Logged(Box("body", new Vector3(0, 5, 0)));
        Body(body);
        var sensor = Logged(Box("sensor", Vector3.Zero, trigger: true));
        // Keeping the local position of zero moves the sensor up to the body at y = 5. Keeping its
        // world position would leave it among the zones, where it would pair in the first frame.
        sensor.Transform.SetParent(body.Transform, worldPositionStays: false);
        _player.Step();
        Assert.Empty(TriggerLog.Events);

        // Lowered onto the others: the body's collider pairs with both zones but not with the wall
        // (neither is a trigger); its trigger child pairs with all three.
        body.Transform.Position = new Vector3(0, 0.5f, 0);
        _player.Step();
        var expected = new[]
        {
            "body entered zone@2", "zone entered body@2", "body entered other zone@2", "other zone entered body@2",
            "sensor entered zone@2", "zone entered sensor@2", "sensor entered other zone@2", "other zone entered sensor@2",
            "sensor entered wall@2", "wall entered sensor@2",
        };
        // Sorted on both sides because only the set of reports matters here, not the order of the
        // pairs. Five pairs with two listeners each make ten lines.
        Assert.Equal(expected.Order(), TriggerLog.Events.Order());
    }

    [Fact]
    public void A_character_controller_is_a_body_and_either_side_may_be_the_trigger()
    {
        var zone = Logged(Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
        var obj = new SceneObject("hero");
        obj.AddComponent<TriggerLog>();
        obj.Transform.Position = new Vector3(0, -0.5f, 0);
        // The hero has no Rigidbody or other collider, so the controller alone must serve as both
        // for the zone to notice it.
        obj.AddComponent<CharacterController>();
        _player.Step();
        Assert.Equal(new[] { "zone entered hero@1", "hero entered zone@1" }, TriggerLog.Events);

        // A trigger body sweeping over a plain collider.
        TriggerLog.Events.Clear();
        var probe = Logged(Box("probe", new Vector3(10, 0, 0), trigger: true));
        Body(probe);
        // The probe's top is at 0.5 and the crate's underside at 0.3, so they overlap by 0.2, far
        // from the zone. The exact list also shows that the hero is not reported a second time.
        Logged(Box("crate", new Vector3(10, 0.8f, 0)));
        _player.Step();
        Assert.Equal(new[] { "probe entered crate@2", "crate entered probe@2" }, TriggerLog.Events);
    }

    [Fact]
    public void A_collider_disabled_deactivated_or_destroyed_inside_a_trigger_reports_left_once()
    {
        var zone = Logged(Box("zone", Vector3.Zero, new Vector3(10, 2, 2), trigger: true));
        var a = Logged(Box("a", new Vector3(-3, 0, 0)));
        var b = Logged(Box("b", new Vector3(0, 0, 0)));
        var c = Logged(Box("c", new Vector3(3, 0, 0)));
        // The zone has no body, so without these none of the three would pair with it.
        foreach (var x in new[] { a, b, c }) Body(x);
        _player.Step();
        Assert.Equal(6, TriggerLog.Events.Count);
        TriggerLog.Events.Clear();

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        // Unlike the other two, a destroyed object is still in the zone during the next frame, so
        // its leaving appears at frame 3 instead of 2.
        SceneObject.Destroy(c.SceneObject);
        _player.RunFrames(3);
        // Destroyed and inactive objects hear nothing; a disabled collider's object hears its leaving.
        Assert.Equal(new[] { "zone left a@2", "a left zone@2", "zone left b@2", "zone left c@3" }, TriggerLog.Events);

        TriggerLog.Events.Clear();
        // Enabling the collider inside the zone counts as a new entry. Frames 2 to 4 have passed,
        // so this is frame 5.
        a.Enabled = true;
        _player.Step();
        Assert.Equal(new[] { "zone entered a@5", "a entered zone@5" }, TriggerLog.Events);
    }

    [Fact]
    public void A_falling_body_enters_a_trigger_below_it_under_gravity()
    {
        var zone = Logged(Box("zone", new Vector3(0, -1, 0), new Vector3(4, 1, 4), trigger: true));
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        // The ball's underside has to fall from 0.75 to the zone's top at -0.5. The run stops at
        // the first report, so Time.FrameCount is then the frame of entry. Only the zone has a
        // log, hence a single line.
        Assert.True(_player.RunUntil(() => TriggerLog.Events.Count > 0, 20));
        Assert.Equal(new[] { "zone entered ball@" + Time.FrameCount }, TriggerLog.Events);
        // v = g t after n frames of 0.1 s.
        Assert.Equal(-9.81f * 0.1f * Time.FrameCount, body.Velocity.Y, 3);

        // Becoming kinematic must halt the fall at once: the speed gained so far may not move the
        // ball in the next step.
        body.IsKinematic = true;
        var y = ball.Transform.Position.Y;
        _player.Step();
        Assert.Equal(y, ball.Transform.Position.Y);
    }
}
