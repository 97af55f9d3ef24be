namespace Kelvora.Engine.Navigation;

/// <summary>Area types of navigation mesh surfaces; queries filter them with a bit mask (bit n for area n).</summary>
public static class NavMeshArea
{
    /// <summary>Ordinary walkable ground, the default area.</summary>
    public const int Walkable = 0;

    /// <summary>Geometry of this area never becomes walkable surface.</summary>
    public const int NotWalkable = 1;

    /// <summary>The usual area of off-mesh links.</summary>
    public const int Jump = 2;

    /// <summary>Number of area types (0 to 31).</summary>
    public const int Count = 32;
}
