using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>Collider boxes that do not wait for physics, and dropping objects onto the floor below them.</summary>
public static class ColliderHelper
{
    /// <summary>
    /// The world box of a box collider from its own centre, size and transform: the box around
    /// the world positions of the centre and of two opposite local corners (exact for unrotated
    /// objects). A zero box at the origin for null.
    /// </summary>
    public static Bounds GetStatelessBounds(BoxCollider? box)
    {
        if (box == null) return new Bounds(Vector3.Zero, Vector3.Zero);
        var t = box.Transform;
        var bounds = new Bounds(t.TransformPoint(box.Center), Vector3.Zero);
        bounds.Encapsulate(t.TransformPoint(box.Center - box.Size / 2f));
        bounds.Encapsulate(t.TransformPoint(box.Center + box.Size / 2f));
        return bounds;
    }

    /// <summary>
    /// Casts a ray straight down from <paramref name="position"/> over <paramref name="_fMaxHeight"/>
    /// on all layers and returns the nearest collider not on <paramref name="passObject"/>, raising
    /// <paramref name="fMaxOut"/> to its distance when larger. Null (and <paramref name="fMaxOut"/> kept) when nothing is hit.
    /// </summary>
    public static Collider? fAboveGround(SceneObject? passObject, Vector3 position, ref float fMaxOut, float _fMaxHeight = 10f, TriggerQueryMode mode = TriggerQueryMode.Hit)
    {
        foreach (var hit in PhysicsWorld.RaycastAll(position, -Vector3.UnitY, _fMaxHeight, Layers.AllLayers, mode))
        {
            if (hit.Collider.SceneObject == passObject) continue;
            fMaxOut = MathF.Max(fMaxOut, hit.Distance);
            return hit.Collider;
        }
        return null;
    }

    /// <inheritdoc cref="fAboveGround(SceneObject?, Vector3, ref float, float, TriggerQueryMode)"/>
    public static Collider? fAboveGround(Collider? passCollider, Vector3 position, ref float fMaxOut, float _fMaxHeight = 10f, TriggerQueryMode mode = TriggerQueryMode.Hit) =>
        fAboveGround(passCollider?.SceneObject, position, ref fMaxOut, _fMaxHeight, mode);

    /// <summary>Whether <paramref name="plane"/> separates the corners of <paramref name="box"/> (not all on one side).</summary>
    public static bool Intersect(Bounds box, Plane3 plane)
    {
        int front = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            if (plane.GetDistanceToPoint(corner) > 0) front++;
        }
        return front is > 0 and < 8;
    }

    /// <summary>
    /// Drops <paramref name="_go"/> onto the lowest floor found under five probes of the box's
    /// bottom (centre and corners of the box raised by 0.1 and narrowed to 0.9 in x and z).
    /// Returns the drop distance; with nothing below it is -0.1 and the object rises by 0.1.
    /// With <paramref name="bDontMove"/> only the distance is returned.
    /// </summary>
    public static float DropToFloor(Bounds _bound, SceneObject _go, float _fMaxHeight = 10f, bool bDontMove = false, TriggerQueryMode mode = TriggerQueryMode.Hit)
    {
        var probe = _bound;
        probe.Center += new Vector3(0f, 0.1f, 0f);
        probe.Extents = new Vector3(probe.Extents.X * 0.9f, probe.Extents.Y, probe.Extents.Z * 0.9f);
        Vector3 min = probe.Min, max = probe.Max, c = probe.Center;
        Vector3[] points =
        [
            new(c.X, min.Y, c.Z),
            new(min.X, min.Y, min.Z),
            new(min.X, min.Y, max.Z),
            new(max.X, min.Y, min.Z),
            new(max.X, min.Y, max.Z),
        ];
        float d = 0f;
        foreach (var p in points) fAboveGround(_go, p, ref d, _fMaxHeight, mode);
        float r = d - 0.1f;
        if (r != 0f && !bDontMove) _go.Transform.Translate(new Vector3(0f, -r, 0f), Space.Self);
        return r;
    }

    /// <summary>Drops by the collider's physics box; <paramref name="_go"/> defaults to the collider's root object. 0 for no collider.</summary>
    public static float DropToFloor(Collider? collider, SceneObject? _go = null, float _fMaxHeight = 10f, bool bDontMove = false, TriggerQueryMode mode = TriggerQueryMode.Hit)
    {
        if (collider == null) return 0f;
        return DropToFloor(collider.Bounds, _go ?? collider.Transform.Root.SceneObject, _fMaxHeight, bDontMove, mode);
    }

    /// <summary>Drops a tile by its side box and snaps it onto its grid afterwards.</summary>
    public static float DropToFloor(IsoTile tile, float _fMaxHeight = 10f, bool bDontMove = false, TriggerQueryMode mode = TriggerQueryMode.Hit)
    {
        float r = DropToFloor(tile.GetBounds_SideOnly(), tile.SceneObject, _fMaxHeight, bDontMove, mode);
        tile.coordinates?.Apply_SnapToGrid();
        return r;
    }
}
