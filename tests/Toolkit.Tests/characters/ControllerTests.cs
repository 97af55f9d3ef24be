/*
 * Drives an IsometricCharacterController over a short row of ground tiles and checks its
 * footprint, falling, walking, wall hits, jumping and sorting adjustment. The test framework
 * builds a new instance for each test, so the tiles laid in the constructor are fresh each time.
 * Tests place a hero with Character, give an order, and then run frames, because the movement they
 * assert on happens as the player steps.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Characters;

public class ControllerTests
{
    private readonly TileWorld _world = new();

    public ControllerTests()
    {
        for (int x = 0; x < 4; x++) _world.Tile(x, 0, 0);
    }

    /// <summary>
    /// The capsule is 1 high with its centre at 0.5, so its lowest point is the object's origin and
    /// the position given is that of the feet.
    /// </summary>
    private static IsometricCharacterController Character(Vector3 position, bool customSize = false)
    {
        var obj = new SceneObject("Hero");
        obj.Transform.Position = position;
        var cc = obj.AddComponent<CharacterController>();
        cc.Radius = 0.25f;
        cc.Height = 1f;
        cc.Center = new Vector3(0, 0.5f, 0);
        var hero = obj.AddComponent<IsometricCharacterController>();
        // Set before any frame runs, so one step is enough for a test to read the CCSize it leads
        // to.
        hero.bUseCustomColliderSize = customSize;
        return hero;
    }

    /// <summary>
    /// The custom width, 0.5, equals twice the controller's radius of 0.25; without the flag CCSize
    /// stays zero.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 1.5f)]
    [InlineData(false, 0f, 0f)]
    public void The_footprint_is_derived_from_the_controller_only_when_asked(bool custom, float width, float height)
    {
        var hero = Character(new Vector3(0, 1.1f, 0), custom);
        _world.Player.Step();
        Assert.Equal(new Vector2(width, height), hero.CCSize);
    }

    [Fact]
    public void A_character_spawned_in_the_air_falls_lands_and_then_walks_a_cell()
    {
        var hero = Character(new Vector3(0, 3f, 0));
        _world.Player.RunFrames(10);
        Assert.True(hero.isOnGround);
        Assert.InRange(hero.Transform.Position.Y, 1f, 1.1f);
        hero.EnQueueDirection(InGameDirection.RD);
        _world.Player.RunFrames(10);
        Assert.False(hero.isOnMoving);
        Assert.InRange(hero.Transform.Position.X, 0.95f, 1.05f);
    }

    [Fact]
    public void A_wall_hit_sideways_leads_back_to_the_whole_cell()
    {
        var wall = new SceneObject("Wall");
        // The wall's centre is only 0.6 past cell 1, so the hero is stopped on the way there and
        // has to end at x = 0, not at a fraction.
        wall.Transform.Position = new Vector3(1.6f, 1.5f, 0);
        wall.AddComponent<BoxCollider>();
        var hero = Character(new Vector3(0, 1.1f, 0));
        // Lets the hero settle from 1.1 onto the tile before it is told to walk.
        _world.Player.RunFrames(3);
        hero.EnQueueDirection(InGameDirection.RD);
        _world.Player.RunFrames(20);
        Assert.False(hero.isOnMoving);
        Assert.InRange(hero.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Without_ground_below_the_adjustment_is_the_height_share_alone()
    {
        // The feet are about four units above the tile, which has to count as no ground.
        var hero = Character(new Vector3(0, 5f, 0));
        hero.CCSize = new Vector2(0.5f, 1.5f);
        _world.Player.Step();
        Assert.Equal(150, hero.SortingOrder_Adjustment()); // R.y 100 × height 1.5
        hero.CCSize = new Vector2(0f, 1.5f);
        Assert.Equal(150, hero.SortingOrder_Adjustment()); // no footprint: no division by zero
    }

    [Fact]
    public void A_character_without_a_controller_warns_and_stays()
    {
        // Opened before the component exists, so the warning is caught whenever it is written.
        using var log = new LogCapture();
        var obj = new SceneObject("Ghost");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var hero = obj.AddComponent<IsometricCharacterController>();
        _world.Player.Step();
        hero.EnQueueDirection(InGameDirection.RD);
        hero.Jump();
        _world.Player.RunFrames(5);
        Assert.True(log.Has(LogKind.Warning, "IsometricCharacterController on 'Ghost' has no CharacterController; the character does not move."));
        Assert.Equal(new Vector3(0, 1, 0), hero.Transform.Position);
    }

    [Fact]
    public void A_jump_rises_along_the_curve_and_lands_on_the_tile()
    {
        var hero = Character(new Vector3(0, 1.1f, 0));
        // The curve peaks at 0.5 s and ends at 1 s. With frames of 0.1 s, five reach the top and
        // ten more run past the landing.
        hero.JumpCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        _world.Player.RunFrames(3);
        float ground = hero.Transform.Position.Y;
        hero.Jump();
        Assert.True(hero.isOnJumping);
        _world.Player.RunFrames(5);
        Assert.InRange(hero.Transform.Position.Y, ground + 0.9f, ground + 1.01f);
        _world.Player.RunFrames(10);
        Assert.False(hero.isOnJumping);
        Assert.True(hero.isOnGround);
        Assert.InRange(hero.Transform.Position.Y, ground - 0.01f, ground + 0.01f);
        // In the air a jump neither starts again nor is queued for later.
        hero.Jump();
        // Two frames are 0.2 s of a one-second jump, so the next call comes in mid-air.
        _world.Player.RunFrames(2);
        float left = hero.fJumpingTime;
        Assert.True(left > 0 && left < hero.fJumpCurveDuration);
        hero.Jump();
        Assert.Equal(left, hero.fJumpingTime);
        Assert.Empty(hero.DirQ);
    }
}
