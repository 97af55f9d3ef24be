using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>An axis-aligned rectangle given by its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>The bottom-left corner (x, y) and the size; a negative size is kept, and such a rectangle contains nothing.</summary>
    public float X, Y, Width, Height;

    /// <summary>The rectangle with bottom-left corner (<paramref name="x"/>, <paramref name="y"/>) and the given size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>The rectangle with bottom-left corner <paramref name="position"/> and <paramref name="size"/>.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>The rectangle from corner (<paramref name="xMin"/>, <paramref name="yMin"/>) to corner (<paramref name="xMax"/>, <paramref name="yMax"/>).</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The left edge, <see cref="X"/>.</summary>
    public readonly float XMin => X;
    /// <summary>The bottom edge, <see cref="Y"/>.</summary>
    public readonly float YMin => Y;
    /// <summary>The right edge, x plus width.</summary>
    public readonly float XMax => X + Width;
    /// <summary>The top edge, y plus height.</summary>
    public readonly float YMax => Y + Height;
    /// <summary>The bottom-left corner.</summary>
    public readonly Vector2 Position => new(X, Y);
    /// <summary>Width and height.</summary>
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Whether <paramref name="p"/> lies inside: the left and bottom edges count, the right and top edges do not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>Whether the two rectangles share an area; touching edges do not count.</summary>
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>Whether corner and size are exactly equal.</summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>Whether corner and size are exactly equal.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Whether corner or size differ.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <inheritdoc />
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
