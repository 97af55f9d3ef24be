using Kelvora.Engine.Inputs;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Kelvora.Engine.UI;
using Tilvane.Util;

namespace Kelvora.Showcase.Iso;

/// <summary>K saves what the main camera sees as a PNG under the data folder's "screenshots", through the screenshot helper.</summary>
public sealed class ScreenshotKey : Behaviour
{
    /// <summary>Where the saved file is reported; optional.</summary>
    public Text? status;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.K)) return;
        var shot = SSHelper.TakeScreenshot(Camera.Main, null, null);
        if (shot == null) return;
        string path = Path.Combine(Application.PersistentDataPath, "screenshots", $"iso-{DateTime.Now:yyyyMMdd-HHmmss}-{Time.FrameCount}.png");
        AtomicFile.Write(path, shot.EncodeToPng());
        SceneObject.DestroyImmediate(shot);
        Log.Debug($"Screenshot saved to {path}");
        if (status != null) status.Value = "Saved " + Path.GetFileName(path);
    }
}
