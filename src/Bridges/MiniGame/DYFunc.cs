using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>The bridge to the Douyin mini-game runtime: a plain object created on first use.</summary>
/// <remarks>
/// <see cref="InitSelf"/> goes to the runtime of <see cref="NativeHosts.Douyin"/> when one is
/// present and does nothing otherwise. Main thread only.
/// </remarks>
public sealed class DYFunc
{
    private static DYFunc? _instance;

    /// <summary>
    /// The bridge, created on first use. Outside play mode: logs <see cref="WXFunc.NotPlayingError"/>
    /// as an error and answers null, every time.
    /// </summary>
    public static DYFunc? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            if (!Application.IsPlaying)
            {
                Log.Error(WXFunc.NotPlayingError);
                return null;
            }
            return _instance = new DYFunc();
        }
    }

    /// <summary>Sets up the runtime's side ("InitSelf"); nothing without the runtime.</summary>
    public void InitSelf() => NativeHosts.Douyin()?.Call(nameof(InitSelf), null);

    /// <summary>Forgets the instance; for tests.</summary>
    internal static void ResetInstance() => _instance = null;
}
