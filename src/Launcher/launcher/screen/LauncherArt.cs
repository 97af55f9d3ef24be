using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using static Kelvora.Launcher.PixelCanvas;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher screen's own pictures, drawn by code when the scene is built: the loading
/// background, the title emblem, the progress bar, the dialog frame and its buttons, the
/// health-notice card and the age-rating badge. Package pictures replace some of them at start-up.
/// </summary>
internal static class LauncherArt
{
    // One palette for the whole screen: night blues with warm gold accents.
    internal static readonly Color Night = Color.Hex(0x070B16);
    internal static readonly Color Gold = Color.Hex(0xF2C66D);
    internal static readonly Color PaleGold = Color.Hex(0xFFE7B0);
    internal static readonly Color Mist = Color.Hex(0xD6E4F5);
    internal static readonly Color DeepBrown = Color.Hex(0x3A2207);

    /// <summary>Outer margin of the dialog frame picture that holds its shadow, in pixels.</summary>
    internal const int FrameShadowMargin = 28;

    /// <summary>The loading background: a dusk gradient over a faint isometric floor of diamond tiles, some of them lit, and a vignette.</summary>
    public static Texture2D Background(int width = 1280, int height = 720)
    {
        var canvas = new PixelCanvas(width, height);
        var top = Color.Hex(0x1D3C66);
        var bottom = Color.Hex(0x0A1226);
        var centre = new Vector2(width * 0.5f, height * 0.56f);
        float tileHalfWidth = width / 30f, tileHalfHeight = tileHalfWidth * 0.5f;
        canvas.Paint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            float v = p.Y / height;
            var c = Color.Lerp(bottom, top, v * v * (3f - 2f * v));
            // A wide glow behind the title.
            float glow = MathF.Exp(-Vector2.DistanceSquared(p, centre) / (width * width * 0.09f));
            c = Color.Lerp(c, Color.Hex(0x3F77A8), glow * 0.55f);

            // Isometric floor: lines where the tile coordinates are whole numbers, fading towards the top.
            float u = (p.X - centre.X) / tileHalfWidth + (p.Y - centre.Y) / tileHalfHeight;
            float w = (p.X - centre.X) / tileHalfWidth - (p.Y - centre.Y) / tileHalfHeight;
            float lineU = MathF.Abs(u - MathF.Round(u)) * tileHalfHeight;
            float lineW = MathF.Abs(w - MathF.Round(w)) * tileHalfHeight;
            float line = Math.Clamp(1.2f - MathF.Min(lineU, lineW), 0f, 1f);
            float floor = Math.Clamp(1f - v * 1.25f, 0f, 1f);
            c = Color.Lerp(c, Color.Hex(0x8FC3F0), line * floor * 0.16f);
            // A few lit tiles, picked by a hash of the tile so the pattern is fixed.
            int tu = (int)MathF.Floor(u), tw = (int)MathF.Floor(w);
            uint hash = (uint)(tu * 73856093) ^ (uint)(tw * 19349663);
            if (hash % 23 == 0) c = Color.Lerp(c, Color.Hex(0x6FB1E8), floor * 0.10f);
            else if (hash % 37 == 0) c = Color.Lerp(c, Gold, floor * 0.06f);

            // Vignette.
            var d = (p - new Vector2(width, height) * 0.5f) / new Vector2(width, height);
            float vignette = SmoothStep(0.25f, 0.75f, d.Length());
            c = Color.Lerp(c, Night, vignette * 0.7f);
            return c with { A = 1f };
        });
        return canvas.ToTexture("launcher_bg");
    }

    /// <summary>The title emblem: a gold ring around an isometric block with lit top and shaded sides.</summary>
    public static Texture2D Emblem(int size = 320)
    {
        var canvas = new PixelCanvas(size, size);
        var c = canvas.Size * 0.5f;
        float r = size * 0.40f;
        canvas.Glow(Circle(c, r), size * 0.09f, Color.Hex(0x6FB1E8, 0.45f));
        canvas.Fill(Circle(c, r), VerticalGradient(c.Y - r, c.Y + r, Color.Hex(0x0D1A33), Color.Hex(0x1F3E6E)));
        canvas.Stroke(Circle(c, r - 3f), 7f, Gold);
        canvas.Stroke(Circle(c, r - 14f), 2f, Gold with { A = 0.5f });

        // The block: a 2:1 diamond top face over two side faces.
        float k = size * 0.11f, w = 2f * k, h = size * 0.24f;
        var o = c + new Vector2(0, size * 0.04f);
        Vector2 top = o + new Vector2(0, 2 * k), right = o + new Vector2(w, k), front = o, left = o + new Vector2(-w, k);
        var down = new Vector2(0, -h);
        canvas.Glow(ConvexPolygon(left + down, front + down, right + down, right, top, left), 10f, Color.Hex(0x000000, 0.45f));
        canvas.Fill(ConvexPolygon(left, left + down, front + down, front), VerticalGradient(o.Y - h, o.Y + k, Color.Hex(0xC98A2E), Color.Hex(0xE8B458)));
        canvas.Fill(ConvexPolygon(front, front + down, right + down, right), VerticalGradient(o.Y - h, o.Y + k, Color.Hex(0x7A4A12), Color.Hex(0xA9691F)));
        canvas.Fill(ConvexPolygon(front, right, top, left), VerticalGradient(o.Y, o.Y + 2 * k, Color.Hex(0xFFE7B0), Color.Hex(0xFFF6DD)));
        canvas.Stroke(ConvexPolygon(front, right, top, left), 1.5f, Color.Hex(0xFFFFFF, 0.6f));
        // A sparkle above the block.
        var spark = c + new Vector2(size * 0.17f, size * 0.2f);
        canvas.Glow(Circle(spark, 2f), 14f, Color.Hex(0xFFFFFF, 0.8f));
        // A four-pointed star: two slim diamonds across each other.
        float l = size * 0.05f, t = size * 0.009f;
        var across = ConvexPolygon(spark + new Vector2(-l, 0), spark + new Vector2(0, -t), spark + new Vector2(l, 0), spark + new Vector2(0, t));
        var upright = ConvexPolygon(spark + new Vector2(0, -l), spark + new Vector2(t, 0), spark + new Vector2(0, l), spark + new Vector2(-t, 0));
        canvas.Fill(Union(across, upright), Color.Hex(0xFFFFFF));
        return canvas.ToTexture("img_title");
    }

    /// <summary>The empty progress bar: a dark glassy pill with a light rim.</summary>
    public static Texture2D ProgressTrack(int width = 1200, int height = 36)
    {
        var canvas = new PixelCanvas(width, height);
        var box = new Rect(1, 1, width - 2, height - 2);
        canvas.Fill(Pill(box), VerticalGradient(0, height, Color.Hex(0x060A14, 0.85f), Color.Hex(0x18243D, 0.85f)));
        canvas.Stroke(Pill(new Rect(2, 2, width - 4, height - 4)), 2f, Color.Hex(0x8FC3F0, 0.45f));
        return canvas.ToTexture("progress_track");
    }

    /// <summary>The filled part of the bar: a gold-to-amber pill with a highlight along its top.</summary>
    public static Texture2D ProgressFill(int width = 1200, int height = 28)
    {
        var canvas = new PixelCanvas(width, height);
        var box = new Rect(0, 0, width, height);
        canvas.Fill(Pill(box), HorizontalGradient(0, width, Color.Hex(0xE8902C), PaleGold));
        canvas.Fill(Intersect(Pill(box), Pill(new Rect(height * 0.3f, height * 0.55f, width - height * 0.6f, height * 0.3f))), Color.Hex(0xFFFFFF, 0.45f));
        return canvas.ToTexture("progress_fill");
    }

    /// <summary>A soft round glow that rides on the end of the filled bar.</summary>
    public static Texture2D ProgressGlow(int size = 72)
    {
        var canvas = new PixelCanvas(size, size);
        var c = canvas.Size * 0.5f;
        canvas.Glow(Circle(c, size * 0.06f), size * 0.42f, Color.Hex(0xFFE7B0, 0.9f));
        canvas.Fill(Circle(c, size * 0.1f), Color.Hex(0xFFFFFF));
        return canvas.ToTexture("progress_glow");
    }

    /// <summary>A dialog frame with its shadow: a rounded night-blue body, a header strip and a gold rim; <see cref="FrameShadowMargin"/> pixels of shadow on every side.</summary>
    public static Texture2D DialogFrame(int width, int height, int headerHeight)
    {
        int m = FrameShadowMargin;
        var canvas = new PixelCanvas(width + 2 * m, height + 2 * m);
        var body = new Rect(m, m, width, height);
        const float radius = 26f;
        var shape = RoundedBox(body, radius);
        canvas.Glow(RoundedBox(new Rect(m, m - 8, width, height), radius), m * 0.9f, Color.Hex(0x000000, 0.6f));
        canvas.Fill(shape, VerticalGradient(body.YMin, body.YMax, Color.Hex(0x0F172B), Color.Hex(0x1B2A47)));
        var header = new Rect(m, body.YMax - headerHeight, width, headerHeight);
        canvas.Fill(Intersect(shape, RoundedBox(header, 0f)), VerticalGradient(header.YMin, header.YMax, Color.Hex(0x2A4C7E), Color.Hex(0x3A66A3)), header);
        canvas.Fill(RoundedBox(new Rect(m + 24, header.YMin - 1.5f, width - 48, 3f), 1.5f), Gold with { A = 0.85f }, new Rect(m, header.YMin - 4, width, 8));
        canvas.Stroke(RoundedBox(new Rect(m + 1.5f, m + 1.5f, width - 3, height - 3), radius - 1.5f), 3f, Gold);
        canvas.Stroke(RoundedBox(new Rect(m + 8, m + 8, width - 16, height - 16), radius - 8f), 1.2f, Gold with { A = 0.3f });
        return canvas.ToTexture("dialog_frame");
    }

    /// <summary>The confirm button: a glossy gold pill with a soft shadow beneath it.</summary>
    public static Texture2D ConfirmButton(int width = 300, int height = 92)
    {
        const int shadow = 10;
        var canvas = new PixelCanvas(width, height);
        var box = new Rect(shadow, shadow, width - 2 * shadow, height - 2 * shadow);
        canvas.Glow(Pill(new Rect(box.X, box.Y - 4, box.Width, box.Height)), shadow, Color.Hex(0x000000, 0.5f));
        canvas.Fill(Pill(box), VerticalGradient(box.YMin, box.YMax, Color.Hex(0xE0892A), Color.Hex(0xFFD978)));
        var shine = new Rect(box.X + 14, box.Y + box.Height * 0.52f, box.Width - 28, box.Height * 0.36f);
        canvas.Fill(Pill(shine), VerticalGradient(shine.YMin, shine.YMax, Color.Hex(0xFFFFFF, 0.05f), Color.Hex(0xFFFFFF, 0.45f)));
        canvas.Stroke(Pill(new Rect(box.X + 1, box.Y + 1, box.Width - 2, box.Height - 2)), 2f, Color.Hex(0x8A5312, 0.9f));
        return canvas.ToTexture("btn_sure");
    }

    /// <summary>The close button: a round red-brown badge with a white cross and a gold rim.</summary>
    public static Texture2D CloseButton(int size = 72)
    {
        var canvas = new PixelCanvas(size, size);
        var c = canvas.Size * 0.5f;
        float r = size * 0.4f;
        canvas.Glow(Circle(c - new Vector2(0, 3), r), 6f, Color.Hex(0x000000, 0.5f));
        canvas.Fill(Circle(c, r), VerticalGradient(c.Y - r, c.Y + r, Color.Hex(0x8E2A22), Color.Hex(0xD9574A)));
        canvas.Stroke(Circle(c, r - 1.5f), 3f, Gold);
        float a = r * 0.42f;
        canvas.Fill(Union(Segment(c + new Vector2(-a, -a), c + new Vector2(a, a), 5f), Segment(c + new Vector2(-a, a), c + new Vector2(a, -a), 5f)), Color.Hex(0xFFFFFF));
        return canvas.ToTexture("btn_close");
    }

    /// <summary>The health-notice card: a translucent rounded panel with a gold rim; its words are centred on it.</summary>
    public static Texture2D HealthNotice(int width = 1160, int height = 320)
    {
        int m = FrameShadowMargin;
        var canvas = new PixelCanvas(width, height);
        var body = new Rect(m, m, width - 2 * m, height - 2 * m);
        canvas.Glow(RoundedBox(body, 30f), m, Color.Hex(0x000000, 0.5f));
        canvas.Fill(RoundedBox(body, 30f), VerticalGradient(body.YMin, body.YMax, Color.Hex(0x0C1426, 0.9f), Color.Hex(0x17284A, 0.9f)));
        canvas.Stroke(RoundedBox(new Rect(body.X + 1.5f, body.Y + 1.5f, body.Width - 3, body.Height - 3), 28.5f), 3f, Gold with { A = 0.9f });

        return canvas.ToTexture("health_notice");
    }

    /// <summary>The age-rating badge: a green rounded tile with a white rim; its number is a text on top.</summary>
    public static Texture2D AgeBadge(int width = 104, int height = 128)
    {
        var canvas = new PixelCanvas(width, height);
        var box = new Rect(6, 6, width - 12, height - 12);
        canvas.Glow(RoundedBox(new Rect(box.X, box.Y - 3, box.Width, box.Height), 16f), 6f, Color.Hex(0x000000, 0.5f));
        canvas.Fill(RoundedBox(box, 16f), VerticalGradient(box.YMin, box.YMax, Color.Hex(0x22803A), Color.Hex(0x4CC068)));
        canvas.Stroke(RoundedBox(new Rect(box.X + 5, box.Y + 5, box.Width - 10, box.Height - 10), 12f), 3f, Color.Hex(0xFFFFFF, 0.95f));
        return canvas.ToTexture("age_badge");
    }
}
