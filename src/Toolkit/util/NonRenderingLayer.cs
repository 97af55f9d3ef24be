using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// The two layers of off-screen rendering: "Non-Rendering" (physics only; cameras with the mask
/// applied skip it) and "Temporary-Rendering" (drawn only by an off-screen camera, for the
/// moment it draws). Layer indices are looked up by name once per player and cached.
/// </summary>
public static class NonRenderingLayer
{
    /// <summary>Name of the layer cameras with the mask applied do not draw.</summary>
    public static readonly string NonRenderingLayerName = "Non-Rendering";
    /// <summary>Name of the layer only off-screen cameras draw.</summary>
    public static readonly string TemporaryRenderingLayerName = "Temporary-Rendering";
    /// <summary>The index of a layer that was not found.</summary>
    public const int InValidLayer = -1;
    /// <summary>The mask of a layer that was not found.</summary>
    public const int InValidLayerMask = 0;

    // Looked up once per player: each player has its own layer names.
    private sealed class Found : PlayerModule
    {
        public int NonRendering = InValidLayer;
        public int TemporaryRendering = InValidLayer;
    }

    private static Found S => Player.Module<Found>();

    private static int _NonRenderingLayer
    {
        get => S.NonRendering;
        set => S.NonRendering = value;
    }

    private static int _TemporaryRenderingLayer
    {
        get => S.TemporaryRendering;
        set => S.TemporaryRendering = value;
    }

    private static bool isValidLayer_F => _NonRenderingLayer is >= 0 and <= 31;
    private static bool isValidLayer_T => _TemporaryRenderingLayer is >= 0 and <= 31;

    /// <summary>The mask of the non-rendering layer; 0 until it has been looked up, or when it does not exist.</summary>
    public static int F_Mask => isValidLayer_F ? 1 << _NonRenderingLayer : InValidLayerMask;

    /// <summary>The mask of the temporary-rendering layer; 0 until it has been looked up, or when it does not exist.</summary>
    public static int T_Mask => isValidLayer_T ? 1 << _TemporaryRenderingLayer : InValidLayerMask;

    /// <summary>The index of the "Non-Rendering" layer (looked up when not cached), or -1.</summary>
    public static int UpdateNonRenderingLayer()
    {
        if (!isValidLayer_F) _NonRenderingLayer = Layers.NameToLayer(NonRenderingLayerName);
        return isValidLayer_F ? _NonRenderingLayer : InValidLayer;
    }

    /// <summary>The index of the "Temporary-Rendering" layer (looked up when not cached), or -1.</summary>
    public static int UpdateTemporaryRenderingLayer()
    {
        if (!isValidLayer_T) _TemporaryRenderingLayer = Layers.NameToLayer(TemporaryRenderingLayerName);
        return isValidLayer_T ? _TemporaryRenderingLayer : InValidLayer;
    }

    /// <summary>Removes the non-rendering layer from <paramref name="camera"/>'s culling mask; logs an error and changes nothing when the layer does not exist.</summary>
    public static void ApplyMask(Camera? camera)
    {
        if (camera == null) return;
        if (UpdateNonRenderingLayer() == InValidLayer)
        {
            Log.Error("To use this feature, you must be added to the project layer as \"Non - Rendering\". This should not render all cameras. However, physical relationships are possible.");
            return;
        }
        camera.CullingMask &= ~F_Mask;
    }
}
