using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Emits and moves particles: a stream at <see cref="EmissionRateOverTime"/> per second while
/// playing, and bursts by <see cref="Emit"/>. Each particle starts at a point of the
/// <see cref="Shape"/> with <see cref="StartSpeed"/>, <see cref="StartSize"/>,
/// <see cref="StartLifetime"/> and a colour from <see cref="StartColor"/>, falls with
/// <see cref="GravityModifier"/> times the physics gravity and dies when its lifetime runs out.
/// </summary>
/// <remarks>
/// The system advances once per frame in its per-frame hook by <see cref="Time.DeltaTime"/>; a
/// disabled system is paused. Existing particles are aged and moved first, then the frame's new
/// particles are emitted, so a new particle has its full lifetime after the frame it was born in.
/// Emission never exceeds <see cref="MaxParticles"/> live particles; the excess is dropped.
/// Random choices come from a generator seeded with <see cref="RandomSeed"/> whenever the system
/// starts playing from stopped, so equal seeds and equal frame steps give equal particles.
/// A system plays by itself when it first starts if <see cref="PlayOnAwake"/> is set. The
/// settings are public fields, so cloning and scene files copy them; live particles are not stored.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration = 5f;
    /// <summary>With true, emission starts a new cycle when one ends; with false, it stops.</summary>
    public bool Looping = true;
    /// <summary>Start playing when the system first starts.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Seconds a new particle lives.</summary>
    public float StartLifetime = 5f;
    /// <summary>Speed of a new particle in world units per second, along its Shape direction.</summary>
    public float StartSpeed = 5f;
    /// <summary>Edge length of a new particle's quad in world units.</summary>
    public float StartSize = 1f;
    /// <summary>Colour of a new particle; gradients are read at the cycle's elapsed fraction.</summary>
    public MinMaxGradient StartColor = new(Color.White);
    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles = 1000;
    /// <summary>Whether particles live in the object's space or in world space.</summary>
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>The transform whose space particles live in when <see cref="SimulationSpace"/> is <see cref="ParticleSimulationSpace.Custom"/>; without one, the object's own (local space).</summary>
    public Transform? CustomSimulationSpace;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRateOverTime = 10f;
    /// <summary>Where new particles start and which way they move.</summary>
    public ParticleShape Shape = ParticleShape.Default;
    /// <summary>Multiple of the physics gravity applied to the particles (0: none).</summary>
    public float GravityModifier;
    /// <summary>Seed of the random choices, applied whenever the system starts playing from stopped.</summary>
    public uint RandomSeed = 1;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emissionDue;
    private uint _random;

    /// <summary>True from <see cref="Play"/> until the system is stopped and all its particles have died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while the system emits its stream: from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping cycle.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float ElapsedTime => _time;

    /// <summary>Starts emitting; from stopped it also restarts the cycle and reseeds the random choices. Does nothing while emitting.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        if (!IsPlaying)
        {
            _time = 0f;
            _emissionDue = 0f;
            _random = RandomSeed == 0 ? 0x9E3779B9u : RandomSeed;
        }
        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; live particles keep moving until their lifetimes run out.</summary>
    public void Stop()
    {
        IsEmitting = false;
        if (_count == 0) IsPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        if (!IsEmitting) IsPlaying = false;
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles now, whether or not the system is playing, up to
    /// <see cref="MaxParticles"/> live ones.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative.</exception>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"{this}: cannot emit a negative number of particles");
        EmitParticles(count);
    }

    /// <summary>
    /// Copies the live particles, oldest first, into <paramref name="particles"/> and returns how
    /// many were copied: the live count, or the array's length when it is shorter.
    /// </summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(_count, particles.Length);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="count"/> of
    /// <paramref name="particles"/>; beyond <see cref="MaxParticles"/> they are dropped.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative or beyond the array.</exception>
    public void SetParticles(Particle[] particles, int count)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (count < 0 || count > particles.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{this}: count must lie between 0 and the array's length {particles.Length}");
        int n = Math.Min(count, Math.Max(0, MaxParticles));
        EnsureCapacity(n);
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    /// <summary>Maps a position in the simulation space to world space.</summary>
    public Vector3 SimulationToWorld(Vector3 position) =>
        SimulationSpace == ParticleSimulationSpace.World ? position : Vector3.Transform(position, SpaceTransform.LocalToWorldMatrix);

    /// <summary>The transform particles move with: the custom one in custom space (the object's own without one), else the object's.</summary>
    public Transform SpaceTransform =>
        SimulationSpace == ParticleSimulationSpace.Custom && CustomSimulationSpace.Alive() is { } custom ? custom : Transform;

    /// <inheritdoc />
    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected override void Update() => Simulate(Time.DeltaTime);

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (IsEmitting) EmitStream(dt);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        var gravity = PhysicsWorld.Gravity * GravityModifier * dt;
        if (SimulationSpace != ParticleSimulationSpace.World && gravity != Vector3.Zero)
            gravity = Vector3.TransformNormal(gravity, SpaceTransform.WorldToLocalMatrix);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            // Keeps the oldest first, so reads and draws stay in emission order.
            if (kept != i) _particles[kept] = p;
            kept++;
        }
        _count = kept;
    }

    private void EmitStream(float dt)
    {
        float length = Duration > 0f ? Duration : 0f;
        float remaining = dt;
        while (remaining > 0f && IsEmitting)
        {
            float step = length > 0f ? MathF.Min(remaining, length - _time) : remaining;
            _emissionDue += MathF.Max(0f, EmissionRateOverTime) * step;
            int due = (int)MathF.Floor(_emissionDue);
            _emissionDue -= due;
            _time += step;
            EmitParticles(due);
            remaining -= step;
            if (length <= 0f || _time < length) continue;
            if (Looping) _time = 0f;
            else IsEmitting = false;
        }
    }

    private void EmitParticles(int count)
    {
        int n = Math.Min(count, Math.Max(0, MaxParticles) - _count);
        if (n <= 0) return;
        EnsureCapacity(_count + n);
        float cycle = Duration > 0f ? Math.Clamp(_time / Duration, 0f, 1f) : 0f;
        // Shapes are in the object's space; world and custom spaces move the start points there.
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        bool custom = SimulationSpace == ParticleSimulationSpace.Custom && SpaceTransform != Transform;
        var toWorld = world || custom ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        if (custom) toWorld *= SpaceTransform.WorldToLocalMatrix;
        float speed = StartSpeed, size = StartSize, lifetime = StartLifetime;
        var colour = StartColor;
        for (int i = 0; i < n; i++)
        {
            StartPoint(out var position, out var direction);
            if (world || custom)
            {
                position = Vector3.Transform(position, toWorld);
                direction = Vector3.Normalize(Vector3.TransformNormal(direction, toWorld));
            }
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = direction * speed,
                StartColor = colour.Evaluate(cycle, NextFloat()),
                StartSize = size,
                RemainingLifetime = lifetime,
                StartLifetime = lifetime,
                RandomSeed = NextUInt(),
            };
        }
    }

    private void StartPoint(out Vector3 position, out Vector3 direction)
    {
        switch (Shape.Type)
        {
            case ParticleShapeType.Sphere:
                direction = RandomUnitVector();
                position = direction * Shape.Radius * MathF.Cbrt(NextFloat());
                break;
            case ParticleShapeType.Box:
                position = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f) * Shape.BoxSize;
                direction = Vector3.UnitZ;
                break;
            default:
                float angle = NextFloat() * MathF.Tau;
                float r = Shape.Radius * MathF.Sqrt(NextFloat());
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = radial * r;
                // Particles at the rim leave at the full half-angle, those at the centre straight ahead.
                float spread = Shape.Radius > 0f ? r / Shape.Radius : NextFloat();
                float tilt = Math.Clamp(Shape.Angle, 0f, 90f) * spread * (MathF.PI / 180f);
                direction = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
                break;
        }
    }

    private Vector3 RandomUnitVector()
    {
        float z = NextFloat() * 2f - 1f;
        float angle = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    // xorshift32: small, fast and the same on every platform, so a seed always replays the same particles.
    private uint NextUInt()
    {
        uint x = _random == 0 ? 0x9E3779B9u : _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return x;
    }

    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        Array.Resize(ref _particles, Math.Max(needed, Math.Min(Math.Max(16, _particles.Length * 2), MaxParticles)));
    }
}
