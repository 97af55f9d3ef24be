using System.Numerics;

namespace Kelvora.Bridges.Tests;

public class ScreenFitTests
{
    [Theory]
    [InlineData(1080, 2400, 0f)]   // taller than the reference: match the width
    [InlineData(2400, 1080, 1f)]   // wider: match the height
    [InlineData(1080, 1920, 1f)]   // the reference shape itself
    [InlineData(720, 1280, 1f)]    // same shape, other size
    [InlineData(1079, 1920, 0f)]
    public void The_match_value_follows_the_screen_shape_against_1080_by_1920(int width, int height, float expected) =>
        Assert.Equal(expected, ScreenFit.MatchWidthOrHeight(width, height, 1080, 1920));

    [Theory]
    // size, canvas, reference, match -> fitted size
    [InlineData(200, 100, 1080, 2400, 1080, 1920, 0f, 250, 125)]   // height factor 2400 / 1920
    [InlineData(200, 100, 1080, 2400, 1080, 1920, -0.5f, 250, 125)]
    [InlineData(200, 100, 2400, 1080, 1920, 1080, 1f, 250, 125)]    // width factor 2400 / 1920
    [InlineData(200, 100, 2400, 1080, 1920, 1080, 0.5f, 250, 125)]
    [InlineData(200, 100, 1920, 1080, 1920, 1080, 1f, 200, 100)]
    [InlineData(0, 100, 1080, 2400, 1080, 1920, 0f, 0, 125)]      // a zero side stays zero
    [InlineData(200, 0, 1080, 2400, 1080, 1920, 0f, 250, 0)]
    public void Fitting_scales_both_sides_by_one_factor(float w, float h, float cw, float ch, float rw, float rh, float match, float fw, float fh)
    {
        Vector2 fitted = ScreenFit.FitSize(new Vector2(w, h), new Vector2(cw, ch), new Vector2(rw, rh), match);

        Assert.Equal(fw, fitted.X, 3);
        Assert.Equal(fh, fitted.Y, 3);
    }
}
