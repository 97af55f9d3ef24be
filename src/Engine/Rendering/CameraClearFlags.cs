namespace Kelvora.Engine.Rendering;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Draws over what earlier cameras left.</summary>
    Nothing,
}
