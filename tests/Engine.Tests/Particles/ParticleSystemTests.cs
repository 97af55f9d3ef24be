/*
 * Tests the particle simulation through ParticleSystem: emission, expiry, looping, seeds, reading
 * and writing particles, start colours, simulation spaces and cloning. MakeSystem builds a system
 * whose defaults fit the frame length, and a test overrides them in its setup callback. A Player
 * then advances time by Step seconds a frame, and Read copies out the live particles for
 * comparison. The colour mode theory needs neither, as it evaluates a MinMaxGradient directly.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Particles;

public class ParticleSystemTests
{
    // An eighth of a second is exact in binary, so emission and ageing land on whole frames.
    private const float Step = 0.125f;

    /// <summary>
    /// A rate of 8 gives one particle per Step. The lifetime of 0.3 lies between two steps (0.25)
    /// and three (0.375), so float rounding cannot change the frame in which a particle dies. The
    /// callback runs last so that it can replace both values.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem>? setup = null)
    {
        var system = new SceneObject("particles").AddComponent<ParticleSystem>();
        system.EmissionRateOverTime = 8f;
        system.StartLifetime = 0.3f;
        setup?.Invoke(system);
        return system;
    }

    /// <summary>
    /// The buffer has room for the maximum count, so nothing is cut off, and it is trimmed to the
    /// number returned so that whole arrays can be compared.
    /// </summary>
    private static Particle[] Read(ParticleSystem system)
    {
        var buffer = new Particle[system.MaxParticles];
        int n = system.GetParticles(buffer);
        return buffer[..n];
    }

    /// <summary>
    /// Alpha stays at 1 and the colour runs evenly from black to white, so the value at time t is a
    /// grey of t.
    /// </summary>
    private static Gradient BlackToWhite()
    {
        var g = new Gradient();
        g.SetKeys([new(Color.Black, 0f), new(Color.White, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    [Fact]
    public void A_stream_emits_at_its_rate_particles_expire_and_a_finished_cycle_stops_the_system()
    {
        var player = new Player(Step);
        var system = MakeSystem(s =>
        {
            s.Duration = 1f;
            s.Looping = false;
        });
        // Each entry is taken after its frame's step. From frame 4 on, one particle dies as
        // another is born, which holds the count at three; the one born in frame 8 is last counted
        // in frame 10.
        var counts = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            player.Step();
            counts.Add(system.ParticleCount);
        }
        // One particle per frame; each lives three frames (0.3 s at 0.125 s steps); the cycle
        // ends after eight frames, the last particles die out, and the system stops playing.
        Assert.Equal([1, 2, 3, 3, 3, 3, 3, 3, 2, 1, 0, 0], counts);
        Assert.False(system.IsEmitting);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Looping_restarts_the_cycle_and_max_particles_caps_streams_and_bursts()
    {
        var player = new Player(Step);
        var system = MakeSystem(s =>
        {
            s.Duration = 0.5f;
            s.StartLifetime = 10f;
            s.MaxParticles = 12;
        });
        // Ten frames are 1.25 s, or two and a half cycles of 0.5 s. Ten particles therefore mean
        // that none is lost or doubled at a restart, and the 10 s lifetime keeps any from
        // expiring.
        player.RunFrames(10);
        Assert.True(system.IsEmitting);
        Assert.Equal(10, system.ParticleCount);
        // Only two of the five fit: 10 + 5 is cut to the maximum of 12.
        system.Emit(5);
        Assert.Equal(12, system.ParticleCount);

        system.Stop();
        system.Clear();
        Assert.False(system.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.Emit(-1));
        system.Emit(3); // bursts work while stopped
        Assert.Equal(3, system.ParticleCount);
        // A stopped system adds nothing during a step; a running stream would have brought the
        // count to 4.
        player.Step();
        Assert.Equal(3, system.ParticleCount);
    }

    [Fact]
    public void Equal_seeds_replay_equal_particles_and_replaying_reseeds()
    {
        var player = new Player(Step);
        ParticleSystem Spray(uint seed) => MakeSystem(s =>
        {
            // The sphere shape and the blend of two colours both depend on random values, so equal
            // particles say something about the seed.
            s.Shape = ParticleShape.Default with { Type = ParticleShapeType.Sphere };
            s.StartColor = new MinMaxGradient(Color.Red, Color.Blue);
            s.RandomSeed = seed;
        });
        var a = Spray(7);
        var b = Spray(7);
        var c = Spray(8);
        player.RunFrames(2);
        var first = Read(a);
        Assert.Equal(first, Read(b));
        Assert.NotEqual(first[0].Position, Read(c)[0].Position);
        Assert.NotEqual(first[0].RandomSeed, first[1].RandomSeed);

        // Clear removes the old particles so that they cannot mix with the new ones. The same two
        // frames must then give the same result, which shows that Play starts the random sequence
        // over instead of continuing it.
        a.Stop();
        a.Clear();
        a.Play();
        player.RunFrames(2);
        Assert.Equal(first, Read(a));
    }

    [Fact]
    public void Particles_read_out_and_written_back_are_the_live_particles()
    {
        var player = new Player(Step);
        var system = MakeSystem(s =>
        {
            s.EmissionRateOverTime = 0f;
            s.MaxParticles = 4;
        });
        system.Emit(3);
        // Shorter than the three live particles on purpose: the buffer is filled and its length is
        // returned, without an exception.
        var short_ = new Particle[2];
        Assert.Equal(2, system.GetParticles(short_));

        var particles = Read(system);
        particles[0].Position = new Vector3(1, 2, 3);
        // Without velocity the particle stays at (1, 2, 3) during the step, which allows the exact
        // comparison afterwards.
        particles[0].Velocity = Vector3.Zero;
        particles[1].RemainingLifetime = 0f; // dies at the next update
        system.SetParticles(particles, 3);
        Assert.Equal(particles, Read(system));

        // One step of 0.125 s is less than the 0.3 s lifetime, so only the particle set to zero is
        // removed, and the first one keeps index 0.
        player.Step();
        var after = Read(system);
        Assert.Equal(2, after.Length);
        Assert.Equal(new Vector3(1, 2, 3), after[0].Position);

        // These particles have no lifetime left, yet they count until the next step, since only an
        // update removes the expired.
        system.SetParticles(new Particle[6], 6);
        Assert.Equal(4, system.ParticleCount); // beyond the maximum they are dropped
        Assert.Throws<ArgumentOutOfRangeException>(() => system.SetParticles(new Particle[2], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => system.SetParticles(new Particle[2], -1));
    }

    /// <summary>
    /// Expected values hold for time 0.5 and random value 0.25. A blend weighs its second side by
    /// the random value: half grey against a new Gradient, which counts as white, gives 0.5 * 0.75
    /// + 1 * 0.25 = 0.625. RandomColor uses the random value as the time instead, hence 0.25. The
    /// string only labels a failure.
    /// </summary>
    public static TheoryData<string, MinMaxGradient, Color> ColourModes => new()
    {
        { "single colour", new MinMaxGradient(Color.Red), Color.Red },
        { "gradient at the time", new MinMaxGradient(BlackToWhite()), new Color(0.5f, 0.5f, 0.5f) },
        { "blend of two colours", new MinMaxGradient(Color.Black, Color.Blue), new Color(0, 0, 0.25f) },
        { "blend of two gradients at the time", new MinMaxGradient(BlackToWhite(), new Gradient()), new Color(0.625f, 0.625f, 0.625f) },
        { "random point of a gradient", new MinMaxGradient { Mode = ParticleGradientMode.RandomColor, GradientMin = BlackToWhite() }, new Color(0.25f, 0.25f, 0.25f) },
        { "missing gradient", new MinMaxGradient { Mode = ParticleGradientMode.Gradient }, Color.White },
    };

    [Theory]
    [MemberData(nameof(ColourModes))]
    public void Start_colour_modes_pick_by_time_and_random_value(string mode, MinMaxGradient colour, Color expected)
    {
        // time 0.5 through the gradients, random value 0.25
        Assert.True(Color.Approximately(expected, colour.Evaluate(0.5f, 0.25f)), $"{mode}: {colour.Evaluate(0.5f, 0.25f)}");
    }

    [Fact]
    public void Emitted_particles_take_their_colour_from_the_cycle_time_and_the_random_modes_vary()
    {
        var player = new Player(Step);
        var timed = MakeSystem(s =>
        {
            // Four frames cover the first half of this cycle, and the long lifetime keeps all four
            // particles for the comparison.
            s.Duration = 1f;
            s.StartLifetime = 10f;
            s.StartColor = new MinMaxGradient(BlackToWhite());
        });
        var random = MakeSystem(s => s.StartColor = new MinMaxGradient(Color.Red, Color.Blue));
        player.RunFrames(4);

        // Gradient mode: later particles are lighter as the cycle goes on.
        var reds = Read(timed).Select(p => p.StartColor.R).ToArray();
        // Equality with the sorted copy means that red never falls from one particle to the next;
        // the strict comparison after it rules out a constant colour.
        Assert.Equal(reds.Order(), reds);
        Assert.True(reds[^1] > reds[0]);
        // Two colours: red and blue mixed, no green, not all the same.
        var mixed = Read(random).Select(p => p.StartColor).ToArray();
        // The shares of red and blue add up to one, so their bytes add up to 255, give or take one
        // for rounding.
        Assert.All(mixed, c => Assert.True(c.G == 0 && c.R + c.B is >= 254 and <= 256, c.ToString()));
        Assert.True(mixed.Distinct().Count() > 1);

        // Setting an undefined mode is accepted; the exception comes only when an emission has to
        // evaluate the colour.
        var bad = MakeSystem(s => s.StartColor = new MinMaxGradient { Mode = (ParticleGradientMode)9 });
        Assert.Throws<InvalidOperationException>(() => bad.Emit(1));
    }

    [Fact]
    public void World_space_particles_stay_behind_custom_space_ones_follow_their_transform_and_gravity_pulls_them()
    {
        var player = new Player(Step);
        // With no stream, no speed and a radius of zero, a particle is born exactly at its
        // emitter, and only its space or gravity can move it.
        ParticleSystem Still(ParticleSimulationSpace space) => MakeSystem(s =>
        {
            s.EmissionRateOverTime = 0f;
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Default with { Radius = 0f };
            s.SimulationSpace = space;
        });
        var local = Still(ParticleSimulationSpace.Local);
        var world = Still(ParticleSimulationSpace.World);
        var falling = Still(ParticleSimulationSpace.World);
        falling.GravityModifier = 1f;
        var platform = new SceneObject("platform").Transform;
        var riding = Still(ParticleSimulationSpace.Custom);
        riding.CustomSimulationSpace = platform;
        // Every emitter drops its particle at x = 1 and moves to x = 5 before a frame runs, so the
        // final x tells whether the particle followed.
        foreach (var s in new[] { local, world, falling, riding })
        {
            s.Transform.Position = new Vector3(1, 0, 0);
            s.Emit(1);
            s.Transform.Position = new Vector3(5, 0, 0);
        }
        // Custom-space particles ignore their emitter's move and follow the platform's.
        platform.Position = new Vector3(0, 2, 0);
        player.Step();

        Assert.Equal(new Vector3(5, 0, 0), local.SimulationToWorld(Read(local)[0].Position));
        Assert.Equal(new Vector3(1, 0, 0), world.SimulationToWorld(Read(world)[0].Position));
        Assert.Equal(new Vector3(1, 2, 0), riding.SimulationToWorld(Read(riding)[0].Position));
        // The particle started at y = 0, so one step is enough to show the pull by sign alone,
        // without tying the test to a strength of gravity.
        var drop = Read(falling)[0];
        Assert.True(drop.Position.Y < 0 && drop.Velocity.Y < 0, drop.Position.ToString());
    }

    [Fact]
    public void Cloning_copies_the_settings_and_starts_without_particles()
    {
        var player = new Player(Step);
        var system = MakeSystem(s =>
        {
            s.StartColor = new MinMaxGradient(BlackToWhite(), BlackToWhite());
            s.Shape = ParticleShape.Default with { Type = ParticleShapeType.Box, BoxSize = new Vector3(2, 3, 4) };
            s.MaxParticles = 33;
        });
        // Gives the source live particles, so that the empty copy checked at the end proves
        // something.
        system.Emit(5);
        var copy = SceneObject.Instantiate(system.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleGradientMode.TwoGradients, copy.StartColor.Mode);
        // A shared Gradient would let SetKeys on one system recolour the other, so the copy needs
        // its own.
        Assert.NotSame(system.StartColor.GradientMin, copy.StartColor.GradientMin);
        // Black at time 0 shows that the keys were copied too, since a new Gradient would give
        // white.
        Assert.Equal(Color.Black, copy.StartColor.GradientMax!.Evaluate(0f));
        Assert.Equal(new Vector3(2, 3, 4), copy.Shape.BoxSize);
        Assert.Equal(33, copy.MaxParticles);
        Assert.Equal(0, copy.ParticleCount);
    }
}
