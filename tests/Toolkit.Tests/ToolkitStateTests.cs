/*
 * Fails with one line for each field or class that StaticState.Problems reports for the toolkit's
 * assembly.
 */
namespace Kelvora.Toolkit.Tests;

public class ToolkitStateTests
{
    [Fact]
    public void Every_static_field_of_the_toolkit_is_player_state_or_marked_process_wide_and_listed()
    {
        var problems = StaticState.Problems(typeof(Tilvane.Isometric.IsoTile).Assembly);
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }
}
