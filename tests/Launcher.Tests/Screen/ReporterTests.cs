/*
 * Checks the on-screen log panel by writing to the process's log, stepping a frame and reading the
 * Text widgets under the Reporter object. Both tests first let the artwork tasks finish, so that
 * their late lines don't mix with the expected ones.
 */
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

[Collection(ProcessLogCollection.Name)]
public class ReporterTests : LauncherScreenFixture
{
    private static Text[] Lines() => Object("Reporter/Panel/Lines").GetComponentsInChildren<Text>(includeInactive: true);

    private static string[] Shown() => Lines().Select(l => l.Value).Where(v => v.Length > 0).ToArray();

    [Fact]
    public void Shows_recent_lines_then_follows_the_log_in_colour_by_kind()
    {
        BuildScene();
        StartAndFinishArtwork();
        Object("Reporter").SetActive(false);
        // Written while the panel is inactive, so it must pick these lines up when it is activated
        // again. Only the first line of the error is expected on screen.
        Log.Error("catalogue failed\n   at somewhere");
        Log.Warning("slow network");

        Object("Reporter").SetActive(true);
        var lines = Lines();
        var error = lines.Single(l => l.Value == "catalogue failed");
        Assert.Equal(Reporter.ErrorColor, error.Color);
        Assert.Equal(Reporter.WarningColor, lines.Single(l => l.Value == "slow network").Color);

        // A line logged off the main thread is expected after the next frame.
        var worker = new Thread(() => Log.Debug("from a worker"));
        worker.Start();
        worker.Join();
        Player.Step();
        Assert.Equal("from a worker", Shown()[^1]);
        Assert.Equal(Reporter.MessageColor, Lines().Single(l => l.Value == "from a worker").Color);
    }

    [Fact]
    public void Mouse_wheel_scrolls_back_and_new_lines_keep_the_view_still()
    {
        BuildScene();
        StartAndFinishArtwork();
        for (int i = 0; i < 40; i++) Log.Debug($"line {i}");
        var input = new ScriptedInput();
        Input.Source = input;
        Player.Step();
        Assert.Equal("line 39", Shown()[^1]);

        input.Scroll = 1;
        Player.Step();
        // Without this reset the next step would scroll a further notch.
        input.Scroll = 0;
        var reporter = Widget<Reporter>("Reporter");
        Assert.Equal(Reporter.LinesPerNotch, reporter.ScrollBack);
        // One notch moves the last visible line from 39 to 36.
        Assert.Equal("line 36", Shown()[^1]);

        Log.Debug("newer");
        Player.Step();
        Assert.Equal("line 36", Shown()[^1]);

        // Scrolling far past the end stops at 0, where the newest line shows again.
        input.Scroll = -100;
        Player.Step();
        Assert.Equal(0, reporter.ScrollBack);
        Assert.Equal("newer", Shown()[^1]);
    }
}
