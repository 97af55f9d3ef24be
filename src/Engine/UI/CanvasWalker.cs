using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>
/// Walks the user interface in drawing order: root canvases by ascending sorting order (creation
/// order on ties), each in hierarchy pre-order, skipping inactive objects and disabled graphics.
/// One walk serves drawing and pointer hit testing, so what is hit is what is seen on top.
/// </summary>
internal static class CanvasWalker
{
    internal static void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var roots = CanvasRegistry.WalkedRoots;
        roots.Clear();
        foreach (var c in CanvasRegistry.Canvases)
            if (c.IsRootCanvas) roots.Add(c);
        roots.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var canvas in roots)
        {
            var rt = canvas.SceneObject.GetComponent<RectTransform>();
            var placement = canvas.RootPlacement(rt?.Pivot ?? new Vector2(0.5f, 0.5f));
            Visit(canvas.SceneObject, placement, canvas.ScaleFactor, ref visitor);
        }
    }

    private static void Visit<TVisitor>(SceneObject obj, in WidgetPlacement placement, float canvasScale, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var components = obj.ComponentSpan;
        for (int i = 0; i < components.Length; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            var r = placement.CanvasRect;
            var screen = new Rect(r.X * canvasScale, r.Y * canvasScale, r.Width * canvasScale, r.Height * canvasScale);
            visitor.Visit(g, screen, canvasScale * MathF.Abs(placement.Scale.Y));
        }
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            // A switched-off canvas hides its part of the interface.
            if (child.GetComponent<Canvas>() is { Enabled: false }) continue;
            var rt = child.GetComponent<RectTransform>();
            // An object without a rectangle transform passes its parent's rectangle on.
            var childPlacement = rt != null ? rt.Place(placement) : placement;
            Visit(child, childPlacement, canvasScale, ref visitor);
        }
    }
}
