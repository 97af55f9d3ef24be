namespace Kelvora.Engine.Scenes;

/// <summary>
/// Declares that a component works only beside a component of <see cref="Type"/> on the same
/// object. <see cref="SceneObject.AddComponent{T}"/> adds the required component first when the
/// object has none; objects built from scene files and clones carry what they were stored with.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    /// <param name="type">A concrete component type with a parameterless constructor.</param>
    public RequireComponentAttribute(Type type) => Type = type;

    /// <summary>The component type required on the same object.</summary>
    public Type Type { get; }
}
