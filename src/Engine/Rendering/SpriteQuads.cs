using System.Numerics;

namespace Kelvora.Engine.Rendering;

/// <summary>Places a sprite's rectangle in world space, the one rule sprite renderers and sprite masks share.</summary>
internal static class SpriteQuads
{
    /// <summary>The sprite's quad with its pivot at the origin of <paramref name="localToWorld"/>, mirrored about the pivot by the flips.</summary>
    public static void Place(Sprite sprite, bool flipX, bool flipY, Matrix4x4 localToWorld, out WorldQuad quad)
    {
        var size = sprite.WorldSize;
        float left = -sprite.Pivot.X * size.X, right = left + size.X;
        float bottom = -sprite.Pivot.Y * size.Y, top = bottom + size.Y;
        if (flipX) (left, right) = (-left, -right);
        if (flipY) (bottom, top) = (-bottom, -top);
        quad = default;
        quad.Texture = sprite.Texture;
        quad.Source = sprite.Rect;
        quad.C0 = Vector3.Transform(new Vector3(left, bottom, 0), localToWorld);
        quad.C1 = Vector3.Transform(new Vector3(right, bottom, 0), localToWorld);
        quad.C2 = Vector3.Transform(new Vector3(right, top, 0), localToWorld);
        quad.C3 = Vector3.Transform(new Vector3(left, top, 0), localToWorld);
    }
}
