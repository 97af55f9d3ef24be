using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>Sets the scale of the canvas on its object, so that a layout made for one resolution fits other screens.</summary>
/// <remarks>
/// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale blends, in logarithmic space,
/// between screen width over reference width (match 0) and screen height over reference height
/// (match 1): scale = 2^lerp(log2(w / rw), log2(h / rh), match). So with match 0 the canvas is
/// always the reference width wide, with match 1 always the reference height high.
/// </remarks>
public sealed class CanvasScaler : Behaviour
{
    [Stored] private CanvasScaleMode _scaleMode = CanvasScaleMode.ConstantPixelSize;
    [Stored] private float _scaleFactor = 1f;
    [Stored] private Vector2 _referenceResolution = new(800f, 600f);
    [Stored] private float _matchWidthOrHeight;

    /// <summary>How the scale is chosen; <see cref="CanvasScaleMode.ConstantPixelSize"/> by default.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    /// <summary>Screen pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>; 1 by default.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: scale factor must be positive");
            _scaleFactor = value;
        }
    }

    /// <summary>The resolution the layout was made for, in pixels; (800, 600) by default.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: reference resolution must be positive");
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend; set values are clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: match must be a number") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ComputeScaleFactor()
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        float logWidth = MathF.Log2(Screen.Width / _referenceResolution.X);
        float logHeight = MathF.Log2(Screen.Height / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
    }
}
