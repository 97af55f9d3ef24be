using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Animation;

/// <summary>How a <see cref="Gradient"/> fills the space between its keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the keys on either side.</summary>
    Blend,
    /// <summary>Each key's value holds from the previous key's time up to and including its own time.</summary>
    Fixed,
}

/// <summary>
/// A colour over the range 0 to 1, built from colour keys (red, green, blue) and separate alpha
/// keys. A new gradient is opaque white throughout.
/// </summary>
/// <remarks>
/// Colour and alpha are each evaluated from their own keys. Before the first key a channel has the
/// first key's value, after the last key the last key's value; without keys colour is white and
/// alpha 1. Keys need not be in order. The keys and mode are stored fields, so scene files and
/// cloning copy the gradient.
/// </remarks>
public sealed class Gradient
{
    [Stored] private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    [Stored] private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];
    [Stored] private GradientMode _mode;

    /// <summary>Copies of the colour keys; setting replaces them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])(_colorKeys ?? []).Clone();
        set => _colorKeys = Checked(value, k => k.Time, nameof(ColorKeys));
    }

    /// <summary>Copies of the alpha keys; setting replaces them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])(_alphaKeys ?? []).Clone();
        set => _alphaKeys = Checked(value, k => k.Time, nameof(AlphaKeys));
    }

    /// <summary>Blend (the default) or fixed.</summary>
    public GradientMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>Replaces both sets of keys.</summary>
    /// <exception cref="ArgumentException">A key's time is not finite.</exception>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        var colors = Checked(colorKeys, k => k.Time, nameof(colorKeys));
        var alphas = Checked(alphaKeys, k => k.Time, nameof(alphaKeys));
        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/>, which is clamped to 0 to 1 (NaN reads as 0).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var color = Color.White;
        // Keys read from a file may be missing altogether.
        _colorKeys ??= [];
        _alphaKeys ??= [];
        if (Bracket(_colorKeys, k => k.Time, t, out int before, out int after, out float f))
        {
            var a = _colorKeys[before].Color;
            var b = _colorKeys[after].Color;
            color = new Color(Mix(a.R, b.R, f), Mix(a.G, b.G, f), Mix(a.B, b.B, f));
        }
        color.A = Bracket(_alphaKeys, k => k.Time, t, out before, out after, out f)
            ? Mix(_alphaKeys[before].Alpha, _alphaKeys[after].Alpha, f)
            : 1f;
        return color;
    }

    private float Mix(float a, float b, float f) => _mode == GradientMode.Fixed ? b : a + (b - a) * f;

    /// <summary>
    /// The keys nearest to <paramref name="t"/> at or before it and at or after it, and how far
    /// <paramref name="t"/> lies between them; outside the keys' range both are the end key.
    /// Scans every key, so it works whatever order the keys are stored in.
    /// </summary>
    private static bool Bracket<T>(T[] keys, Func<T, float> timeOf, float t, out int before, out int after, out float fraction)
    {
        before = after = -1;
        fraction = 0f;
        for (int i = 0; i < keys.Length; i++)
        {
            float time = timeOf(keys[i]);
            if (time <= t && (before < 0 || time > timeOf(keys[before]))) before = i;
            if (time >= t && (after < 0 || time < timeOf(keys[after]))) after = i;
        }
        if (before < 0 && after < 0) return false;
        if (before < 0) before = after;
        if (after < 0) after = before;
        float span = timeOf(keys[after]) - timeOf(keys[before]);
        fraction = span > 0f ? (t - timeOf(keys[before])) / span : 1f;
        return true;
    }

    private static T[] Checked<T>(T[] keys, Func<T, float> timeOf, string parameter)
    {
        foreach (var key in keys)
            if (!float.IsFinite(timeOf(key))) throw new ArgumentException($"gradient key time {timeOf(key)} is not a finite number", parameter);
        return (T[])keys.Clone();
    }
}
