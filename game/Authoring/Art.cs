using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace GameAuthoring;

/// <summary>The sample game's pictures, drawn by code: the emblem and the launcher's loading backgrounds.</summary>
public static class Art
{
    /// <summary>A ring with a soft glow and a diamond in its middle, <paramref name="size"/> pixels square.</summary>
    public static Texture2D Emblem(int size)
    {
        var texture = new Texture2D(size, size) { Name = "emblem" };
        float half = size / 2f, ring = size * 0.36f, width = size * 0.045f;
        var colour = Hex(0x8FE3C8);
        var pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float d = MathF.Abs(p.Length() - ring);
                float line = Math.Clamp(width - d + 0.5f, 0, 1);
                // Falls to exactly zero well inside the square, so its corners stay clear.
                float glow = 0.35f * MathF.Pow(MathF.Max(0, 1 - d / (size * 0.12f)), 2);
                float diamond = Math.Clamp(size * 0.13f - (MathF.Abs(p.X) + MathF.Abs(p.Y)) + 0.5f, 0, 1);
                float alpha = Math.Clamp(MathF.Max(line, MathF.Max(glow, diamond)), 0, 1);
                pixels[y * size + x] = (Color32)(colour with { A = alpha });
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A loading background: a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> with soft diagonal bands.</summary>
    public static Texture2D Background(int width, int height, Color top, Color bottom, float bandPhase)
    {
        var texture = new Texture2D(width, height) { Name = "background" };
        var pixels = texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            float t = (float)y / (height - 1);
            for (int x = 0; x < width; x++)
            {
                float band = 0.5f + 0.5f * MathF.Sin((x + y) / (float)height * MathF.Tau * 1.5f + bandPhase);
                var c = Color.Lerp(bottom, top, t);
                c = Color.Lerp(c, Color.White, 0.06f * band);
                pixels[y * width + x] = (Color32)(c with { A = 1 });
            }
        }
        texture.Apply();
        return texture;
    }

    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
