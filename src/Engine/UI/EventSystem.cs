using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// Hands the pointer to the user interface each frame: the first touch, or the left mouse button
/// when no finger is down.
/// </summary>
/// <remarks>
/// The widget under the pointer is the nearest <see cref="Selectable"/> at or above the topmost
/// raycast-target graphic under it (the last one drawn), when that selectable accepts input.
/// A press over a widget gives it the press (a slider takes its value from it) and every held
/// frame after it (a slider follows the pointer); a release over the same widget that was pressed
/// is a click. Only one event system acts: the first one enabled (<see cref="Current"/>).
/// </remarks>
public sealed class EventSystem : Behaviour
{
    private Selectable? _pressed;

    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? Current => CanvasRegistry.EventSystems.Count > 0 ? CanvasRegistry.EventSystems[0] : null;

    /// <summary>The topmost raycast-target graphic whose rectangle holds the screen point, or null.</summary>
    public static Graphic? RaycastTopmost(Vector2 screen)
    {
        var visitor = new HitVisitor(screen);
        CanvasWalker.Walk(ref visitor);
        return visitor.Hit;
    }

    /// <summary>Whether a raycast-target graphic lies under the screen point.</summary>
    public static bool IsOverUI(Vector2 screen) => RaycastTopmost(screen) != null;

    /// <summary>The widget the pointer at this screen point would operate, or null.</summary>
    public static Selectable? SelectableAt(Vector2 screen)
    {
        var hit = RaycastTopmost(screen);
        if (hit == null) return null;
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null) return s.AcceptsInput ? s : null;
        }
        return null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Current != this) return;
        if (!ReadPointer(out var position, out bool down, out bool held, out bool up)) return;
        if (down)
        {
            _pressed = SelectableAt(position);
            _pressed?.PointerDown(position);
        }
        else if (held)
        {
            if (_pressed is { AcceptsInput: true } p) p.PointerDrag(position);
        }
        else if (up)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is { AcceptsInput: true } && SelectableAt(position) == pressed) pressed.PointerClick();
        }
    }

    /// <summary>The pointer of this frame; false when no pointer is down, going down or coming up.</summary>
    private static bool ReadPointer(out Vector2 position, out bool down, out bool held, out bool up)
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.Position;
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !down && !up;
            return true;
        }
        position = Input.MousePosition;
        down = Input.GetMouseButtonDown(0);
        up = Input.GetMouseButtonUp(0);
        held = !down && Input.GetMouseButton(0);
        return down || up || held;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => CanvasRegistry.EventSystems.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        CanvasRegistry.EventSystems.Remove(this);
        _pressed = null;
    }

    private struct HitVisitor(Vector2 point) : IGraphicVisitor
    {
        public Graphic? Hit;

        public void Visit(Graphic graphic, Rect screenRect, float scale)
        {
            // Later graphics are drawn over earlier ones, so the last hit is the topmost.
            if (graphic.RaycastTarget && screenRect.Contains(point)) Hit = graphic;
        }
    }
}
