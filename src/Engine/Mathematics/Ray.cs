using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }
    /// <summary>The ray's direction, unit length (zero for a ray built from a zero vector).</summary>
    public Vector3 Direction { get; }

    /// <param name="origin">Where the ray starts.</param>
    /// <param name="direction">Normalised on construction; a zero vector stays zero.</param>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>The point at <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <inheritdoc />
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
