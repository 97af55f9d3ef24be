namespace Kelvora.Engine.Scenes;

/// <summary>Flags that keep an object out of editors and saved data.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    /// <summary>Not saved anywhere and never unloaded: 52.</summary>
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    /// <summary>Hidden and not saved: 61, the mark of transient preview copies.</summary>
    HideAndDontSave = HideInHierarchy | DontSaveInEditor | NotEditable | DontSaveInBuild | DontUnloadUnusedAsset,
}
