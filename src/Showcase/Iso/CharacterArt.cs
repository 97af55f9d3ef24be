using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Tilvane.Isometric;
using static Tilvane.Isometric.IsoArt;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// Pixel-art characters drawn in code: a round body with a head, facing one of the eight screen
/// directions, standing or in one of four walk frames, and the ring that marks a walk target.
/// </summary>
public static class CharacterArt
{
    public const int Width = 32, Height = 44;

    /// <summary>Frames per direction: standing, then four walk frames.</summary>
    public const int FramesPerDirection = 5;

    /// <summary>Characters are drawn one and a half screen pixels to a picture pixel, crisp.</summary>
    public const float PixelsPerUnit = IsoArt.PixelsPerUnit / 1.5f;

    /// <summary>Where the feet stand in the picture, as a fraction of its size.</summary>
    public static readonly Vector2 Pivot = new(0.5f, 4f / Height);

    /// <summary>Looks of one character.</summary>
    public readonly record struct Look(Color Body, Color Trim, Color Hair);

    private static readonly Color Skin = Color.Hex(0xF1C9A0);
    private static readonly Color Boots = Color.Hex(0x3B2A22);

    /// <summary>
    /// One frame: <paramref name="direction"/> is the screen direction 1 (right) to 8 clockwise, as
    /// the movers number them; <paramref name="frame"/> 0 stands, 1 to 4 walk.
    /// </summary>
    public static Texture2D Frame(string name, Look look, int direction, int frame)
    {
        var texture = new Texture2D(Width, Height) { Name = name, PointFilter = true };
        // Screen facing: x right, y up; "down" on the screen is toward the viewer.
        double angle = (direction - 1) * -45.0 * Math.PI / 180.0;
        var facing = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        bool towardViewer = facing.Y < -0.1f;
        float stride = frame == 0 ? 0f : MathF.Sin((frame - 1) * MathF.PI / 2f);
        float bob = frame == 0 ? 0f : MathF.Abs(stride) * 1f;

        Shadow(texture, new Vector2(16, 4), new Vector2(10, 3.5f));
        // Legs step along the facing: one foot forward, the other back.
        var step = facing * stride * 3f;
        Blob(texture, new Vector2(12.5f, 5.5f) + step * new Vector2(1, 0.5f), new Vector2(3.2f, 2.6f), Boots, 0.6f);
        Blob(texture, new Vector2(19.5f, 5.5f) - step * new Vector2(1, 0.5f), new Vector2(3.2f, 2.6f), Boots, 0.6f);

        var bodyCentre = new Vector2(16, 15.5f + bob);
        // The arm on the far side, then the body, then the near arm, swinging against the legs.
        var arm = new Vector2(facing.Y, -facing.X) * 8f;
        var swing = facing * stride * -2f;
        Blob(texture, bodyCentre - arm + swing + new Vector2(0, -1), new Vector2(2.4f, 4f), Shade(look.Body, 0.7f), 0.4f);
        Blob(texture, bodyCentre, new Vector2(8.5f, 9f), look.Body, 1f);
        Blob(texture, bodyCentre + new Vector2(0, -5.5f), new Vector2(8.2f, 2.2f), look.Trim, 0.6f);
        Blob(texture, bodyCentre + arm - swing + new Vector2(0, -1), new Vector2(2.4f, 4f), Shade(look.Body, 0.85f), 0.4f);

        var headCentre = new Vector2(16, 31 + bob);
        Blob(texture, headCentre, new Vector2(8f, 7.5f), Skin, 0.8f);
        // Hair covers the head away from the facing; facing the viewer it is a fringe on top.
        var hairShift = towardViewer ? new Vector2(0, 3.5f) : -facing * new Vector2(3f, 2.5f) + new Vector2(0, 1.5f);
        Blob(texture, headCentre + hairShift, new Vector2(8.3f, towardViewer ? 4.6f : 6.4f), look.Hair, 0.8f);
        if (facing.Y < 0.5f)
        {
            var eyeCentre = headCentre + new Vector2(facing.X * 4f, -1f + facing.Y * 1.5f);
            float spread = 2.6f * MathF.Max(0.25f, -facing.Y + 0.3f);
            if (MathF.Abs(facing.X) < 0.9f || towardViewer)
                Eye(texture, eyeCentre - new Vector2(spread, 0));
            Eye(texture, eyeCentre + new Vector2(spread, 0));
        }
        texture.Apply();
        return texture;
    }

    private static void Eye(Texture2D texture, Vector2 at)
    {
        Put(texture, (int)at.X, (int)at.Y, Color.Hex(0x1E1B2E));
        Put(texture, (int)at.X, (int)at.Y + 1, Color.Hex(0x1E1B2E));
    }

    /// <summary>A flat ring on the ground (in the top plane of a tile) marking a walk target.</summary>
    public static Texture2D Ring(string name, Color colour)
    {
        var texture = new Texture2D(TileWidth, TileWidth / 2) { Name = name };
        var centre = new Vector2(TileWidth / 2f, TileWidth / 4f);
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                float r = ((new Vector2(x + 0.5f, y + 0.5f) - centre) / new Vector2(TileWidth * 0.36f, TileWidth * 0.18f)).Length();
                if (r is > 0.72f and < 1f) Put(texture, x, y, colour with { A = 0.85f });
                else if (r <= 0.72f) Put(texture, x, y, colour with { A = 0.18f });
            }
        }
        texture.Apply();
        return texture;
    }
}
