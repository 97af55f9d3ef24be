using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// The root of a user interface drawn over every camera (a screen-space overlay). Its rectangle
/// covers the screen; its widgets are drawn in hierarchy pre-order, parents before children.
/// </summary>
/// <remarks>
/// Canvas units are screen pixels divided by <see cref="ScaleFactor"/>, so the canvas is
/// <see cref="Screen.Width"/> / scale by <see cref="Screen.Height"/> / scale units, origin at the
/// bottom left. A canvas below another canvas is part of that canvas: only root canvases are
/// drawn on their own, in ascending <see cref="SortingOrder"/> (creation order on ties). Adding a
/// canvas adds a <see cref="RectTransform"/> to its object when it has none.
/// </remarks>
public sealed class Canvas : Behaviour
{
    [Stored] private int _sortingOrder;

    /// <summary>Root canvases of higher order are drawn over lower ones; 0 by default.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit: the enabled <see cref="CanvasScaler"/>'s factor, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true, IsDestroyed: false } ? scaler.ComputeScaleFactor() : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units: the screen size over <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>Whether no ancestor of this object has a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The rectangle transform of the canvas's object.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The outermost canvas at or above <paramref name="obj"/>, or null.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? found = null;
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
            found = t.SceneObject.GetComponent<Canvas>() ?? found;
        return found;
    }

    internal WidgetPlacement RootPlacement(Vector2 pivot)
    {
        var size = Size;
        return new WidgetPlacement(pivot * size, Vector2.One, new Rect(-pivot * size, size));
    }

    /// <inheritdoc/>
    protected override void OnCreated() => RectTransform.Of(SceneObject);

    /// <inheritdoc/>
    protected override void OnEnabled() => CanvasRegistry.Canvases.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => CanvasRegistry.Canvases.Remove(this);
}

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas's scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit (<see cref="CanvasScaler.ScaleFactor"/>).</summary>
    ConstantPixelSize,
    /// <summary>Scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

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
