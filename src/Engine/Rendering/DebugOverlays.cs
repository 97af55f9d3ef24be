using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Screen-space debug drawings added to every frame: each registered drawer appends its items
/// to the frame's overlay after the camera passes and before the user interface.
/// </summary>
public static class DebugOverlays
{
    /// <summary>The current player's drawers.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly List<Action<List<DrawItem>>> Drawers = new();
    }

    private static List<Action<List<DrawItem>>> Drawers => Player.Module<State>().Drawers;

    /// <summary>Registers <paramref name="drawer"/>; it is called on the main thread for every frame built.</summary>
    public static void Add(Action<List<DrawItem>> drawer)
    {
        if (!Drawers.Contains(drawer)) Drawers.Add(drawer);
    }

    /// <summary>Unregisters <paramref name="drawer"/>.</summary>
    public static void Remove(Action<List<DrawItem>> drawer) => Drawers.Remove(drawer);

    internal static void Append(List<DrawItem> overlay)
    {
        foreach (var drawer in Drawers) drawer(overlay);
    }

    /// <summary>A solid line from <paramref name="a"/> to <paramref name="b"/> (screen pixels) of <paramref name="width"/> pixels.</summary>
    public static DrawItem Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var along = b - a;
        float length = along.Length();
        var side = length > 1e-4f ? new Vector2(-along.Y, along.X) / length * (width * 0.5f) : new Vector2(0, width * 0.5f);
        if (length <= 1e-4f) along = new Vector2(width * 0.5f, 0);
        return Quad(a - side, b - side, b + side, a + side, color);
    }

    /// <summary>A solid convex quad through four screen points given in order around it (either way round).</summary>
    public static DrawItem Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color)
    {
        // The backend draws counter-clockwise quads; turn clockwise ones round.
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y) + (p2.X - p0.X) * (p3.Y - p0.Y) - (p3.X - p0.X) * (p2.Y - p0.Y);
        if (area < 0) (p1, p3) = (p3, p1);
        return new DrawItem { Kind = DrawKind.SolidQuad, P0 = p0, P1 = p1, P2 = p2, P3 = p3, Color = color };
    }
}
