/*
 * Scans the assembly that holds USingleton for static fields and prints the problems found, one
 * per line.
 */
namespace Kelvora.Bridges.Tests;

public class BridgesStateTests
{
    [Fact]
    public void Every_static_field_of_the_bridges_is_player_state_or_marked_process_wide_and_listed()
    {
        var problems = StaticState.Problems(typeof(USingleton<>).Assembly);
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }
}
