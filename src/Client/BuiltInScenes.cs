using Kelvora.Client.Content;
using Kelvora.Showcase;
using Kelvora.Showcase.Iso;
using Kelvora.Engine.Scenes;

namespace Kelvora.Client;

/// <summary>The scenes the client can boot with <c>--scene</c>.</summary>
internal static class BuiltInScenes
{
    /// <summary>
    /// Registers every built-in scene; call after creating the player, which clears registrations.
    /// On the WebGL platform the launcher is the browser launcher (<paramref name="browserTest"/>: its test variant).
    /// </summary>
    public static void Register(ClientPlatform platform = ClientPlatform.Desktop, bool browserTest = false)
    {
        SceneManager.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        IsoShowcaseScene.Register();
        IsoLitShowcase.Register();
        IsoCharactersScene.Register();
        if (platform == ClientPlatform.WebGL) Launcher.LauncherSceneFile.RegisterBrowser(browserTest);
        else Launcher.LauncherSceneFile.Register();
        SceneManager.Register(GameOnlyScene.Name, GameOnlyScene.Build);
    }
}
