namespace Tilvane.Isometric;

/// <summary>A component below a sorted object that takes the object's order as a whole.</summary>
public interface IOverrideSortingOrder
{
    /// <summary>The order given to the component; set by the sorting component whenever it orders the object.</summary>
    int sortingOrder { get; set; }
}
