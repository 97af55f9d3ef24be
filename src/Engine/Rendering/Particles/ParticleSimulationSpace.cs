namespace Kelvora.Engine.Rendering;

/// <summary>Where a <see cref="ParticleSystem"/> keeps its particles.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the object's local space: the particles move with the object.</summary>
    Local,
    /// <summary>In world space: particles stay where they were emitted when the object moves.</summary>
    World,
    /// <summary>In the space of <see cref="ParticleSystem.CustomSimulationSpace"/>: the particles move with that transform.</summary>
    Custom,
}
