using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Launcher;

/// <summary>
/// A float RGBA drawing surface for the launcher's code-drawn artwork. Shapes are given as signed
/// distance functions (negative inside, in pixels), so every edge is anti-aliased by its distance
/// and soft shadows are the same shapes with a wide falloff.
/// </summary>
/// <remarks>Distance functions and paints are called from several threads at once and must be pure. Coordinates are pixels from the bottom-left corner, y up, like the texture rows; a pixel's centre is at (x + 0.5, y + 0.5). Colours are straight (not premultiplied) alpha.</remarks>
internal sealed class PixelCanvas
{
    private readonly Vector4[] _pixels;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    public Rect Bounds => new(0, 0, Width, Height);

    /// <summary>Sets every pixel to what <paramref name="shade"/> gives for its centre, replacing what was there.</summary>
    /// <remarks>Rows are shaded in parallel: <paramref name="shade"/> must be a pure function of the point.</remarks>
    public void Paint(Func<Vector2, Color> shade) => Parallel.For(0, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
    {
        for (int x = 0; x < Width; x++)
        {
            var c = shade(new Vector2(x + 0.5f, y + 0.5f));
            _pixels[y * Width + x] = new Vector4(c.R, c.G, c.B, c.A);
        }
    });

    /// <summary>Blends a shape over the canvas: full paint inside, a one-pixel anti-aliased edge.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, Rect? area = null) =>
        Blend(area, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Math.Clamp(0.5f - distance(p), 0f, 1f), paint);

    /// <summary>Blends a shape of one colour over the canvas.</summary>
    public void Fill(Func<Vector2, float> distance, Color color, Rect? area = null) => Fill(distance, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_) => color, area);

    /// <summary>Blends a line of <paramref name="width"/> pixels along the shape's outline.</summary>
    public void Stroke(Func<Vector2, float> distance, float width, Color color, Rect? area = null) =>
        Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Abs(distance(p)) - width * 0.5f, color, area);

    /// <summary>Blends a soft shadow or glow of the shape: full colour well inside, fading to nothing <paramref name="blur"/> pixels outside.</summary>
    public void Glow(Func<Vector2, float> distance, float blur, Color color, Rect? area = null) =>
        Blend(area, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => SmoothStep(blur, -blur, distance(p)), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_) => color);

    /// <summary>The canvas as a new texture named <paramref name="name"/>, smoothly filtered.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name };
        var target = texture.Pixels;
        for (int i = 0; i < _pixels.Length; i++)
        {
            var v = _pixels[i];
            target[i] = new Color(v.X, v.Y, v.Z, v.W).ToColor32();
        }
        texture.Apply();
        return texture;
    }

    private void Blend(Rect? area, Func<Vector2, float> coverage, Func<Vector2, Color> paint)
    {
        var r = area ?? Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(r.XMin)), x1 = Math.Min(Width, (int)MathF.Ceiling(r.XMax));
        int y0 = Math.Max(0, (int)MathF.Floor(r.YMin)), y1 = Math.Min(Height, (int)MathF.Ceiling(r.YMax));
        // Each row only touches its own pixels, so rows blend in parallel.
        Parallel.For(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float k = coverage(p);
                if (k <= 0f) continue;
                var c = paint(p);
                float a = c.A * k;
                if (a <= 0f) continue;
                ref var d = ref _pixels[y * Width + x];
                float outA = a + d.W * (1f - a);
                var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
                d = new Vector4(rgb, outA);
            }
        });
    }

    // Distance functions: negative inside, in pixels.

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>.</summary>
    public static Func<Vector2, float> RoundedBox(Rect box, float radius) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
    {
        var half = box.Size * 0.5f;
        var q = Vector2.Abs(p - box.Center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A rectangle with fully round ends.</summary>
    public static Func<Vector2, float> Pill(Rect box) => RoundedBox(box, MathF.Min(box.Width, box.Height) * 0.5f);

    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Vector2.Distance(p, centre) - radius;

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round caps, <paramref name="width"/> pixels thick.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float width) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width * 0.5f;
    };

    /// <summary>A convex polygon with corners in counter-clockwise order.</summary>
    public static Func<Vector2, float> ConvexPolygon(params Vector2[] corners) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
    {
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = Vector2.Normalize(corners[(i + 1) % corners.Length] - a);
            // Outward normal of a counter-clockwise edge.
            d = MathF.Max(d, Vector2.Dot(p - a, new Vector2(edge.Y, -edge.X)));
        }
        return d;
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Max(a(p), b(p));

    // Paints.

    /// <summary>A colour running from <paramref name="bottom"/> at <paramref name="y0"/> to <paramref name="top"/> at <paramref name="y1"/>.</summary>
    public static Func<Vector2, Color> VerticalGradient(float y0, float y1, Color bottom, Color top) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Color.Lerp(bottom, top, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f));

    public static Func<Vector2, Color> HorizontalGradient(float x0, float x1, Color left, Color right) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Color.Lerp(left, right, Math.Clamp((p.X - x0) / (x1 - x0), 0f, 1f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

}
