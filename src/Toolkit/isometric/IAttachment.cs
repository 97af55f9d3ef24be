using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A record of something found on an object of a tile, with its depth in the tile's tree.</summary>
public interface IAttachment
{
    /// <summary>Depth below the object the search started at; 0 for that object.</summary>
    int IndentLevel { get; }

    /// <summary>Fills the record from <paramref name="_obj"/>; false when the object carries nothing to record.</summary>
    bool Init(SceneObject _obj, int _indentLevel);

    /// <summary>Empties the record: no object, depth 0.</summary>
    void Clear();
}
