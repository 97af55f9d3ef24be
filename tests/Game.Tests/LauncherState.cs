using Kelvora.Client;
using Kelvora.Client.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Launcher;

namespace Kelvora.Game.Tests;

/// <summary>
/// Launches the client's launcher scene in the test process; the launcher's state belongs to the
/// new player, so every launch starts as a fresh client would.
/// </summary>
internal static class LauncherState
{
    /// <summary>A fresh player on the launcher scene with <paramref name="build"/> as the package, the service at <paramref name="serviceUrl"/> and <paramref name="data"/> as the data folder.</summary>
    public static Player Launch(GameContentBuild build, string serviceUrl, string data)
    {
        var player = new Player(0.02f);
        BuiltInScenes.Register();
        Application.PersistentDataPath = data;
        new InstalledPackage(build.PackageFolder).Apply(serviceUrl);
        SceneManager.LoadScene(LauncherScene.Name);
        return player;
    }
}
