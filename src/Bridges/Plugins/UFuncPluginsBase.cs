namespace Kelvora.Bridges;

/// <summary>
/// The native plug-in of a platform: facts only the host platform knows. This base answers
/// neutral values (empty strings, 0) and is the plug-in of every platform without one of its own.
/// </summary>
/// <remarks>The constructor runs <see cref="OnInit"/> once, through its virtual slot, so a derived plug-in's set-up runs.</remarks>
public class UFuncPluginsBase
{
    /// <summary>Creates the plug-in and runs its <see cref="OnInit"/>.</summary>
    public UFuncPluginsBase() => OnInit();

    /// <summary>Set-up of the plug-in, run by the constructor.</summary>
    public virtual void OnInit() { }

    /// <summary>Hands the app's start-up information (<paramref name="jsonStr"/>, for the caller <paramref name="hashCode"/>) to the platform; nothing here.</summary>
    public virtual void InitApp(int hashCode, string jsonStr) { }

    /// <summary>The installed package's identifier; empty when unknown.</summary>
    public virtual string GetPackageID() => "";

    /// <summary>The distribution channel identifier; empty when unknown.</summary>
    public virtual string GetChannelId() => "";

    /// <summary>The platform's name for the current network (such as "wifi"); empty when unknown.</summary>
    public virtual string GetNetworktype() => "";

    /// <summary>The installed app's version as the platform reports it; empty when unknown.</summary>
    public virtual string GetAppVer() => "";

    /// <summary>An identifier of the device; empty when unknown.</summary>
    public virtual string GetDeviceId() => "";

    /// <summary>Height of the screen's notch in pixels; 0 when unknown.</summary>
    public virtual int GetNotchHeight() => 0;

    /// <summary>The value stored under <paramref name="key"/> in the package's configuration; empty when absent.</summary>
    public virtual string GetXmlData(string key) => "";

    /// <summary>Frees what the plug-in holds on the native side; nothing here.</summary>
    public virtual void Release() { }
}
