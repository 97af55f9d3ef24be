namespace Kelvora.Engine.Animation;

/// <summary>
/// One animated value: a curve bound to a float reached through a member of a component on the
/// player's object or one of its descendants.
/// </summary>
/// <remarks>
/// <see cref="Path"/> is the descendant's path below the player's object ("Panel/Image"); empty
/// means the object itself. <see cref="Component"/> names the component's type or one of its base
/// types, by short or full name ("Transform", "RectTransform", "Graphic",
/// "Kelvora.Engine.UI.Image"); the first matching component is used. <see cref="Property"/> is a
/// dotted chain of public or private fields and properties ending in a float, double or bool
/// ("LocalPosition.X", "LocalScale.Y", "Color.A", "Alpha", "fSpeed"); names match exactly, or
/// ignoring case when nothing matches exactly. A bool is set true when the curve is at least 0.5.
/// </remarks>
public sealed class CurveBinding
{
    /// <summary>Path of the target object below the player's object; empty for the object itself.</summary>
    public string Path = "";
    /// <summary>Type name of the target component.</summary>
    public string Component = "";
    /// <summary>Dotted member chain from the component to the animated number.</summary>
    public string Property = "";
    /// <summary>The value over the clip's time, in seconds.</summary>
    public AnimationCurve Curve = new();

    /// <summary>An empty binding, for scene files to fill.</summary>
    public CurveBinding() { }

    /// <summary>A binding of <paramref name="curve"/> to <paramref name="property"/> of the <paramref name="component"/> on the object at <paramref name="path"/>.</summary>
    public CurveBinding(string path, string component, string property, AnimationCurve curve)
    {
        Path = path;
        Component = component;
        Property = property;
        Curve = curve;
    }

    /// <inheritdoc />
    public override string ToString() => $"{(string.IsNullOrEmpty(Path) ? "." : Path)}:{Component}.{Property}";
}
