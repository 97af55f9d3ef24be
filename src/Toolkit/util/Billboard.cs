using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Turns its object to face the same way as the main camera before each render.</summary>
public class Billboard : Behaviour
{
    /// <summary>Distance to shift the object along the main camera's view when enabled, in world units.</summary>
    [Stored] private float _fOffsetFromCam;

    /// <summary>Distance the object is moved along the main camera's view when enabled, in world units.</summary>
    public float fOffsetFromCam
    {
        get => _fOffsetFromCam;
        set => _fOffsetFromCam = value;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Camera.Main is { } cam) Transform.Position += cam.Transform.Forward * _fOffsetFromCam;
    }

    /// <inheritdoc />
    protected override void OnBeforeRender()
    {
        if (Camera.Main is not { } cam) return;
        Transform.LookAt(Transform.Position + cam.Transform.Forward, cam.Transform.Up);
    }
}
