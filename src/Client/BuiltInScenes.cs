using Kelvora.Client.Content;
using Kelvora.Showcase;
using Kelvora.Showcase.Iso;
using Kelvora.Engine.Scenes;

namespace Kelvora.Client;

/// <summary>The workshop's scenes the client can boot with <c>--scene</c>, and the player's launcher.</summary>
internal static class BuiltInScenes
{
    /// <summary>
    /// Registers the player's launcher and the workshop's scenes; call after creating the player,
    /// which clears registrations. On the WebGL platform the launcher is the browser launcher
    /// (<paramref name="browserTest"/>: its test variant).
    /// </summary>
    public static void Register(ClientPlatform platform = ClientPlatform.Desktop, bool browserTest = false)
    {
        PlayerScenes.Register(platform, browserTest);
        SceneManager.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        IsoShowcaseScene.Register();
        IsoLitShowcase.Register();
        IsoCharactersScene.Register();
        SceneManager.Register(GameOnlyScene.Name, GameOnlyScene.Build);
    }
}
