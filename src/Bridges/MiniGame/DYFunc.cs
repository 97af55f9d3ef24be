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
    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public DYFunc? Value;
    }

    private static DYFunc? _instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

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

}
