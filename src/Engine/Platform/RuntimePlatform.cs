namespace Kelvora.Engine.Platform;

/// <summary>The platform the client presents itself as; see <see cref="Application.Platform"/>.</summary>
/// <remarks>
/// Only the desktop players are native here. The others are simulated identities, chosen on the
/// command line or in tests, so that code with platform branches runs every branch.
/// </remarks>
public enum RuntimePlatform
{
    /// <summary>The desktop player on Linux.</summary>
    LinuxPlayer,
    /// <summary>The desktop player on Windows.</summary>
    WindowsPlayer,
    /// <summary>The desktop player on macOS.</summary>
    MacPlayer,
    /// <summary>The authoring editor on Windows, which some launcher code tells apart from a player.</summary>
    WindowsEditor,
    /// <summary>An Android phone or tablet.</summary>
    Android,
    /// <summary>An iPhone or iPad.</summary>
    IPhonePlayer,
    /// <summary>A browser or mini-game runtime (WebGL).</summary>
    WebGLPlayer,
}
