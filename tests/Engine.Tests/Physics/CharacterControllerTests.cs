using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float Skin = 0.08f;
    private readonly Player _player = new(0.1f);
    private readonly CharacterController _controller;

    /// <summary>A floor whose top is y = 0 and a controller of height 2 and radius 0.5 standing on it at the origin.</summary>
    public CharacterControllerTests()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var hero = new SceneObject("hero");
        _controller = hero.AddComponent<CharacterController>();
        _controller.Center = new Vector3(0, 1, 0);
        Assert.Equal(CollisionFlags.Below, _controller.Move(new Vector3(0, -0.1f, 0)));
        _player.Step();
    }

    private Vector3 Position => _controller.Transform.Position;

    /// <summary>Moves sideways by <paramref name="step"/> a frame, falling 0.1 a frame, and returns the flags of every move.</summary>
    private CollisionFlags Walk(Vector3 step, int frames)
    {
        var all = CollisionFlags.None;
        for (int i = 0; i < frames; i++) all |= _controller.Move(step - new Vector3(0, 0.1f, 0));
        return all;
    }

    [Fact]
    public void Stands_on_the_floor_with_its_skin_between()
    {
        Assert.True(_controller.IsGrounded);
        Assert.Equal(Skin, Position.Y, 2);
        Assert.True(Position.Y >= Skin, $"the skin sinks into the floor: {Position.Y}");
        // Its own capsule is a collider that rays find.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(_controller, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping_or_passing_through()
    {
        Box("wall", new Vector3(2, 1, 0), new Vector3(1, 4, 40));
        var flags = Walk(new Vector3(0.2f, 0, 0.2f), 20);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        // Stopped with the skin against the wall face at x = 1.5, and slid on along z.
        Assert.InRange(Position.X, 1.5f - 0.5f - Skin - 0.01f, 1.5f - 0.5f - Skin);
        Assert.InRange(Position.Z, 3.95f, 4.05f);
        Assert.Equal(Skin, Position.Y, 2);
        Assert.True(_controller.IsGrounded);
        Assert.Equal(0f, _controller.Velocity.X, 3);
        Assert.Equal(2f, _controller.Velocity.Z, 2);
    }

    [Fact]
    public void Walks_over_a_floor_of_separate_tiles_without_catching_on_their_seams()
    {
        var player = new Player(0.1f);
        for (int x = 0; x < 12; x++)
        for (int z = -1; z <= 1; z++)
            Box($"tile {x} {z}", new Vector3(x, -0.5f, z));
        var hero = new SceneObject("hero").AddComponent<CharacterController>();
        hero.Center = new Vector3(0, 1, 0);
        hero.Move(new Vector3(0, -0.1f, 0));
        var flags = CollisionFlags.None;
        for (int i = 0; i < 60; i++) flags |= hero.Move(new Vector3(0.15f, -0.1f, 0.01f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(9f, hero.Transform.Position.X, 3);
        Assert.Equal(Skin, hero.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.6f, false)]
    public void Steps_up_onto_a_step_no_higher_than_the_step_offset(float stepHeight, bool climbs)
    {
        Assert.Equal(0.3f, _controller.StepOffset);
        Box("step", new Vector3(3, stepHeight / 2, 0), new Vector3(2, stepHeight, 4));
        var flags = Walk(new Vector3(0.1f, 0, 0), 40);
        if (climbs)
        {
            Assert.Equal(stepHeight + Skin, Position.Y, 2);
            Assert.True(Position.X > 3.5f, $"stopped at x = {Position.X}");
        }
        else
        {
            Assert.True((flags & CollisionFlags.Sides) != 0);
            Assert.Equal(Skin, Position.Y, 2);
            // Held off the step's edge by the rounded foot of the capsule, or by its side.
            Assert.InRange(Position.X, 2f - 0.5f - Skin - 0.01f, 2f - 0.5f);
        }
        Assert.True(_controller.IsGrounded);
    }

    [Fact]
    public void A_ceiling_stops_an_upward_move_and_walking_off_a_ledge_loses_the_ground()
    {
        Box("ceiling", new Vector3(0, 3.5f, 0), new Vector3(2, 1, 2));
        var flags = _controller.Move(new Vector3(0, 2, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(_controller.IsGrounded);
        // The skin stops under the ceiling at y = 3: the capsule top is at y + 2.
        Assert.Equal(3f - 2f - Skin, Position.Y, 2);

        // Off the edge of the floor (x = 20) the controller is airborne and keeps falling.
        _controller.Transform.Position = new Vector3(19, Skin, 0);
        Walk(new Vector3(0.5f, 0, 0), 10);
        Assert.False(_controller.IsGrounded);
        Assert.True(Position.Y < 0f, $"still at {Position.Y}");
    }

    [Fact]
    public void A_collider_moved_into_the_controller_pushes_it_out_on_the_next_move()
    {
        var crate = Box("crate", new Vector3(5, 0.5f, 0));
        crate.Transform.Position = new Vector3(0.9f, 0.5f, 0);
        _controller.Move(new Vector3(0, -0.1f, 0));
        // The crate's face is at x = 0.4; the skin ends up just beyond it.
        Assert.InRange(Position.X, 0.4f - 0.5f - Skin - 0.01f, 0.4f - 0.5f - Skin);
        Assert.True(_controller.IsGrounded);
    }

    [Fact]
    public void Moves_shorter_than_the_minimum_move_distance_are_not_made()
    {
        _controller.MinMoveDistance = 0.01f;
        var before = Position;
        Assert.Equal(CollisionFlags.None, _controller.Move(new Vector3(0.005f, 0, 0)));
        Assert.Equal(before, Position);
        Assert.True(_controller.IsGrounded);
        // The nudge a mover uses to refresh the ground flag is just over the minimum.
        Assert.Equal(CollisionFlags.Below, _controller.Move(new Vector3(0, -1.25f * 0.01f, 0)));
        Assert.Equal(Skin, Position.Y, 2);
    }

    [Fact]
    public void Climbs_a_walkable_slope_and_is_stopped_by_a_steep_one()
    {
        // A ramp rising along +x at 30 degrees, and beyond it a 60-degree wall.
        var ramp = Box("ramp", new Vector3(4, 0, 0), new Vector3(6, 0.2f, 4));
        ramp.Transform.Rotation = Kelvora.Engine.Mathematics.Rotation.Euler(0, 0, 30);
        Walk(new Vector3(0.1f, 0, 0), 60);
        Assert.True(Position.Y > 1f, $"did not climb: {Position}");

        var player = new Player(0.1f);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var steep = Box("steep", new Vector3(4, 0, 0), new Vector3(6, 0.2f, 4));
        steep.Transform.Rotation = Kelvora.Engine.Mathematics.Rotation.Euler(0, 0, 60);
        var hero = new SceneObject("hero").AddComponent<CharacterController>();
        hero.Center = new Vector3(0, 1, 0);
        hero.Move(new Vector3(0, -0.1f, 0));
        var flags = CollisionFlags.None;
        for (int i = 0; i < 60; i++) flags |= hero.Move(new Vector3(0.1f, -0.1f, 0));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.True(hero.Transform.Position.Y < 0.5f, $"climbed a steep slope: {hero.Transform.Position}");
    }
}
