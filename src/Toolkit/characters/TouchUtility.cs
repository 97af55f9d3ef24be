using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>Finds the tile under a click or a touch, and intersects screen rays with planes.</summary>
public static class TouchUtility
{
    /// <summary>Which input picks tiles.</summary>
    public enum EventType
    {
        /// <summary>The primary mouse button, in the frame it goes down.</summary>
        Mouse = 0,
        /// <summary>The first finger, every frame it rests on the screen.</summary>
        Touch = 1,
    }

    /// <summary>Longest reach of the pointer's ray, world units.</summary>
    private const float RayLength = 1000f;

    /// <summary>
    /// The tile under the pointer: with <see cref="EventType.Mouse"/> only in the frame the primary
    /// button goes down, with <see cref="EventType.Touch"/> every frame a finger is down (the first
    /// finger's position). Null otherwise, or when no tile is there.
    /// </summary>
    /// <param name="eventType">The input that picks.</param>
    /// <param name="cam">Camera of the ray; the main camera when null.</param>
    /// <param name="exceptionList">Tiles to ignore.</param>
    public static IsoTile? GetTile(EventType eventType = EventType.Mouse, Camera? cam = null, List<IsoTile>? exceptionList = null)
    {
        Vector2 position;
        if (eventType == EventType.Touch)
        {
            if (!FirstTouchDown(out position)) return null;
        }
        else
        {
            if (!Input.GetMouseButtonDown(0)) return null;
            position = Input.MousePosition;
        }
        return GetTile_ScreenPos(cam, position, exceptionList);
    }

    /// <summary>
    /// The tile nearest to the camera among those the ray through screen point
    /// <paramref name="screenPos"/> (pixels, origin bottom left) hits within 1000 units, each
    /// counted once; trigger volumes and tiles in <paramref name="exceptionList"/> are ignored.
    /// Null without a camera or a tile.
    /// </summary>
    public static IsoTile? GetTile_ScreenPos(Camera? cam, Vector2 screenPos, List<IsoTile>? exceptionList = null)
    {
        cam ??= Camera.Main;
        if (cam.Alive() == null) return null;
        var ray = cam!.ScreenPointToRay(new Vector3(screenPos, 0f));
        IsoTile? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var hit in PhysicsWorld.RaycastAll(ray, RayLength, Layers.AllLayers, TriggerQueryMode.Ignore))
        {
            var tile = hit.Collider.SceneObject.GetComponentInParent<IsoTile>();
            if (tile == null || (exceptionList != null && exceptionList.Contains(tile))) continue;
            float distance = Vector3.DistanceSquared(tile.Transform.Position, ray.Origin);
            if (distance < best)
            {
                best = distance;
                nearest = tile;
            }
        }
        return nearest;
    }

    /// <summary>Where the ray through <paramref name="screenPos"/> meets <paramref name="plane"/>; false and (0, 0, 0) when it misses or there is no camera.</summary>
    public static bool Raycast_Plane(Camera? cam, Vector2 screenPos, Plane3 plane, out Vector3 position)
    {
        position = Vector3.Zero;
        cam ??= Camera.Main;
        if (cam.Alive() == null) return false;
        var ray = cam!.ScreenPointToRay(new Vector3(screenPos, 0f));
        if (!plane.Raycast(ray, out float enter)) return false;
        position = ray.GetPoint(enter);
        return true;
    }

    /// <summary>As <see cref="Raycast_Plane(Camera?, Vector2, Plane3, out Vector3)"/> with the plane of normal <paramref name="inNormal"/> and distance term <paramref name="d"/>.</summary>
    public static bool Raycast_Plane(Camera? cam, Vector2 screenPos, Vector3 inNormal, float d, out Vector3 position) =>
        Raycast_Plane(cam, screenPos, new Plane3(inNormal, d), out position);

    /// <summary>Whether a finger is on the screen (a touch that has not ended), with the first such finger's position.</summary>
    public static bool FirstTouchDown(out Vector2 position)
    {
        foreach (var touch in Input.Touches)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            position = touch.Position;
            return true;
        }
        position = Vector2.Zero;
        return false;
    }
}
