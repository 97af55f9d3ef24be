using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>
/// An off-screen camera, usually under a character, that renders a chosen set of objects into a
/// texture every frame and shows the picture as one sprite with the character's isometric
/// sorting order. The camera keeps its own world rotation while its parent turns.
/// </summary>
/// <remarks>
/// The render objects live on the "Non-Rendering" layer between frames and on the
/// "Temporary-Rendering" layer only while this camera culls and draws. Adding the component adds
/// a camera to its object. Destroying it releases its render target.
/// </remarks>
public class SelfieStick : Behaviour
{
    /// <summary>The character whose sorting order the sprite takes.</summary>
    public Transform? _Target;
    /// <summary>Objects this camera renders, each with its subtree.</summary>
    public List<SceneObject?> _renderObjectList = new();
    /// <summary>Local position when enabled.</summary>
    public Vector3 _arm_position;
    /// <summary>World rotation when enabled; restored before each render.</summary>
    public Quaternion _arm_rotation = Quaternion.Identity;
    /// <summary>The off-screen camera (the object's own by default).</summary>
    public Camera? _localCam;
    /// <summary>Where the camera renders.</summary>
    public RenderTexture? _renderTexture;
    /// <summary>Texture width in pixels.</summary>
    public int _iRenderTexture_Width = 128;
    /// <summary>Texture height in pixels.</summary>
    public int _iRenderTexture_Height = 128;
    /// <summary>Wrap mode of the render target.</summary>
    public TextureWrapMode textureWrapMode = TextureWrapMode.Clamp;
    /// <summary>Filter mode of the render target.</summary>
    public FilterMode filterMode = FilterMode.Point;
    /// <summary>Sorting order last given to the sprite.</summary>
    public int iSortingOrder;
    /// <summary>The target's sorting component.</summary>
    public IsometricSortingOrder? ISO;
    /// <summary>Shows the captured image.</summary>
    public SpriteRenderer? sprr;

    private Rect _TextureRT => new(0, 0, _iRenderTexture_Width, _iRenderTexture_Height);

    /// <summary>Follows <paramref name="_t"/>: the sprite takes the sorting order of its first sorting component.</summary>
    public void SetTarget(Transform? _t)
    {
        if (_t == null) return;
        _Target = _t;
        ISO = _t.SceneObject.GetComponentInChildren<IsometircSortingOrder>();
    }

    /// <summary>
    /// Makes <paramref name="cam"/> (or the object's own camera) the off-screen camera: it culls
    /// only the temporary-rendering layer and renders into a new target shown by <see cref="sprr"/>.
    /// Without a layer of that name an error is logged and the camera's culling mask is empty.
    /// </summary>
    public void SetupCamera(Camera? cam = null)
    {
        _localCam = cam ?? GetComponent<Camera>();
        if (_localCam == null) return;
        int layer = NonRenderingLayer.UpdateTemporaryRenderingLayer();
        if (layer == NonRenderingLayer.InValidLayer)
        {
            // Shifting by the missing index would select layer 31 and capture whatever lives there.
            Log.Error($"{SceneObject.Name} ({nameof(SelfieStick)}): there is no \"{NonRenderingLayer.TemporaryRenderingLayerName}\" layer; the camera captures nothing");
            _localCam.CullingMask = 0;
        }
        else _localCam.CullingMask = 1 << layer;
        if (_renderTexture != null)
        {
            _renderTexture.Release();
            SceneObject.DestroyImmediate(_renderTexture);
        }
        _renderTexture = CreateTexture();
        SetTexture();
        AdjustSize();
    }

    /// <summary>Sets the camera's orthographic size so that one captured pixel covers one pixel of the sprite (or of the map's reference pixels per unit).</summary>
    public void AdjustSize()
    {
        if (_localCam == null) return;
        float ppu;
        if (sprr.Alive()?.Sprite.Alive() is { } sprite) ppu = sprite.PixelsPerUnit;
        else if (IsoMap.instance is { } map) ppu = map.ReferencePPU;
        else
        {
            Log.Warning($"{SceneObject.Name} ({nameof(SelfieStick)}): no sprite and no map give the pixels per unit; the camera keeps its size");
            return;
        }
        _localCam.OrthographicSize = _iRenderTexture_Height / (2f * ppu);
    }

    private RenderTexture CreateTexture()
    {
        var texture = new RenderTexture(_iRenderTexture_Width, _iRenderTexture_Height, 16, RenderTextureFormat.ARGB32)
        {
            Name = $"{SceneObject.Name} selfie",
            WrapMode = textureWrapMode,
            FilterMode = filterMode,
        };
        texture.Create();
        return texture;
    }

    private void SetTexture()
    {
        _localCam!.TargetTexture = _renderTexture;
        if (sprr.Alive() is not { } renderer) return;
        // A picture of another size could not take the target's pixels: it is replaced like a missing one.
        if (renderer.Sprite.Alive() is { Texture.IsReadable: true } current
            && current.Texture.Width == _iRenderTexture_Width && current.Texture.Height == _iRenderTexture_Height) return;
        var image = new Texture2D(_iRenderTexture_Width, _iRenderTexture_Height, TextureFormat.RGBA32, false)
        {
            Name = $"{SceneObject.Name} selfie",
            FilterMode = filterMode,
        };
        renderer.Sprite = Sprite.Create(image, _TextureRT, new Vector2(0.5f, 0.5f), 128f);
    }

    /// <summary>Replaces the objects the camera renders (each with its subtree).</summary>
    public void SetRenderObjects(List<SceneObject?> newLiist) => _renderObjectList = newLiist;

    private void PrepareRenderObjects()
    {
        int layer = NonRenderingLayer.UpdateTemporaryRenderingLayer();
        foreach (var obj in _renderObjectList) SetLayerRecursively(obj, layer);
    }

    private void RevertToNonRenderLayer()
    {
        int layer = NonRenderingLayer.UpdateNonRenderingLayer();
        foreach (var obj in _renderObjectList) SetLayerRecursively(obj, layer);
    }

    private void SetLayerRecursively(SceneObject? obj, int newLayer)
    {
        if (obj.Alive() == null || obj == SceneObject || newLayer is < 0 or > 31) return;
        obj!.Layer = newLayer;
        foreach (var child in obj.Transform.Children) SetLayerRecursively(child.SceneObject, newLayer);
    }

    private void PreCull(Camera cam)
    {
        if (cam != _localCam) return;
        if (_Target.Alive() is { } target)
        {
            Transform.Rotation = _arm_rotation;
            iSortingOrder = ISO.Alive() is { } iso ? iso.iLastSortingOrder : IsometricSortingOrderUtility.IsometricSortingOrder(target);
            if (sprr.Alive() is { } renderer) renderer.SortingOrder = iSortingOrder;
        }
        PrepareRenderObjects();
    }

    private void UpdateRenderTexture(Camera cam)
    {
        if (cam != _localCam) return;
        RevertToNonRenderLayer();
        if (_renderTexture == null || sprr.Alive()?.Sprite.Alive() is not { Texture: { IsReadable: true } image }) return;
        if (image.Width == _renderTexture.Width && image.Height == _renderTexture.Height) Graphics.CopyTexture(_renderTexture, image);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (GetComponent<Camera>() == null) SceneObject.AddComponent<Camera>();
    }

    /// <inheritdoc/>
    protected override void Start() => SetupCamera();

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _arm_position = Transform.LocalPosition;
        _arm_rotation = Transform.Rotation;
        Camera.BeforeAnyCull += PreCull;
        Camera.AfterAnyRender += UpdateRenderTexture;
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        Camera.BeforeAnyCull -= PreCull;
        Camera.AfterAnyRender -= UpdateRenderTexture;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_renderTexture == null) return;
        if (_localCam.Alive() is { } cam && cam.TargetTexture == _renderTexture) cam.TargetTexture = null;
        _renderTexture.Release();
        SceneObject.DestroyImmediate(_renderTexture);
        _renderTexture = null;
    }
}
