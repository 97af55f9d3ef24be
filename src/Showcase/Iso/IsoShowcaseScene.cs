using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The isometric showcase. Booting it authors the map, saves it as a scene file beside asset files
/// for its tile sets and rules, and runs the scene loaded back from those files, so what runs is
/// what the files hold. The edited variant applies a fixed sequence of edits once the map is live.
/// </summary>
public static class IsoShowcaseScene
{
    public const string Name = "iso-showcase";
    public const string EditedName = "iso-showcase-edited";
    public const string NavigationName = "iso-showcase-navigation";

    /// <summary>The folder the showcase's files are written to at start, beside the client's executable.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(scene, edited: false));
        SceneManager.Register(EditedName, scene => Build(scene, edited: true));
        SceneManager.Register(NavigationName, scene => Build(scene, edited: false, navigationScript: true));
    }

    /// <summary>
    /// Writes the showcase's scene and asset files into <paramref name="content"/>'s folder (each
    /// replaced atomically) and loads the scene back as a pending scene, its tile sets from their files.
    /// </summary>
    /// <exception cref="SceneFileException">A file could not be read back.</exception>
    public static Scene SaveAndLoad(IsoShowcaseAssets assets, IsoContentFolder content) =>
        SaveAndLoad(Name, assets, content, scene => IsoShowcaseMap.Author(scene, assets));

    /// <summary>As <see cref="SaveAndLoad(IsoShowcaseAssets, IsoContentFolder)"/> for a scene named <paramref name="name"/> that <paramref name="author"/> builds.</summary>
    public static Scene SaveAndLoad(string name, IsoShowcaseAssets assets, IsoContentFolder content, Action<Scene> author)
    {
        var authored = SceneManager.CreatePendingScene(name);
        try
        {
            author(authored);
            content.SaveAssets(assets.DataAssets, assets.Table);
            SceneFile.SaveScene(authored, content.ScenePath, assets.Table);
        }
        finally
        {
            SceneManager.Discard(authored);
        }
        return SceneFile.LoadScene(content.ScenePath, content);
    }

    private static void Build(Scene boot, bool edited, bool navigationScript = false)
    {
        var assets = new IsoShowcaseAssets();
        var loaded = SaveAndLoad(assets, new IsoContentFolder(ContentFolder, assets.Table));
        var starter = new SceneObject("Iso Showcase Starter", boot).AddComponent<IsoShowcaseStarter>();
        starter.Map = loaded;
        starter.Edited = edited;
        starter.NavigationScript = navigationScript;
    }

    /// <summary>
    /// Makes every tile choose its sprites from its neighbours; the file holds base sprites and
    /// the tiles refresh once they can find each other.
    /// </summary>
    public static void RefreshTiles(Scene map)
    {
        foreach (var bulk in map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileBulk>()))
            IsoTile.UpdateTileSet(bulk.GetAllTiles(), bSelfOnly: true);
    }

    /// <summary>
    /// The edits of the edited variant: a pond dug into the grass, a lake tile turned to sand, a
    /// shore tile raised into a column, the column in the lake pressed down a whole tile, a tile
    /// duplicated onto the hill and a notch cut into the cliff.
    /// </summary>
    /// <exception cref="InvalidOperationException">The map lacks a tile the edits expect.</exception>
    public static void ApplyScriptedEdits(IsoTileBulk bulk, TileSetSprites water, TileSetSprites sand)
    {
        IsoTile Column(int x, int z) => IsoTileEdits.ColumnAt(bulk, x, z)
            ?? throw new InvalidOperationException($"the showcase map has no tile at ({x}, {z})");
        foreach (var (x, z) in new[] { (7, 1), (8, 1), (7, 2), (8, 2) }) IsoTileEdits.Paint(Column(x, z), water);
        IsoTileEdits.Paint(Column(12, 10), sand);
        IsoTileEdits.Raise(Column(13, 8));
        IsoTileEdits.Raise(Column(13, 8));
        for (int i = 0; i < 3; i++) IsoTileEdits.Press(Column(10, 9));
        IsoTileEdits.DuplicateOnTop(Column(5, 3));
        IsoTileEdits.Remove(Column(0, 12));
    }
}
