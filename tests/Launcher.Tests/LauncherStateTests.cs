/*
 * Collects the problems StaticState finds in the assembly that declares KelBuild, and prints one
 * per line.
 */
namespace Kelvora.Launcher.Tests;

public class LauncherStateTests
{
    [Fact]
    public void Every_static_field_of_the_launcher_is_player_state_or_marked_process_wide_and_listed()
    {
        var problems = StaticState.Problems(typeof(KelBuild).Assembly);
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }
}
