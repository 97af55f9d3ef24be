namespace Kelvora.Engine.Rendering;

/// <summary>Where text sits in its rectangle: vertical band (upper, middle, lower), then horizontal (left, centre, right).</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left edge.</summary>
    UpperLeft,
    /// <summary>Top edge, centred.</summary>
    UpperCenter,
    /// <summary>Top edge, right edge.</summary>
    UpperRight,
    /// <summary>Centred vertically, left edge.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred vertically, right edge.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left edge.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right edge.</summary>
    LowerRight,
}
