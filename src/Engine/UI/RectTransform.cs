using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// The rectangle of a user-interface widget, placed inside its parent widget's rectangle by
/// anchors, a pivot, a position and a size. It sits beside the object's <see cref="Transform"/>,
/// whose local scale also scales the widget (about its pivot); rotation and the transform's
/// position do not take part in the layout.
/// </summary>
/// <remarks>
/// Anchors are fractions of the parent's rectangle: <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> mark the corners the widget's own corners follow, so equal anchors pin
/// the widget to one point and differing anchors stretch it with the parent. The size is the
/// anchors' span plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> places the pivot
/// relative to the anchor point the pivot would take. The parent is the nearest ancestor with a
/// rectangle transform; a root canvas's rectangle covers the screen and is set by the canvas.
/// Units are canvas units: screen pixels divided by the canvas's scale factor.
/// </remarks>
public sealed class RectTransform : Component
{
    [Stored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Stored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Stored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Stored] private Vector2 _anchoredPosition;
    [Stored] private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The two axes of a rectangle.</summary>
    public enum Axis
    {
        /// <summary>Width, along x.</summary>
        Horizontal,
        /// <summary>Height, along y.</summary>
        Vertical,
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle; (0.5, 0.5) by default.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle; (0.5, 0.5) by default.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The widget's own origin as a fraction of its rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Size beyond the span of the anchors, in canvas units; with equal anchors it is the size itself. (100, 100) by default.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The widget's rectangle relative to its pivot, in its own (unscaled) canvas units: size is the widget's size.</summary>
    public Rect Rect => ComputePlacement().Local;

    /// <summary>The widget's rectangle in canvas space: origin at the canvas's bottom-left corner, scales applied.</summary>
    public Rect CanvasRect => ComputePlacement().CanvasRect;

    /// <summary>The widget's rectangle in screen pixels (origin bottom left), or its canvas rectangle when it is under no canvas.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = Canvas.RootOf(SceneObject)?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Makes the widget <paramref name="size"/> canvas units long on <paramref name="axis"/>, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentPlacement().Local.Size;
        int i = (int)axis;
        var delta = _sizeDelta;
        float span = parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        if (i == 0) delta.X = size - span;
        else delta.Y = size - span;
        _sizeDelta = delta;
    }

    /// <summary>Placement of this widget given its parent's.</summary>
    internal WidgetPlacement Place(in WidgetPlacement parent)
    {
        var pr = parent.Local;
        var aMin = pr.Position + _anchorMin * pr.Size;
        var aMax = pr.Position + _anchorMax * pr.Size;
        var size = aMax - aMin + _sizeDelta;
        var pivotPosition = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var scale = Transform.LocalScale;
        return new WidgetPlacement(parent.Origin + parent.Scale * pivotPosition, parent.Scale * new Vector2(scale.X, scale.Y), new Rect(-_pivot * size, size));
    }

    internal WidgetPlacement ComputePlacement()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootPlacement(_pivot);
        return Place(ParentPlacement());
    }

    private WidgetPlacement ParentPlacement()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt != null) return rt.ComputePlacement();
        }
        return new WidgetPlacement(Vector2.Zero, Vector2.One, default);
    }

    /// <summary>The rectangle transform of <paramref name="obj"/>, added when it has none.</summary>
    internal static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}

/// <summary>Where a widget lies: its pivot's canvas position, the accumulated scale, and its rectangle relative to the pivot.</summary>
internal readonly struct WidgetPlacement(Vector2 origin, Vector2 scale, Rect local)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 Scale = scale;
    public readonly Rect Local = local;

    /// <summary>The rectangle in canvas space; a negative scale mirrors it but the rectangle stays positive.</summary>
    public Rect CanvasRect
    {
        get
        {
            var a = Origin + Scale * Local.Position;
            var b = Origin + Scale * (Local.Position + Local.Size);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}
