using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// A widget the pointer operates. The <see cref="EventSystem"/> hands it the pointer when a
/// raycast-target graphic on its object or below it is the topmost one under the pointer.
/// </summary>
/// <remarks>It reacts only while it is enabled, on an active object, and <see cref="Interactable"/>.</remarks>
public abstract class Selectable : Behaviour
{
    [Stored] private bool _interactable = true;

    /// <summary>Whether the widget accepts input; true by default.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The rectangle transform of the widget's object.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Whether the widget reacts to the pointer now.</summary>
    public bool AcceptsInput => _interactable && IsActiveAndEnabled && !IsDestroyed;

    /// <summary>The pointer went down over the widget at a screen point.</summary>
    internal virtual void PointerDown(Vector2 screen) { }

    /// <summary>The pointer moved while held after going down over the widget.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }

    /// <summary>The pointer went down and up over the widget.</summary>
    internal virtual void PointerClick() { }

    /// <inheritdoc/>
    protected override void OnCreated() => RectTransform.Of(SceneObject);
}

/// <summary>A push button: a press and release over it is a click, which calls the <see cref="OnClick"/> listeners.</summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new();

    internal override void PointerClick() => OnClick.Invoke();
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>. Its check mark graphic is enabled exactly while it is on.</summary>
public sealed class Toggle : Selectable
{
    [Stored] private bool _isOn;
    [Stored] private Graphic? _graphic;

    /// <summary>Listeners called with the new state whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while the toggle is on; may be null.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    /// <summary>The state; setting a different state updates the check mark and calls the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state and the check mark without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    internal override void PointerClick() => IsOn = !IsOn;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        ShowState();
    }

    private void ShowState()
    {
        if (_graphic.Alive() is { } g) g.Enabled = _isOn;
    }
}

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
