using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// A bar whose value runs from <see cref="MinValue"/> to <see cref="MaxValue"/>, left to right.
/// Its fill child stretches from the left edge to the value and its handle child sits at the
/// value; pressing or dragging the pointer over it sets the value under the pointer.
/// </summary>
public sealed class Slider : Selectable
{
    [Stored] private float _minValue;
    [Stored] private float _maxValue = 1f;
    [Stored] private float _value;
    [Stored] private RectTransform? _fillRect;
    [Stored] private RectTransform? _handleRect;

    /// <summary>Listeners called with the new value whenever <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Value at the left end; 0 by default. Changing it clamps the value again.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = CheckNumber(value, nameof(MinValue));
            Value = _value;
            ShowValue();
        }
    }

    /// <summary>Value at the right end; 1 by default. Changing it clamps the value again.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = CheckNumber(value, nameof(MaxValue));
            Value = _value;
            ShowValue();
        }
    }

    /// <summary>The value, clamped between <see cref="MinValue"/> and <see cref="MaxValue"/>; a change moves the fill and handle and calls the listeners.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a number.</exception>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(CheckNumber(value, nameof(Value)));
            if (v == _value) return;
            _value = v;
            ShowValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(_minValue, _maxValue, _value);
        set => Value = _minValue + (_maxValue - _minValue) * MathUtil.Clamp01(CheckNumber(value, nameof(NormalizedValue)));
    }

    /// <summary>Sets the value (clamped) and moves the fill and handle without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(CheckNumber(value, nameof(Value)));
        ShowValue();
    }

    /// <summary>The child stretched from the left edge to the value; may be null.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            ShowValue();
        }
    }

    /// <summary>The child placed at the value; may be null.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            ShowValue();
        }
    }

    internal override void PointerDown(Vector2 screen) => SetFromPointer(screen);

    internal override void PointerDrag(Vector2 screen) => SetFromPointer(screen);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        ShowValue();
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }

    private float Clamp(float v) => Math.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));

    private float CheckNumber(float v, string what) =>
        float.IsNaN(v) ? throw new ArgumentOutOfRangeException(what, v, $"{this}: {what} must be a number") : v;

    private void ShowValue()
    {
        float t = NormalizedValue;
        if (_fillRect.Alive() is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0 };
            fill.AnchorMax = fill.AnchorMax with { X = t };
        }
        if (_handleRect.Alive() is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }
}
