/*
 * Compares vectors by distance, so that rounding errors do not fail a test.
 */
using System.Numerics;

namespace Kelvora.Toolkit.Tests.Isometric;

public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal need equal hashes, which a constant guarantees.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
