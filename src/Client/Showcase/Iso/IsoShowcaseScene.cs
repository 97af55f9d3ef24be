using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Tilvane.Isometric;

namespace Kelvora.Client.Showcase.Iso;

/// <summary>
/// The isometric showcase. Booting it authors the map, saves it as a scene file and runs the
/// scene loaded back from that file, so what runs is what the file holds. The edited variant
/// applies a fixed sequence of edits once the map is live.
/// </summary>
public static class IsoShowcaseScene
{
    public const string Name = "iso-showcase";
    public const string EditedName = "iso-showcase-edited";

    /// <summary>The scene file written at start, beside the client's executable.</summary>
    public static string ScenePath => Path.Combine(AppContext.BaseDirectory, "content", "iso-showcase.scene");

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(scene, edited: false));
        SceneManager.Register(EditedName, scene => Build(scene, edited: true));
    }

    /// <summary>
    /// Writes the showcase's scene file to <paramref name="path"/> (replacing it atomically) and
    /// loads it back as a pending scene; the assets give the addresses and resolve them.
    /// </summary>
    /// <exception cref="SceneFileException">The file could not be written back into a scene.</exception>
    public static Scene SaveAndLoad(IsoShowcaseAssets assets, string path)
    {
        var authored = SceneManager.CreatePendingScene(Name);
        try
        {
            IsoShowcaseMap.Author(authored, assets);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SceneFile.SaveScene(authored, path, assets.Table);
        }
        finally
        {
            SceneManager.Discard(authored);
        }
        return SceneFile.LoadScene(path, assets.Table);
    }

    private static void Build(Scene boot, bool edited)
    {
        var assets = new IsoShowcaseAssets();
        var loaded = SaveAndLoad(assets, ScenePath);
        var starter = new SceneObject("Iso Showcase Starter", boot).AddComponent<IsoShowcaseStarter>();
        starter.Map = loaded;
        starter.EditWith = edited ? assets : null;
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
    public static void ApplyScriptedEdits(IsoTileBulk bulk, IsoShowcaseAssets assets)
    {
        IsoTile Column(int x, int z) => IsoTileEdits.ColumnAt(bulk, x, z)
            ?? throw new InvalidOperationException($"the showcase map has no tile at ({x}, {z})");
        foreach (var (x, z) in new[] { (7, 1), (8, 1), (7, 2), (8, 2) }) IsoTileEdits.Paint(Column(x, z), assets.Water);
        IsoTileEdits.Paint(Column(12, 10), assets.Sand);
        IsoTileEdits.Raise(Column(13, 8));
        IsoTileEdits.Raise(Column(13, 8));
        for (int i = 0; i < 3; i++) IsoTileEdits.Press(Column(10, 9));
        IsoTileEdits.DuplicateOnTop(Column(5, 3));
        IsoTileEdits.Remove(Column(0, 12));
    }
}

/// <summary>Opens the showcase map beside the boot scene once the boot scene is live.</summary>
public sealed class IsoShowcaseStarter : Behaviour
{
    /// <summary>The pending scene loaded from the showcase's file.</summary>
    [NotStored] public Scene? Map;

    /// <summary>When set, the scripted edits run with these assets after opening.</summary>
    [NotStored] public IsoShowcaseAssets? EditWith;

    protected override void OnCreated()
    {
        if (Map == null) return;
        SceneManager.Activate(Map, LoadSceneMode.Additive);
        IsoShowcaseScene.RefreshTiles(Map);
        if (EditWith == null) return;
        var bulk = Map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileBulk>()).First();
        IsoShowcaseScene.ApplyScriptedEdits(bulk, EditWith);
    }
}
