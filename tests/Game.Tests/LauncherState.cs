using Kelvora.Launcher;

namespace Kelvora.Game.Tests;

/// <summary>A client process launches once; tests that launch several times in one process clear the launcher's per-process state between launches.</summary>
internal static class LauncherState
{
    public static void Reset()
    {
        if (LanguageMgr.IsValid) LanguageMgr.Instance.Release();
        GameBuildConfig.ResetInstance();
        AddressableMgr.ResetInstance();
        KelBuild.ResetUrls();
    }
}
