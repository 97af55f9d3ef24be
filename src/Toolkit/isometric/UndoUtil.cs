using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// The toolkit's entry to an editor's undo history, in its run-time form: nothing is recorded,
/// deletion is an end-of-frame destruction.
/// </summary>
public static class UndoUtil
{
    /// <summary>Whether the object, or the object of a component, is a stored template rather than a member of a loaded scene.</summary>
    public static bool IsTemplateConnected(object? _object) => _object switch
    {
        SceneObject go => TemplateHelper.IsTemplate(go),
        Component c when !c.IsDestroyed => TemplateHelper.IsTemplate(c.SceneObject),
        _ => false,
    };

    /// <summary>Records objects for undo under <paramref name="_name"/>; nothing is recorded at run time.</summary>
    public static void Record(object?[]? _objects, string _name) { }

    /// <inheritdoc cref="Record(object?[], string)"/>
    public static void Record(object? _object, string _name) { }

    /// <summary>Records a newly created object for undo; nothing is recorded at run time.</summary>
    public static void Create(object? _object, string _name) { }

    /// <summary>Destroys the object at the end of the frame; false when there is nothing the engine can destroy.</summary>
    public static bool Delete(object? _object)
    {
        if (_object is not EngineObject obj || obj.IsDestroyed) return false;
        SceneObject.Destroy(obj);
        return true;
    }

    /// <summary>Warns that an operation was refused because its target is linked to a stored template.</summary>
    public static void PrintNotSupportedMSG() =>
        Log.Warning("This operation is not supported on an object linked to a stored template. Unpack the object from its template or edit the template directly.");
}
