using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>Opens the showcase map beside the boot scene once the boot scene is live.</summary>
public sealed class IsoShowcaseStarter : Behaviour
{
    /// <summary>The pending scene loaded from the showcase's file.</summary>
    [NotStored] public Scene? Map;

    /// <summary>Run the scripted edits after opening.</summary>
    [NotStored] public bool Edited;

    /// <summary>Run the scripted navigation demonstration (overlay on, a wall raised across the shown path).</summary>
    [NotStored] public bool NavigationScript;

    protected override void OnCreated()
    {
        if (Map == null) return;
        SceneManager.Activate(Map, LoadSceneMode.Additive);
        IsoShowcaseScene.RefreshTiles(Map);
        IsoNavigationDemo.Attach(Map, NavigationScript);
        if (!Edited) return;
        // The tile sets loaded with the map, which its tiles compare against.
        var editor = Map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileEditor>()).FirstOrDefault();
        var bulk = Map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileBulk>()).FirstOrDefault();
        if (bulk == null || editor?.water == null || editor.sand == null)
            throw new InvalidOperationException($"scene '{Map.Name}' has no tile group or no editor with water and sand tile sets for the scripted edits");
        IsoShowcaseScene.ApplyScriptedEdits(bulk, editor.water, editor.sand);
    }
}
