using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kelvora.Engine.Physics;

/// <summary>
/// The broad-phase test of a box swept along a unit direction: whether the ray of the box's centre
/// enters a tree node's box grown by the swept box's half size, within the cast's distance.
/// </summary>
/// <remarks>
/// It decides as the tree's own sweep does, axis by axis (the slab's entry and exit distances; on an
/// axis the box does not travel along, whether the centre lies within the slab; a distance that is
/// not a number narrows nothing). As the outcome does not depend on the order of the axes, the
/// axes without travel go first: a comparison each, and most nodes a cast passes by fail one.
/// </remarks>
internal readonly struct SweptBoxSlabs
{
    private readonly JVector _start;
    private readonly JVector _half;
    private readonly JVector _direction;
    private readonly bool _stillX, _stillY, _stillZ;
    private readonly float _maxDistance;

    /// <param name="box">The swept box at the start.</param>
    /// <param name="unit">Direction of travel, unit length.</param>
    /// <param name="maxDistance">How far it travels.</param>
    public SweptBoxSlabs(in JBoundingBox box, in JVector unit, float maxDistance)
    {
        _half = (box.Max - box.Min) * 0.5f;
        _start = (box.Max + box.Min) * 0.5f;
        _direction = unit;
        // The tree's test counts a component this small as no travel at all.
        _stillX = unit.X * unit.X < 1e-24f;
        _stillY = unit.Y * unit.Y < 1e-24f;
        _stillZ = unit.Z * unit.Z < 1e-24f;
        _maxDistance = maxDistance;
    }

    /// <summary>Whether the swept box enters <paramref name="node"/> within the distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enters(in TreeBox node)
    {
        float minX = node.Min.X - _half.X, maxX = node.Max.X + _half.X;
        float minY = node.Min.Y - _half.Y, maxY = node.Max.Y + _half.Y;
        float minZ = node.Min.Z - _half.Z, maxZ = node.Max.Z + _half.Z;
        if (_stillX && !(_start.X >= minX && _start.X <= maxX)) return false;
        if (_stillY && !(_start.Y >= minY && _start.Y <= maxY)) return false;
        if (_stillZ && !(_start.Z >= minZ && _start.Z <= maxZ)) return false;
        float enter = 0f, exit = float.MaxValue;
        return (_stillX || Slab(_start.X, _direction.X, minX, maxX, ref enter, ref exit))
            && (_stillY || Slab(_start.Y, _direction.Y, minY, maxY, ref enter, ref exit))
            && (_stillZ || Slab(_start.Z, _direction.Z, minZ, maxZ, ref enter, ref exit))
            && !(enter > _maxDistance);
    }

    /// <summary>Narrows [enter, exit] to where the ray is within <paramref name="min"/>..<paramref name="max"/> on one axis; false when that leaves nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float start, float direction, float min, float max, ref float enter, ref float exit)
    {
        float near = (min - start) / direction, far = (max - start) / direction;
        if (near > far) (near, far) = (far, near);
        if (near > exit || far < enter) return false;
        if (near > enter) enter = near;
        if (far < exit) exit = far;
        return true;
    }
}
