using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Editor hint: show or hide a field depending on another field's value. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class ConditionalHideAttribute : Attribute
{
#pragma warning disable CS1591 // Settings of an editor's inspector; no run-time code reads them.
    public string ConditionalSourceField;
    public string ConditionalValueString;
    public string HeaderString;
    public string SplitString = "";
    public bool HidenInspector;
    /// <summary>Set when the source field name was written with a "!": the condition is negated.</summary>
    public bool Inverse;
    public bool Split;
    public bool Contain;
#pragma warning restore CS1591

    /// <summary>Hides or shows the field by <paramref name="conditionalSourceField"/>'s value; a "!" in the name inverts the condition and is dropped with what precedes it.</summary>
    /// <param name="conditionalSourceField">Name of the deciding field, optionally after a "!".</param>
    /// <param name="conditionalValueString">The deciding value as text; "True" by default.</param>
    /// <param name="headerString">A header shown above the field; none by default.</param>
    /// <param name="hideInInspector">Whether the field is hidden outright.</param>
    public ConditionalHideAttribute(string conditionalSourceField, string conditionalValueString = "True", string headerString = "", bool hideInInspector = false)
    {
        int bang = conditionalSourceField.IndexOf('!');
        Inverse = bang >= 0;
        ConditionalSourceField = Inverse ? conditionalSourceField[(bang + 1)..] : conditionalSourceField;
        ConditionalValueString = conditionalValueString;
        HeaderString = headerString;
        HidenInspector = hideInInspector;
    }
}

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

/// <summary>Editor marker on tile objects; no data, no run-time behaviour.</summary>
public sealed class TileHint : Behaviour;

/// <summary>Locations of the toolkit's authored assets, read by editor tools.</summary>
public static class TilvaneDef
{
    /// <summary>Project-relative folder of the toolkit's assets.</summary>
    public const string Path = "Assets/Tilvane/";
}

/// <summary>Asset deletion of an editor's asset store; at run time there is no store and nothing is deleted.</summary>
public static class AssetDatabaseUtil
{
    /// <summary>Does nothing at run time.</summary>
    public static void DeleteAsset(object? target, bool bWithotSave = false) { }

    /// <summary>Does nothing at run time: unregistered child assets exist only in an editor's store.</summary>
    public static void DeleteUnregisteredChildAssets<T>(object? target, IEnumerable<T>? registered) { }
}
