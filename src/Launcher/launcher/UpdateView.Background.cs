using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

// The loading background: which picture it shows, swapping in a downloaded one, and fitting to the canvas.
public sealed partial class UpdateView
{
    /// <summary>Answer of <see cref="GetBgName"/> when there is no background or it shows no sprite.</summary>
    public const string NoBackgroundName = "err";

    /// <summary>The name of the sprite the loading background "bg/Image" shows, or "err" when there is none.</summary>
    public string GetBgName()
    {
        var background = FindBackground();
        if (background == null) return NoBackgroundName;
        var sprite = background.GetComponent<Image>()?.Sprite.Alive();
        if (sprite == null)
        {
            Log.Debug("GetBgName,出错");
            return NoBackgroundName;
        }
        return sprite.Name;
    }

    /// <summary>
    /// Shows the picture file <paramref name="bgNamePath"/> as the loading background, keeping the
    /// image's size; the sprite takes the file's name, which <see cref="GetBgName"/> then answers.
    /// A bare file name is taken from the writable folder (<see cref="Engine.Platform.Application.PersistentDataPath"/>).
    /// A file that cannot be read or decoded is logged ("changeBG,出错") and the background stays as it was.
    /// </summary>
    public void ChangeBG(string bgNamePath)
    {
        var background = FindBackground();
        if (background == null) return;
        float started = Time.RealTimeSinceStartup;
        Texture2D? texture = null;
        try
        {
            var image = background.GetComponent<Image>()
                ?? throw new InvalidOperationException($"\"{background.Name}\" has no image");
            string path = Path.IsPathRooted(bgNamePath) ? bgNamePath : Path.Combine(Engine.Platform.Application.PersistentDataPath, bgNamePath);
            var bytes = ReadFile(path);
            texture = new Texture2D(Screen.Width, Screen.Height) { Name = Path.GetFileName(bgNamePath) };
            if (!texture.LoadImage(bytes)) throw new InvalidDataException($"\"{path}\" is not a PNG or JPEG picture");
            image.Sprite = WholeSprite(texture);
            Log.Warning("ChangeBG, 耗时：" + (Time.RealTimeSinceStartup - started));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException
                                       or InvalidOperationException or ArgumentException)
        {
            if (texture != null) SceneObject.Destroy(texture);
            Log.Error("changeBG,出错");
            Log.Warning($"ChangeBG kept the background: {e.Message}");
        }
    }

    /// <summary>The whole content of the file <paramref name="filePath"/>; failures to open or read it propagate.</summary>
    public byte[] ReadFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        stream.Seek(0, SeekOrigin.Begin);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Scales the widget to the canvas, keeping its shape: by canvas width over reference width
    /// when the canvas scaler's match value is above 0, else by canvas height over reference height.
    /// Does nothing when there is no "Canvas".
    /// </summary>
    public void SetResolutionFitRoot(RectTransform trs) => CanvasFit.FitRoot(trs, this);

    /// <summary>The loading background "bg/Image", finding the loading panel again when it is not known yet.</summary>
    private SceneObject? FindBackground()
    {
        if (updateView.Alive() == null)
        {
            ui_layer = SceneObject.Find("Canvas/ui_layer");
            updateView = ui_layer?.Transform.Find("updatePanel")?.SceneObject;
        }
        return updateView?.Transform.Find("bg/Image")?.SceneObject;
    }
}
