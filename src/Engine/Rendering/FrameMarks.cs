using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Names given to frames by the code that knows what they show ("island shown", "notice time
/// over"), so that a frame log can tell which frame is which and start-up can be measured between
/// frames that were really presented instead of between log lines.
/// </summary>
public static class FrameMarks
{
    /// <summary>The current player's marks, oldest first, each with the frame it was made in.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly List<(int Frame, string Name)> Marks = new();
    }

    private static State S => Player.Module<State>();

    /// <summary>Marks the running frame (the one that will be drawn next) with <paramref name="name"/>.</summary>
    public static void Mark(string name) => S.Marks.Add((Time.FrameCount, name));

    /// <summary>Every mark of the running player, oldest first.</summary>
    public static IReadOnlyList<(int Frame, string Name)> All => S.Marks;
}
