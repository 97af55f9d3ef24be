using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>The root of an interface laid out for one screen resolution and scaled to the real screen.</summary>
public static class ScreenCanvas
{
    /// <summary>
    /// Adds an object named <paramref name="name"/> to <paramref name="scene"/> with a canvas drawn at
    /// <paramref name="sortingOrder"/> and a <see cref="CanvasScaler"/> that scales
    /// <paramref name="referenceResolution"/> with the screen, weighing width against height by
    /// <paramref name="matchWidthOrHeight"/> (0 keeps the width, 1 the height).
    /// </summary>
    /// <returns>The canvas's object, the parent of the interface's widgets.</returns>
    public static SceneObject Create(string name, Scene scene, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var root = new SceneObject(name, scene);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return root;
    }
}
