namespace Tilvane.Isometric;

/// <summary>Told after each position-driven update of a sorting component.</summary>
public interface IUpdateSortingOrder
{
    /// <summary>Called right after the sorting component's position-driven update, in registration order.</summary>
    void UpdateSortingOrder();
}
