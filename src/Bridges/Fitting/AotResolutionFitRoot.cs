using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Bridges;

/// <summary>
/// Once started, scales its widget to the canvas "Canvas" by one factor, keeping its aspect
/// ratio (see <see cref="ScreenFit.FitSize"/>).
/// </summary>
public sealed class AotResolutionFitRoot : Behaviour
{
    /// <inheritdoc/>
    protected override void Start() => FitReso().Forget();

    /// <summary>
    /// After at least one frame, fits the widget to the canvas "Canvas". Does nothing, and logs
    /// nothing, when there is no such object or this component is gone by then.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Canvas" has no canvas or canvas scaler, or this object no rectangle transform; the widget keeps its size.</exception>
    public async Task FitReso()
    {
        await Frames.Delay(0.001f);
        if (IsDestroyed) return;
        SceneObject? canvasObject = SceneObject.Find("Canvas");
        if (canvasObject == null) return;
        Log.Debug("AotResolutionFitRoot");
        Canvas canvas = canvasObject.GetComponent<Canvas>() ?? throw Missing("\"Canvas\"", nameof(Canvas));
        CanvasScaler scaler = canvasObject.GetComponent<CanvasScaler>() ?? throw Missing("\"Canvas\"", nameof(CanvasScaler));
        RectTransform widget = SceneObject.GetComponent<RectTransform>() ?? throw Missing($"\"{SceneObject.Name}\"", nameof(RectTransform));
        var fitted = ScreenFit.FitSize(widget.Rect.Size, canvas.Size, scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
        widget.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, fitted.X);
        widget.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, fitted.Y);
    }

    private static InvalidOperationException Missing(string objectName, string component) =>
        new($"{nameof(AotResolutionFitRoot)}: {objectName} has no {component}");
}
