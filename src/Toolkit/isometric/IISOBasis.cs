using Kelvora.Engine.Mathematics;

namespace Tilvane.Isometric;

/// <summary>Something whose sorting order a depth basis can drive.</summary>
public interface IISOBasis
{
    /// <summary>The basis in use, or null.</summary>
    ISOBasis? GetISOBasis();

    /// <summary>Uses <paramref name="basis"/>, or a new basis added to the object; returns the basis now in use.</summary>
    ISOBasis SetUp(ISOBasis? basis = null);

    /// <summary>Stops using the basis (it stays on the object) and sorts again without it.</summary>
    void Remove();

    /// <summary>Destroys the basis at the end of the frame unless it asks to be kept, and sorts without it.</summary>
    void DestroyISOBasis();

    /// <summary>The world box the basis places its sorting point in.</summary>
    Bounds GetBounds();

    /// <summary>Whether the object stands on the ground, so that the ground offset applies to its parts.</summary>
    bool IsOnGroundObject();

    /// <summary>Recomputes the sorting orders this component drives; <paramref name="bChildRC"/> widens it to what lies below (or forces it, for sorting components).</summary>
    void Update_SortingOrder(bool bChildRC);

    /// <summary>Records a depth-offset change for an editor's undo; nothing at run time.</summary>
    void Undo_UpdateDepthFudge(float fFudge, bool bNewFudge = false);

    /// <summary>The sorting order of the object: from the basis when <paramref name="bWithBasis"/> and it is activated, else from the object's own point.</summary>
    int CalcSortingOrder(bool bWithBasis);
}
