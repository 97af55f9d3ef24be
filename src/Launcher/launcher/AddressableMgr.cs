using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>
/// The content system's launcher side. It holds the name of the catalogue in use, which the
/// version check sets before any content step and which names the local catalogue files.
/// </summary>
/// <remarks>
/// Its own lazily created singleton. The location-id hook and the content system's initialisation
/// belong here too and are added with the content update.
/// </remarks>
public sealed class AddressableMgr
{
    private static AddressableMgr? _instance;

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

    /// <summary>Forgets the instance; for tests.</summary>
    internal static void ResetInstance() => _instance = null;

    private void Init() => Log.Debug("AddressableMgr init");
}
