using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Draws render-list passes into pixel arrays on the CPU, with no window: textured and solid
/// quads with their colour, in list order, alpha blended, cut by clip rectangles, sprite masks
/// and the fill shader. Text items are skipped (fonts live in the window).
/// </summary>
/// <remarks>
/// A pixel is covered when its centre lies inside the quad (corners P0, P1 and P3 span it, as a
/// parallelogram); the quad's texture is read at the matching point, nearest texel for point
/// filtering, else a blend of the four nearest. Blending matches the window's: colour
/// src·a + dst·(1 − a), alpha a·a + dst.a·(1 − a). A mask texel counts when its alpha is at or
/// above the mask's cutoff. Pixel arrays hold rows from the bottom.
/// </remarks>
public sealed class SoftwareRasterizer : IRenderDevice
{
    /// <summary>The current player's rasteriser, which <see cref="Graphics.Device"/> uses by default.</summary>
    public static SoftwareRasterizer Shared => Graphics.Software;

    private MaskSampler[] _masks = new MaskSampler[8];
    // The item's masks whose boxes reach its box: a pixel tests only those.
    private int[] _nearMasks = new int[8];
    private int _nearCount;

    /// <inheritdoc/>
    public void DrawPass(CameraPass pass, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(pass);
        ArgumentNullException.ThrowIfNull(target);
        DrawPass(pass, target.GetPixelBuffer(), target.Width, target.Height);
    }

    /// <summary>Draws a whole frame (passes, then the overlay) into a new opaque texture of the frame's size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame has no pixels.</exception>
    public Texture2D DrawFrame(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var picture = new Texture2D(frame.Width, frame.Height) { Name = "software frame" };
        var pixels = picture.Pixels;
        Array.Fill(pixels, new Color32(0, 0, 0, 255));
        foreach (var pass in frame.Passes) DrawPass(pass, pixels, frame.Width, frame.Height);
        var whole = new Rect(0, 0, frame.Width, frame.Height);
        foreach (var item in frame.Overlay) DrawItem(item, pixels, frame.Width, frame.Height, whole, null, false);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        picture.Apply();
        return picture;
    }

    /// <summary>Draws <paramref name="pass"/> into <paramref name="pixels"/>, an image of <paramref name="width"/> by <paramref name="height"/>.</summary>
    /// <exception cref="ArgumentException">The array does not hold width times height pixels.</exception>
    public void DrawPass(CameraPass pass, Color32[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pass);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels for {width}x{height}, got {pixels.Length}", nameof(pixels));
        var viewport = Intersect(pass.Viewport, new Rect(0, 0, width, height));
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        if (pass.Clears) FillRect(pixels, width, viewport, pass.ClearColor.ToColor32());
        PrepareMasks(pass);
        foreach (var item in pass.Items) DrawItem(item, pixels, width, height, viewport, pass, pass.Replaces);
    }

    private void PrepareMasks(CameraPass pass)
    {
        if (_masks.Length < pass.Masks.Count) _masks = new MaskSampler[Math.Max(pass.Masks.Count, _masks.Length * 2)];
        for (int i = 0; i < pass.Masks.Count; i++) _masks[i] = new MaskSampler(pass.Masks[i]);
    }

    private void DrawItem(in DrawItem item, Color32[] pixels, int width, int height, Rect area, CameraPass? pass, bool replace)
    {
        if (item.Kind == DrawKind.Text) return;
        if (item.Kind == DrawKind.Quad && (item.Texture == null || item.Texture.IsDestroyed)) return;
        var clip = item.Clip is Rect c ? Intersect(area, c) : area;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        if (item.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask && item.MaskCount == 0) return;

        var e1 = item.P1 - item.P0;
        var e2 = item.P3 - item.P0;
        float det = Cross(e1, e2);
        if (MathF.Abs(det) < 1e-12f) return;
        float invDet = 1f / det;

        var min = Vector2.Min(Vector2.Min(item.P0, item.P1), Vector2.Min(item.P2, item.P3));
        var max = Vector2.Max(Vector2.Max(item.P0, item.P1), Vector2.Max(item.P2, item.P3));
        int x0 = Math.Max((int)MathF.Floor(MathF.Max(min.X, clip.XMin)), 0);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Min(max.X, clip.XMax)), width);
        int y0 = Math.Max((int)MathF.Floor(MathF.Max(min.Y, clip.YMin)), 0);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Min(max.Y, clip.YMax)), height);
        if (x0 >= x1 || y0 >= y1) return;

        var texture = item.Kind == DrawKind.Quad ? item.Texture : null;
        ReadOnlySpan<Color32> texels = texture != null ? texture.PixelData : default;
        int tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        bool point = texture?.PointFilter ?? true;
        var src = item.Source;
        var tint = item.Color;
        var fill = SpriteFillShading.Uses(item.Material) ? item.Material : null;
        bool masked = item.MaskInteraction != SpriteMaskInteraction.None && pass != null;
        bool inside = item.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask;
        if (masked) GatherMasks(pass!, item, min, max);

        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            if (py < clip.YMin || py >= clip.YMax) continue;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                if (px < clip.XMin || px >= clip.XMax) continue;
                var d = new Vector2(px, py) - item.P0;
                float s = Cross(d, e2) * invDet, t = Cross(e1, d) * invDet;
                if (s < 0f || s >= 1f || t < 0f || t >= 1f) continue;
                if (masked && Covered(new Vector2(px, py)) != inside) continue;

                Color colour;
                if (texture != null)
                {
                    float tx = src.XMin + s * src.Width, ty = src.YMin + t * src.Height;
                    colour = Sample(texels, tw, th, tx, ty, point) * tint;
                }
                else colour = tint;
                if (fill != null) colour.A *= SpriteFillShading.Coverage(fill, s, t);
                ref var dst = ref pixels[y * width + x];
                if (replace) dst = colour.ToColor32();
                else if (colour.A > 0f) dst = Blend(colour, dst);
            }
        }
    }

    private void GatherMasks(CameraPass pass, in DrawItem item, Vector2 min, Vector2 max)
    {
        if (_nearMasks.Length < item.MaskCount) _nearMasks = new int[Math.Max(item.MaskCount, _nearMasks.Length * 2)];
        _nearCount = 0;
        for (int i = 0; i < item.MaskCount; i++)
        {
            int m = pass.MaskRefs[item.MaskFirst + i];
            if (_masks[m].Overlaps(min, max)) _nearMasks[_nearCount++] = m;
        }
    }

    private bool Covered(Vector2 p)
    {
        for (int i = 0; i < _nearCount; i++)
            if (_masks[_nearMasks[i]].Covers(p)) return true;
        return false;
    }

    private static Color Sample(ReadOnlySpan<Color32> texels, int w, int h, float tx, float ty, bool point)
    {
        if (point)
        {
            int ix = Math.Clamp((int)MathF.Floor(tx), 0, w - 1), iy = Math.Clamp((int)MathF.Floor(ty), 0, h - 1);
            return texels[iy * w + ix];
        }
        float fx = tx - 0.5f, fy = ty - 0.5f;
        int ax = (int)MathF.Floor(fx), ay = (int)MathF.Floor(fy);
        float wx = fx - ax, wy = fy - ay;
        int bx = Math.Clamp(ax + 1, 0, w - 1), by = Math.Clamp(ay + 1, 0, h - 1);
        ax = Math.Clamp(ax, 0, w - 1);
        ay = Math.Clamp(ay, 0, h - 1);
        Color c00 = texels[ay * w + ax], c10 = texels[ay * w + bx], c01 = texels[by * w + ax], c11 = texels[by * w + bx];
        return Color.Lerp(Color.Lerp(c00, c10, wx), Color.Lerp(c01, c11, wx), wy);
    }

    /// <summary>The window's blend: colour src·a + dst·(1 − a), alpha a·a + dst.a·(1 − a).</summary>
    private static Color32 Blend(Color src, Color32 dst32)
    {
        Color dst = dst32;
        float a = Math.Clamp(src.A, 0f, 1f), k = 1f - a;
        return new Color(src.R * a + dst.R * k, src.G * a + dst.G * k, src.B * a + dst.B * k, a * a + dst.A * k).ToColor32();
    }

    private static void FillRect(Color32[] pixels, int width, Rect r, Color32 colour)
    {
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
        for (int y = y0; y < y1; y++) pixels.AsSpan(y * width + x0, x1 - x0).Fill(colour);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>A mask shape inverted once, so a pixel test is a few multiplications and one texel read.</summary>
    private readonly struct MaskSampler
    {
        private readonly Vector2 _origin, _e1, _e2;
        private readonly float _invDet;
        private readonly Texture2D? _texture;
        private readonly Rect _source;
        private readonly float _cutoff;
        private readonly Vector2 _min, _max;

        public MaskSampler(in MaskShape shape)
        {
            _min = Vector2.Min(Vector2.Min(shape.P0, shape.P1), Vector2.Min(shape.P2, shape.P3));
            _max = Vector2.Max(Vector2.Max(shape.P0, shape.P1), Vector2.Max(shape.P2, shape.P3));
            _origin = shape.P0;
            _e1 = shape.P1 - shape.P0;
            _e2 = shape.P3 - shape.P0;
            float det = Cross(_e1, _e2);
            _invDet = MathF.Abs(det) < 1e-12f ? 0f : 1f / det;
            _texture = shape.Texture.Alive();
            _source = shape.Source;
            _cutoff = shape.AlphaCutoff;
        }

        public bool Overlaps(Vector2 min, Vector2 max) => _max.X > min.X && _min.X < max.X && _max.Y > min.Y && _min.Y < max.Y;

        public bool Covers(Vector2 p)
        {
            if (_invDet == 0f || _texture == null) return false;
            var d = p - _origin;
            float s = Cross(d, _e2) * _invDet, t = Cross(_e1, d) * _invDet;
            if (s < 0f || s >= 1f || t < 0f || t >= 1f) return false;
            int ix = Math.Clamp((int)MathF.Floor(_source.XMin + s * _source.Width), 0, _texture.Width - 1);
            int iy = Math.Clamp((int)MathF.Floor(_source.YMin + t * _source.Height), 0, _texture.Height - 1);
            return _texture.PixelData[iy * _texture.Width + ix].A >= _cutoff * 255f - 0.5f;
        }
    }
}
