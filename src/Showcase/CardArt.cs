using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Showcase;

/// <summary>Pictures for the showcase drawn by code: rounded cards and panels with soft shadows.</summary>
public static class CardArt
{
    /// <summary>How a rounded shape is drawn; sizes in texture pixels.</summary>
    public readonly record struct Style(Color Top, Color Bottom, float Radius, float ShadowBlur, float ShadowDrop, float ShadowAlpha);

    /// <summary>
    /// A <paramref name="width"/> by <paramref name="height"/> rounded shape with a vertical
    /// gradient and a shadow falling below it; the texture adds a margin for the shadow on every side.
    /// </summary>
    public static Texture2D RoundedShape(string name, int width, int height, Style style)
    {
        int margin = (int)MathF.Ceiling(style.ShadowBlur + style.ShadowDrop);
        var texture = new Texture2D(width + 2 * margin, height + 2 * margin) { Name = name };
        var half = new Vector2(width, height) * 0.5f;
        var center = new Vector2(texture.Width, texture.Height) * 0.5f;
        var pixels = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - center;
                float shape = Coverage(RoundedBoxDistance(p, half, style.Radius));
                float shadow = style.ShadowBlur <= 0 ? 0
                    : style.ShadowAlpha * (1 - SmoothStep(-style.ShadowBlur, style.ShadowBlur, RoundedBoxDistance(p + new Vector2(0, style.ShadowDrop), half, style.Radius)));
                float t = Math.Clamp((p.Y + half.Y) / (2 * half.Y), 0, 1);
                var fill = Color.Lerp(style.Bottom, style.Top, t);
                pixels[y * texture.Width + x] = Over(fill, shape * fill.A, new Color(0.02f, 0.03f, 0.08f), shadow);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A playing-card-like face: a rounded card with an emblem and two lines of "text" in <paramref name="accent"/>.</summary>
    public static Texture2D Card(string name, int width, int height, Color top, Color bottom, Color accent)
    {
        float radius = width * 0.09f;
        var texture = RoundedShape(name, width, height, new Style(top, bottom, radius, width * 0.07f, width * 0.045f, 0.45f));
        int margin = (texture.Width - width) / 2;
        var pixels = texture.Pixels;
        var emblem = new Vector2(margin + width * 0.5f, margin + height * 0.62f);
        float emblemRadius = width * 0.2f;
        for (int y = margin; y < margin + height; y++)
        {
            for (int x = margin; x < margin + width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float ring = Coverage(MathF.Abs(Vector2.Distance(p, emblem) - emblemRadius) - width * 0.025f);
                float dot = Coverage(Vector2.Distance(p, emblem) - emblemRadius * 0.45f);
                float line1 = Coverage(RoundedBoxDistance(p - new Vector2(margin + width * 0.5f, margin + height * 0.3f), new Vector2(width * 0.3f, height * 0.022f), height * 0.022f));
                float line2 = Coverage(RoundedBoxDistance(p - new Vector2(margin + width * 0.42f, margin + height * 0.2f), new Vector2(width * 0.22f, height * 0.022f), height * 0.022f));
                float mark = MathF.Max(MathF.Max(ring, dot), MathF.Max(line1, line2 * 0.7f));
                if (mark <= 0) continue;
                ref var pixel = ref pixels[y * texture.Width + x];
                Color under = pixel;
                var mixed = Color.Lerp(under, accent, mark * accent.A);
                pixel = new Color(mixed.R, mixed.G, mixed.B, under.A).ToColor32();
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A round glow: <paramref name="center"/> colour fading to transparent at the edge of a <paramref name="size"/>-pixel square.</summary>
    public static Texture2D Glow(string name, int size, Color center)
    {
        var texture = new Texture2D(size, size) { Name = name };
        float radius = size * 0.5f;
        var pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius)) / radius;
                float fade = 1 - SmoothStep(0, 1, d);
                pixels[y * size + x] = new Color(center.R, center.G, center.B, center.A * fade * fade).ToColor32();
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Signed distance from <paramref name="p"/> to a box of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>; negative inside.</summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Share of a pixel covered by a shape at signed distance <paramref name="distance"/>: a one-pixel soft edge.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Straight-alpha "over": <paramref name="top"/> with coverage <paramref name="topAlpha"/> over <paramref name="under"/> with <paramref name="underAlpha"/>.</summary>
    private static Color32 Over(Color top, float topAlpha, Color under, float underAlpha)
    {
        float alpha = topAlpha + underAlpha * (1 - topAlpha);
        if (alpha <= 0) return new Color(under.R, under.G, under.B, 0).ToColor32();
        float Mix(float a, float b) => (a * topAlpha + b * underAlpha * (1 - topAlpha)) / alpha;
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), alpha).ToColor32();
    }
}
