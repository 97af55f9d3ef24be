using System.Numerics;
using Kelvora.Engine.Rendering;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// Finds the tile the player sees under the pointer: of the tiles whose sprite covers the point
/// with a visible pixel, the one drawn last. The toolkit's pick follows the ray to the nearest
/// collider instead, which near a tall column lands on a cell the column hides.
/// </summary>
public static class DrawnTiles
{
    /// <summary>Below this alpha a sprite pixel counts as see-through.</summary>
    private const byte SeenAlpha = 128;

    /// <summary>The topmost tile drawn at <paramref name="screenPoint"/> (pixels, origin bottom left) through <paramref name="camera"/>, or null.</summary>
    public static IsoTile? TopmostAt(Camera camera, Vector2 screenPoint, IslandWorld world)
    {
        IsoTile? best = null;
        (int Layer, int Order, float Nearness, int Id) bestKey = default;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var eye = camera.Transform.Position;
        foreach (var tile in world.Bulk.GetAllTiles())
        {
            if (tile.IsDestroyed) continue;
            foreach (var part in tile.GetSideObjects())
            {
                if (part.sprr is not { IsActiveAndEnabled: true, Sprite: { } sprite } renderer || !Shows(camera, renderer, sprite, screenPoint)) continue;
                // The renderer's own order: sorting layer, sorting order, then the nearer one over the farther.
                var key = (SortingLayer.GetLayerOrder(renderer.SortingLayerId), renderer.SortingOrder, -Vector3.Dot(renderer.Transform.Position - eye, forward), renderer.InstanceId);
                if (best != null && key.CompareTo(bestKey) <= 0) continue;
                best = tile;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Whether the sprite's quad covers the point with a pixel that is not see-through.</summary>
    private static bool Shows(Camera camera, SpriteRenderer renderer, Sprite sprite, Vector2 point)
    {
        var size = sprite.WorldSize;
        var min = new Vector2(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y);
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        Vector2 Screen(float x, float y)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), toWorld));
            return new Vector2(p.X, p.Y);
        }
        var origin = Screen(min.X, min.Y);
        var across = Screen(min.X + size.X, min.Y) - origin;
        var up = Screen(min.X, min.Y + size.Y) - origin;
        float determinant = across.X * up.Y - across.Y * up.X;
        if (MathF.Abs(determinant) < 1e-6f) return false;
        var d = point - origin;
        float u = (d.X * up.Y - d.Y * up.X) / determinant;
        float v = (across.X * d.Y - across.Y * d.X) / determinant;
        if (u < 0 || u >= 1 || v < 0 || v >= 1) return false;
        if (renderer.FlipX) u = 1 - u;
        if (renderer.FlipY) v = 1 - v;
        var texture = sprite.Texture;
        if (!texture.IsReadable) return true;
        var pixel = texture.GetPixel((int)(sprite.Rect.X + u * sprite.Rect.Width), (int)(sprite.Rect.Y + v * sprite.Rect.Height));
        return pixel.A >= SeenAlpha;
    }
}
