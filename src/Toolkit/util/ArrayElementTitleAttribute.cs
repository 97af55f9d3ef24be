namespace Tilvane.Util;

/// <summary>Editor hint: title list elements by one of their fields or by their type. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ArrayElementTitleAttribute : Attribute
{
    /// <summary>Name of the element field whose value titles each element; null when titled by type.</summary>
    public string? Varname;
    /// <summary>Type whose name titles each element; null when titled by a field.</summary>
    public Type? Type;

    /// <summary>Titles elements by their field <paramref name="elementTitleVar"/>.</summary>
    public ArrayElementTitleAttribute(string elementTitleVar) => Varname = elementTitleVar;

    /// <summary>Titles elements by the name of <paramref name="elementType"/>.</summary>
    public ArrayElementTitleAttribute(Type elementType) => Type = elementType;
}
