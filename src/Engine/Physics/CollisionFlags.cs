namespace Kelvora.Engine.Physics;

/// <summary>Where a character controller's last move touched something.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,
    /// <summary>A wall or a slope steeper than the slope limit stopped part of the move.</summary>
    Sides = 1,
    /// <summary>A ceiling stopped an upward move.</summary>
    Above = 2,
    /// <summary>The controller stands on something.</summary>
    Below = 4,
}
