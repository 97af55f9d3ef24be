using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
/// <remarks>The box turns and scales with its transform (a skewed parent scale is taken as its axis-aligned part).</remarks>
public sealed class BoxCollider : Collider
{
    [Stored] private Vector3 _center;
    [Stored] private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Edge lengths of the box in local space; negative lengths count by their magnitude.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override ColliderPose GetPose()
    {
        var half = Vector3.Abs(_size * WorldScale) * 0.5f;
        return new ColliderPose(ShapeSupport.Box(ColliderPose.ToJ(half)), Transform.Rotation, Transform.TransformPoint(_center));
    }
}
