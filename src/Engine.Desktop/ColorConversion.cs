/*
 * Converts the engine's float colours to the window library's byte colours.
 */
namespace Kelvora.Engine.Desktop;

internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Mathematics.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping keeps out-of-range channels from wrapping in the cast: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
