using System.IO.Compression;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

/// <summary>
/// The launcher scene built into a fresh player, with the installed package a zip file in the
/// test's temporary folder and an English client.
/// </summary>
public abstract class LauncherScreenFixture : LauncherTestBase
{
    protected static readonly string[] ArtworkTasks = ["ShowSplashAniAndroid ", "SetLogo ", "SetUpdateBgAndroid ", "SetUpdateBg1Android "];

    protected LauncherScreenFixture()
    {
        BuiltInResources.Register("buildconfig", """{"ApkLocType":1}""");
        Application.SystemLanguage = SystemLanguage.English;
        Application.DataPath = Path.Combine(Root, "no-package.zip");
    }

    /// <summary>Writes a package holding <paramref name="entries"/> and makes it the installed one.</summary>
    protected string InstallPackage(params (string Entry, byte[] Data)[] entries)
    {
        string path = Path.Combine(Root, "package.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (entry, data) in entries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(data);
            }
        Application.DataPath = path;
        return path;
    }

    /// <summary>PNG bytes of a <paramref name="width"/> × <paramref name="height"/> picture of one colour.</summary>
    protected static byte[] Png(int width, int height, Color32 color = default)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(color.A == 0 ? new Color32(200, 120, 40) : color);
        return texture.EncodeToPng();
    }

    /// <summary>The launcher scene, built and activated, not started yet; <paramref name="beforeActivation"/> may change it first.</summary>
    protected UpdateView BuildScene(Action<Scene>? beforeActivation = null)
    {
        var scene = SceneManager.CreatePendingScene(LauncherScene.Name);
        LauncherScene.Build(scene);
        beforeActivation?.Invoke(scene);
        SceneManager.Activate(scene, LoadSceneMode.Single);
        return SceneObject.Find("Mgr")!.GetComponent<UpdateView>()!;
    }

    /// <summary>Runs frames until the view has started and its four package-artwork tasks have finished.</summary>
    protected void StartAndFinishArtwork()
    {
        StepUntil(() => ArtworkTasks.All(task => Logged.Any(line => line.Text.StartsWith(task, StringComparison.Ordinal))), "the package artwork tasks");
        Player.Step();
    }

    protected static SceneObject Object(string path) =>
        SceneObject.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException($"no object \"{path}\"");

    protected static T Widget<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{path}\" has no {typeof(T).Name}");

    protected static SceneObject RootObject(Scene scene, string name) => scene.GetRootObjects().Single(o => o.Name == name);

    /// <summary>The object at <paramref name="path"/> of a scene that is not active yet.</summary>
    protected static SceneObject InScene(Scene scene, string path)
    {
        var parts = path.Split('/', 2);
        var root = RootObject(scene, parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject ?? throw new Xunit.Sdk.XunitException($"no object \"{path}\"");
    }
}
