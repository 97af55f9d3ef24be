namespace Kelvora.Engine.Mathematics;

/// <summary>A colour of four floats, nominally 0..1 each.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and alpha (opacity, 1 opaque); values outside 0..1 are kept and clamped only when converted to bytes.</summary>
    public float R, G, B, A;

    /// <summary>A colour from its components; opaque unless <paramref name="a"/> says otherwise.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static Color White => new(1, 1, 1, 1);
    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static Color Black => new(0, 0, 0, 1);
    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0, 0, 0, 0);
    /// <summary>Opaque red (1, 0, 0, 1).</summary>
    public static Color Red => new(1, 0, 0, 1);
    /// <summary>Opaque green (0, 1, 0, 1).</summary>
    public static Color Green => new(0, 1, 0, 1);
    /// <summary>Opaque blue (0, 0, 1, 1).</summary>
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>Opaque middle grey (0.5, 0.5, 0.5, 1).</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The colour written 0xRRGGBB, as art tables give it; opaque unless <paramref name="alpha"/> says otherwise.</summary>
    public static Color Hex(int rgb, float alpha = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Squared distance of the four components, the measure colour equality uses.</summary>
    public static float DistanceSquared(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da;
    }

    /// <summary>Equal within <see cref="MathUtil.EqualityEpsilonSquared"/>.</summary>
    public static bool Approximately(Color a, Color b) => DistanceSquared(a, b) < MathUtil.EqualityEpsilonSquared;

    /// <summary>Component-wise blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Component-wise product, as a tint applies.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every component, alpha included, times <paramref name="k"/>; not clamped.</summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    /// <summary>Component-wise sum; not clamped.</summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>The byte colour with each channel divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Converts to 8 bits a channel, each rounded to nearest and clamped to 0..255.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(MathUtil.Clamp01(v) * 255f), 0, 255);

    /// <summary>Exact equality, consistent with the hash; <c>==</c> is the approximate comparison.</summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>Approximate equality (<see cref="Approximately"/>), unlike <see cref="Equals(Color)"/>.</summary>
    public static bool operator ==(Color a, Color b) => Approximately(a, b);
    /// <summary>The negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Color a, Color b) => !Approximately(a, b);
    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";
}
