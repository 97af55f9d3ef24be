namespace Core.Utils;

/// <summary>How a sprite fill grows.</summary>
public enum FillMode
{
    /// <summary>Radial fill.</summary>
    Rad = 0,
    /// <summary>Horizontal fill.</summary>
    Hor = 1,
}
