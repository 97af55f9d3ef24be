using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher scene as the client boots it: authored with <see cref="LauncherScene.Build(Scene)"/>,
/// written to its scene file, and loaded back from that file, so what runs is what the file
/// holds. The artwork is drawn at start-up and reached by address.
/// </summary>
/// <remarks>
/// The file lies in the data folder ("launcher/" under <see cref="Application.PersistentDataPath"/>),
/// not beside the executable: an installed player may not write into its install folder.
/// </remarks>
public static class LauncherSceneFile
{
    /// <summary>Path of the scene file, in the data folder.</summary>
    public static string DefaultPath => Path.Combine(Folder, "launcher.scene");

    /// <summary>Path of the browser launcher's scene file, in the data folder.</summary>
    public static string BrowserPath => Path.Combine(Folder, "launcher_webgl.scene");

    /// <summary>Path of the browser launcher test variant's scene file, in the data folder.</summary>
    public static string BrowserTestPath => Path.Combine(Folder, "launcher_webgl_h5test.scene");

    private static string Folder => Path.Combine(Application.PersistentDataPath, "launcher");

    /// <summary>Registers the launcher scene under <see cref="LauncherScene.Name"/>, read from <paramref name="path"/> (the package's file by default).</summary>
    public static void Register(string? path = null) =>
        Register(path ?? DefaultPath, LauncherScene.Pictures, LauncherScene.Build);

    /// <summary>
    /// Registers the browser launcher scene (<see cref="BrowserLauncherScene"/>) under
    /// <see cref="LauncherScene.Name"/> in place of the native one, read from its file in the package;
    /// <paramref name="testVariant"/> chooses <see cref="WebGLGame_h5test"/>.
    /// </summary>
    public static void RegisterBrowser(bool testVariant, string? path = null) =>
        Register(path ?? (testVariant ? BrowserTestPath : BrowserPath), BrowserLauncherScene.Pictures,
            (scene, pictures) => BrowserLauncherScene.Build(scene, pictures, testVariant));

    /// <summary>
    /// Starts drawing the pictures of the registered launcher scene on worker threads, for its
    /// next load to take: call before a slow step that comes first, such as opening the window.
    /// </summary>
    public static void DrawArtAhead()
    {
        var registered = Player.Module<Registered>();
        if (registered.Pictures != null) registered.Ahead ??= registered.Pictures().DrawAhead();
    }

    private static void Register(string path, Func<LauncherPictures> pictures, Action<Scene, LauncherPictures> build)
    {
        var registered = Player.Module<Registered>();
        registered.Pictures = pictures;
        registered.Ahead = null;
        SceneManager.RegisterLoader(LauncherScene.Name, () =>
        {
            // Pictures drawn ahead serve one load; a later load draws its own.
            var drawn = registered.Ahead ?? pictures();
            registered.Ahead = null;
            return SaveAndLoad(path, scene => build(scene, drawn));
        });
    }

    /// <summary>The registered launcher scene's pictures, and those drawn ahead for its next load.</summary>
    private sealed class Registered : PlayerModule
    {
        public Func<LauncherPictures>? Pictures;
        public LauncherPictures? Ahead;
    }

    /// <summary>Authors the scene, replaces the file at <paramref name="path"/> atomically and returns the scene read back from it, pending.</summary>
    /// <exception cref="SceneFileException">The file could not be read back.</exception>
    public static Scene SaveAndLoad(string path) => SaveAndLoad(path, LauncherScene.Build);

    /// <summary>Authors a launcher scene with <paramref name="build"/>, replaces the file at <paramref name="path"/> atomically and returns the scene read back from it, pending.</summary>
    /// <exception cref="SceneFileException">The file could not be read back.</exception>
    public static Scene SaveAndLoad(string path, Action<Scene> build)
    {
        var art = new DrawnArt();
        var authored = SceneManager.CreatePendingScene(LauncherScene.Name);
        try
        {
            build(authored);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SceneFile.SaveScene(authored, path, art);
        }
        finally
        {
            SceneManager.Discard(authored);
        }
        return SceneFile.LoadScene(path, art);
    }

    /// <summary>Addresses for the pictures drawn at start-up, given in the order the file meets them.</summary>
    private sealed class DrawnArt : IAssetAddressBook, IAssetResolver
    {
        private readonly AssetTable _table = new();
        private int _next;

        public string? AddressOf(object asset)
        {
            string? known = _table.AddressOf(asset);
            if (known != null) return known;
            string name = asset switch
            {
                Engine.Rendering.Sprite s => s.Name,
                Engine.Rendering.Texture2D t => t.Name,
                _ => asset.GetType().Name,
            };
            string address = $"launcher/art/{_next++:000}-{(string.IsNullOrEmpty(name) ? "unnamed" : name)}";
            _table.Add(address, asset);
            return address;
        }

        public object? Resolve(string address, Type expectedType) => _table.Resolve(address, expectedType);
    }
}
