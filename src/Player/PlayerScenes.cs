using Kelvora.Engine.Scenes;

namespace Kelvora.Play;

/// <summary>The scenes the player boots: the launcher, native or (on the WebGL platform) the browser one.</summary>
public static class PlayerScenes
{
    /// <summary>Registers the launcher scene; call after creating the player, which clears registrations.</summary>
    /// <param name="browserTest">With the WebGL platform: the browser launcher's test variant.</param>
    public static void Register(ClientPlatform platform = ClientPlatform.Desktop, bool browserTest = false)
    {
        if (platform == ClientPlatform.WebGL) Launcher.LauncherSceneFile.RegisterBrowser(browserTest);
        else Launcher.LauncherSceneFile.Register();
    }
}
