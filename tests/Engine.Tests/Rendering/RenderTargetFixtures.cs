using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Rendering;

/// <summary>Small scenes drawn into render targets: an orthographic camera of 8 units across 64 pixels (8 pixels per unit) looking at the origin.</summary>
internal static class RenderTargetFixtures
{
    public static readonly Color32 Backdrop = new(10, 20, 30, 255);

    /// <summary>A texture of one colour, point filtered, shown by a sprite of <paramref name="width"/> × <paramref name="height"/> units at 8 pixels per unit.</summary>
    public static Sprite Solid(Color32 colour, int width = 1, int height = 1, Vector2? pivot = null)
    {
        var texture = new Texture2D(width * 8, height * 8) { PointFilter = true, Name = $"solid {colour}" };
        texture.Fill(colour);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width * 8, height * 8), pivot ?? new Vector2(0.5f, 0.5f), 8f);
    }

    /// <summary>A 64 × 64 target with a camera at z = −10 seeing x and y from −4 to 4.</summary>
    public static Camera TargetCamera(out RenderTexture target, int layerMask = -1)
    {
        target = new RenderTexture(64, 64);
        var obj = new SceneObject("target camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 4;
        camera.BackgroundColor = Backdrop;
        camera.CullingMask = layerMask;
        camera.TargetTexture = target;
        return camera;
    }

    public static SpriteRenderer Place(Sprite sprite, Vector3 position, int order = 0, int layer = 0)
    {
        var obj = new SceneObject(sprite.Name) { Layer = layer };
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The target pixel at world point (x, y) of the fixture camera.</summary>
    public static Color32 At(RenderTexture target, float x, float y)
    {
        int px = (int)MathF.Floor(32 + x * 8), py = (int)MathF.Floor(32 + y * 8);
        return target.GetPixelBuffer()[py * target.Width + px];
    }
}
