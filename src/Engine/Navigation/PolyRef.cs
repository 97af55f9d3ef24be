namespace Kelvora.Engine.Navigation;

/// <summary>A polygon of added mesh data: the instance's index in the live list, the tile and the polygon.</summary>
internal readonly record struct PolyRef(int Slot, int Tile, int Poly)
{
    public static readonly PolyRef None = new(-1, -1, -1);

    public bool IsNone => Slot < 0;

    public long Key => ((long)Slot << 48) | ((long)Tile << 24) | (uint)Poly;
}
