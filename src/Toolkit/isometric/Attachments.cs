using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>Something that stands for a scene object.</summary>
public interface ISceneObject
{
    /// <summary>The scene object, or null when there is none (yet).</summary>
    SceneObject? sceneObject { get; }
}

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

/// <summary>
/// A record of a <typeparamref name="T"/> found on an object: for a component type, the
/// component on the object; for any other type, a new value.
/// </summary>
public class Attachment<T> : IAttachment, ISceneObject where T : class
{
    /// <summary>What was found; null when the object carries none.</summary>
    public T? AttachedObj;
    /// <summary>Depth below the object the search started at.</summary>
    public int indentLevel;

    /// <inheritdoc />
    public virtual void Clear()
    {
        indentLevel = 0;
        AttachedObj = null;
    }

    /// <inheritdoc />
    public virtual int IndentLevel => indentLevel;

    /// <summary>The found component's object, or what the found value stands for; null otherwise.</summary>
    public virtual SceneObject? sceneObject => AttachedObj switch
    {
        Component c => c.SceneObject,
        ISceneObject s => s.sceneObject,
        _ => null,
    };

    /// <inheritdoc />
    public virtual bool Init(SceneObject _obj, int _indentLevel)
    {
        Clear();
        indentLevel = _indentLevel;
        AttachedObj = typeof(Component).IsAssignableFrom(typeof(T))
            ? _obj.GetComponent<T>()
            : (T?)Activator.CreateInstance(typeof(T));
        return AttachedObj != null;
    }
}

/// <summary>The records of an object and its whole subtree, inactive objects included, in depth-first pre-order.</summary>
public class AttachmentHierarchy<T> where T : IAttachment, new()
{
    /// <summary>Whether an editor shows the list unfolded; set again by <see cref="Clear"/>.</summary>
    public bool bFoldout;
    /// <summary>The records, depth-first pre-order.</summary>
    public List<T> childList = new();

    /// <summary>Collects the records from <paramref name="_obj"/> down, at most <paramref name="iMaxDepth"/> levels deep when not negative; true when any was found.</summary>
    public bool Init(SceneObject? _obj, int _indentLevel = 0, int iMaxDepth = -1)
    {
        Clear();
        childList.AddRange(GetFromChild(_obj, _indentLevel, iMaxDepth));
        return childList.Count > 0;
    }

    /// <summary>The record of <paramref name="_obj"/> (when it carries one) followed by those of its children, in child order.</summary>
    public static List<T> GetFromChild(SceneObject? _obj, int _indentLevel, int iMaxDepth)
    {
        var list = new List<T>();
        if (_obj == null) return list;
        var record = new T();
        if (record.Init(_obj, _indentLevel)) list.Add(record);
        int next = _indentLevel + 1;
        if (iMaxDepth >= 0 && next >= iMaxDepth) return list;
        foreach (var child in _obj.Transform.Children.ToArray())
            list.AddRange(GetFromChild(child.SceneObject, next, iMaxDepth));
        return list;
    }

    /// <summary>Forgets the records and unfolds the list.</summary>
    public void Clear()
    {
        bFoldout = true;
        childList.Clear();
    }
}

/// <summary>A value that can be read and written as one float.</summary>
public interface IFloatValue
{
    /// <summary>The value.</summary>
    float FloatValue { get; set; }
}

/// <summary>A scene object's transform and its sprite renderer.</summary>
public class TnS : ISceneObject
{
    /// <summary>The object's transform; null before <see cref="Init"/>.</summary>
    public Transform? _Transform;
    /// <summary>The object's sprite renderer, or null.</summary>
    public Kelvora.Engine.Rendering.SpriteRenderer? _Sprr;

    /// <inheritdoc />
    public SceneObject? sceneObject => _Transform?.SceneObject;

    /// <summary>Takes the transform and the sprite renderer (or none) of <paramref name="_obj"/>.</summary>
    public void Init(SceneObject _obj)
    {
        _Transform = _obj.Transform;
        _Sprr = _obj.GetComponent<Kelvora.Engine.Rendering.SpriteRenderer>();
    }
}

/// <summary>A transform-and-sprite record with a depth fudge.</summary>
public class Attachment_TnS : Attachment<TnS>, IFloatValue
{
    /// <summary>The depth offset recorded for the object, in world units along the line of sight.</summary>
    public float fDepthFudge;

    /// <summary>The depth offset, <see cref="fDepthFudge"/>.</summary>
    public float FloatValue
    {
        get => fDepthFudge;
        set => fDepthFudge = value;
    }

    /// <summary>Records every object: its transform and sprite renderer, with a fudge of 0.</summary>
    public override bool Init(SceneObject _obj, int _indentLevel)
    {
        base.Init(_obj, _indentLevel);
        AttachedObj!.Init(_obj);
        fDepthFudge = 0f;
        return true;
    }
}

/// <summary>The transform-and-sprite records of an object's whole subtree.</summary>
public class IsoHierarchy_TnS : AttachmentHierarchy<Attachment_TnS>;
