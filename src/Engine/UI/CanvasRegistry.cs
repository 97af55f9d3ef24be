using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.UI;

/// <summary>The enabled canvases and event systems of the running player, in the order they were enabled.</summary>
internal static class CanvasRegistry
{
    /// <summary>The current player's canvases and event systems; they are drawn as the render list's interface overlay.</summary>
    [CreatedWithPlayer(800)]
    internal sealed class State : PlayerModule
    {
        internal readonly List<Canvas> Canvases = new();
        internal readonly List<EventSystem> EventSystems = new();
        // The root canvases of the frame being walked, kept to spare an allocation per frame.
        internal readonly List<Canvas> WalkedRoots = new();

        protected internal override void Join(Player player) => player.GetModule<InterfaceOverlay>().Append = OverlayBuilder.Append;
    }

    internal static List<Canvas> Canvases => Player.Module<State>().Canvases;
    internal static List<EventSystem> EventSystems => Player.Module<State>().EventSystems;
    internal static List<Canvas> WalkedRoots => Player.Module<State>().WalkedRoots;
}
