namespace Kelvora.Engine.Serialization;

/// <summary>Finds the assets and templates that files refer to by address.</summary>
/// <remarks>
/// Templates are asked for with <c>typeof(SceneObject)</c> and answered with the template's root
/// object. Loading may ask for the same address many times; an implementation caches.
/// </remarks>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/>, or null when there is none.</summary>
    /// <param name="address">The address as written in the file.</param>
    /// <param name="expectedType">The type the referring field holds; the result must be one.</param>
    object? Resolve(string address, Type expectedType);
}
