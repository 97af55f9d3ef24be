namespace Kelvora.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas's scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit (<see cref="CanvasScaler.ScaleFactor"/>).</summary>
    ConstantPixelSize,
    /// <summary>Scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}
