/*
 * Checks that a Gradient evaluates its colour keys and alpha keys as two independent tracks, in
 * Blend and Fixed mode, and how it behaves with default, missing or invalid keys. The cases share
 * one three-colour tint whose two alpha keys sit at different times from the middle colour.
 */
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Tests.Animation;

public class GradientTests
{
    /// <summary>Red, yellow, cyan at 0, 0.5, 1 with alpha 0.6 to 0.7: a tint that cycles.</summary>
    private static Gradient Tint(GradientMode mode) => new()
    {
        ColorKeys = [new(new Color(1, 0, 0), 0f), new(new Color(1, 1, 0), 0.5f), new(new Color(0, 1, 1), 1f)],
        AlphaKeys = [new(0.6f, 0f), new(0.7f, 1f)],
        Mode = mode,
    };

    /// <summary>
    /// Blend at 0.3 is 0.3 / 0.5 = 0.6 of the way to yellow, while alpha is 0.6 + 0.1 × 0.3 = 0.63.
    /// Fixed takes the first key at or after the time, so 0.5 is still yellow and 0.51 is cyan.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0f, 1f, 0f, 0f, 0.6f)]
    [InlineData(GradientMode.Blend, 0.3f, 1f, 0.6f, 0f, 0.63f)]
    [InlineData(GradientMode.Blend, 0.5f, 1f, 1f, 0f, 0.65f)]
    [InlineData(GradientMode.Blend, 0.75f, 0.5f, 1f, 0.5f, 0.675f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 1f, 0.7f)]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 0.6f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 0f, 0.6f)]
    [InlineData(GradientMode.Fixed, 0.3f, 1f, 1f, 0f, 0.7f)]
    [InlineData(GradientMode.Fixed, 0.5f, 1f, 1f, 0f, 0.7f)]
    [InlineData(GradientMode.Fixed, 0.51f, 0f, 1f, 1f, 0.7f)]
    public void Evaluates_colour_and_alpha_keys_separately(GradientMode mode, float t, float r, float g, float b, float a)
    {
        var c = Tint(mode).Evaluate(t);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 5), MathF.Round(c.G, 5), MathF.Round(c.B, 5), MathF.Round(c.A, 5)));
    }

    [Fact]
    public void A_new_gradient_is_opaque_white_and_one_without_keys_too()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));
        var empty = new Gradient { ColorKeys = [], AlphaKeys = [] };
        Assert.Equal(Color.White, empty.Evaluate(0.4f));
        // A key time that is not a number is refused, since it has no place in the order.
        Assert.Throws<ArgumentException>(() => empty.SetKeys([new(Color.Red, float.NaN)], []));
    }
}
