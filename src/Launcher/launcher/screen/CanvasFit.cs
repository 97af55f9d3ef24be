using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>Fits a launcher widget to the kept-alive "Canvas", the one rule both launcher screens use.</summary>
internal static class CanvasFit
{
    /// <summary>
    /// Scales <paramref name="trs"/> to the canvas, keeping its shape: by canvas width over
    /// reference width when the canvas scaler's match value is above 0, else by canvas height over
    /// reference height. Logs "SetResolutionFitRoot"; does nothing when there is no "Canvas", and
    /// logs an error naming <paramref name="owner"/> when it has no canvas or scaler.
    /// </summary>
    public static void FitRoot(RectTransform trs, object owner)
    {
        Log.Debug("SetResolutionFitRoot");
        var root = SceneObject.Find("Canvas");
        if (root == null) return;
        var canvas = root.GetComponent<Canvas>();
        var scaler = root.GetComponent<CanvasScaler>();
        if (canvas == null || scaler == null)
        {
            Log.Error($"{owner}: \"Canvas\" needs a canvas and a canvas scaler to fit \"{trs.Name}\" to");
            return;
        }
        var size = trs.Rect.Size;
        var canvasSize = canvas.RectTransform.Rect.Size;
        var reference = scaler.ReferenceResolution;
        float width, height;
        if (scaler.MatchWidthOrHeight <= 0f)
        {
            height = size.Y / reference.Y * canvasSize.Y;
            width = size.X * (height / size.Y);
        }
        else
        {
            width = size.X / reference.X * canvasSize.X;
            height = size.Y * (width / size.X);
        }
        trs.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        trs.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }
}
