/*
 * Feeds scripted keys to a KeyInputAssist and checks what it asks of an IsometricMovement. The
 * constructor installs the input source, lays a floor of tiles, creates both components and steps
 * one frame so that they are connected. A test then sets the movement options, presses or taps
 * keys and steps the player; the requests appear in the mover's DirQ and are walked in later
 * frames. Input.Source is static, so each new test instance replaces it with its own.
 */
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Characters;

public class KeyboardTests
{
    private readonly TileWorld _world = new();
    private readonly ScriptedInput _input = new();
    private readonly IsometricMovement _mover;
    private readonly KeyInputAssist _keys;

    public KeyboardTests()
    {
        Input.Source = _input;
        // A floor of 7 by 7 tiles with the walker on the middle one, which leaves three cells to
        // walk in each direction.
        for (int x = -3; x <= 3; x++)
            for (int z = -3; z <= 3; z++) _world.Tile(x, 0, z);
        var obj = new SceneObject("Walker");
        obj.Transform.Position = new Vector3(0, 1, 0);
        _mover = obj.AddComponent<IsometricMovement>();
        _keys = new SceneObject("Keys").AddComponent<KeyInputAssist>();
        // The test never assigns the target: after this first frame the key component must have
        // found the mover by itself.
        _world.Player.Step();
        Assert.Same(_mover, _keys.target);
    }

    /// <summary>
    /// Each row holds eight-way movement, use of the diagonal keys, the keys pressed and the
    /// directions expected. With the diagonal keys on, Q overrides W, and W with D stays two
    /// requests; with them off, two arrows merge into one diagonal and Q does nothing.
    /// </summary>
    public static TheoryData<bool, bool, Key[], InGameDirection[]> KeyTables => new()
    {
        // Eight directions with the diagonal keys.
        { true, true, [Key.Q], [InGameDirection.LT] },
        { true, true, [Key.Q, Key.W], [InGameDirection.LT] },
        { true, true, [Key.W, Key.D], [InGameDirection.Right, InGameDirection.Top] },
        { true, true, [Key.Keypad3], [InGameDirection.RD] },
        { true, true, [Key.X], [InGameDirection.Down] },
        // Eight directions, diagonals by pairs.
        { true, false, [Key.LeftArrow, Key.UpArrow], [InGameDirection.LT] },
        { true, false, [Key.D, Key.S], [InGameDirection.RD] },
        { true, false, [Key.A], [InGameDirection.Left] },
        { true, false, [Key.Q], [] },
        // Four directions: the arrows walk the grid axes.
        { false, true, [Key.W], [InGameDirection.RT] },
        { false, false, [Key.LeftArrow], [InGameDirection.LT] },
        { false, true, [Key.S], [InGameDirection.LD] },
    };

    [Theory]
    [MemberData(nameof(KeyTables))]
    public void Keys_pressed_together_request_the_directions_of_the_key_table(bool eight, bool diagonalKeys, Key[] pressed, InGameDirection[] expected)
    {
        _mover.b8DirectionalMovement = eight;
        _keys.bUseDiagonalKey = diagonalKeys;
        // Leaves room for both requests of a row such as W with D.
        _mover.iMaxQSize = 4;
        // All the keys are tapped before the one step, so they arrive in the same frame.
        foreach (var key in pressed) _input.Tap(key);
        _world.Player.Step();
        // Both sides are sorted because the order of the requests does not matter here, though a
        // duplicate would still fail.
        Assert.Equal(expected.OrderBy(d => d), _mover.DirQ.OrderBy(d => d));
    }

    [Fact]
    public void Shift_turns_without_moving()
    {
        _mover.b8DirectionalMovement = true;
        // Shift is held while W is only tapped, so the turn is requested once and the frames after
        // it would reveal any movement.
        _input.Press(Key.LeftShift);
        _input.Tap(Key.W);
        _world.Player.Step();
        Assert.Equal([InGameDirection.Top_Rotate], _mover.DirQ);
        _world.Player.RunFrames(5);
        Assert.False(_mover.isOnMoving);
        Assert.Equal(new Vector3(0, 1, 0), _mover.Transform.Position);
    }

    [Theory]
    [InlineData(3, true)]   // 0.3 s after the first press
    [InlineData(4, false)]  // 0.4 s: too late, a plain move
    public void A_repeated_key_within_the_dash_window_dashes(int framesBetween, bool dashes)
    {
        _mover.b8DirectionalMovement = true;
        _mover.fSpeed = 0.5f; // slow enough to still be walking the first cell
        _input.Tap(Key.W);
        _world.Player.Step();
        // The step above used up the first tap and the step after the second tap counts too, so
        // framesBetween - 1 frames go here: for 3, two frames and then the step that sees the
        // second tap, 0.3 s after the first.
        _world.Player.RunFrames(framesBetween - 1);
        Assert.True(_mover.bMovingDirection(InGameDirection.Top));
        _input.Tap(Key.W);
        _world.Player.Step();
        Assert.Equal(dashes, _mover.bDashing);
        // A dash uses up the second press, while a press that comes too late waits in the queue as
        // an ordinary move.
        Assert.Equal(dashes ? 0 : 1, _mover.DirQ.Count);
    }

    [Fact]
    public void Without_snapping_a_held_key_moves_every_frame_by_its_step_times_speed()
    {
        _mover.bSnapToGroundGrid = false;
        // Held and not tapped, so the request is repeated in the second frame, the one that is
        // measured.
        _input.Press(Key.D);
        _world.Player.Step(); // the request of this frame starts moving the next
        var before = _mover.Transform.Position;
        _world.Player.Step();
        // RD step (1, 0, 0) × 0.1 s × speed 2, no tolerance snapping.
        Assert.True(Vector3.Distance(before + new Vector3(0.2f, 0, 0), _mover.Transform.Position) < 1e-4f, $"at {_mover.Transform.Position}");
    }

    [Fact]
    public void An_anchor_is_a_copy_of_the_template_at_the_point_and_goes_with_the_next_request()
    {
        var template = SceneObject.CreateTemplate("Anchor");
        template.Transform.Position = new Vector3(0, 0.5f, 0);
        _keys.AnchorTemplate = template;
        // The template's own position acts as an offset from the point: 0.5 + 1 gives the height
        // 1.5.
        _keys.AddAnchor(new Vector3(2, 1, 1));
        // Kept in a local because the property is null after the next request, and the destroyed
        // object still has to be checked.
        var anchor = _keys.AnchorInstance!;
        Assert.Equal(new Vector3(2, 1.5f, 1), anchor.Transform.Position);
        Assert.True(anchor.ActiveInHierarchy);
        _input.Tap(Key.W);
        _world.Player.Step();
        Assert.Null(_keys.AnchorInstance);
        Assert.True(anchor.IsDestroyed);
    }
}
