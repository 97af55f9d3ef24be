/*
 * Walks the canvases with a visitor that lets each visited graphic append its own draw items to
 * the caller's list.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>Writes the user interface into a frame's overlay.</summary>
internal static class OverlayBuilder
{
    /// <summary>
    /// Captures only the list reference, so even a copied visitor fills the same list.
    /// </summary>
    private struct DrawVisitor(List<DrawItem> items) : IGraphicVisitor
    {
        public void Visit(Graphic graphic, Rect screenRect, float scale) => graphic.AppendDrawItems(items, screenRect, scale);
    }

    internal static void Append(List<DrawItem> overlay)
    {
        var visitor = new DrawVisitor(overlay);
        CanvasWalker.Walk(ref visitor);
    }
}
