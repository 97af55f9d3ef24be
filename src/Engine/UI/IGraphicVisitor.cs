using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.UI;

/// <summary>Receives the visible graphics of the user interface in drawing order.</summary>
internal interface IGraphicVisitor
{
    /// <param name="graphic">An enabled graphic on an active object.</param>
    /// <param name="screenRect">The graphic's rectangle in screen pixels.</param>
    /// <param name="scale">Screen pixels per unit of the graphic's own rectangle (canvas scale times transform scales).</param>
    void Visit(Graphic graphic, Rect screenRect, float scale);
}
