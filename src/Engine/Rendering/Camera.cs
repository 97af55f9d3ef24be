using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Looks along its object's +z axis and draws the renderers whose object layer is in its
/// <see cref="CullingMask"/> into a rectangle of the screen.
/// </summary>
/// <remarks>
/// Screen points are pixels with the origin at the bottom left of the screen, y up; viewport
/// points are 0..1 across the camera's own rectangle. The z of a screen or viewport point is the
/// distance in world units in front of the camera, along its forward axis. The object's scale
/// does not affect the view.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    // The view the render list last projected through and its number: sprites keep their screen
    // corners for that number, so a camera that stays put does not project static sprites again.
    internal CameraProjection LastView;
    internal int LastViewId;

    [Stored] private bool _orthographic = true;
    [Stored] private float _orthographicSize = 5f;
    [Stored] private float _fieldOfView = 60f;
    [Stored] private float _nearClipPlane = 0.3f;
    [Stored] private float _farClipPlane = 1000f;
    [Stored] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Stored] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [Stored] private float _depth;
    [Stored] private int _cullingMask = -1;
    [Stored] private Rect _rect = new(0, 0, 1, 1);
    [Stored] private RenderTexture? _targetTexture;

    /// <summary>
    /// Raised for every camera just before it gathers what it sees (screen cameras while the frame
    /// is built, target cameras when they render). Subscribers are dropped when a player is created.
    /// </summary>
    public static event Action<Camera>? BeforeAnyCull
    {
        add => Player.Module<Notifications>().BeforeAnyCull += value;
        remove => Player.Module<Notifications>().BeforeAnyCull -= value;
    }

    /// <summary>
    /// Raised for every camera just after it rendered (a target camera once its target holds the
    /// new pixels; a screen camera once its part of the frame is built).
    /// </summary>
    public static event Action<Camera>? AfterAnyRender
    {
        add => Player.Module<Notifications>().AfterAnyRender += value;
        remove => Player.Module<Notifications>().AfterAnyRender -= value;
    }

    /// <summary>The current player's subscribers of the camera notifications.</summary>
    internal sealed class Notifications : PlayerModule
    {
        internal Action<Camera>? BeforeAnyCull;
        internal Action<Camera>? AfterAnyRender;
    }

    internal static void RaiseBeforeCull(Camera camera) => Player.Module<Notifications>().BeforeAnyCull?.Invoke(camera);
    internal static void RaiseAfterRender(Camera camera) => Player.Module<Notifications>().AfterAnyRender?.Invoke(camera);

    /// <summary>
    /// The render target the camera draws into instead of the screen; null draws into the screen.
    /// A camera with a target renders into it once a frame (during rendering) and on <see cref="Render"/>.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture.Alive();
        set => _targetTexture = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RendererRegistry.Cameras)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RendererRegistry.Cameras;

    /// <summary>True: parallel projection sized by <see cref="OrthographicSize"/>; false: perspective with <see cref="FieldOfView"/>. True by default.</summary>
    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in world units, for orthographic cameras; 5 by default.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: orthographic size must be positive");
            _orthographicSize = value;
        }
    }

    /// <summary>Vertical field of view in degrees, for perspective cameras; 60 by default.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0 && value < 180)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: field of view must lie between 0 and 180 degrees");
            _fieldOfView = value;
        }
    }

    /// <summary>Nearest distance drawn, in world units in front of the camera; 0.3 by default.</summary>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    /// <summary>Farthest distance drawn, in world units in front of the camera; 1000 by default.</summary>
    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    /// <summary>Colour the viewport is cleared with when <see cref="ClearFlags"/> is <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Whether the viewport is cleared before the camera draws; <see cref="CameraClearFlags.SolidColor"/> by default.</summary>
    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>Cameras draw in ascending depth: a camera of higher depth draws over lower ones.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Bit n set: objects on layer n are drawn. All layers (-1) by default.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>
    /// The part of the screen the camera draws into, as fractions of the screen from the bottom
    /// left: (0, 0, 1, 1) is the whole screen. Parts outside 0..1 are cut off.
    /// </summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>
    /// The pixels the camera draws into: <see cref="Rect"/>, cut to 0..1, times the size of its
    /// <see cref="TargetTexture"/> or, without one, of the screen.
    /// </summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = OutputSize;
            float x0 = Math.Clamp(_rect.XMin, 0f, 1f), y0 = Math.Clamp(_rect.YMin, 0f, 1f);
            float x1 = Math.Clamp(_rect.XMax, 0f, 1f), y1 = Math.Clamp(_rect.YMax, 0f, 1f);
            return Rect.MinMaxRect(x0 * w, y0 * h, x1 * w, y1 * h);
        }
        set
        {
            var (w, h) = OutputSize;
            _rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    private (float Width, float Height) OutputSize => TargetTexture is { } target ? (target.Width, target.Height) : (Screen.Width, Screen.Height);

    /// <summary>Width of the pixel rectangle after dynamic scaling, in pixels; this engine does not scale, so it equals <see cref="PixelWidth"/>.</summary>
    public int ScaledPixelWidth => PixelWidth;

    /// <summary>Height of the pixel rectangle after dynamic scaling, in pixels; equals <see cref="PixelHeight"/>.</summary>
    public int ScaledPixelHeight => PixelHeight;

    /// <summary>
    /// Renders the camera into its <see cref="TargetTexture"/> now: <see cref="BeforeAnyCull"/>,
    /// the draw through <see cref="Graphics.Device"/>, then <see cref="AfterAnyRender"/>. It works
    /// on a disabled camera too. Without a target the camera is drawn with the next frame and this does nothing.
    /// </summary>
    public void Render() => CameraRendering.Render(this);

    /// <summary>
    /// Makes this camera a copy of <paramref name="other"/>: lens, planes, clearing, depth, culling
    /// mask, rectangle, target, and its object's position and rotation.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _orthographic = other._orthographic;
        _orthographicSize = other._orthographicSize;
        _fieldOfView = other._fieldOfView;
        _nearClipPlane = other._nearClipPlane;
        _farClipPlane = other._farClipPlane;
        _backgroundColor = other._backgroundColor;
        _clearFlags = other._clearFlags;
        _depth = other._depth;
        _cullingMask = other._cullingMask;
        _rect = other._rect;
        _targetTexture = other._targetTexture;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    /// <summary>A layer no camera is meant to draw, for objects rendered only by temporary preview cameras.</summary>
    internal static int PreviewCullingLayer => 31;

    /// <summary>Width of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    /// <summary>Height of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the pixel rectangle; 1 for an empty rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Maps world points into the camera's own space: origin at the camera, +z forward, unscaled.</summary>
    public Matrix4x4 WorldToCameraMatrix => CreateProjection().WorldToCamera;

    /// <summary>Viewport point (0..1 across the camera's rectangle) of a world point; z is its distance in front of the camera.</summary>
    /// <remarks>For a perspective camera, points at or behind the camera's plane have no meaningful x and y.</remarks>
    public Vector3 WorldToViewportPoint(Vector3 world) => CreateProjection().ToViewport(world);

    /// <summary>Screen pixel of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = CreateProjection();
        return p.ViewportToScreen(p.ToViewport(world));
    }

    /// <summary>The world point at viewport point (x, y) and <paramref name="viewport"/>.Z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => CreateProjection().ViewportToWorld(viewport);

    /// <summary>The world point at screen pixel (x, y) and <paramref name="screen"/>.Z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = CreateProjection();
        return p.ViewportToWorld(p.ScreenToViewport(screen));
    }

    /// <summary>Screen pixel to viewport fraction of this camera's rectangle; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => CreateProjection().ScreenToViewport(screen);

    /// <summary>Viewport fraction of this camera's rectangle to screen pixel; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => CreateProjection().ViewportToScreen(viewport);

    /// <summary>
    /// The ray from the near plane through a screen pixel: along the camera's forward axis for an
    /// orthographic camera, away from the camera's position for a perspective one. The z of
    /// <paramref name="screen"/> is ignored.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = CreateProjection();
        return p.ViewportRay(p.ScreenToViewport(screen));
    }

    /// <inheritdoc cref="ScreenPointToRay(Vector3)"/>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The ray from the near plane through a viewport point; its z is ignored.</summary>
    public Ray ViewportPointToRay(Vector3 viewport) => CreateProjection().ViewportRay(viewport);

    /// <summary>The camera's placement and lens at this moment, for projecting many points.</summary>
    internal CameraProjection CreateProjection() => new(this);

    /// <inheritdoc/>
    protected override void OnEnabled() => RendererRegistry.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => RendererRegistry.Remove(this);
}

/// <summary>A camera's view at one moment, taken once so that many points project cheaply.</summary>
internal readonly struct CameraProjection
{
    public readonly Matrix4x4 WorldToCamera;
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Rect PixelRect;
    public readonly bool Orthographic;
    public readonly float Near, Far;
    // Half the view's width and height: in world units (orthographic) or per unit of depth (perspective).
    private readonly float _halfWidth, _halfHeight;

    public CameraProjection(Camera camera)
    {
        var t = camera.Transform;
        Position = t.Position;
        Rotation = t.Rotation;
        WorldToCamera = Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
        PixelRect = camera.PixelRect;
        Orthographic = camera.Orthographic;
        Near = camera.NearClipPlane;
        Far = camera.FarClipPlane;
        float aspect = camera.Aspect;
        _halfHeight = Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _halfWidth = _halfHeight * aspect;
    }

    /// <summary>Whether <paramref name="other"/> projects every point exactly as this view does.</summary>
    public bool SameView(in CameraProjection other) =>
        WorldToCamera == other.WorldToCamera && Position == other.Position && PixelRect.Equals(other.PixelRect)
        && Orthographic == other.Orthographic && Near == other.Near && Far == other.Far
        && _halfWidth == other._halfWidth && _halfHeight == other._halfHeight;

    /// <summary>The point in camera space: x right, y up, z the distance in front.</summary>
    public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world, WorldToCamera);

    public Vector3 CameraToViewport(Vector3 v)
    {
        float scale = Orthographic ? 1f : 1f / v.Z;
        return new Vector3(0.5f + 0.5f * v.X * scale / _halfWidth, 0.5f + 0.5f * v.Y * scale / _halfHeight, v.Z);
    }

    public Vector3 ToViewport(Vector3 world) => CameraToViewport(ToCamera(world));

    public Vector3 ViewportToScreen(Vector3 vp) => new(PixelRect.X + vp.X * PixelRect.Width, PixelRect.Y + vp.Y * PixelRect.Height, vp.Z);

    public Vector2 CameraToScreen(Vector3 v)
    {
        var vp = CameraToViewport(v);
        return new Vector2(PixelRect.X + vp.X * PixelRect.Width, PixelRect.Y + vp.Y * PixelRect.Height);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        float w = PixelRect.Width, h = PixelRect.Height;
        return new Vector3(w > 0 ? (screen.X - PixelRect.X) / w : 0, h > 0 ? (screen.Y - PixelRect.Y) / h : 0, screen.Z);
    }

    public Vector3 ViewportToWorld(Vector3 vp)
    {
        float scale = Orthographic ? 1f : vp.Z;
        var local = new Vector3((vp.X - 0.5f) * 2f * _halfWidth * scale, (vp.Y - 0.5f) * 2f * _halfHeight * scale, vp.Z);
        return Position + Vector3.Transform(local, Rotation);
    }

    public Ray ViewportRay(Vector3 vp)
    {
        var origin = ViewportToWorld(vp with { Z = Near });
        var direction = Orthographic ? Vector3.Transform(Vector3.UnitZ, Rotation) : ViewportToWorld(vp with { Z = 1 }) - Position;
        return new Ray(origin, direction);
    }
}
