using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>A widget that draws something in its rectangle and can catch the pointer.</summary>
/// <remarks>
/// It draws and catches the pointer only while it is enabled on an active object under an
/// enabled canvas. Adding it adds a <see cref="UI.RectTransform"/> to its object when it has none.
/// </remarks>
public abstract class Graphic : Behaviour
{
    [Stored] private Color _color = Color.White;
    [Stored] private bool _raycastTarget = true;

    /// <summary>Tint of the widget; white by default.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer can hit this widget; true by default.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The rectangle transform of the widget's object.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Appends what the widget draws at <paramref name="screenRect"/>; <paramref name="scale"/> is screen pixels per widget unit.</summary>
    internal abstract void AppendDrawItems(List<DrawItem> items, Rect screenRect, float scale);

    /// <inheritdoc/>
    protected override void OnCreated() => RectTransform.Of(SceneObject);

    /// <summary>A draw item whose corners are those of <paramref name="r"/>.</summary>
    private protected static DrawItem ItemAt(Rect r, DrawKind kind, Color color) => new()
    {
        Kind = kind,
        Color = color,
        P0 = new(r.XMin, r.YMin),
        P1 = new(r.XMax, r.YMin),
        P2 = new(r.XMax, r.YMax),
        P3 = new(r.XMin, r.YMax),
    };
}
