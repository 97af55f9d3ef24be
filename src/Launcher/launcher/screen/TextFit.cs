using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// Shrinks the font of the text on its object so that each line of the text fits the text's
/// width: from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/>. The text itself is
/// never changed, so callers read back exactly what they set.
/// </summary>
/// <remarks>
/// Widths are estimated from the characters, not measured with a font: Chinese, Japanese and
/// Korean characters as one em, others as <see cref="LatinEm"/> em, a little wider than
/// common sans-serif fonts average, so fitted lines err towards fitting.
/// </remarks>
public sealed class TextFit : Behaviour
{
    /// <summary>Estimated advance of a non-CJK character, in ems.</summary>
    public const float LatinEm = 0.52f;

    [Stored] private int _maxFontSize = 34;
    [Stored] private int _minFontSize = 20;
    private string? _fittedFor;
    private float _fittedWidth;

    /// <summary>Font size used when the text fits; 34 by default.</summary>
    public int MaxFontSize
    {
        get => _maxFontSize;
        set => _maxFontSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: font size must be positive");
    }

    /// <summary>Smallest font size the text is shrunk to; longer texts overflow at this size. 20 by default.</summary>
    public int MinFontSize
    {
        get => _minFontSize;
        set => _minFontSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: font size must be positive");
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        float width = text.RectTransform.Rect.Width;
        if (text.Value == _fittedFor && width == _fittedWidth) return;
        _fittedFor = text.Value;
        _fittedWidth = width;
        text.FontSize = FittingSize(text.Value, width, _minFontSize, _maxFontSize);
    }

    /// <summary>The largest font size from <paramref name="min"/> to <paramref name="max"/> at which the widest line of <paramref name="value"/> fits <paramref name="width"/>.</summary>
    internal static int FittingSize(string value, float width, int min, int max)
    {
        float widestEms = 0;
        foreach (var line in value.Split('\n'))
        {
            float ems = 0;
            foreach (char c in line) ems += c >= '\u2E80' ? 1f : LatinEm;
            widestEms = MathF.Max(widestEms, ems);
        }
        if (widestEms == 0) return max;
        // The small allowance keeps sums like 100 × 0.52 from rounding just below a whole size.
        return Math.Clamp((int)MathF.Floor(width / widestEms + 1e-3f), Math.Min(min, max), max);
    }
}
