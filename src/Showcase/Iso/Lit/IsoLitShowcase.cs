using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The isometric showcase at dusk: the map of <see cref="IsoShowcaseScene"/> lit by isometric
/// lights of four blend modes (one static, one casting shadow rays, one following a walker), a
/// tall walker masked behind a column, smoke sorted particle by particle against the map, a
/// guard drawn through an off-screen camera with its portrait in the corner, and K for a screenshot.
/// </summary>
public static class IsoLitShowcase
{
    public const string Name = "iso-showcase-lit";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene boot)
    {
        var assets = new IsoShowcaseAssets();
        var loaded = IsoShowcaseScene.SaveAndLoad(assets, new IsoContentFolder(IsoShowcaseScene.ContentFolder, assets.Table));
        var starter = new SceneObject("Iso Showcase Starter", boot).AddComponent<IsoShowcaseStarter>();
        starter.Map = loaded;
        new SceneObject("Iso Lighting", boot).AddComponent<IsoLitShowcaseStarter>().Map = loaded;
    }
}
