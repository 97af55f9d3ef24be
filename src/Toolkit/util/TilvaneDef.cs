namespace Tilvane.Util;

/// <summary>Locations of the toolkit's authored assets, read by editor tools.</summary>
public static class TilvaneDef
{
    /// <summary>Project-relative folder of the toolkit's assets.</summary>
    public const string Path = "Assets/Tilvane/";
}
