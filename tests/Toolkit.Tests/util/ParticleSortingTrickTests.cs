/*
 * Runs ParticleSortingTrick against small real scenes and checks which particles survive and what
 * colour they end up with. Most tests follow one path: make a Player, place the camera at z = -10
 * and an emitter further along z, add the trick, step the player, then read the particles back
 * through Live. Tests that place particles by hand set the emission rate to 0, so that no emitted
 * particle mixes with theirs. The last two tests never step a frame: one looks at how nested
 * tricks share out systems and the static particles array, the other at saving start colours.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class ParticleSortingTrickTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// Start speed 0 keeps particles where they were put, and world simulation space makes their
    /// positions scene coordinates, so the tests can reason with plain z values. The constant red
    /// start colour is what the assertions later look for.
    /// </summary>
    private static ParticleSystem System(SceneObject? parent = null, Vector3? position = null, string name = "smoke")
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.Position = position ?? Vector3.Zero;
        var system = obj.AddComponent<ParticleSystem>();
        system.StartColor = new MinMaxGradient(new Color(1, 0, 0, 1));
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.StartSpeed = 0;
        obj.AddComponent<ParticleSystemRenderer>();
        return system;
    }

    private static void MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The buffer has room for MaxParticles, and the count GetParticles returns cuts it to the
    /// filled part. The result is an array of its own, so a test must call Live again after each
    /// step to see new values.
    /// </summary>
    private static Particle[] Live(ParticleSystem system)
    {
        var buffer = new Particle[system.MaxParticles];
        return buffer[..system.GetParticles(buffer)];
    }

    /// <summary>
    /// The two colour assertions run before any step, so adding the component is itself what
    /// replaces the system's start colour with a constant clear one. New particles therefore start
    /// invisible, and the red seen after each frame has to come from the trick writing back the
    /// colour it saved. Checking every frame, the first included, catches particles left clear for
    /// a frame.
    /// </summary>
    [Fact]
    public void New_particles_of_a_red_system_are_red_after_their_first_frame()
    {
        var player = new Player(0.1f);
        MainCamera();
        var system = System();
        system.EmissionRateOverTime = 20;
        system.SceneObject.AddComponent<ParticleSortingTrick>();
        Assert.Equal(ParticleGradientMode.Color, system.StartColor.Mode);
        Assert.Equal(Color.Clear, system.StartColor.ColorMin);
        for (int frame = 0; frame < 3; frame++)
        {
            player.Step();
            Assert.NotEmpty(Live(system));
            Assert.All(Live(system), p => Assert.Equal(Red, p.StartColor));
        }
    }

    /// <summary>
    /// Camera and emitter share (0, 0, -10), so the line between them has length zero and gives no
    /// direction to normalise or cast along. The particles must still get their colour.
    /// </summary>
    [Fact]
    public void Particles_show_when_the_camera_stands_exactly_at_the_emitter()
    {
        var player = new Player(0.1f);
        MainCamera();
        var system = System(position: new Vector3(0, 0, -10));
        system.EmissionRateOverTime = 20;
        system.SceneObject.AddComponent<ParticleSortingTrick>();
        for (int frame = 0; frame < 3; frame++) player.Step();
        Assert.NotEmpty(Live(system));
        Assert.All(Live(system), p => Assert.Equal(Red, p.StartColor));
    }

    [Theory]
    // Particle at z = 2 seen from the camera at z = −10; the wall's face toward the camera at the given z.
    [InlineData(0.9f, 0, 0, 0, 0)]         // well in front of the particle: hidden
    [InlineData(1.75f, 128, 0, 0, 128)]    // a quarter of the particle's size in front: half faded
    [InlineData(4f, 255, 0, 0, 255)]       // behind the particle (and the emitter): shown
    [InlineData(-1f, 255, 0, 0, 255)]      // no wall on the way (placed aside)
    public void Particles_fade_by_how_far_geometry_in_front_of_them_reaches(float wallFace, byte r, byte g, byte b, byte a)
    {
        var player = new Player(0.1f);
        MainCamera();
        var wall = new SceneObject("Wall");
        // The box is 0.2 deep, so its centre lies 0.1 behind the face: a face at 1.75 gives a
        // centre at 1.85 and a box from 1.75 to 1.95.
        wall.Transform.Position = wallFace < 0 ? new Vector3(50, 0, 0) : new Vector3(0, 0, wallFace + 0.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var system = System(position: new Vector3(0, 0, 3));
        system.EmissionRateOverTime = 0;
        system.SceneObject.AddComponent<ParticleSortingTrick>();
        // The particle starts clear, as the trick leaves new ones, so any red in the result was
        // written by the trick. With size 1 at z = 2, a face at 1.75 covers 0.25 of it and 255
        // becomes 128, while a face at 0.9 is 1.1 in front and gives 0. Colour and alpha fall
        // together.
        system.SetParticles([new Particle { Position = new Vector3(0, 0, 2), StartColor = new Color32(0, 0, 0, 0), StartSize = 1, RemainingLifetime = 10, StartLifetime = 10 }], 1);

        player.Step();

        Assert.Equal(new Color32(r, g, b, a), Assert.Single(Live(system)).StartColor);
    }

    /// <summary>
    /// The wall spans z = 0.9 to 1.1, between the emitter at 3 and the particle at 0, so the way
    /// from emitter to particle crosses it. The particle has 10 of its lifetime left, so its
    /// absence after two steps is the trick's doing and not old age.
    /// </summary>
    [Fact]
    public void A_particle_that_passed_through_geometry_dies_and_Clear_gives_the_colour_back()
    {
        var player = new Player(0.1f);
        MainCamera();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 1);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var system = System(position: new Vector3(0, 0, 3));
        system.EmissionRateOverTime = 0;
        var trick = system.SceneObject.AddComponent<ParticleSortingTrick>();
        system.SetParticles([new Particle { Position = new Vector3(0, 0, 0), StartSize = 1, RemainingLifetime = 10, StartLifetime = 10 }], 1);
        player.Step();
        player.Step();
        Assert.Empty(Live(system));

        // Clear must both empty Childs and undo the clear start colour set when the component was
        // added; otherwise the system would go on emitting invisible particles with nothing to
        // colour them.
        trick.Clear();
        Assert.Empty(trick.Childs);
        Assert.Equal(new Color(1, 0, 0, 1), system.StartColor.ColorMin);
    }

    /// <summary>
    /// Guards against applying the emitter's rotation to positions that are already in world space.
    /// The block stands only on the wrongly computed path, so a particle measured at its true place
    /// stays fully red.
    /// </summary>
    [Fact]
    public void A_turned_emitter_in_world_space_measures_its_particles_where_they_are()
    {
        var player = new Player(0.1f);
        MainCamera();
        var system = System(position: new Vector3(0, 0, 3));
        system.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        system.EmissionRateOverTime = 0;
        system.SceneObject.AddComponent<ParticleSortingTrick>();
        var particle = new Vector3(0, 1, 3);
        // A small block on the way to where turning the world position by the emitter's rotation would put the particle.
        var turned = Vector3.TransformNormal(particle, system.Transform.LocalToWorldMatrix);
        var block = new SceneObject("Block");
        block.Transform.Position = (system.Transform.Position + turned) / 2;
        block.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        system.SetParticles([new Particle { Position = particle, StartSize = 1, RemainingLifetime = 10, StartLifetime = 10 }], 1);

        player.Step();
        player.Step();

        Assert.Equal(Red, Assert.Single(Live(system)).StartColor);
    }

    /// <summary>
    /// The inner trick is added first, so when the outer one gathers the systems below it, it has
    /// to leave out the one a nested trick already owns.
    /// </summary>
    [Fact]
    public void A_nested_trick_keeps_its_systems_and_a_large_system_grows_the_shared_array()
    {
        _ = new Player(0.1f);
        var outer = new SceneObject("outer");
        var own = System(outer, name: "own");
        own.MaxParticles = 1000;
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(outer.Transform, false);
        var nested = System(inner, name: "nested");
        var innerTrick = inner.AddComponent<ParticleSortingTrick>();
        // Put back to 256 after the inner trick is added, so that only the outer trick, whose
        // system holds up to 1000 particles, can account for the growth. The array is static: what
        // is left here is seen by every other trick.
        ParticleSortingTrick.particles = new Particle[256];
        var outerTrick = outer.AddComponent<ParticleSortingTrick>();

        Assert.Equal([own], outerTrick.Childs.Select(d => d._ps));
        Assert.Equal([nested], innerTrick.Childs.Select(d => d._ps));
        Assert.Equal(1000, ParticleSortingTrick.particles.Length);
    }

    /// <summary>
    /// CopyColor stores a gradient and the StartColor property rebuilds it. The copy is compared by
    /// mode and by an evaluated colour, so it need not be the same object.
    /// </summary>
    [Fact]
    public void Saved_start_colours_round_trip_in_every_mode()
    {
        var gradient = new Kelvora.Engine.Animation.Gradient();
        var values = new[]
        {
            new MinMaxGradient(new Color(0.1f, 0.2f, 0.3f, 1)),
            new MinMaxGradient(Color.Red, Color.Blue),
            new MinMaxGradient(gradient),
            new MinMaxGradient(gradient, gradient),
            new MinMaxGradient(gradient) { Mode = ParticleGradientMode.RandomColor },
        };
        foreach (var value in values)
        {
            var copy = ParticleTrickData.CopyColor(value).StartColor;
            Assert.Equal(value.Mode, copy.Mode);
            Assert.Equal(value.Evaluate(0.3f, 0.6f), copy.Evaluate(0.3f, 0.6f));
        }
    }
}
