/*
 * Builds a scene object from template bytes through SceneFile, which gets the resolver for the
 * addresses they refer to.
 */
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Template files, answered with the template's root object.</summary>
public sealed class TemplateProvider : IAssetProvider
{
    /// <inheritdoc />
    public Type ResultType => typeof(SceneObject);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        // The catch keeps the message, so callers need to handle only ContentException for a
        // malformed template.
        try { return SceneFile.LoadTemplate(bytes, location.PrimaryKey, resolver); }
        catch (SceneFileException e) { throw new ContentException(e.Message, e); }
    }
}
