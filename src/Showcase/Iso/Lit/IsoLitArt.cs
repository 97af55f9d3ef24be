using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>Pictures of the lit showcase, drawn in code: a tall walker, a guard in three parts and a smoke puff.</summary>
public static class IsoLitArt
{
    /// <summary>A robed figure of <paramref name="width"/> × <paramref name="height"/> pixels, pivot at the feet, with a hood line and shading toward the right.</summary>
    public static Texture2D Robe(string name, int width, int height, Color cloth)
    {
        var t = new Texture2D(width, height) { Name = name, PointFilter = true };
        float cx = (width - 1) / 2f;
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1);
            // Wider at the hem, narrow at the shoulders.
            float half = (width / 2f - 1) * (1f - 0.45f * v);
            for (int x = 0; x < width; x++)
            {
                float dx = x - cx;
                if (MathF.Abs(dx) > half) continue;
                float shade = 0.75f + 0.35f * (1f - (dx + half) / (2 * half));
                if (y % 9 == 0 && v < 0.8f) shade *= 0.85f;
                t.SetPixel(x, y, IsoArt.Shade(cloth, shade).ToColor32());
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A round head with a face on the left side, <paramref name="size"/> pixels across.</summary>
    public static Texture2D Head(string name, int size, Color skin, Color hair)
    {
        var t = new Texture2D(size, size) { Name = name, PointFilter = true };
        float r = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - r, dy = y - r;
                if (dx * dx + dy * dy > r * r) continue;
                var c = dy > r * 0.2f || dx > r * 0.4f ? hair : skin;
                t.SetPixel(x, y, IsoArt.Shade(c, 1.05f - 0.3f * (dx + r) / (2 * r)).ToColor32());
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft white puff for smoke particles.</summary>
    public static Texture2D Puff(int size = 16)
    {
        var t = new Texture2D(size, size) { Name = "puff" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a).ToColor32());
            }
        t.Apply();
        return t;
    }

    /// <summary>A kite shield, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Texture2D Shield(string name, int width, int height, Color face, Color rim)
    {
        var t = new Texture2D(width, height) { Name = name, PointFilter = true };
        float cx = (width - 1) / 2f;
        for (int y = 0; y < height; y++)
        {
            float half = (width / 2f) * MathF.Min(1f, (y + 1) / (height * 0.55f));
            for (int x = 0; x < width; x++)
            {
                float dx = MathF.Abs(x - cx);
                if (dx > half) continue;
                t.SetPixel(x, y, (dx > half - 1.5f || y >= height - 2 ? rim : face).ToColor32());
            }
        }
        t.Apply();
        return t;
    }
}
