namespace Kelvora.Bridges;

/// <summary>The version of the client's fixed, ahead-of-time part, for hot-update code to compare with.</summary>
public static class KelVersionUtilAot
{
    /// <summary>The fixed part's version number: 15.</summary>
    public static int getVersion() => 15;
}
