/*
 * Checks how particle systems end up in the draw list that RenderListBuilder makes for a camera.
 * Each test creates a player, fixes the screen at 1280 by 720, places a camera and fills a system
 * by hand, then reads the items of the first pass. Draw order is checked by hiding a number in the
 * red channel of every sprite and particle and reading it back with Names. The second test checks
 * one particle's screen corners, texture and bounds.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Tests.Rendering;

namespace Kelvora.Engine.Tests.Particles;

public class ParticleRenderingTests
{
    private static readonly Sprite Square = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Puts the camera 10 units behind the origin along its own view direction, so the origin stays
    /// centred for any rotation. With the identity rotation it sits at z = -10, and a smaller z is
    /// nearer.
    /// </summary>
    private static Camera MakeCamera(Quaternion rotation)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Rotation = rotation;
        obj.Transform.Position = -Vector3.Transform(Vector3.UnitZ, rotation) * 10f;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The name goes unscaled into the float red channel, so sprite 3 has a red of 3, not 3/255.
    /// Names depends on this to tell the two encodings apart.
    /// </summary>
    private static void MakeSprite(int name, Vector3 position, int order)
    {
        var obj = new SceneObject($"s{name}");
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        r.Color = new Color(name, 0, 0);
        r.SortingOrder = order;
    }

    /// <summary>A still system at the origin whose particles carry the given red bytes as names.</summary>
    private static ParticleSystemRenderer Particles(int order, params byte[] names)
    {
        var obj = new SceneObject("particles");
        var system = obj.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = order;
        SetNames(system, names);
        return renderer;
    }

    private static void SetNames(ParticleSystem system, byte[] names)
    {
        // The particles differ in x but share one depth under an unrotated camera, so their order
        // in the list can't come from distance.
        var particles = names.Select((n, i) => new Particle
        {
            Position = new Vector3(i * 0.01f, 0, 0),
            StartColor = new Color32(n, 0, 0),
            StartSize = 1f,
            RemainingLifetime = 10f,
            StartLifetime = 10f,
        }).ToArray();
        system.SetParticles(particles, particles.Length);
    }

    // Sprites carry their name in the float red channel; particles (drawn solid without a sprite) in its byte.
    private static int[] Names(CameraPass pass) =>
        pass.Items.Select(i => i.Kind == DrawKind.SolidQuad ? (int)MathF.Round(i.Color.R * 255) : (int)i.Color.R).ToArray();

    [Fact]
    public void Particles_draw_oldest_first_in_their_renderers_sorting_slot_moved_by_the_fudge()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        MakeCamera(Quaternion.Identity);
        MakeSprite(1, Vector3.Zero, order: 0);
        MakeSprite(2, Vector3.Zero, order: 2);
        MakeSprite(3, new Vector3(0, 0, -1), order: 1); // nearer than the particles at the same order
        var particles = Particles(1, 100, 101, 102);
        var builder = new RenderListBuilder();

        // Sorting order decides first: 0, then 1, then 2. Within order 1 the farther goes first:
        // the particles are 10 units away, sprite 3 only 9.
        Assert.Equal([1, 100, 101, 102, 3, 2], Names(builder.Build().Passes[0]));

        particles.SortingFudge = -5f; // now nearer than sprite 3
        Assert.Equal([1, 3, 100, 101, 102, 2], Names(builder.Build().Passes[0]));

        // More particles than the builder's first buffers hold.
        SetNames(particles.System!, Enumerable.Range(0, 150).Select(i => (byte)(100 + i % 100)).ToArray());
        // 150 particles and the 3 sprites, from the builder already used twice.
        Assert.Equal(153, builder.Build().Passes[0].Items.Count);
    }

    [Fact]
    public void Each_particle_is_a_square_facing_the_camera_with_the_renderers_sprite()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1280, 720);
        MakeCamera(Rotation.Euler(30, 40, 0));
        var particles = Particles(0, 100);
        particles.Sprite = Square;

        var item = Assert.Single(new RenderListBuilder().Build().Passes[0].Items);

        // Setting a sprite turns the item from a SolidQuad into a textured Quad.
        Assert.Equal(DrawKind.Quad, item.Kind);
        Assert.Same(Square.Texture, item.Texture);
        Assert.Equal(Square.Rect, item.Source);
        Assert.Equal(new Color32(100, 0, 0), item.Color.ToColor32());
        // Orthographic size 5 on a 720 pixel screen: 72 pixels per unit, centred on the screen.
        var expected = new[] { new Vector2(604, 324), new Vector2(676, 324), new Vector2(676, 396), new Vector2(604, 396) };
        // The corners must come in this order: (604, 324) first, then along x, then along y. Each
        // is 36 pixels from the centre (640, 360) on both axes.
        var corners = new[] { item.P0, item.P1, item.P2, item.P3 };
        for (int i = 0; i < 4; i++)
            Assert.True(Vector2.Distance(expected[i], corners[i]) < 0.01f, $"corner {i}: {corners[i]}");
        Assert.True(Bounds.FromMinMax(new Vector3(-0.5f), new Vector3(0.5f)) == particles.Bounds, particles.Bounds.ToString());
    }
}
