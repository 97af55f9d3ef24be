namespace Tilvane.Isometric;

/// <summary>The sorting component under its other stored name.</summary>
public class IsometircSortingOrder : IsometricSortingOrder;
