/*
 * Carries the parsed options over into the engine's static Application properties, which is how
 * the simulated platform, language and network take effect. Apply does the work and the three
 * mapping methods translate the player's enums into the engine's. PlayerProgram calls it once per
 * run, after the player exists and before the first scene loads.
 */
using Kelvora.Engine.Platform;

namespace Kelvora.Play;

/// <summary>Hands the command line's data folder, platform, language and network to the engine's platform services.</summary>
internal static class PlatformSettings
{
    /// <summary>Applies <paramref name="options"/>; call after the player is created, which resets these settings.</summary>
    /// <exception cref="CommandLineException">The data folder cannot be created.</exception>
    public static void Apply(PlayerOptions options)
    {
        // With no folder given, the path the engine already holds stays in force.
        if (options.DataDirectory != null)
        {
            // CreateDirectory accepts a folder that already exists, but throws IOException when a
            // file has that name.
            try
            {
                Directory.CreateDirectory(options.DataDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // As a CommandLineException this ends the run with the usage exit code, 2, instead
                // of being reported as a fault.
                throw new CommandLineException($"--data-dir: cannot use '{options.DataDirectory}' as the data folder: {e.Message}");
            }
            // Set only after the folder exists, so a failed creation leaves the old path in place.
            Application.PersistentDataPath = options.DataDirectory;
        }
        // A null does not match the type pattern, so desktop assigns nothing; the two lines below
        // skip an absent option the same way.
        if (ToRuntimePlatform(options.Platform) is RuntimePlatform platform) Application.Platform = platform;
        if (options.Language is ClientLanguage language) Application.SystemLanguage = ToSystemLanguage(language);
        if (options.Network is ClientNetwork network) Application.Reachability = ToReachability(network);
    }

    /// <summary>
    /// A new enum member needs its own arm here, or it ends in the exception.
    /// </summary>
    public static NetworkReachability ToReachability(ClientNetwork network) => network switch
    {
        ClientNetwork.Wifi => NetworkReachability.ReachableViaLocalAreaNetwork,
        ClientNetwork.Mobile => NetworkReachability.ReachableViaCarrierDataNetwork,
        ClientNetwork.None => NetworkReachability.NotReachable,
        _ => throw new ArgumentOutOfRangeException(nameof(network), network, "unknown network"),
    };

    /// <summary>The simulated platform; null for desktop, which keeps the player of the running system.</summary>
    public static RuntimePlatform? ToRuntimePlatform(ClientPlatform platform) => platform switch
    {
        ClientPlatform.Desktop => null,
        ClientPlatform.Android => RuntimePlatform.Android,
        ClientPlatform.Ios => RuntimePlatform.IPhonePlayer,
        ClientPlatform.WebGL => RuntimePlatform.WebGLPlayer,
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "unknown client platform"),
    };

    public static SystemLanguage ToSystemLanguage(ClientLanguage language) => language switch
    {
        ClientLanguage.SimplifiedChinese => SystemLanguage.ChineseSimplified,
        ClientLanguage.TraditionalChinese => SystemLanguage.ChineseTraditional,
        ClientLanguage.English => SystemLanguage.English,
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "unknown client language"),
    };
}
