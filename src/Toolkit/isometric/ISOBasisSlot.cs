using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// The depth basis a sorting component keeps in a stored field: found on the component's object on
/// first use, set up, dropped or destroyed. After each change the component sorts again, so what
/// it drives never keeps an order from a basis it no longer uses.
/// </summary>
/// <remarks>The field stays in the component (its stored name is part of the scene files); this works on it by reference.</remarks>
internal static class ISOBasisSlot
{
    /// <summary>The basis in <paramref name="slot"/>, else the one on <paramref name="holder"/>'s object, which the slot then keeps.</summary>
    public static ISOBasis? Get(ref ISOBasis? slot, Component holder) =>
        slot.Alive() ?? (slot = holder.GetComponent<ISOBasis>());

    /// <summary>Puts <paramref name="basis"/>, or a new basis added to the object, in the slot and sorts again.</summary>
    public static ISOBasis SetUp<T>(ref ISOBasis? slot, T holder, ISOBasis? basis) where T : Component, IISOBasis
    {
        basis ??= holder.SceneObject.AddComponent<ISOBasis>();
        slot = basis;
        holder.Update_SortingOrder(true);
        return basis;
    }

    /// <summary>Empties the slot (the basis stays on the object) and sorts again without it.</summary>
    public static void Remove(ref ISOBasis? slot, IISOBasis holder)
    {
        slot = null;
        holder.Update_SortingOrder(true);
    }

    /// <summary>Destroys the basis at the end of the frame unless it asks to be kept, then empties the slot and sorts again.</summary>
    public static void Destroy(ref ISOBasis? slot, IISOBasis holder)
    {
        var basis = slot.Alive();
        if (basis == null || basis.bDoNotDestroyAutomatically) return;
        SceneObject.Destroy(basis);
        Remove(ref slot, holder);
    }
}
