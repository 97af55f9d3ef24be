using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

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
