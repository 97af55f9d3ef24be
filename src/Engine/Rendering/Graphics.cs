using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>Drawing operations outside the camera passes: texture copies, blits and immediate-mode textures on the screen.</summary>
public static class Graphics
{
    /// <summary>The current player's device and immediate draws.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly List<DrawItem> ImmediateDraws = new();
        internal readonly CameraPass BlitPass = new();
        internal readonly SoftwareRasterizer Software = new();
        internal IRenderDevice? Device;
    }

    private static State S => Player.Module<State>();

    /// <summary>The device that draws into render targets; the player's software rasteriser unless a window installed its own.</summary>
    public static IRenderDevice Device
    {
        get => S.Device ?? S.Software;
        set => S.Device = value;
    }

    /// <summary>The current player's software rasteriser, the default <see cref="Device"/>.</summary>
    internal static SoftwareRasterizer Software => S.Software;

    /// <summary>
    /// Copies every pixel of <paramref name="source"/> into <paramref name="destination"/> and
    /// publishes them (<see cref="Texture2D.Apply"/>), so the copy shows wherever the texture is drawn.
    /// </summary>
    /// <exception cref="ArgumentException">The sizes differ.</exception>
    public static void CopyTexture(RenderTexture source, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        CheckSameSize(source.Width, source.Height, destination);
        destination.SetPixels(source.GetPixelBuffer());
        destination.Apply();
    }

    /// <summary>Copies every pixel of one texture into another of the same size and publishes them.</summary>
    /// <exception cref="ArgumentException">The sizes differ.</exception>
    public static void CopyTexture(Texture2D source, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        CheckSameSize(source.Width, source.Height, destination);
        source.PixelData.CopyTo(destination.Pixels);
        destination.Apply();
    }

    /// <summary>
    /// Draws <paramref name="source"/> stretched over the whole of <paramref name="destination"/>
    /// through <see cref="Device"/>, replacing what the target held: its pixels, alpha included,
    /// are copied, not blended.
    /// </summary>
    public static void Blit(Texture2D source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.Create();
        float w = destination.Width, h = destination.Height;
        S.BlitPass.Clear();
        S.BlitPass.Viewport = new Rect(0, 0, w, h);
        S.BlitPass.Clears = true;
        S.BlitPass.Replaces = true;
        S.BlitPass.ClearColor = Color.Clear;
        S.BlitPass.Items.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = source,
            Source = new Rect(0, 0, source.Width, source.Height),
            P0 = new Vector2(0, 0),
            P1 = new Vector2(w, 0),
            P2 = new Vector2(w, h),
            P3 = new Vector2(0, h),
            Color = Color.White,
        });
        Device.DrawPass(S.BlitPass, destination);
    }

    /// <summary>
    /// Shows <paramref name="texture"/> over everything in <paramref name="screenRect"/> (pixels,
    /// origin bottom left) in the next frame only, alpha blended; with <paramref name="scaleToFit"/>
    /// it is scaled to fit inside the rectangle keeping its proportions, centred.
    /// </summary>
    public static void DrawTexture(Rect screenRect, Texture2D texture, bool scaleToFit = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = screenRect;
        if (scaleToFit && r.Width > 0 && r.Height > 0)
        {
            float scale = MathF.Min(r.Width / texture.Width, r.Height / texture.Height);
            float w = texture.Width * scale, h = texture.Height * scale;
            r = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        S.ImmediateDraws.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            Source = new Rect(0, 0, texture.Width, texture.Height),
            P0 = new Vector2(r.XMin, r.YMin),
            P1 = new Vector2(r.XMax, r.YMin),
            P2 = new Vector2(r.XMax, r.YMax),
            P3 = new Vector2(r.XMin, r.YMax),
            Color = Color.White,
        });
    }

    /// <summary>Moves the immediate draws of this frame to the end of <paramref name="overlay"/>.</summary>
    internal static void TakeImmediateDraws(List<DrawItem> overlay)
    {
        overlay.AddRange(S.ImmediateDraws);
        S.ImmediateDraws.Clear();
    }

    /// <summary>Drops immediate draws no frame took (headless runs build no frame).</summary>
    internal static void DropImmediateDraws() => S.ImmediateDraws.Clear();

    private static void CheckSameSize(int width, int height, Texture2D destination)
    {
        if (width != destination.Width || height != destination.Height)
            throw new ArgumentException($"cannot copy a {width}x{height} texture into '{destination.Name}' of {destination.Width}x{destination.Height}", nameof(destination));
    }
}
