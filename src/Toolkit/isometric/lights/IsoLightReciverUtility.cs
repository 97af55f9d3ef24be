using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>Helpers that attach lights to objects.</summary>
public static class IsoLightReciverUtility
{
    /// <summary>The receiver on <paramref name="obj"/> (added and initialised when missing), now lit by <paramref name="light"/>.</summary>
    public static IsoLightReciver SetIsoLightReciver(SceneObject obj, IsoLight light)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(light);
        var reciver = obj.GetComponent<IsoLightReciver>();
        if (reciver == null)
        {
            reciver = obj.AddComponent<IsoLightReciver>();
            reciver.Init();
        }
        reciver.AddLight(light);
        return reciver;
    }
}
