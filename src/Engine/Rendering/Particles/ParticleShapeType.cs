namespace Kelvora.Engine.Rendering;

/// <summary>The volume a <see cref="ParticleSystem"/> emits from.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> around the origin, along local +z spread by <see cref="ParticleShape.Angle"/>.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleShape.Radius"/>, outward from its centre.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleShape.BoxSize"/> centred on the origin, along local +z.</summary>
    Box,
}
