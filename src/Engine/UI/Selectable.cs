using System.Numerics;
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
