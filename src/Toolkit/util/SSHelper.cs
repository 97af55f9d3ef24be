using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Screenshots through a camera into a texture, and pointing a camera at the box of some objects.</summary>
public class SSHelper : Behaviour
{
    /// <summary>The camera screenshots are taken with.</summary>
    public Camera? cam;

    /// <summary>
    /// Renders <paramref name="cam"/> into a new image of its scaled pixel size, with only
    /// <paramref name="extras"/> active when any of them is active (their roots return afterwards).
    /// The camera's target and rectangle are restored and the temporary target released whatever
    /// happens. Null, with the log line "Camera Field is required.", without a camera.
    /// </summary>
    /// <param name="cam">The camera to render.</param>
    /// <param name="protagonists">Not used.</param>
    /// <param name="extras">Objects to show alone, or null.</param>
    public static Texture2D? TakeScreenshot(Camera? cam, List<SceneObject?>? protagonists, List<SceneObject?>? extras)
    {
        if (cam == null)
        {
            Log.Error("Camera Field is required.");
            return null;
        }
        int width = cam.ScaledPixelWidth, height = cam.ScaledPixelHeight;
        if (width <= 0 || height <= 0)
        {
            Log.Error($"{cam}: cannot take a screenshot of an empty {width}x{height} view");
            return null;
        }
        var target = new RenderTexture(width, height, 32);
        var image = new Texture2D(width, height, TextureFormat.ARGB32, false) { FilterMode = FilterMode.Point, Name = $"{cam.SceneObject.Name} screenshot" };
        var oldTarget = cam.TargetTexture;
        var oldRect = cam.Rect;
        var oldActive = RenderTexture.Active;
        try
        {
            cam.TargetTexture = target;
            cam.Rect = new Rect(0, 0, 1, 1);
            var hidden = Extra_ToggleOff(extras);
            try { cam.Render(); }
            finally { Extra_ToggleOn(hidden); }
            RenderTexture.Active = target;
            image.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            image.Apply();
        }
        finally
        {
            RenderTexture.Active = oldActive;
            cam.TargetTexture = oldTarget;
            cam.Rect = oldRect;
            target.Release();
            SceneObject.DestroyImmediate(target);
        }
        return image;
    }

    private static List<SceneObject> Extra_ToggleOff(List<SceneObject?>? extras)
    {
        var roots = new List<SceneObject>();
        if (extras == null || !extras.Any(e => e.Alive() is { ActiveInHierarchy: true })) return roots;
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                if (root.ActiveSelf) roots.Add(root);
        extras.RemoveAll(e => e.Alive() == null);
        foreach (var root in roots) root.SetActive(false);
        foreach (var extra in extras) extra!.SetActive(true);
        return roots;
    }

    private static void Extra_ToggleOn(List<SceneObject> backupedList)
    {
        foreach (var obj in backupedList) obj.Alive()?.SetActive(true);
    }

    /// <summary>Points <paramref name="c"/> at the box of the set objects of <paramref name="gos"/>; see <see cref="FocusCameraOnBound"/>.</summary>
    public static void FocusCameraOnObject(Camera c, List<SceneObject?> gos, Vector3 vGap, float fScale = 1f) =>
        FocusCameraOnBound(c, CalculateBounds(gos), vGap, fScale);

    /// <summary>Points <paramref name="c"/> at the box of <paramref name="go"/>; see <see cref="FocusCameraOnBound"/>.</summary>
    public static void FocusCameraOnObject(Camera c, SceneObject go, Vector3 vGap, float fScale = 1f) =>
        FocusCameraOnBound(c, CalculateBounds(go), vGap, fScale);

    /// <summary>
    /// Places <paramref name="c"/> at the box's centre plus <paramref name="vGap"/> × (m / sin(fov / 2)),
    /// m the box's largest side, turns it toward the centre and sets its orthographic size to m × 0.5 × <paramref name="fScale"/>.
    /// </summary>
    public static void FocusCameraOnBound(Camera c, Bounds b, Vector3 vGap, float fScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(c);
        var size = b.Size;
        float m = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float s = MathF.Sin(c.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        c.Transform.Position = b.Center + vGap * (m / s);
        if (vGap != Vector3.Zero) c.Transform.LookAt(b.Center);
        float orthographic = m * 0.5f * fScale;
        if (orthographic > 0) c.OrthographicSize = orthographic;
    }

    /// <summary>The union of the boxes of the set objects of <paramref name="goList"/>; a zero box when none is set.</summary>
    public static Bounds CalculateBounds(List<SceneObject?>? goList)
    {
        Bounds? union = null;
        foreach (var go in goList ?? [])
        {
            if (go.Alive() is not { } live) continue;
            var b = CalculateBounds(live);
            if (union is { } u)
            {
                u.Encapsulate(b);
                union = u;
            }
            else union = b;
        }
        return union ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>A zero box at <paramref name="go"/>'s position grown to hold the box of every renderer in its subtree.</summary>
    public static Bounds CalculateBounds(SceneObject go)
    {
        var box = new Bounds(go.Transform.Position, Vector3.Zero);
        foreach (var renderer in go.GetComponentsInChildren<Renderer>()) box.Encapsulate(renderer.Bounds);
        return box;
    }
}
