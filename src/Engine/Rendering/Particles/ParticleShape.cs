using System.Numerics;

namespace Kelvora.Engine.Rendering;

/// <summary>The emission volume of a <see cref="ParticleSystem"/>, in the object's local space.</summary>
public struct ParticleShape
{
    /// <summary>Which volume particles start in.</summary>
    public ParticleShapeType Type;
    /// <summary>Half-angle of the cone in degrees (0 emits straight along +z).</summary>
    public float Angle;
    /// <summary>Radius of the cone's base disc or of the sphere, in world units.</summary>
    public float Radius;
    /// <summary>Edge lengths of the box, in world units.</summary>
    public Vector3 BoxSize;

    /// <summary>A cone of 25 degrees with radius 1, and a unit box for the box shape.</summary>
    public static ParticleShape Default => new() { Type = ParticleShapeType.Cone, Angle = 25f, Radius = 1f, BoxSize = Vector3.One };
}
