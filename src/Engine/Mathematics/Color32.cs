namespace Kelvora.Engine.Mathematics;

/// <summary>A colour of four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red, green, blue and alpha, 0 to 255 each (alpha 255 opaque).</summary>
    public byte R, G, B, A;

    /// <summary>A colour from its bytes; opaque unless <paramref name="a"/> says otherwise.</summary>
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>The float colour converted as <see cref="Color.ToColor32"/> does.</summary>
    public static implicit operator Color32(Color c) => c.ToColor32();

    /// <summary>Whether all four bytes are equal.</summary>
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>Whether all four bytes are equal.</summary>
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    /// <summary>Whether any byte differs.</summary>
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
