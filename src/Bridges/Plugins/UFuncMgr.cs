using Kelvora.Engine.Platform;

namespace Kelvora.Bridges;

/// <summary>Chooses, once, the native plug-in of the running platform and hands it out as <see cref="Func"/>.</summary>
/// <remarks>
/// Android gets <see cref="UFuncPluginsAndroid"/>, iOS <see cref="UFuncPluginsIOS"/>, every other
/// platform (the browser included) the neutral <see cref="UFuncPluginsBase"/>. When the Android
/// plug-in fails to open the host bridge, the failure reaches the first caller of
/// <see cref="USingleton{T}.Instance"/> and the manager keeps the neutral plug-in; later uses do not retry.
/// </remarks>
public sealed class UFuncMgr : USingleton<UFuncMgr>
{
    private UFuncPluginsBase _curFuncPlugin = null!;

    /// <summary>The plug-in chosen at initialisation; never null once <see cref="USingleton{T}.Instance"/> has returned.</summary>
    public UFuncPluginsBase Func => _curFuncPlugin;

    /// <summary>Chooses the plug-in of <see cref="Application.Platform"/>: Android's, iOS's, or the neutral base.</summary>
    protected override void Init()
    {
        _curFuncPlugin = new UFuncPluginsBase();
        switch (Application.Platform)
        {
            case RuntimePlatform.Android:
                _curFuncPlugin = new UFuncPluginsAndroid();
                break;
            case RuntimePlatform.IPhonePlayer:
                _curFuncPlugin = new UFuncPluginsIOS();
                break;
        }
    }

    /// <summary>Releases the current plug-in. The manager itself stays: <see cref="USingleton{T}.Instance"/> keeps returning it.</summary>
    public override void Release() => _curFuncPlugin?.Release();
}
