using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using TEngine;
using TEngineX;

namespace GameLogic;

/// <summary>
/// The game's first screen: takes down the canvas the launcher kept alive, lists the hot-update
/// assemblies that are loaded and fills its lines from the welcome table.
/// </summary>
public sealed class WelcomeScreen : Behaviour
{
    /// <summary>Name of the root object the launcher keeps alive across the load of the game scene.</summary>
    public const string LauncherCanvasName = "Canvas";

    /// <summary>Receives "name  version" of each loaded hot-update assembly, one a line.</summary>
    public Text? AssemblyList;

    /// <summary>Receives the welcome table's "tagline" row.</summary>
    public Text? Tagline;

    /// <summary>Receives the welcome table's "status" row.</summary>
    public Text? Status;

    protected override void Start()
    {
        int removed = KeptAliveObjects.DestroyRoots(LauncherCanvasName);
        Log.Debug($"GameScene started: {removed} launcher canvas removed");
        if (AssemblyList != null) AssemblyList.Value = AssemblyInfoText.Describe(HotUpdateAssemblies.Loaded);
        GameEvent.Send(new GameStarted(SceneObject.Scene.Name, removed));

        var config = ModuleSystem.Get<WelcomeConfig>() ?? ModuleSystem.Register(new WelcomeConfig());
        config.WhenWelcomeLoaded(table =>
        {
            if (Tagline.Alive() is { } tagline && table.Get("tagline") is { } line) tagline.Value = line.Text;
            if (Status.Alive() is { } status && table.Get("status") is { } state) status.Value = state.Text;
        });
    }
}
