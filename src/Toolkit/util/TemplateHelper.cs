using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Tells stored templates from objects of loaded scenes.</summary>
public static class TemplateHelper
{
    /// <summary>True when <paramref name="go"/> lies in a scene without root objects (a stored template); false for null.</summary>
    public static bool IsTemplate(SceneObject? go) => go != null && go.Scene.RootCount == 0;

    /// <summary>True when any element is a template; false for null or an empty sequence.</summary>
    public static bool IsTemplate(IEnumerable<SceneObject?>? gos) => gos != null && gos.Any(IsTemplate);
}
