namespace Kelvora.Engine.Rendering;

/// <summary>How a sprite renderer reacts to the sprite masks that cover it.</summary>
public enum SpriteMaskInteraction
{
    /// <summary>Masks have no effect: the sprite is drawn everywhere.</summary>
    None,
    /// <summary>The sprite shows only where a mask covers it.</summary>
    VisibleInsideMask,
    /// <summary>The sprite shows only where no mask covers it.</summary>
    VisibleOutsideMask,
}
