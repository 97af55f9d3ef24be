namespace Kelvora.Bridges;

/// <summary>
/// The native plug-in of a platform: facts only the host platform knows. This base answers
/// neutral values (empty strings, 0) and is the plug-in of every platform without one of its own.
/// </summary>
/// <remarks>The constructor runs <see cref="OnInit"/> once, through its virtual slot, so a derived plug-in's set-up runs.</remarks>
public class UFuncPluginsBase
{
    public UFuncPluginsBase() => OnInit();

    /// <summary>Set-up of the plug-in, run by the constructor.</summary>
    public virtual void OnInit() { }

    public virtual void InitApp(int hashCode, string jsonStr) { }

    public virtual string GetPackageID() => "";

    /// <summary>The distribution channel identifier; empty when unknown.</summary>
    public virtual string GetChannelId() => "";

    public virtual string GetNetworktype() => "";

    public virtual string GetAppVer() => "";

    public virtual string GetDeviceId() => "";

    /// <summary>Height of the screen's notch in pixels; 0 when unknown.</summary>
    public virtual int GetNotchHeight() => 0;

    public virtual string GetXmlData(string key) => "";

    public virtual void Release() { }
}
