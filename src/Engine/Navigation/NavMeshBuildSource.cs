using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// One piece of geometry a navigation mesh is built from: a box, sphere or capsule placed in
/// world space, the area its walkable top gets, and the component it came from (if any).
/// </summary>
/// <remarks>
/// A source is a snapshot: moving or destroying its component afterwards does not change it, so
/// sources can be handed to a build on another thread. The component's properties
/// (<see cref="Layer"/>, <see cref="IsActive"/>, <see cref="IsTrigger"/>) are read live and only on
/// the main thread.
/// </remarks>
public struct NavMeshBuildSource
{
    /// <summary>The kind of geometry.</summary>
    public NavMeshBuildSourceShape Shape { get; set; }

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation of the shape.</summary>
    public Quaternion Rotation { get; set; }

    /// <summary>Dimensions in world units; see <see cref="NavMeshBuildSourceShape"/> for each kind.</summary>
    public Vector3 Size { get; set; }

    /// <summary>The area (0 to 31) given to walkable surface on top of this source; <see cref="NavMeshArea.NotWalkable"/> makes none.</summary>
    public int Area { get; set; }

    /// <summary>The component the source was made from, or null for geometry the game supplied.</summary>
    public Component? Component { get; set; }

    /// <summary>A box source of edge lengths <paramref name="size"/>.</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, Quaternion rotation = default, int area = NavMeshArea.Walkable) =>
        new() { Shape = NavMeshBuildSourceShape.Box, Position = center, Size = Vector3.Abs(size), Rotation = OrIdentity(rotation), Area = area };

    /// <summary>A sphere source of radius <paramref name="radius"/>.</summary>
    public static NavMeshBuildSource Sphere(Vector3 center, float radius, int area = NavMeshArea.Walkable) =>
        new() { Shape = NavMeshBuildSourceShape.Sphere, Position = center, Size = new Vector3(2 * MathF.Abs(radius)), Rotation = Quaternion.Identity, Area = area };

    /// <summary>A capsule source along the rotated y axis; <paramref name="height"/> is the whole length, end caps included.</summary>
    public static NavMeshBuildSource Capsule(Vector3 center, float radius, float height, Quaternion rotation = default, int area = NavMeshArea.Walkable) =>
        new() { Shape = NavMeshBuildSourceShape.Capsule, Position = center, Size = new Vector3(2 * MathF.Abs(radius), MathF.Abs(height), 2 * MathF.Abs(radius)), Rotation = OrIdentity(rotation), Area = area };

    /// <summary>
    /// The source for a collider's shape as its transform places it now, with its component set,
    /// or null for a collider whose shape has no volume to stand on (a box or sphere of zero size).
    /// </summary>
    public static NavMeshBuildSource? FromCollider(Collider collider, int area = NavMeshArea.Walkable)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var pose = collider.GetPose();
        var shape = pose.Shape;
        var source = shape.Kind switch
        {
            ShapeKind.Box => Box(pose.Position, 2 * ColliderPose.FromJ(shape.HalfExtents), pose.Orientation, area),
            ShapeKind.Sphere => Sphere(pose.Position, shape.Radius, area),
            _ => Capsule(pose.Position, shape.Radius, 2 * (shape.HalfLength + shape.Radius), pose.Orientation, area),
        };
        source.Component = collider;
        return source.HasVolume ? source : null;
    }

    /// <summary>The layer of the component's object; 0 without a component.</summary>
    public readonly int Layer => Component is { IsDestroyed: false } c ? c.SceneObject.Layer : 0;

    /// <summary>Whether the component's object is active in the scene; true without a component.</summary>
    public readonly bool IsActive => Component is not { } c || (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy);

    /// <summary>Whether the component is a trigger volume collider.</summary>
    public readonly bool IsTrigger => Component is Collider { IsDestroyed: false, IsTrigger: true };

    /// <summary>The world box around the shape.</summary>
    public readonly Bounds Bounds
    {
        get
        {
            var half = Size * 0.5f;
            switch (Shape)
            {
                case NavMeshBuildSourceShape.Sphere:
                    return new Bounds(Position, new Vector3(Size.X));
                case NavMeshBuildSourceShape.Capsule:
                {
                    float r = half.X;
                    var axis = Vector3.Transform(Vector3.UnitY, Rotation) * MathF.Max(0, half.Y - r);
                    return new Bounds(Position, 2 * (Vector3.Abs(axis) + new Vector3(r)));
                }
                default:
                {
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var e = new Vector3(
                        MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                        MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                        MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
                    return new Bounds(Position, 2 * e);
                }
            }
        }
    }

    /// <summary>Whether the shape encloses any volume; a flat or empty shape has no top to walk on.</summary>
    internal readonly bool HasVolume => Shape == NavMeshBuildSourceShape.Box
        ? Size.X > 0 && Size.Y > 0 && Size.Z > 0 && float.IsFinite(Size.X + Size.Y + Size.Z)
        : Size.X > 0 && float.IsFinite(Size.X + Size.Y) && float.IsFinite(Position.X + Position.Y + Position.Z);

    private static Quaternion OrIdentity(Quaternion q) => q == default ? Quaternion.Identity : Quaternion.Normalize(q);
}
