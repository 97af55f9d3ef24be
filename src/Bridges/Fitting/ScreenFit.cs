using System.Numerics;

namespace Kelvora.Bridges;

/// <summary>The rules by which user interfaces made for a reference resolution fit other screen shapes.</summary>
public static class ScreenFit
{
    /// <summary>
    /// The canvas scaler's match value for a screen: 0 (match the width) when the screen is
    /// narrower than the reference shape, 1 (match the height) otherwise, equal shapes included.
    /// Aspect ratios are width over height in 32-bit floats.
    /// </summary>
    public static float MatchWidthOrHeight(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight) =>
        screenWidth / screenHeight < referenceWidth / referenceHeight ? 0f : 1f;

    /// <summary>
    /// A widget's size after fitting: scaled by one factor, canvas height over reference height
    /// when <paramref name="match"/> is 0 or less, canvas width over reference width otherwise, so
    /// the widget keeps its aspect ratio. Sizes are in canvas units; a zero side stays zero.
    /// </summary>
    public static Vector2 FitSize(Vector2 size, Vector2 canvasSize, Vector2 referenceResolution, float match)
    {
        float factor = match <= 0f ? canvasSize.Y / referenceResolution.Y : canvasSize.X / referenceResolution.X;
        return size * factor;
    }
}
