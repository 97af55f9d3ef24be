namespace Kelvora.Engine.Serialization;

/// <summary>
/// A scene, template or asset file could not be read or written. The message names the file and,
/// where known, the object, the component, the field and the line and position in the text.
/// </summary>
public sealed class SceneFileException : Exception
{
    internal SceneFileException(string message, string file, string? objectPath, string? component, string? field,
        long? line = null, long? position = null, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Line = line;
        Position = position;
    }

    /// <summary>The file name given to the load or save.</summary>
    public string File { get; }

    /// <summary>Slash-separated path of the object from its root ("Canvas/ui_layer"), or null.</summary>
    public string? ObjectPath { get; }

    /// <summary>Full type name of the component or data asset, or null.</summary>
    public string? Component { get; }

    /// <summary>Path of the field inside the component ("items[2].sprite"), or null.</summary>
    public string? Field { get; }

    /// <summary>1-based line of malformed text, or null.</summary>
    public long? Line { get; }

    /// <summary>1-based byte position within <see cref="Line"/> of malformed text, or null.</summary>
    public long? Position { get; }
}
