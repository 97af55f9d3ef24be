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
