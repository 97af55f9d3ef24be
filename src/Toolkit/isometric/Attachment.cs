using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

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
