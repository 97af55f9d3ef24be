using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Loads and saves scenes and templates as JSON files ("kelvora.scene", "kelvora.template").
/// </summary>
/// <remarks>
/// <para>A file lists objects depth first, parents before children; the list order is the sibling
/// order. Each object has its name, tag, layer, active flag, hide flags, parent id, transform
/// (local position, rotation, scale) and components with their stored fields by name (see
/// <see cref="StoredFields"/>; the transform is stored apart). A field missing from a file keeps
/// its construction default; a key that names no field is ignored.</para>
/// <para>References inside the file are <c>{"ref": id}</c>; templates and assets are
/// <c>{"template": address}</c> (optionally <c>"path"</c> below the template root) and
/// <c>{"asset": address}</c>, resolved through an <see cref="IAssetResolver"/> on load and named
/// by an <see cref="IAssetAddressBook"/> on save.</para>
/// <para>Every failure is a <see cref="SceneFileException"/> naming the file, the object, the
/// component and the field; a failed load leaves no object behind.</para>
/// </remarks>
public static class SceneFile
{
    /// <summary>The format version written; files of this version or older load.</summary>
    public const int FormatVersion = FileFormat.Version;

    /// <summary>
    /// Builds the scene in <paramref name="bytes"/> into a pending scene and returns it; no hook has
    /// run. Hand it to <see cref="SceneManager.Activate"/> to make it live, or to
    /// <see cref="SceneManager.Discard"/> to drop it.
    /// </summary>
    /// <param name="bytes">UTF-8 JSON text, with or without a byte order mark.</param>
    /// <param name="file">Name of the file in error messages; its name without extension names a scene whose file has no name.</param>
    /// <param name="resolver">Resolves template and asset references; null when the file has none.</param>
    /// <exception cref="SceneFileException">The file is malformed, names an unknown type or has a reference that cannot be resolved.</exception>
    public static Scene LoadScene(ReadOnlyMemory<byte> bytes, string file, IAssetResolver? resolver = null)
    {
        var context = new FileContext(file);
        using var document = FileFormat.Parse(bytes, file);
        var root = document.RootElement;
        FileFormat.CheckHeader(root, FileFormat.SceneFormat, context);
        var scene = SceneManager.CreatePendingScene(NameIn(root, context));
        try
        {
            new SceneReader(context, resolver).Build(root, scene);
        }
        catch
        {
            SceneManager.Discard(scene);
            throw;
        }
        return scene;
    }

    /// <inheritdoc cref="LoadScene(ReadOnlyMemory{byte}, string, IAssetResolver?)"/>
    public static Scene LoadScene(string path, IAssetResolver? resolver = null) => LoadScene(File.ReadAllBytes(path), path, resolver);

    /// <summary>
    /// Builds the template in <paramref name="bytes"/> into the template store and returns its root
    /// object. Template objects never run hooks; instances made with
    /// <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> do.
    /// </summary>
    /// <inheritdoc cref="LoadScene(ReadOnlyMemory{byte}, string, IAssetResolver?)"/>
    public static SceneObject LoadTemplate(ReadOnlyMemory<byte> bytes, string file, IAssetResolver? resolver = null)
    {
        var context = new FileContext(file);
        using var document = FileFormat.Parse(bytes, file);
        var root = document.RootElement;
        FileFormat.CheckHeader(root, FileFormat.TemplateFormat, context);
        var staging = SceneManager.CreatePendingScene(NameIn(root, context));
        try
        {
            var roots = new SceneReader(context, resolver).Build(root, staging);
            context.ObjectPath = null;
            context.Component = null;
            if (roots.Count != 1) throw context.Error($"a template has exactly one root object, this file has {roots.Count}");
            var template = roots[0];
            staging.RemoveRoot(template);
            Scene.MoveSubtree(template, Scene.Templates);
            Scene.Templates.AddRoot(template);
            SceneManager.Discard(staging);
            return template;
        }
        catch
        {
            SceneManager.Discard(staging);
            throw;
        }
    }

    /// <inheritdoc cref="LoadTemplate(ReadOnlyMemory{byte}, string, IAssetResolver?)"/>
    public static SceneObject LoadTemplate(string path, IAssetResolver? resolver = null) => LoadTemplate(File.ReadAllBytes(path), path, resolver);

    /// <summary>
    /// The file text of <paramref name="scene"/>'s root objects and their subtrees. Objects flagged
    /// <see cref="HideFlags.DontSaveInEditor"/> or <see cref="HideFlags.DontSaveInBuild"/> are left
    /// out with their subtrees, and references to them are saved as null. The same scene gives the same bytes.
    /// </summary>
    /// <param name="scene">The scene to save.</param>
    /// <param name="addresses">Names the templates and assets the scene refers to; null when it refers to none.</param>
    /// <param name="file">Name of the file in error messages.</param>
    /// <exception cref="SceneFileException">A field refers to an object of another scene, or to an asset or template with no address.</exception>
    public static byte[] SaveScene(Scene scene, IAssetAddressBook? addresses = null, string? file = null)
    {
        if (!scene.IsValid) throw new ArgumentException($"scene '{scene.Name}' is not valid: unloaded, discarded or the template store", nameof(scene));
        return SceneWriter.Write(FileFormat.SceneFormat, scene.Name, scene.GetRootObjects(), addresses, file ?? $"scene '{scene.Name}'");
    }

    /// <summary>Saves <paramref name="scene"/> to <paramref name="path"/>, replacing the file atomically.</summary>
    /// <inheritdoc cref="SaveScene(Scene, IAssetAddressBook?, string?)"/>
    public static void SaveScene(Scene scene, string path, IAssetAddressBook? addresses = null) =>
        AtomicFile.Write(path, SaveScene(scene, addresses, path));

    /// <summary>
    /// The file text of the tree under <paramref name="root"/> as a template; <paramref name="root"/>
    /// becomes the template's root wherever it sits. Flagged objects below it are left out as for scenes.
    /// </summary>
    /// <inheritdoc cref="SaveScene(Scene, IAssetAddressBook?, string?)"/>
    public static byte[] SaveTemplate(SceneObject root, IAssetAddressBook? addresses = null, string? file = null)
    {
        if (!SceneWriter.IsSaved(root)) throw new ArgumentException($"object '{root.Name}' is destroyed or flagged not to be saved", nameof(root));
        return SceneWriter.Write(FileFormat.TemplateFormat, root.Name, [root], addresses, file ?? $"template '{root.Name}'");
    }

    /// <summary>Saves the template under <paramref name="root"/> to <paramref name="path"/>, replacing the file atomically.</summary>
    /// <inheritdoc cref="SaveTemplate(SceneObject, IAssetAddressBook?, string?)"/>
    public static void SaveTemplate(SceneObject root, string path, IAssetAddressBook? addresses = null) =>
        AtomicFile.Write(path, SaveTemplate(root, addresses, path));

    /// <summary>The "name" of a file, or the file's name without extension when it has none.</summary>
    internal static string NameIn(System.Text.Json.JsonElement root, FileContext context)
    {
        if (!root.TryGetProperty(FileFormat.NameKey, out var name)) return Path.GetFileNameWithoutExtension(context.File);
        if (name.ValueKind != System.Text.Json.JsonValueKind.String)
            throw context.Error($"expected a string \"{FileFormat.NameKey}\", found {FileFormat.Describe(name)}");
        return name.GetString()!;
    }
}
