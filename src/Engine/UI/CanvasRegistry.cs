using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.UI;

/// <summary>The enabled canvases and event systems of the running player, in the order they were enabled.</summary>
internal static class CanvasRegistry
{
    internal static readonly List<Canvas> Canvases = new();
    internal static readonly List<EventSystem> EventSystems = new();

    /// <summary>Forgets the previous player's canvases and event systems.</summary>
    internal static void ResetForPlayer(Player player)
    {
        Canvases.Clear();
        EventSystems.Clear();
    }
}
