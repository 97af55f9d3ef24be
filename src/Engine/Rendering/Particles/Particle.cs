using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>, as read by
/// <see cref="ParticleSystem.GetParticles"/> and written back by <see cref="ParticleSystem.SetParticles"/>.
/// </summary>
/// <remarks>
/// Position and velocity are in the system's simulation space: the object's local space or
/// world space (see <see cref="ParticleSystem.SimulationSpace"/>). A particle whose remaining
/// lifetime is zero or less is removed at the system's next update.
/// </remarks>
public struct Particle
{
    /// <summary>Position in the simulation space, in world units.</summary>
    public Vector3 Position;
    /// <summary>Velocity in the simulation space, in world units per second.</summary>
    public Vector3 Velocity;
    /// <summary>The colour the particle was given when emitted; the renderer tints its quad with it.</summary>
    public Color32 StartColor;
    /// <summary>Edge length of the particle's quad, in world units.</summary>
    public float StartSize;
    /// <summary>Seconds the particle still lives.</summary>
    public float RemainingLifetime;
    /// <summary>Seconds the particle lived for in total when emitted.</summary>
    public float StartLifetime;
    /// <summary>A per-particle random value fixed at emission.</summary>
    public uint RandomSeed;

    /// <summary>
    /// The particle's size now, in world units. The system has no size-over-lifetime setting, so
    /// this is <see cref="StartSize"/>; callers read it through here so a future setting applies.
    /// </summary>
    public readonly float GetCurrentSize(ParticleSystem system) => StartSize;
}
