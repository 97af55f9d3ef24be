namespace Kelvora.Engine.Inputs;

/// <summary>One finger on the screen; positions in screen pixels, origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Where a finger is in its contact with the screen, for the frame it is read in.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is on the screen and did not move since the last frame.</summary>
    Stationary,
    /// <summary>The finger left the screen this frame; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away (for example a gesture or a lost window); no release follows.</summary>
    Canceled,
}
