namespace Kelvora.Engine.Scenes;

/// <summary>Flags that keep an object out of editors and saved data.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>Shown, saved and unloaded as usual.</summary>
    None = 0,
    /// <summary>Not listed in an editor's hierarchy.</summary>
    HideInHierarchy = 1,
    /// <summary>Not shown in an editor's inspector.</summary>
    HideInInspector = 2,
    /// <summary>Not saved by an editor.</summary>
    DontSaveInEditor = 4,
    /// <summary>Read-only in an editor.</summary>
    NotEditable = 8,
    /// <summary>Left out of built content.</summary>
    DontSaveInBuild = 16,
    /// <summary>Kept when unused assets are unloaded.</summary>
    DontUnloadUnusedAsset = 32,
    /// <summary>Not saved anywhere and never unloaded: 52.</summary>
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    /// <summary>Hidden and not saved: 61, the mark of transient preview copies.</summary>
    HideAndDontSave = HideInHierarchy | DontSaveInEditor | NotEditable | DontSaveInBuild | DontUnloadUnusedAsset,
}
