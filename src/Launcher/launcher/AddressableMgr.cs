using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher;

/// <summary>
/// The content system's launcher side. It holds the name of the catalogue in use, which the
/// version check sets before any content step and which names the local catalogue files.
/// </summary>
/// <remarks>
/// Every road into the game initialises the content system through <see cref="InitializeContent"/>
/// (the update check, the build without updates, the game-only road, the browser launcher), so
/// the build's content signer key always reaches the content system first. Its own lazily created singleton. Creating it installs the content system's location-id hook,
/// which points the settings and main catalogue locations at the two downloaded catalogue files
/// and the bundles shipped in the package at the streaming assets folder. Main thread only.
/// </remarks>
public sealed class AddressableMgr
{
    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public AddressableMgr? Value;
    }

    private static AddressableMgr? _instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

    /// <summary>Preference key of the catalogue name; kept for code loaded later, not read here.</summary>
    public readonly string hashKey = "addressableHash";

    /// <summary>The name of the catalogue in use; null until the version check names one.</summary>
    public string? catalogHash;

    private AddressableMgr() { }

    /// <summary>The manager; created on first use.</summary>
    public static AddressableMgr Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new AddressableMgr();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Makes <paramref name="hash"/> the catalogue in use; an empty or null name leaves the current one.</summary>
    public void SetCatLogHash(string? hash)
    {
        if (!string.IsNullOrEmpty(hash)) catalogHash = hash;
    }

    /// <summary>Stored string preference: extra download labels, separated by ";", written by the game.</summary>
    public const string GroupLabelsKey = "groub_lables";

    /// <summary>The label every download includes.</summary>
    public const string DefaultLabel = "default";

    /// <summary>
    /// The path or URL the content system uses for <paramref name="location"/>. With a catalogue
    /// in use, the settings location becomes the persistent "aa" folder's "settings_" + name +
    /// ".json" and the main catalogue its name + ".bundle"; a bundle listed in the package's bundle
    /// list is read from the streaming assets folder's "bundles" folder. Anything else keeps its
    /// own id.
    /// </summary>
    public string InternalIdTransformFunc(ContentLocation location)
    {
        if (location.ProviderData == null && !string.IsNullOrEmpty(catalogHash))
        {
            string? id = location.PrimaryKey switch
            {
                ContentSystem.SettingsKey => KelBuild.getCatalogPath() + "settings_" + catalogHash + ".json",
                ContentSystem.MainCatalogKey => KelBuild.getCatalogPath() + catalogHash + ".bundle",
                _ => null,
            };
            if (id != null)
            {
                Log.Debug("RuntimeData = " + id);
                return id;
            }
        }
        if (location.ProviderData is BundleRequestOptions && GameBuildConfig.Instance.CheckGroup(location.PrimaryKey))
            return Path.Combine(Application.StreamingAssetsPath, "bundles", location.PrimaryKey);
        return location.InternalId;
    }

    /// <summary>
    /// The download labels: "default", then the entries of the preference "groub_lables" in their
    /// order, without empty entries and repeats.
    /// </summary>
    public List<string> GetAddressableLable()
    {
        var labels = new List<string> { DefaultLabel };
        string stored = Preferences.GetString(GroupLabelsKey, "");
        if (stored.Length == 0) return labels;
        foreach (string entry in stored.Split(';'))
        {
            if (entry.Length == 0 || labels.Contains(entry)) continue;
            Log.Debug(entry);
            labels.Add(entry);
        }
        return labels;
    }

    /// <summary>
    /// Runs <paramref name="cb"/> after <paramref name="duration"/> seconds through the launcher
    /// driver on the scene object "Mgr"; without that object or driver nothing runs.
    /// </summary>
    public static void DelayAction(float duration, Action cb)
    {
        AddressableUpdater? driver = SceneObject.Find("Mgr")?.GetComponent<AddressableUpdater>();
        driver?.DelayActionFunc(duration, cb);
    }

    /// <summary>
    /// Initialises the content system and reports the outcome to <paramref name="cb"/> a moment
    /// later through <see cref="DelayAction"/> (so not at all without a driver on "Mgr").
    /// </summary>
    public static void InitAA(Action<bool> cb)
    {
        ContentHandle<IReadOnlyList<IResourceLocator>> init = InitializeContent();
        init.Completed += handle =>
        {
            if (handle.Status == ContentOperationStatus.Failed)
            {
                Log.Warning("content initialisation failed: " + handle.OperationException?.Message);
                DelayAction(0.001f, () => cb(false));
            }
            else if (handle.Status == ContentOperationStatus.Succeeded)
            {
                Log.Debug("content initialisation succeeded");
                DelayAction(0.001f, () => cb(true));
            }
        };
    }

    /// <summary>
    /// Hands the build configuration's content signer key (<see cref="GameBuildConfig.ContentPublicKey"/>)
    /// and its limit on catalogue files (<see cref="GameBuildConfig.MaxReplyBytes"/>) to the
    /// content system and starts its initialisation. With a key, unsigned or altered
    /// settings and catalogues are refused; without one they are not checked. Any road that
    /// initialises content must call this rather than <see cref="ContentSystem.InitializeAsync"/>, so
    /// that no road loads a release older than the newest installed on its line.
    /// </summary>
    /// <returns>The initialisation handle of <see cref="ContentSystem.InitializeAsync"/>.</returns>
    /// <exception cref="InvalidDataException">The built-in build configuration is invalid (first use of <see cref="GameBuildConfig.Instance"/>).</exception>
    /// <param name="line">The catalogue line whose newest installed release the content must not be older than; null: the build's own (<see cref="GameBuildConfig.ReleaseLine"/>).</param>
    public static ContentHandle<IReadOnlyList<IResourceLocator>> InitializeContent(string? line = null)
    {
        ContentSystem.SignaturePublicKey = GameBuildConfig.Instance.ContentPublicKey;
        ContentSystem.MaxCatalogFileBytes = GameBuildConfig.Instance.MaxReplyBytes;
        ContentSystem.ReleaseLine = line ?? GameBuildConfig.Instance.ReleaseLine;
        return ContentSystem.InitializeAsync();
    }

    /// <summary>
    /// Records the release the content system loaded as installed on its line, under
    /// <paramref name="name"/> (the catalogue or settings file name it is found by again). Call once
    /// its content is complete; a record that cannot be written is logged, the game goes on.
    /// </summary>
    public static void RecordInstalledRelease(string name)
    {
        if (!ContentSystem.IsInitialized || ContentSystem.ReleaseLine is not { } line) return;
        try
        {
            ContentReleases.Record(line, ContentSystem.LoadedRelease, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the installed release {ContentSystem.LoadedRelease} could not be recorded: {e.Message}");
        }
    }

    private void Init()
    {
        Log.Debug("AddressableMgr init");
        ContentSystem.InternalIdTransformFunc = InternalIdTransformFunc;
    }
}
