using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// Pictures of an isometric map drawn by code: whole tiles (top and the two visible
/// sides, lit from the upper left) with edge bands toward chosen neighbours, and the overlays and
/// obstacles that stand on tiles.
/// </summary>
/// <remarks>
/// A tile picture is the screen image of a unit cube under the map's camera angle (30, -45) at
/// <see cref="PixelsPerUnit"/>: a 2:1 diamond top 64 pixels wide over two side faces. The pivot
/// is the projection of the middle of the cube's bottom, which is where a tile's object stands.
/// </remarks>
public static class IsoArt
{
    /// <summary>Texture pixels per world unit: a tile's top diamond is 64 pixels wide.</summary>
    public const float PixelsPerUnit = 32f / 0.70710678f;

    /// <summary>Size of a tile picture in pixels: the top diamond over the two side faces.</summary>
    public const int TileWidth = 64, TileHeight = 72;

    private const float HalfWidth = 32f, HalfHeight = 16f;

    /// <summary>Screen height of a vertical tile edge in pixels: cos 30° of a unit.</summary>
    private const float SideHeight = 0.8660254f * PixelsPerUnit;

    /// <summary>Row of the middle of the top diamond.</summary>
    private const float TopCentre = HalfHeight + SideHeight;

    /// <summary>Shapes grow by this many pixels so that neighbouring tiles leave no seam between them.</summary>
    private const float Bleed = 1f;

    /// <summary>Pivot of a tile picture: the middle of the cube's bottom.</summary>
    public static readonly Vector2 TilePivot = new(0.5f, HalfHeight / TileHeight);

    /// <summary>What the top of a tile shows between its edges.</summary>
    public enum Surface
    {
        /// <summary>Flecks of lighter and darker blades.</summary>
        Grass,

        /// <summary>Sparse darker grains.</summary>
        Sand,

        /// <summary>Light diagonal ripples.</summary>
        Water,
    }

    /// <summary>The colours of a kind of tile; side colours are before shading.</summary>
    public readonly record struct TileLook(Surface Surface, Color Top, Color Side, Color Lip, float LipDepth);

    /// <summary>
    /// The bands drawn on a tile's top toward a neighbour of another kind, from the edge inward:
    /// each band ends <c>Ends[i]</c> tile units from the edge; <paramref name="Ragged"/> makes the
    /// inner boundary wavy (0 for a straight line).
    /// </summary>
    public sealed record Fringe(float[] Ends, Color[] Colors, float Ragged);

    /// <summary>
    /// Where a tile picture shows a fringe: along the edges toward the given edge neighbours and
    /// round the given corners (quarter circles), both named by screen direction.
    /// </summary>
    public readonly record struct FringeShape(InGameDirection[] Edges, InGameDirection[] Corners)
    {
        /// <summary>No fringe: a plain tile.</summary>
        public static readonly FringeShape None = new([], []);
    }

    /// <summary>A tile picture of <paramref name="look"/> with <paramref name="fringe"/> drawn where <paramref name="shape"/> says.</summary>
    public static Texture2D Tile(string name, TileLook look, Fringe? fringe, FringeShape shape, int seed)
    {
        var texture = new Texture2D(TileWidth, TileHeight) { Name = name };
        var pixels = texture.Pixels;
        for (int y = 0; y < TileHeight; y++)
        {
            for (int x = 0; x < TileWidth; x++)
            {
                float u = x + 0.5f - HalfWidth, v = y + 0.5f;
                pixels[y * TileWidth + x] = TilePixel(look, fringe, shape, u, v, x, y, seed).ToColor32();
            }
        }
        texture.Apply();
        return texture;
    }

    private static Color TilePixel(TileLook look, Fringe? fringe, FringeShape shape, float u, float v, int px, int py, int seed)
    {
        float noise = Noise(px, py, seed) - 0.5f;
        // World coordinates on the top face (x to the lower right, z to the upper right), -0.5 to 0.5.
        float dv = v - TopCentre;
        float wx = (u / HalfWidth - dv / HalfHeight) * 0.5f, wz = (u / HalfWidth + dv / HalfHeight) * 0.5f;
        float grow = Bleed / HalfWidth;
        if (MathF.Abs(wx) <= 0.5f + grow && MathF.Abs(wz) <= 0.5f + grow)
            return TopPixel(look, fringe, shape, Math.Clamp(wx, -0.5f, 0.5f), Math.Clamp(wz, -0.5f, 0.5f), noise, px, py, seed);

        float lower = MathF.Abs(u) * 0.5f;
        if (v < lower - Bleed || v > SideHeight + lower + Bleed || MathF.Abs(u) > HalfWidth + Bleed) return Color.Clear;
        // Height up the face, 0 at the bottom edge and 1 at the top edge.
        float t = Math.Clamp((v - lower) / SideHeight, 0, 1);
        bool left = u < 0;
        var side = look.Side;
        if (look.LipDepth > 0)
        {
            float edge = 1 - look.LipDepth + 0.05f * MathF.Sin(u * 1.7f + seed) + 0.03f * noise;
            if (t > edge) side = Color.Lerp(look.Lip, look.Lip * 0.8f, (1 - t) / look.LipDepth);
        }
        if (look.Surface != Surface.Water && ((int)(t * 6 + 0.15f * noise) & 1) == 1) side *= 0.94f;
        float light = (left ? 0.82f : 0.6f) * (0.8f + 0.2f * t) + 0.05f * noise;
        var colour = Shade(side, light);
        // A dark seam along the bottom and between the two faces reads as the cube's edges.
        if (v - lower < 1.2f || MathF.Abs(u) < 0.6f) colour = Shade(colour, 0.7f);
        return colour;
    }

    private static Color TopPixel(TileLook look, Fringe? fringe, FringeShape shape, float wx, float wz, float noise, int px, int py, int seed)
    {
        var colour = SurfacePixel(look, wx, wz, noise, px, py, seed);
        if (fringe != null)
        {
            float d = FringeDistance(shape, wx, wz);
            if (d < float.MaxValue)
            {
                float ragged = fringe.Ragged * (MathF.Sin((wx - wz) * 23f + seed) * 0.6f + noise * 0.8f);
                for (int i = 0; i < fringe.Ends.Length; i++)
                {
                    if (d > fringe.Ends[i] + (i == fringe.Ends.Length - 1 ? ragged : 0)) continue;
                    colour = Shade(fringe.Colors[i], 1 + 0.08f * noise);
                    break;
                }
            }
        }
        // The back edges catch the light, the front edges fall into shade.
        float back = MathF.Min(wx + 0.5f, 0.5f - wz), front = MathF.Min(0.5f - wx, wz + 0.5f);
        if (back < 0.035f) colour = Shade(colour, 1.18f);
        else if (front < 0.035f) colour = Shade(colour, 0.8f);
        return colour;
    }

    private static Color SurfacePixel(TileLook look, float wx, float wz, float noise, int px, int py, int seed)
    {
        float light = 1.04f - 0.1f * (wx - wz);
        switch (look.Surface)
        {
            case Surface.Grass:
                float blade = Noise(px / 2, py, seed + 7);
                var grass = blade > 0.82f ? Shade(look.Top, 1.2f) : blade < 0.12f ? Shade(look.Top, 0.8f) : look.Top;
                return Shade(grass, light + 0.06f * noise);
            case Surface.Sand:
                var sand = Noise(px, py, seed + 3) > 0.93f ? Shade(look.Top, 0.82f) : look.Top;
                return Shade(sand, light + 0.04f * noise);
            default:
                float wave = MathF.Sin((wx + wz) * 18f + (wx - wz) * 4f + seed * 0.7f);
                var water = wave > 0.86f ? Color.Lerp(look.Top, Color.White, 0.35f) : look.Top;
                return Shade(water, light + 0.03f * noise);
        }
    }

    /// <summary>Distance in tile units from a top-face point to the nearest edge or corner of the shape; MaxValue for none.</summary>
    private static float FringeDistance(FringeShape shape, float wx, float wz)
    {
        float d = float.MaxValue;
        var p = new Vector2(wx, wz);
        foreach (var edge in shape.Edges)
        {
            var axis = ToTopPlane(edge);
            d = MathF.Min(d, 0.5f - Vector2.Dot(p, axis));
        }
        foreach (var corner in shape.Corners)
            d = MathF.Min(d, Vector2.Distance(p, ToTopPlane(corner) * 0.5f));
        return d;
    }

    private static Vector2 ToTopPlane(InGameDirection direction)
    {
        var step = Tilvane.Isometric.InGameDirectionToVector.ToVector3(direction);
        return new Vector2(step.X, step.Z);
    }

    /// <summary>The pictures of one auto-tiling rule of a tile set toward another: the rule's family and a picture per direction it answers.</summary>
    public sealed record EdgeRule(SubTileSet.Type Type, IReadOnlyList<(InGameDirection Direction, Texture2D Picture)> Pictures);

    /// <summary>
    /// The two rules that draw <paramref name="fringe"/> on tiles of <paramref name="setName"/>
    /// toward <paramref name="outName"/>: a <see cref="SubTileSet.Type.Normal"/> one (a straight
    /// edge per edge direction, two edges for each corner direction) and an
    /// <see cref="SubTileSet.Type.Ex_1_Diagonal"/> one for inner corners, whose answer is the
    /// direction opposite the one differing corner. Pictures are named "SET-OUT-EDGES[corner-CORNERS]".
    /// </summary>
    public static IReadOnlyList<EdgeRule> EdgeRules(string setName, string outName, TileLook look, Fringe fringe, int seed)
    {
        Texture2D Draw(FringeShape shape)
        {
            string name = $"{setName}-{outName}-{string.Join("-", shape.Edges.Select(DirectionName))}{(shape.Corners.Length > 0 ? "corner-" + string.Join("-", shape.Corners.Select(DirectionName)) : "")}";
            return Tile(name, look, fringe, shape, seed);
        }
        var edges = new List<(InGameDirection, Texture2D)>();
        foreach (var side in SubTileSet.DiagonalDirections)
            edges.Add((side, Draw(new FringeShape([side], []))));
        foreach (var corner in SubTileSet.CrossDirections)
            edges.Add((corner, Draw(new FringeShape([Step(corner, 1), Step(corner, 7)], []))));
        var inner = new List<(InGameDirection, Texture2D)>();
        foreach (var corner in SubTileSet.CrossDirections)
            inner.Add((corner, Draw(new FringeShape([], [Step(corner, 4)]))));
        return [new EdgeRule(SubTileSet.Type.Normal, edges), new EdgeRule(SubTileSet.Type.Ex_1_Diagonal, inner)];
    }

    private static string DirectionName(InGameDirection d) => d switch
    {
        InGameDirection.Right => "right",
        InGameDirection.RD => "rd",
        InGameDirection.Down => "down",
        InGameDirection.LD => "ld",
        InGameDirection.Left => "left",
        InGameDirection.LT => "lt",
        InGameDirection.Top => "top",
        _ => "rt",
    };

    private static InGameDirection Step(InGameDirection d, int k) => (InGameDirection)InGameDirectionUtil.To8WayDir((int)d + k);

    /// <summary>A 64 × 32 picture the size of a tile's top with small flowers scattered on it; pivot at the middle.</summary>
    public static Texture2D Flowers(string name, int seed, Color petals)
    {
        var texture = TopSizedTexture(name);
        var rng = new Random(seed);
        foreach (var spot in Spots(rng, 7))
        {
            int x = (int)spot.X, y = (int)spot.Y;
            Put(texture, x, y - 1, Color.Hex(0x2F6B2A));
            Put(texture, x, y - 2, Color.Hex(0x2F6B2A));
            var tint = Shade(petals, 0.85f + 0.3f * (float)rng.NextDouble());
            Blob(texture, new Vector2(x + 0.5f, y + 1.5f), new Vector2(2.2f, 1.8f), tint, 0.5f);
            Put(texture, x, y + 1, Color.Hex(0xFFE45C));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A 64 × 32 picture the size of a tile's top with a few pebbles; pivot at the middle.</summary>
    public static Texture2D Pebbles(string name, int seed)
    {
        var texture = TopSizedTexture(name);
        var rng = new Random(seed);
        foreach (var spot in Spots(rng, 5))
        {
            float rx = 2.4f + 1.8f * (float)rng.NextDouble(), ry = rx * 0.65f;
            var stone = Shade(Color.Hex(0x9A948A), 0.8f + 0.35f * (float)rng.NextDouble());
            Blob(texture, spot, new Vector2(rx, ry), stone, 0.4f);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A grey boulder with a soft shadow, 40 × 32; pivot where it touches the ground.</summary>
    public static Texture2D Rock(string name, int seed)
    {
        var texture = new Texture2D(40, 32) { Name = name };
        Shadow(texture, new Vector2(20, 8), new Vector2(15, 5));
        var rng = new Random(seed);
        Blob(texture, new Vector2(19, 14), new Vector2(13, 10), Color.Hex(0x8E8A84), 0.7f);
        Blob(texture, new Vector2(26 + (float)rng.NextDouble(), 12), new Vector2(7, 6), Color.Hex(0x7D7972), 0.7f);
        texture.Apply();
        return texture;
    }

    /// <summary>A round-crowned tree with a soft shadow, 48 × 80; pivot at the foot of the trunk.</summary>
    public static Texture2D Tree(string name, int seed)
    {
        var texture = new Texture2D(48, 80) { Name = name };
        Shadow(texture, new Vector2(24, 8), new Vector2(16, 6));
        for (int y = 6; y < 34; y++)
            for (int x = 21; x < 27; x++)
                Put(texture, x, y, Shade(Color.Hex(0x6B4A2E), x < 23 ? 1.15f : x > 25 ? 0.7f : 0.95f));
        var rng = new Random(seed);
        var leaves = Color.Hex(0x3E8E3A);
        Blob(texture, new Vector2(15, 42), new Vector2(10, 10), Shade(leaves, 0.85f), 0.8f);
        Blob(texture, new Vector2(33, 44), new Vector2(10, 10), Shade(leaves, 0.8f), 0.8f);
        Blob(texture, new Vector2(24, 56 + (float)rng.NextDouble() * 2), new Vector2(14, 14), leaves, 0.8f);
        texture.Apply();
        return texture;
    }

    private static Texture2D TopSizedTexture(string name) => new(TileWidth, TileWidth / 2) { Name = name };

    /// <summary>Spots well inside a 64 × 32 diamond, in pixels, in a shuffled order that depends on the generator.</summary>
    private static IEnumerable<Vector2> Spots(Random rng, int count)
    {
        Vector2[] spots = [new(20, 17), new(31, 23), new(42, 15), new(30, 9), new(25, 13), new(37, 19), new(45, 18), new(17, 15), new(34, 12)];
        return spots.OrderBy(_ => rng.Next()).Take(count).Select(p => p + new Vector2(rng.Next(-1, 2), rng.Next(-1, 2))).ToArray();
    }

    /// <summary>A shaded ellipse lit from the upper left with a dark rim; <paramref name="shine"/> is the strength of the shading.</summary>
    public static void Blob(Texture2D texture, Vector2 centre, Vector2 radius, Color colour, float shine)
    {
        for (int y = (int)(centre.Y - radius.Y - 1); y <= centre.Y + radius.Y + 1; y++)
        {
            for (int x = (int)(centre.X - radius.X - 1); x <= centre.X + radius.X + 1; x++)
            {
                var q = (new Vector2(x + 0.5f, y + 0.5f) - centre) / radius;
                float r = q.Length();
                if (r > 1) continue;
                float light = 1 + shine * 0.35f * (-q.X + q.Y) * 0.7f - shine * 0.25f * r * r;
                var c = r > 0.86f ? Shade(colour, 0.55f) : Shade(colour, light);
                Put(texture, x, y, c);
            }
        }
    }

    /// <summary>A soft elliptical shadow over the whole picture, darkest at <paramref name="centre"/>.</summary>
    public static void Shadow(Texture2D texture, Vector2 centre, Vector2 radius)
    {
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                float r = ((new Vector2(x + 0.5f, y + 0.5f) - centre) / radius).Length();
                if (r < 1) Put(texture, x, y, new Color(0.05f, 0.08f, 0.04f, 0.35f * (1 - r * r)));
            }
        }
    }

    /// <summary>Blends <paramref name="colour"/> over the pixel at (<paramref name="x"/>, <paramref name="y"/>) by its alpha; outside the picture nothing.</summary>
    public static void Put(Texture2D texture, int x, int y, Color colour)
    {
        if (x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return;
        ref var pixel = ref texture.Pixels[y * texture.Width + x];
        Color under = pixel;
        float a = colour.A + under.A * (1 - colour.A);
        if (a <= 0) return;
        Color mixed = (colour * colour.A + under * (under.A * (1 - colour.A))) * (1 / a);
        pixel = new Color(mixed.R, mixed.G, mixed.B, a).ToColor32();
    }

    /// <summary>The colour with its red, green and blue scaled by <paramref name="k"/> (clamped), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);


    /// <summary>A repeatable value in [0, 1) for a pixel.</summary>
    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65536f;
    }
}
