/*
 * Checks how a character moves on the isometric grid: which direction a vector stands for, how
 * queued moves, dashes and jumps play out over frames, and when a move is refused or ends. Static
 * conversions are called directly. The other tests lay tiles in a TileWorld, mostly through
 * Walker, which also puts an IsometricMovement on the first one. They then give an order, let the
 * world's Player run frames of 0.1 s, and read the position and state flags.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Characters;

public class MovementTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with a
    /// TileWorld of its own.
    /// </summary>
    private readonly TileWorld _world = new();

    /// <summary>A row of ground tiles along x from 0 to <paramref name="length"/> − 1 and a mover standing on the first.</summary>
    private IsometricMovement Walker(int length = 4)
    {
        for (int x = 0; x < length; x++) _world.Tile(x, 0, 0);
        var obj = new SceneObject("Walker");
        // A tile placed at y 0 has its top at y 1, so this height puts the mover's feet on the
        // ground.
        obj.Transform.Position = new Vector3(0, 1, 0);
        var mover = obj.AddComponent<IsometricMovement>();
        // One frame passes before the mover is handed out, so a test's first order does not fall
        // into the component's first frame.
        _world.Player.Step();
        return mover;
    }

    /// <summary>
    /// The eight-way result depends on |x| / |z|: from 0.5 to 1.5 inclusive it is a diagonal,
    /// outside that range the longer axis wins. The four-way result has no diagonals, and the tied
    /// rows go to the x axis: (1, 1) gives RD and (-1, 1) gives LT. The zero vector has no
    /// eight-way direction but still yields LT.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, InGameDirection.None, InGameDirection.LT)]
    [InlineData(1f, 0.6f, InGameDirection.RD, InGameDirection.RD)]   // ratio 1.67
    [InlineData(1f, 1f, InGameDirection.Right, InGameDirection.RD)]
    [InlineData(0.4f, 1f, InGameDirection.RT, InGameDirection.RT)]   // ratio 0.4
    [InlineData(1.5f, 1f, InGameDirection.Right, InGameDirection.RD)] // exactly 1.5: still diagonal
    [InlineData(0.5f, 1f, InGameDirection.Right, InGameDirection.RT)] // exactly 0.5: still diagonal
    [InlineData(-1f, -1f, InGameDirection.Left, InGameDirection.LT)]
    [InlineData(1f, -1f, InGameDirection.Down, InGameDirection.RD)]
    [InlineData(-1f, 1f, InGameDirection.Top, InGameDirection.LT)]
    [InlineData(0f, -2f, InGameDirection.LD, InGameDirection.LD)]
    public void Vectors_convert_to_eight_and_four_directions(float x, float z, InGameDirection eight, InGameDirection four)
    {
        Assert.Equal(eight, IsometricMovement.convert_8Dir(new Vector3(x, 0, z)));
        Assert.Equal(four, IsometricMovement.convert_4Dir(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Step_vectors_angles_and_opposites()
    {
        var right = IsometricMovement.HorizontalVector(InGameDirection.Right);
        // The components fall slightly short of 1, so callers that need whole cells pass the
        // vector through SnapPosition, as the next assertions do.
        Assert.Equal(0.99985f, right.X, 4);
        Assert.Equal(0.99985f, right.Z, 4);
        Assert.Equal(new Vector3(1, 0, 1), IsometricMovement.SnapPosition(right, true));
        Assert.Equal(new Vector3(1, 0, 0), IsometricMovement.SnapPosition(IsometricMovement.HorizontalVector(InGameDirection.RD), true));
        Assert.Equal(new Vector3(0, 0, -1), IsometricMovement.SnapPosition(IsometricMovement.HorizontalVector(InGameDirection.LD), true));
        Assert.True(IsometricMovement.IsOppositSide(InGameDirection.Right, InGameDirection.Left));
        Assert.True(IsometricMovement.IsOppositSide(InGameDirection.RD, InGameDirection.LT));
        Assert.False(IsometricMovement.IsOppositSide(InGameDirection.Top, InGameDirection.Right));
        // The angle is directed, so the argument order matters: +z to +x is 90, and the reverse is
        // 360 − 90 = 270.
        Assert.Equal(90f, IsometricMovement.Angle_360(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(270f, IsometricMovement.Angle_360(Vector3.UnitX, Vector3.UnitZ), 3);
    }

    [Fact]
    public void A_move_goes_one_cell_and_the_next_queued_request_starts_after_arrival()
    {
        var mover = Walker();
        Assert.True(mover.EnQueueDirection(InGameDirection.RD));
        Assert.True(mover.EnQueueDirection(InGameDirection.RD));
        Assert.False(mover.EnQueueDirection(InGameDirection.RD)); // queue of two is full

        // This frame takes the first request off the queue and travels 0.2 of a cell, leaving one
        // request waiting.
        _world.Player.Step();
        Assert.True(mover.isOnMoving);
        // A dash is never queued: it extends the move in progress by a cell, four times as fast.
        Assert.True(mover.EnQueueDirection(InGameDirection.Dash));
        Assert.True(mover.bDashing);
        Assert.Single(mover.DirQ);
        _world.Player.RunFrames(4); // 1.8 cells at 0.8 a frame, then the arrival
        Assert.False(mover.bDashing);
        _world.Player.RunFrames(40);
        Assert.False(mover.isOnMoving);
        // The first move and the dash cover two cells and the second request a third, which ends
        // on the last of the four tiles. The 0.06 margin allows for a mover that arrives with up
        // to 0.05 still to go.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), mover.Transform.Position) < 0.06f,
            $"two moves and a dash end three cells on, at {mover.Transform.Position}");
    }

    [Fact]
    public void A_move_without_ground_below_its_target_is_dropped()
    {
        // LT leads toward −x, and the only tile lies at x = 0, so the target cell at x = −1 has
        // nothing under it.
        var mover = Walker(length: 1);
        mover.EnQueueDirection(InGameDirection.LT);
        _world.Player.RunFrames(10);
        Assert.False(mover.isOnMoving);
        Assert.Equal(new Vector3(0, 1, 0), mover.Transform.Position);
    }

    [Fact]
    public void A_character_short_of_a_grid_point_stops_on_it()
    {
        var mover = Walker();
        // From 0.7 a full cell would lead to 1.7; the expected stop is the grid point at 1, only
        // 0.3 ahead.
        mover.Transform.Position = new Vector3(0.7f, 1, 0);
        mover.EnQueueDirection(InGameDirection.RD);
        _world.Player.RunFrames(10);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), mover.Transform.Position) < 0.06f, $"stopped at {mover.Transform.Position}");
    }

    [Fact]
    public void Displacements_below_the_tolerance_do_not_start_and_a_remainder_of_the_tolerance_arrives()
    {
        var mover = Walker();
        // The length is about 0.045, just under the tolerance of 0.05; the second displacement
        // equals the tolerance and does start.
        mover.SetHorizontalMovement(new Vector3(0.04f, 0, 0.02f));
        Assert.False(mover.isOnMoving);
        mover.SetHorizontalMovement(new Vector3(0.05f, 0, 0));
        Assert.True(mover.isOnMoving);
        _world.Player.Step(); // 0.05 left = the tolerance: arrives without travelling it
        Assert.False(mover.isOnMoving);
        Assert.Equal(new Vector3(0, 1, 0), mover.Transform.Position);
    }

    [Theory]
    [InlineData(2.3f, 2f)]
    [InlineData(2.0f, 2f)]
    public void The_revert_vector_leads_back_to_a_whole_cell(float x, float expected)
    {
        var mover = Walker();
        mover.Transform.Position = new Vector3(x, 1, 0);
        var back = mover.GetRevertVector();
        // The way back is measured to the cell on the ground plane (y 0); the mover drops the y part.
        Assert.True(Vector3.Distance(new Vector3(expected - x, -1, 0), back) < 1e-4f, $"revert {back}");
    }

    [Fact]
    public void A_jump_follows_the_curve_for_its_scaled_duration()
    {
        var mover = Walker();
        // A hop: up to 1 at half time, back to 0 at the end.
        mover.JumpCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        mover.fJumpingDurationMultiplier = 2f;
        // The total duration is read after this call, with curve and multiplier already set: a
        // curve one second long times 2 gives 2 seconds.
        mover.jumpInit();
        Assert.Equal(2f, mover.fTotalJumpingDuration);
        Assert.Equal(0f, mover.JumpingHeight(0f));
        Assert.Equal(0f, mover.JumpingHeight(1f));

        mover.Jump();
        Assert.True(mover.isOnJumping);
        _world.Player.RunFrames(10); // one second: the top of the arc
        // Ten frames are 1 s of 2 s, so the curve is read at 0.5 and adds 1 to the standing height
        // of 1.
        Assert.Equal(2f, mover.Transform.Position.Y, 3);
        _world.Player.RunFrames(10);
        Assert.False(mover.isOnJumping);
        // The last frame ends the jump before its height is taken: the character keeps the height of the frame before.
        Assert.Equal(1f + mover.JumpingHeight(0.95f), mover.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_path_step_needs_a_corner_that_does_not_snap_onto_the_start()
    {
        var mover = Walker();
        var start = new Vector3(0, 1.5f, 0);
        Assert.False(mover.GetTDFromPath(start, [start], out _, out _));
        // Both later corners round to x 0 and z 0, the cell of the start, so the path offers no
        // step.
        Assert.False(mover.GetTDFromPath(start, [start, new Vector3(0.2f, 1.5f, 0.1f), new Vector3(-0.3f, 1.5f, 0)], out _, out _));
        // The corner at 0.4 still rounds to the start cell and is passed over; the one at 1 gives
        // the step. The end is snapped in height too, from 1.5 to 2.
        Assert.True(mover.GetTDFromPath(start, [start, new Vector3(0.4f, 1.5f, 0), new Vector3(1f, 1.5f, 0)], out var step, out var end));
        Assert.Equal(new Vector3(1, 0, 0), step);
        Assert.Equal(new Vector3(1, 2, 0), end);
    }

    [Fact]
    public void Moving_characters_count_as_ground_objects_only_with_the_global_ground_offset()
    {
        var mover = Walker();
        var sorting = mover.SceneObject.AddComponent<IsometricSortingOrder>();
        // This tile is the counterexample: the global offset is switched on for the whole map, yet
        // a tile's own sorting order must not count as a ground object.
        var tileSorting = _world.Bulk.GetAllTiles()[0].sortingOrder!;
        Assert.False(sorting.IsOnGroundObject());
        _world.Map.bUseGroundObjectOffset = true;
        Assert.True(sorting.IsOnGroundObject());
        Assert.False(tileSorting.IsOnGroundObject());
    }
}
