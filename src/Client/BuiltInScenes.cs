using Kelvora.Client.Content;
using Kelvora.Showcase;
using Kelvora.Showcase.Iso;
using Kelvora.Engine.Scenes;

namespace Kelvora.Client;

/// <summary>The scenes the client can boot with <c>--scene</c>.</summary>
internal static class BuiltInScenes
{
    /// <summary>Registers every built-in scene; call after creating the player, which clears registrations.</summary>
    public static void Register()
    {
        SceneManager.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        IsoShowcaseScene.Register();
        IsoCharactersScene.Register();
        Launcher.LauncherSceneFile.Register();
        SceneManager.Register(GameOnlyScene.Name, GameOnlyScene.Build);
    }
}
