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
