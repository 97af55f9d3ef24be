/*
 * Draws the sample game's pictures pixel by pixel, with row 0 at the bottom. Each public method
 * creates its own texture, fills it, calls Apply and returns it, so calls share no state;
 * IslandAuthoring and ContentFolderWriter then encode the results to PNG. Figure and GlowStone
 * paint through Put, which blends each pixel over what is already there, so the order of layers
 * matters. Glow, Emblem and Background compute a pixel once and store it directly.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace GameAuthoring;

/// <summary>The sample game's figures and loading backgrounds, drawn by code.</summary>
public static class GameArt
{
    /// <summary>A standing figure 28 × 48: a cloak of <paramref name="cloak"/>, a head, a soft shadow; with a lantern when <paramref name="lantern"/>. Its feet are 3 pixels above the bottom.</summary>
    public static Texture2D Figure(string name, Color cloak, Color skin, bool lantern)
    {
        var texture = new Texture2D(28, 48) { Name = name };
        // The shadow goes first so that the cloak, which starts at row 4, covers its middle.
        Ellipse(texture, new Vector2(14, 4), new Vector2(10, 3.5f), new Color(0.02f, 0.04f, 0.03f, 0.35f), shade: false);
        for (int y = 4; y < 30; y++)
        {
            // Half the cloak's width shrinks going up: about 10.2 pixels at row 4 and 4.7 at row
            // 29.
            float half = 4.5f + (30 - y) * 0.22f;
            for (int x = 0; x < 28; x++)
            {
                float dx = x + 0.5f - 14;
                if (MathF.Abs(dx) > half) continue;
                float light = 1.1f - 0.35f * (dx + half) / (2 * half);
                // The outermost pixel on each side is darkened to 0.6 as an outline; the light
                // falls from 1.1 at the left edge to 0.75 at the right.
                Put(texture, x, y, Shade(MathF.Abs(dx) > half - 1 ? Shade(cloak, 0.6f) : cloak, light));
            }
        }
        Ellipse(texture, new Vector2(14, 35), new Vector2(6, 6), skin, shade: true);
        // Painted after the head, so it covers the head's upper part from about row 36.
        Ellipse(texture, new Vector2(14, 39), new Vector2(6.5f, 3.2f), Shade(cloak, 0.8f), shade: true);
        if (lantern)
        {
            // The translucent halo comes before the opaque core, which it would otherwise tint.
            Ellipse(texture, new Vector2(23, 18), new Vector2(4.5f, 4.5f), new Color(1f, 0.85f, 0.4f, 0.45f), shade: false);
            Ellipse(texture, new Vector2(23, 18), new Vector2(2.2f, 2.8f), new Color(1f, 0.93f, 0.6f), shade: false);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A glowing crystal 24 × 36 whose tip points up; its base is 3 pixels above the bottom.</summary>
    public static Texture2D GlowStone(string name, Color colour)
    {
        var texture = new Texture2D(24, 36) { Name = name };
        for (int y = 3; y < 34; y++)
        {
            float t = (y - 3) / 31f;
            // Widens from 3 to 9 over the lowest 35 percent, then narrows to the tip. Row 33 gives
            // about 0.45, less than the 0.5 to the nearest pixel centre, so row 32 is the highest
            // one drawn.
            float half = t < 0.35f ? 3 + t / 0.35f * 6 : 9 * (1 - (t - 0.35f) / 0.65f);
            for (int x = 0; x < 24; x++)
            {
                float dx = x + 0.5f - 12;
                if (MathF.Abs(dx) > half) continue;
                var c = dx < 0 ? Color.Lerp(colour, Color.White, 0.45f) : Shade(colour, 0.85f);
                if (MathF.Abs(dx) < 1.2f) c = Color.Lerp(c, Color.White, 0.6f);
                Put(texture, x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A soft round glow <paramref name="size"/> pixels across, brightest in the middle and clear at the rim.</summary>
    public static Texture2D Glow(string name, int size, Color colour)
    {
        var texture = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Scaling the vertical offset by 1.6 flattens the glow: at size 64 it reaches 32
                // pixels sideways but only 20 up and down.
                float r = new Vector2(x + 0.5f - size / 2f, (y + 0.5f - size / 2f) * 1.6f).Length() / (size / 2f);
                if (r < 1) texture.Pixels[y * size + x] = (Color32)(colour with { A = 0.6f * (1 - r) * (1 - r) });
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A ring with a soft glow and a diamond in its middle, <paramref name="size"/> pixels square.</summary>
    public static Texture2D Emblem(int size)
    {
        var texture = new Texture2D(size, size) { Name = "emblem" };
        float half = size / 2f, ring = size * 0.36f, width = size * 0.045f;
        var colour = Color.Hex(0x8FE3C8);
        var pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float d = MathF.Abs(p.Length() - ring);
                // Solid near the ring's radius, then fades out over one pixel to smooth the edge.
                // At size 132 the band reaches about 5.9 pixels either side of radius 47.5.
                float line = Math.Clamp(width - d + 0.5f, 0, 1);
                // Falls to exactly zero well inside the square, so its corners stay clear.
                float glow = 0.35f * MathF.Pow(MathF.Max(0, 1 - d / (size * 0.12f)), 2);
                float diamond = Math.Clamp(size * 0.13f - (MathF.Abs(p.X) + MathF.Abs(p.Y)) + 0.5f, 0, 1);
                // The strongest shape wins; adding them would brighten the line's soft edge where
                // the glow lies under it.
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
        for (int y = 0; y < height; y++)
        {
            // Needs a height of at least 2, as the divisor is zero for 1.
            float t = (float)y / (height - 1);
            for (int x = 0; x < width; x++)
            {
                // Both axes are divided by the height, which keeps the bands at 45 degrees. At
                // height 1080 the pattern repeats every 720 pixels along a row or column.
                float band = 0.5f + 0.5f * MathF.Sin((x + y) / (float)height * MathF.Tau * 1.5f + bandPhase);
                var c = Color.Lerp(Color.Lerp(bottom, top, t), Color.White, 0.06f * band);
                texture.Pixels[y * width + x] = (Color32)(c with { A = 1 });
            }
        }
        texture.Apply();
        return texture;
    }


    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    private static void Ellipse(Texture2D texture, Vector2 centre, Vector2 radius, Color colour, bool shade)
    {
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width; x++)
            {
                // Offset from the centre in units of the radii, so a length of 1 is the rim. The
                // upper left is lightest when shaded.
                var q = (new Vector2(x + 0.5f, y + 0.5f) - centre) / radius;
                if (q.Length() > 1) continue;
                Put(texture, x, y, shade ? Shade(colour, 1.1f - 0.25f * (q.X - q.Y)) : colour);
            }
    }

    private static void Put(Texture2D texture, int x, int y, Color colour)
    {
        // A ref local, so the assignment at the end changes the texture's own pixel. Callers must
        // keep x and y inside the texture.
        ref var pixel = ref texture.Pixels[y * texture.Width + x];
        Color under = pixel;
        float a = colour.A + under.A * (1 - colour.A);
        // Nothing visible in either layer; returning here also avoids dividing by zero below.
        if (a <= 0) return;
        var mixed = (colour * colour.A + under * (under.A * (1 - colour.A))) * (1 / a);
        pixel = (Color32)new Color(mixed.R, mixed.G, mixed.B, a);
    }
}
