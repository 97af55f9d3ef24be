/*
 * Checks which sprites reach a camera's draw list, in what order and at which pixels, and covers
 * camera rays, the main camera, cloning and sorting layer names. A test starts a Player, places
 * objects through MakeCamera and MakeSprite, then has a RenderListBuilder build a frame and reads
 * the items of its passes. Sprites carry a number in the red channel of their tint, which Names
 * reads back, so a draw order compares as plain integers. Assertions compare whole lists and pass
 * counts, so a stray camera or sprite in the scene would break them.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// Shared by the tests, which change renderers and leave the sprite itself alone. The clone
    /// test relies on this being one instance, since it compares by reference.
    /// </summary>
    private static readonly Sprite Square = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Placed at z = -10 without rotation, the camera looks along +z, so a sprite at z = 0 is 10
    /// units ahead and a larger z is farther away. The projection stays at its default, which the
    /// callers count on being orthographic.
    /// </summary>
    private static Camera MakeCamera(string name = "Camera", float depth = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    /// <summary>A sprite renderer whose tint's red channel names it, so the draw order can be read back.</summary>
    private static SpriteRenderer MakeSprite(int name, Vector3 position, int order = 0, int layerId = 0, int objectLayer = 0)
    {
        var obj = new SceneObject($"s{name}") { Layer = objectLayer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        // The number goes in unscaled, so sprite 6 has a red of 6. Clamping colours to 0..1
        // anywhere before the draw item would make the sprites indistinguishable.
        r.Color = new Color(name, 0, 0);
        r.SortingOrder = order;
        r.SortingLayerId = layerId;
        return r;
    }

    private static int[] Names(CameraPass pass) => pass.Items.Select(i => (int)i.Color.R).ToArray();

    [Fact]
    public void Sprites_draw_by_layer_order_then_sorting_order_then_farther_first_then_creation()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        // Define takes the layer's place in the order and returns an id for the renderer. With -5
        // and 5 the two layers fall on either side of the default one.
        int back = SortingLayer.Define("render-test-back", -5);
        int front = SortingLayer.Define("render-test-front", 5);
        MakeCamera();
        // Created in an order that disagrees with every key, so each key has to do its part.
        MakeSprite(1, new Vector3(0, 0, 0), order: 0, layerId: front);
        MakeSprite(2, new Vector3(0, 0, 0), order: 3);
        MakeSprite(3, new Vector3(0, 0, 1), order: 3);
        MakeSprite(4, new Vector3(0, 0, 0), order: -2);
        // Order 99 is the highest here, yet this sprite is expected first, which shows that the
        // layer outranks the sorting order.
        MakeSprite(5, new Vector3(0, 0, 0), order: 99, layerId: back);
        // Ties with sprite 2 on layer, order and depth, so only creation separates them. Its x of
        // 0.5 makes it slightly farther from the camera's position (about 10.01 against 10), so
        // sorting by distance would wrongly put it before sprite 2.
        MakeSprite(6, new Vector3(0.5f, 0, 0), order: 3);

        var frame = new RenderListBuilder().Build();

        var pass = Assert.Single(frame.Passes);
        // back layer; default layer: order -2, then order 3 with the farther (z = 1) first and the
        // two at equal depth by creation; front layer.
        Assert.Equal([5, 4, 3, 2, 6, 1], Names(pass));
    }

    [Fact]
    public void Perspective_cameras_sort_equal_orders_by_distance_from_the_camera_not_by_depth()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        var cam = MakeCamera();
        MakeSprite(1, new Vector3(0, 0, 0));
        // The distances are 10 for sprite 1 and the square root of 109, about 10.44, for this one.
        MakeSprite(2, new Vector3(3, 0, 0)); // same depth, farther from the camera's position
        // One builder serves both builds, so the change of projection must take effect on a
        // builder that has already sorted these sprites.
        var builder = new RenderListBuilder();

        Assert.Equal([1, 2], Names(builder.Build().Passes[0]));
        cam.Orthographic = false;
        Assert.Equal([2, 1], Names(builder.Build().Passes[0]));
    }

    [Fact]
    public void Each_camera_pass_holds_only_the_active_enabled_renderers_on_its_culling_mask()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        // Created first but with the greater depth, so finding it in the second pass shows that
        // passes follow depth and not creation.
        var overlay = MakeCamera("over", depth: 1);
        overlay.CullingMask = 1 << 8;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        var world = MakeCamera("world", depth: -1);
        // The complement of the overlay's mask: each object layer falls to exactly one of the two
        // cameras, and layer 8 is missing here.
        world.CullingMask = ~(1 << 8);
        MakeSprite(1, Vector3.Zero);
        MakeSprite(2, Vector3.Zero, objectLayer: 8);
        MakeSprite(3, Vector3.Zero).Enabled = false;
        MakeSprite(4, Vector3.Zero).SceneObject.SetActive(false);
        // The view is 10 units high and 1280/720 times as wide, so it ends near x = 8.9.
        MakeSprite(5, new Vector3(50, 0, 0)); // outside the view
        MakeSprite(6, new Vector3(0, 0, -20)); // behind the camera
        MakeSprite(7, Vector3.Zero).Sprite = null;
        var destroyed = MakeSprite(8, Vector3.Zero);
        // Immediate destruction is needed because no frame is stepped in this test, and a plain
        // Destroy would leave the object in place until the end of a frame.
        SceneObject.DestroyImmediate(destroyed.SceneObject);

        var frame = new RenderListBuilder().Build();

        Assert.Equal(2, frame.Passes.Count);
        Assert.True(frame.Passes[0].Clears);
        Assert.Equal([1], Names(frame.Passes[0]));
        Assert.False(frame.Passes[1].Clears);
        Assert.Equal([2], Names(frame.Passes[1]));
    }

    [Fact]
    public void Orthographic_camera_projects_sprite_corners_to_screen_pixels()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        var cam = MakeCamera();
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1); // right half: 640 x 720 pixels, 72 pixels per unit
        var texture = new Texture2D(200, 100);
        // Built by hand because MakeSprite would give it the square, centred sprite, while this
        // test needs unequal sides and a corner pivot to tell the corners apart.
        var r = new SceneObject("wide").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0, 0), pixelsPerUnit: 100);
        r.Transform.Position = new Vector3(1, -1, 0);
        r.Transform.LocalScale = new Vector3(1, 2, 1);

        var item = Assert.Single(new RenderListBuilder().Build().Passes[0].Items);

        Assert.Equal(DrawKind.Quad, item.Kind);
        Assert.Same(texture, item.Texture);
        Assert.Equal(new Rect(0, 0, 200, 100), item.Source);
        // Pivot at the bottom left, 2 x 1 units, scaled to 2 x 2, placed at (1, -1): x 1..3, y -1..1.
        float cx = 960, cy = 360;
        // The corners run bottom left, bottom right, top right, top left. Screen y grows upwards:
        // world y = -1 lies 72 pixels below the centre, at 288. The centre x of 960 is the middle
        // of the right half, 640 + 320.
        AssertNear(new Vector2(cx + 72, cy - 72), item.P0);
        AssertNear(new Vector2(cx + 216, cy - 72), item.P1);
        AssertNear(new Vector2(cx + 216, cy + 72), item.P2);
        AssertNear(new Vector2(cx + 72, cy + 72), item.P3);

        // Mirroring keeps each corner tied to its texture corner: the left texture edge goes right.
        r.FlipX = true;
        item = Assert.Single(new RenderListBuilder().Build().Passes[0].Items);
        AssertNear(new Vector2(cx + 72, cy - 72), item.P0);
        // The flip turns about the pivot at world x = 1, so the far edge goes from x = 3 to x =
        // -1, which is pixel 960 - 72 = 888.
        AssertNear(new Vector2(cx - 72, cy - 72), item.P1);
        AssertNear(new Vector3(-1, -1, 0), r.Bounds.Min);
        AssertNear(new Vector3(1, 1, 0), r.Bounds.Max);
    }

    [Fact]
    public void Corners_follow_every_move_of_the_sprite_its_ancestors_and_the_camera_between_builds()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(); // 720 pixels for 10 units: 72 per unit
        var parent = new SceneObject("parent");
        var r = MakeSprite(1, Vector3.Zero);
        r.Transform.SetParent(parent.Transform);
        var builder = new RenderListBuilder();
        // Builds anew on each call with the same builder, so corners kept from an earlier build
        // would show up as a wrong position.
        Vector2 Corner() => Assert.Single(builder.Build().Passes[0].Items).P0;
        var start = Corner();
        Assert.Equal(start, Corner());

        // The changes add up, and each shift is measured from the start, not from the step before.
        // After the camera moves, sprite and camera are both offset by (1, 1), so the shift is
        // zero. The right half of 1280 pixels is centred at 960, 320 beyond 640; that of 1920 is
        // centred at 1440, 800 beyond. The height stays 720, which keeps 72 pixels per unit.
        var steps = new (string Change, Action Make, Vector2 Shift)[]
        {
            ("sprite moved", () => r.Transform.LocalPosition = new Vector3(1, 0, 0), new(72, 0)),
            ("parent moved", () => parent.Transform.Position = new Vector3(0, 1, 0), new(72, 72)),
            ("camera moved", () => cam.Transform.Position = new Vector3(1, 1, -10), new(0, 0)),
            ("camera rect", () => cam.Rect = new Rect(0.5f, 0, 0.5f, 1), new(320, 0)),
            ("screen size", () => Screen.SetSize(1920, 720), new(800, 0)),
        };
        foreach (var (change, make, shift) in steps)
        {
            make();
            var corner = Corner();
            Assert.True(Vector2.Distance(start + shift, corner) < 0.01f, $"{change}: expected {start + shift}, got {corner}");
        }
    }

    [Fact]
    public void Isometric_camera_casts_screen_rays_along_its_view_and_round_trips_points()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        var cam = MakeCamera();
        cam.Transform.Rotation = Rotation.Euler(30, -45, 0);
        cam.Transform.Position = new Vector3(10, 10, -10);
        cam.OrthographicSize = 3.6f; // 100 pixels per unit

        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        // A pitch of 30 degrees gives y = -sin 30 = -0.5 and leaves cos 30 = 0.866 horizontally,
        // which the 45 degree yaw splits into 0.612 on x and z.
        AssertNear(new Vector3(-0.612f, -0.5f, 0.612f), centre.Direction, 1e-3f);
        AssertNear(cam.Transform.Position + centre.Direction * cam.NearClipPlane, centre.Origin);

        // 100 pixels right and 50 up move the origin one unit along the camera's right and half along its up.
        var offset = cam.ScreenPointToRay(new Vector2(740, 410));
        // Orthographic rays are parallel: another pixel moves the origin and leaves the direction
        // alone.
        AssertNear(centre.Direction, offset.Direction);
        AssertNear(centre.Origin + cam.Transform.Right + cam.Transform.Up * 0.5f, offset.Origin);

        var world = new Vector3(3, 0, 2);
        var screen = cam.WorldToScreenPoint(world);
        // A pixel alone fixes only a line through the world, so the way back needs the depth that
        // came with the screen point.
        AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);

        cam.Orthographic = false;
        screen = cam.WorldToScreenPoint(world);
        AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // In perspective the rays fan out from the camera's position, so the direction is simply
        // that from the camera to the point.
        AssertNear(Vector3.Normalize(world - cam.Transform.Position), ray.Direction, 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        _ = new Player(0.1f);
        MakeCamera("untagged");
        var first = MakeCamera("first");
        first.Tag = Camera.MainCameraTag;
        var second = MakeCamera("second");
        second.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.Main);
        // The two cameras drop out by different routes, this one by its own switch and the second
        // through its inactive object.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_clone_keeps_the_renderer_and_camera_settings()
    {
        _ = new Player(0.1f);
        int layer = SortingLayer.Define("render-test-clone", 2);
        var r = MakeSprite(1, Vector3.Zero, order: 7, layerId: layer);
        r.FlipY = true;
        // The camera sits on the same object as the renderer, so one Instantiate call covers both
        // components.
        var cam = r.SceneObject.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.CullingMask = 1 << 9;
        cam.Rect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);

        var clone = SceneObject.Instantiate(r.SceneObject);

        var cr = clone.GetComponent<SpriteRenderer>()!;
        Assert.Same(Square, cr.Sprite);
        Assert.Equal((1f, 7, "render-test-clone", true), (cr.Color.R, cr.SortingOrder, cr.SortingLayerName, cr.FlipY));
        var cc = clone.GetComponent<Camera>()!;
        Assert.Equal((false, 1 << 9, new Rect(0.1f, 0.2f, 0.3f, 0.4f)), (cc.Orthographic, cc.CullingMask, cc.Rect));
    }

    [Fact]
    public void Unknown_sorting_layers_are_refused_by_name_and_id()
    {
        _ = new Player(0.1f);
        var r = MakeSprite(1, Vector3.Zero);
        var byName = Assert.Throws<ArgumentException>(() => r.SortingLayerName = "no such layer");
        Assert.Contains("no such layer", byName.Message);
        Assert.Throws<ArgumentException>(() => r.SortingLayerId = 12345);
        // Both refused assignments must leave the earlier layer in place.
        Assert.Equal("Default", r.SortingLayerName);
        Assert.Equal(0, SortingLayer.NameToId("Default"));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// World units get a tighter default than the pixel version above, where coordinates run into
    /// the hundreds.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
