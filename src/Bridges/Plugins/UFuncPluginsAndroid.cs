namespace Kelvora.Bridges;

/// <summary>The Android plug-in: answers through the host plug-in's "Device" sub-plug-in.</summary>
public class UFuncPluginsAndroid : UFuncPluginsBase
{
    /// <summary>The host plug-in's "Device" sub-plug-in; null when the host has none.</summary>
    public JavaObject? curDevicePluginObj;

    /// <summary>Opens the host bridge (on first use) and looks up its "Device" sub-plug-in.</summary>
    /// <exception cref="JavaException">The host bridge could not be opened or a Java call failed.</exception>
    public override void OnInit() => curDevicePluginObj = UHostBridgeMgr.Instance.GetPluginObj("Device");

    /// <summary>The "Device" sub-plug-in's "getChannelId"; empty without the sub-plug-in or when Java answers null.</summary>
    public override string GetChannelId() =>
        curDevicePluginObj == null ? "" : UAndroidUtil.CallAndroidMethod<string>(curDevicePluginObj, "getChannelId") ?? "";
}
