/*
 * Checks tile picking, drag and drop, tinting, camera dragging and box selection by running a
 * small isometric scene frame by frame. A test builds tiles through _world, turns their positions
 * into screen points with the camera, writes those points into _input and steps the player so that
 * the components read them. Simulated input travels through the global Input.Source, which the
 * constructor sets before the test body runs. Changes to the mouse, buttons or touches must
 * therefore come before the Step or RunFrames call that should see them.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Characters;

public class TouchTests
{
    private readonly TileWorld _world = new();
    private readonly ScriptedInput _input = new();
    private readonly Camera _camera;

    /// <summary>
    /// xUnit constructs the class anew for each test, so the input source and camera set here start
    /// fresh each time.
    /// </summary>
    public TouchTests()
    {
        Input.Source = _input;
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var rotation = Rotation.Euler(30, -45, 0);
        obj.Transform.Rotation = rotation;
        // Steps back 40 units from (1, 1, 0) against the view direction, which keeps that point in
        // the middle of the view. The tiles used here stand close to it, well within the far plane
        // of 100.
        obj.Transform.Position = new Vector3(1, 1, 0) - Vector3.Transform(Vector3.UnitZ, rotation) * 40f;
        _camera = obj.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 4f;
        _camera.FarClipPlane = 100f;
    }

    /// <summary>A column of <paramref name="height"/> whole tiles at (x, z).</summary>
    private IsoTile[] Column(int x, int z, int height) =>
        Enumerable.Range(0, height).Select(level => _world.Tile(x, level * 3, z, name: $"Tile {x},{level},{z}")).ToArray();

    /// <summary>Screen point of the middle of a tile's face toward +x (seen by the default camera).</summary>
    private Vector2 FaceOf(IsoTile tile) => Screen(tile.Transform.Position + new Vector3(0.5f, 0.5f, 0));

    /// <summary>
    /// The pivot is at the bottom of the tile and a whole tile is one world unit high, hence the
    /// offset of 1. The position is read at the time of the call, so a tile that has moved gives
    /// its new point.
    /// </summary>
    private Vector2 TopOf(IsoTile tile) => Screen(tile.Transform.Position + new Vector3(0, 1, 0));

    private Vector2 Screen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void PointAt(Vector2 position) => _input.MousePosition = position;

    /// <summary>
    /// A mouse pick belongs to the frame in which the button goes down: the first step with the
    /// button held finds the tile, the second finds nothing. A finger still picks on its second
    /// frame, even while stationary.
    /// </summary>
    [Fact]
    public void The_mouse_picks_in_the_frame_of_the_press_and_a_finger_every_frame()
    {
        var tile = Column(0, 0, 1)[0];
        _world.Player.Step();
        PointAt(TopOf(tile));
        _input.Buttons[0] = true;
        _world.Player.Step();
        Assert.Same(tile, TouchUtility.GetTile());
        _world.Player.Step();
        Assert.Null(TouchUtility.GetTile());

        _input.Buttons[0] = false;
        _input.Touches.Add(new Touch(0, TopOf(tile), Vector2.Zero, TouchPhase.Stationary));
        _world.Player.RunFrames(2);
        Assert.Same(tile, TouchUtility.GetTile(TouchUtility.EventType.Touch));
        // The tile is the only one in the scene, so excluding it leaves nothing to return.
        Assert.Null(TouchUtility.GetTile(TouchUtility.EventType.Touch, exceptionList: [tile]));
    }

    [Fact]
    public void The_tile_nearest_the_camera_is_picked_once_even_with_several_colliders()
    {
        var back = Column(0, 0, 1)[0];
        var front = _world.Tile(1, 3, -1); // up and toward the camera, on the same line of sight
        // Gives the front tile a second collider on a child object, so a hit there still has to
        // lead back to the same tile.
        TileWorld.Child(front.SceneObject, "Extra").AddComponent<Kelvora.Engine.Physics.BoxCollider>();
        _world.Player.Step();
        var ray = _camera.ScreenPointToRay(new Vector3(TopOf(back), 0));
        Assert.Same(front, TouchUtility.GetTile_ScreenPos(_camera, TopOf(back)));
        // Confirms the layout itself: the front tile really is nearer to the ray's origin, so the
        // pick above was decided by distance.
        Assert.True(Vector3.Distance(front.Transform.Position, ray.Origin) < Vector3.Distance(back.Transform.Position, ray.Origin));
        // With the front tile excluded, the search goes on along the same ray and reaches the one
        // behind it.
        Assert.Same(back, TouchUtility.GetTile_ScreenPos(_camera, TopOf(back), [front]));
    }

    /// <summary>
    /// Runs one frame with no button down, so a later Press is a change from up to down that the
    /// manager can notice.
    /// </summary>
    private TouchManager Manager()
    {
        var manager = new SceneObject("Touch").AddComponent<TouchManager>();
        _world.Player.Step();
        return manager;
    }

    /// <summary>
    /// Leaves the button held after one frame. The caller must release it, directly or through
    /// DragAndDrop, before pressing again.
    /// </summary>
    private void Press(Vector2 at)
    {
        PointAt(at);
        _input.Buttons[0] = true;
        _world.Player.Step();
    }

    /// <summary>
    /// Expects a button already held by Press. The pointer stays at the destination for two frames
    /// before the release, so the manager sees the target while the drag is still going on.
    /// </summary>
    private void DragAndDrop(Vector2 to)
    {
        PointAt(to);
        _world.Player.RunFrames(2);
        _input.Buttons[0] = false;
        _world.Player.Step();
    }

    [Fact]
    public void Ground_tiles_cannot_be_picked_outside_attachment_mode_and_a_stack_gives_its_top()
    {
        var ground = Column(0, 0, 1)[0];
        var stack = Column(2, 0, 3);
        var manager = Manager();
        Press(TopOf(ground));
        Assert.Null(manager.fromTile);
        _input.Buttons[0] = false;
        _world.Player.Step();

        // Points at the side of the lowest tile, yet the pick is stack[2], the top of the three.
        // The picked tile is tinted and gets a ghost, and both are gone after the release.
        Press(FaceOf(stack[0]));
        Assert.Same(stack[2], manager.fromTile);
        Assert.NotNull(stack[2].GetComponent<ColoredObject>());
        Assert.NotNull(manager.ghostTileInstance);
        _input.Buttons[0] = false;
        _world.Player.RunFrames(2);
        Assert.Null(stack[2].GetComponent<ColoredObject>());
        Assert.True(manager.ghostTileInstance == null);

        // The same press on the ground tile that gave null above now picks it, because only
        // attachments would move in this mode.
        manager.bAttachmentOnly = true;
        Press(TopOf(ground));
        Assert.Same(ground, manager.fromTile);
    }

    [Fact]
    public void A_dropped_tile_goes_on_top_of_the_target_stack()
    {
        var from = Column(0, 0, 2);
        var target = Column(2, 0, 2);
        var manager = Manager();
        Press(TopOf(from[1]));
        Assert.Same(from[1], manager.fromTile);
        DragAndDrop(TopOf(target[1]));
        // Coordinates count three units of height per whole tile. The target's top tile is at y =
        // 3, so the dropped one lands at y = 6, which is world height 6 / 3 = 2.
        Assert.Equal(new Vector3(2, 6, 0), from[1].coordinates!._xyz);
        Assert.Equal(new Vector3(2, 2, 0), from[1].Transform.Position);
        Assert.Null(manager.fromTile);
        // The drop also has to clear the drag state, or the next pick would begin with old
        // exclusions.
        Assert.Empty(manager.exceptionList);
        Assert.Null(target[1].GetComponent<ColoredObject>());
    }

    /// <summary>
    /// The number is the pointer movement in pixels between press and release. The finger case
    /// moves 9 pixels and the mouse cases at most 3.5, and the tile must stay at its starting
    /// height of 3.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 3.5f)]
    [InlineData(true, 9f)]
    public void A_press_and_release_that_moves_less_than_the_click_slop_leaves_the_tile_where_it_is(bool touch, float jitter)
    {
        var column = Column(0, 0, 2);
        var manager = Manager();
        var at = TopOf(column[1]);
        if (touch)
        {
            manager.eventType = TouchUtility.EventType.Touch;
            _input.Touches.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
            _world.Player.Step();
            _input.Touches[0] = new Touch(0, at + new Vector2(jitter, 0), new Vector2(jitter, 0), TouchPhase.Moved);
            _world.Player.RunFrames(2);
            // The release of a finger is shown by its absence from the list, and the step after
            // the branches lets the manager see it.
            _input.Touches.Clear();
        }
        else
        {
            Press(at);
            PointAt(at + new Vector2(jitter, 0));
            _world.Player.RunFrames(2);
            _input.Buttons[0] = false;
        }
        _world.Player.Step();
        Assert.Equal(new Vector3(0, 3, 0), column[1].coordinates!._xyz);
        Assert.Null(manager.fromTile);
    }

    /// <summary>
    /// Since a finger picks on every frame, resting on another tile could replace the held one. The
    /// test checks that fromTile survives three such frames while the tile underneath becomes
    /// toTile.
    /// </summary>
    [Fact]
    public void A_finger_holding_a_tile_drags_it_over_other_tiles_without_picking_them()
    {
        var from = Column(0, 0, 2);
        var target = Column(2, 0, 2);
        var manager = Manager();
        manager.eventType = TouchUtility.EventType.Touch;
        _input.Touches.Add(new Touch(0, TopOf(from[1]), Vector2.Zero, TouchPhase.Began));
        _world.Player.Step();
        Assert.Same(from[1], manager.fromTile);
        // The finger rests on the target for some frames: it is where the tile goes, not a new pick.
        _input.Touches[0] = new Touch(0, TopOf(target[1]), Vector2.Zero, TouchPhase.Stationary);
        _world.Player.RunFrames(3);
        Assert.Same(from[1], manager.fromTile);
        Assert.Same(target[1], manager.toTile);
        _input.Touches.Clear();
        _world.Player.Step();
        Assert.Equal(new Vector3(2, 6, 0), from[1].coordinates!._xyz);
    }

    [Fact]
    public void Without_auto_stack_a_drop_keeps_the_height_and_refuses_an_occupied_place()
    {
        var from = Column(0, 0, 2);
        var free = Column(2, 0, 1);
        // Column(0, 0, 0) adds no tiles, so occupied[0] is the bottom tile at (-2, 0, 0) and
        // occupied[1] fills (-2, 3, 0), the height at which the dragged tile would arrive.
        var occupied = Column(0, 0, 0).Concat(Column(-2, 0, 2)).ToArray();
        var manager = Manager();
        manager.bAutoStack = false;
        manager.bAutoDrop = false;
        Press(TopOf(from[1]));
        DragAndDrop(TopOf(free[0]));
        Assert.Equal(new Vector3(2, 3, 0), from[1].coordinates!._xyz); // its own height, above the free tile

        // TopOf is evaluated again here because the first drop moved the tile to x = 2.
        Press(TopOf(from[1]));
        DragAndDrop(TopOf(occupied[0]));
        // The place at (-2, 3, 0) holds a tile: the ghost never went there, the drop lands where it was.
        Assert.NotEqual(new Vector3(-2, 3, 0), from[1].coordinates!._xyz);
    }

    [Fact]
    public void In_attachment_mode_a_drop_hands_the_attachments_over_and_the_tile_stays()
    {
        var from = Column(0, 0, 2);
        var target = Column(2, 0, 2);
        TileWorld.Attachment(from[1], "Flower");
        var manager = Manager();
        manager.bAttachmentOnly = true;
        Press(TopOf(from[1]));
        DragAndDrop(TopOf(target[1]));
        _world.Player.Step();
        // The tile keeps its coordinates, while the child object "Flower" changes parent from the
        // picked tile to the target.
        Assert.Equal(new Vector3(0, 3, 0), from[1].coordinates!._xyz);
        Assert.Null(from[1].Transform.Find("Flower"));
        Assert.NotNull(target[1].Transform.Find("Flower"));
    }

    [Fact]
    public void The_auto_stack_switch_is_refused_in_attachment_mode()
    {
        var manager = Manager();
        using var log = new LogCapture();
        // Turns attachment mode on, after which the attempt to switch auto stacking off only logs
        // a message and bAutoStack stays true. Once the mode is off again, the same call takes
        // effect.
        manager.AutoStackToggle2(true);
        manager.AutoStackToggle(false);
        Assert.True(manager.bAutoStack);
        Assert.True(log.Has(LogKind.Log, "This is not available, when bAttachmentOnly is True."));
        manager.AutoStackToggle2(false);
        manager.AutoStackToggle(false);
        Assert.False(manager.bAutoStack);
    }

    [Fact]
    public void The_secondary_button_drags_the_camera_by_the_pointer_movement()
    {
        Manager();
        var start = _camera.Transform.Position;
        PointAt(new Vector2(100, 100));
        _input.Buttons[1] = true;
        // The first frame with the button down only fixes the starting point. The movement checked
        // below comes entirely from the second frame.
        _world.Player.Step();
        PointAt(new Vector2(60, 100));
        _world.Player.Step();
        var moved = _camera.Transform.Position - start;
        // 40 pixels left: the camera moves 0.4 units along its own right axis.
        Assert.True(Vector3.Distance(_camera.Transform.Right * 0.4f, moved) < 1e-4f, $"moved {moved}");
    }

    /// <summary>
    /// Each frame lasts 0.3 seconds and the gradient runs from black to white over 0 to 1, so the
    /// red channel equals the position in the cycle: 0.3, 0.6, 0.9, then 1.2 wraps to 0.2.
    /// </summary>
    [Fact]
    public void A_tint_cycles_through_its_gradient_and_the_materials_come_back()
    {
        var player = new Player(0.3f);
        var obj = new SceneObject("Tinted");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var shared = new Material("Shared");
        sprite.SharedMaterial = shared;
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(new Color(0, 0, 0), 0), new GradientColorKey(new Color(1, 1, 1), 1)], [new GradientAlphaKey(1, 0)]);
        ColoredObject.Start(obj, gradient);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            player.Step();
            seen.Add(sprite.Material.Color.R);
        }
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.2f], seen.Select(v => MathF.Round(v, 4)));
        ColoredObject.End(obj);
        // The tint must not leave its own material behind: the renderer has to hold the very same
        // shared instance again.
        Assert.Same(shared, sprite.SharedMaterial);
        Assert.Null(obj.GetComponent<ColoredObject>());
    }

    [Fact]
    public void A_selector_picks_the_tiles_inside_its_box_once_and_warns_about_other_volumes()
    {
        var inside = Column(0, 0, 2);
        var outside = Column(3, 0, 1)[0];
        var obj = new SceneObject("Selector");
        var box = obj.AddComponent<Kelvora.Engine.Physics.BoxCollider>();
        // Reaches 0.75 to either side in x and z, which takes in the column at x = 0 and misses
        // the tile at x = 3.
        box.Size = new Vector3(1.5f, 3f, 1.5f);
        var capsule = TileWorld.Child(obj, "Capsule").AddComponent<Kelvora.Engine.Physics.CapsuleCollider>();
        capsule.Transform.Position = new Vector3(9, 0, 9);
        var selector = obj.AddComponent<SceneObjectSelector>();
        _world.Player.Step();
        using var log = new LogCapture();
        selector.Refresh();
        Assert.True(box.IsTrigger);
        // Both sides are sorted by name because the order of selection is not part of the check. A
        // tile selected twice would still make the sequences differ.
        Assert.Equal(inside.Select(t => t.SceneObject).OrderBy(o => o.Name), selector.Selected.OrderBy(o => o.Name));
        Assert.DoesNotContain(outside.SceneObject, selector.Selected);
        Assert.True(log.Has(LogKind.Warning, "Only BoxCollider, SphereCollider are supported."));
    }

    private class Marker : Behaviour;

    /// <summary>
    /// Carries no members, as only its base type matters: the selector is given the name "Marker"
    /// and has to match it through inheritance.
    /// </summary>
    private sealed class RedMarker : Marker;

    [Fact]
    public void A_selector_picks_objects_whose_component_derives_from_a_listed_type()
    {
        var marked = new SceneObject("Marked");
        marked.AddComponent<Kelvora.Engine.Physics.BoxCollider>();
        marked.AddComponent<RedMarker>();
        var obj = new SceneObject("Selector");
        obj.AddComponent<Kelvora.Engine.Physics.BoxCollider>().Size = new Vector3(3, 3, 3);
        var selector = obj.AddComponent<SceneObjectSelector>();
        selector.ComponentsForSelection = [nameof(Marker)];
        _world.Player.Step();
        selector.Refresh();
        // The selector's own object has a collider too, but no Marker, so it must not appear in
        // the result.
        Assert.Equal([marked], selector.Selected);
    }
}
