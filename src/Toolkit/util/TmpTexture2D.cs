using System.Numerics;
using System.Reflection;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>
/// A cached preview image: an icon composed from tinted sprites, or a render of objects seen by
/// a temporary camera. The image's name holds the key it was built for; a build whose key
/// matches the cached <see cref="texture"/> returns null (nothing to rebuild) unless
/// <see cref="bCorrupted"/> is set. The caller stores the returned image in <see cref="texture"/>.
/// </summary>
public class TmpTexture2D
{
    /// <summary>The cached image.</summary>
    public Texture2D? texture;
    /// <summary>Forces the next build even when the key matches.</summary>
    public bool bCorrupted;

    /// <summary>
    /// Composes the sprites, each tinted by the colour of the same index (white without one), into
    /// one image: the first sets the size, later ones are blended over it, centred.
    /// </summary>
    /// <returns>The new image named with the key; null when the cached one is current or no sprite is set.</returns>
    public Texture2D? MakeIcon(ref Sprite?[] sprites, ref Color[] colors)
    {
        var key = new StringBuilder();
        foreach (var sprite in sprites) key.Append(sprite?.Name);
        foreach (var colour in colors) key.Append(colour.ToString());
        string name = key.ToString();
        if (!bCorrupted && texture != null && texture.Name == name) return null;

        Texture2D? image = null;
        bool accumulate = false;
        for (int i = 0; i < sprites.Length; i++)
        {
            if (sprites[i].Alive() is not { } sprite) continue;
            var tint = i < colors.Length ? colors[i] : Color.White;
            if (OverrideColoredTexture2D(sprite.Texture, sprite.Rect, ref image, tint, accumulate)) accumulate = true;
        }
        if (image == null) return null;
        image.Name = name;
        return image;
    }

    /// <summary>
    /// Renders <paramref name="_target"/> alone through a copy of <paramref name="camera"/> (or of any
    /// camera) on layer 1, cleared to <paramref name="baseColor"/>, into a
    /// <paramref name="width"/> × <paramref name="height"/> image.
    /// </summary>
    /// <returns>The image named with the key; null when it is current, or nothing shows a sprite.</returns>
    public Texture2D? MakeRenderImage(SceneObject? _target, Camera? camera, Color baseColor, int width = 128, int height = 128, string extranCondition = "")
    {
        if (_target == null) return null;
        var renderers = _target.GetComponentsInChildren<SpriteRenderer>();
        if (!renderers.Any(r => r.Sprite.Alive() != null))
        {
            texture = null;
            return null;
        }
        var key = new StringBuilder();
        foreach (var r in renderers) key.Append(r.Sprite.Alive()?.Name ?? "null");
        foreach (var r in renderers) key.Append(r.Color.ToString());
        key.Append(extranCondition);
        return Render([_target], key.ToString(), camera, baseColor, width, height, 1, 1f);
    }

    /// <summary>
    /// Renders the set objects of <paramref name="_target"/> alone through a copy of
    /// <paramref name="camera"/> (or of any camera) on <paramref name="iLayer"/> (0: the engine's
    /// preview layer), cleared to <paramref name="baseColor"/>, focused on their box when they are
    /// isometric objects.
    /// </summary>
    /// <returns>The image named with the key; null when it is current, or nothing shows a sprite.</returns>
    public Texture2D? MakeRenderImage(List<SceneObject?> _target, Camera? camera, Color baseColor, int width = 128, int height = 128, string extraCondition = "", int iLayer = 0)
    {
        var renderers = _target.Where(t => t.Alive() != null).SelectMany(t => t!.GetComponentsInChildren<SpriteRenderer>()).ToList();
        if (!renderers.Any(r => r.Sprite.Alive() != null))
        {
            texture = null;
            return null;
        }
        var key = new StringBuilder();
        foreach (var r in renderers) key.Append(r.Sprite.Alive()?.Name ?? "_");
        foreach (var r in renderers) key.Append(r.Sprite.Alive() != null ? r.Color.ToString() : "_");
        key.Append(extraCondition);
        int layer = iLayer != 0 ? iLayer : PreviewLayer();
        return Render(_target, key.ToString(), camera, baseColor, width, height, layer, 0.6f);
    }

    private Texture2D? Render(List<SceneObject?> targets, string key, Camera? camera, Color baseColor, int width, int height, int layer, float focusScale)
    {
        if (!bCorrupted && texture != null && texture.Name == key) return null;
        RenderTexture.CheckSize(width, height);
        var copies = new List<SceneObject?>();
        foreach (var target in targets)
        {
            if (target.Alive() is not { } live) continue;
            var copy = SceneObject.Instantiate(live);
            copy.HideFlags = HideFlags.HideAndDontSave;
            SetLayer(copy, layer);
            copies.Add(copy);
        }
        if (copies.Count == 0) return null;

        var cameraObject = new SceneObject("TmpTexture2D camera") { HideFlags = HideFlags.HideAndDontSave };
        var frame = new RenderTexture(width, height);
        try
        {
            var preview = cameraObject.AddComponent<Camera>();
            if ((camera ?? Camera.Main ?? Camera.AllCameras.FirstOrDefault(c => c != preview)) is { } source) preview.CopyFrom(source);
            preview.NearClipPlane = 0.1f;
            preview.FarClipPlane = 100f;
            preview.Orthographic = true;
            preview.TargetTexture = frame;
            preview.Rect = new Rect(0, 0, 1, 1);
            preview.CullingMask = 1 << layer;
            preview.ClearFlags = CameraClearFlags.SolidColor;
            preview.BackgroundColor = baseColor;
            if (copies[0]!.GetComponentInChildren<IsoTransform>() is { } iso)
            {
                var gap = Vector3.Transform(new Vector3(0, 0, -1), iso.Transform.Rotation);
                SSHelper.FocusCameraOnBound(preview, SSHelper.CalculateBounds(copies), gap, focusScale);
            }
            var image = SSHelper.TakeScreenshot(preview, null, null);
            if (image != null) image.Name = key;
            return image;
        }
        finally
        {
            foreach (var copy in copies) SceneObject.DestroyImmediate(copy);
            SceneObject.DestroyImmediate(cameraObject);
            frame.Release();
            SceneObject.DestroyImmediate(frame);
        }
    }

    // The engine keeps its preview layer to itself; it is read the way editor tools read it.
    private static int PreviewLayer() =>
        typeof(Camera).GetProperty("PreviewCullingLayer", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is int layer ? layer : 31;

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>Shows the cached image in <paramref name="rect"/> (screen pixels), scaled to fit keeping its proportions, alpha blended; nothing without an image.</summary>
    public void DrawRect(Rect rect)
    {
        if (texture.Alive() is { } image) Graphics.DrawTexture(rect, image, scaleToFit: true);
    }

    /// <summary>
    /// Writes <paramref name="sourceRect"/> of <paramref name="source"/>, tinted by
    /// <paramref name="color"/>, centred into <paramref name="destination"/> (created at the
    /// rectangle's size when null); with <paramref name="bAccumulate"/> it is blended over what is there.
    /// </summary>
    /// <returns>Whether the written block has any pixel.</returns>
    public static bool OverrideColoredTexture2D(Texture2D source, Rect sourceRect, ref Texture2D? destination, Color color, bool bAccumulate)
    {
        ArgumentNullException.ThrowIfNull(source);
        int x = MathUtil.RoundToInt(sourceRect.X), y = MathUtil.RoundToInt(sourceRect.Y);
        int w = MathUtil.RoundToInt(sourceRect.Width), h = MathUtil.RoundToInt(sourceRect.Height);
        int blockWidth, blockHeight;
        if (destination == null)
        {
            if (w <= 0 || h <= 0) return false;
            destination = new Texture2D(w, h, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            blockWidth = w;
            blockHeight = h;
        }
        else
        {
            blockWidth = Math.Clamp(w, 0, destination.Width);
            blockHeight = Math.Clamp(h, 0, destination.Height);
        }
        if (blockWidth == 0 || blockHeight == 0) return false;

        var raw = ReadThroughTarget(source);
        var below = bAccumulate ? destination.GetPixels32() : null;
        int cornerX = (destination.Width - blockWidth) / 2, cornerY = (destination.Height - blockHeight) / 2;
        var block = new Color32[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                int sx = Math.Clamp(x + col, 0, source.Width - 1), sy = Math.Clamp(y + row, 0, source.Height - 1);
                int i = (sy * source.Width + sx) * 4;
                Color c = new Color32(raw[i], raw[i + 1], raw[i + 2], raw[i + 3]);
                c *= color;
                if (below != null) c = Color_AlphaBlend(c, below[(cornerY + row) * destination.Width + cornerX + col]);
                block[row * blockWidth + col] = c.ToColor32();
            }
        }
        destination.SetPixels32(cornerX, cornerY, blockWidth, blockHeight, block);
        destination.Apply();
        return block.Length > 0;
    }

    // Drawn through a render target like any other picture, so unreadable textures work too.
    private static byte[] ReadThroughTarget(Texture2D source)
    {
        var target = new RenderTexture(source.Width, source.Height);
        var oldActive = RenderTexture.Active;
        try
        {
            Graphics.Blit(source, target);
            var readable = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32, false);
            RenderTexture.Active = target;
            readable.ReadPixels(new Rect(0, 0, source.Width, source.Height), 0, 0);
            return readable.GetRawTextureData();
        }
        finally
        {
            RenderTexture.Active = oldActive;
            target.Release();
            SceneObject.DestroyImmediate(target);
        }
    }

    /// <summary>
    /// <paramref name="foreground"/> over <paramref name="background"/>: the foreground with alpha 1
    /// when it is opaque; otherwise colour f.a·f + (1 − f.a)·b and alpha f.a·f.a + (1 − f.a)·b.a.
    /// </summary>
    public static Color Color_AlphaBlend(Color foreground, Color background)
    {
        if (foreground.A == 1f) return foreground with { A = 1f };
        float a = foreground.A, k = 1f - a;
        return new Color(a * foreground.R + k * background.R, a * foreground.G + k * background.G, a * foreground.B + k * background.B, a * a + k * background.A);
    }

    /// <summary>Replaces an editor sub-asset; there are no sub-assets at run time, so it does nothing.</summary>
    public void ChangeSubAsset(object parent, Texture2D newTexture, bool bClearAllSubAssets = true) { }
}
