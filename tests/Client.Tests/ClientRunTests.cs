/*
 * Runs the whole client in-process through ClientProgram.Run and judges it by exit code, error
 * text, the files it writes and the engine state left behind. Run returns only when the client has
 * ended, after which the static Time and Application values still describe that run. Most runs are
 * headless with a small frame limit, so they end by themselves. Tests that write files or change
 * process-wide state undo this in a finally block.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Client.Tests;

public class ClientRunTests
{
    /// <summary>
    /// Standard output is discarded; the error text is returned so that a successful run can be
    /// checked for complete silence.
    /// </summary>
    private static (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        int code = ClientProgram.Run(args, new StringWriter(), errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void Headless_showcase_runs_its_frames_and_exits_cleanly()
    {
        var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "5", "--fixed-dt", "0.02");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.Equal(5, Time.FrameCount);
        // Five frames of the fixed 0.02 s step give 0.1 s, compared to five decimal places because
        // the steps are summed in floating point.
        Assert.Equal(0.1f, Time.TimeSinceStart, 5);
    }

    [Fact]
    public void Frame_statistics_are_written_at_exit_for_every_measured_frame()
    {
        // The folder in this path is not created here, so the client has to make it before writing
        // the statistics.
        string file = Path.Combine(Path.GetTempPath(), $"kelvora-client-{Guid.NewGuid():N}", "frames.json");
        try
        {
            var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "12", "--frame-stats", file);
            Assert.Equal((0, ""), (code, errors));
            using var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // The first frame has no frame before it to measure from.
            Assert.Equal(11, stats.RootElement.GetProperty("frames").GetInt32());
            double median = stats.RootElement.GetProperty("medianMs").GetDouble();
            // double.Epsilon is the smallest positive double, so the median must be above zero,
            // and it may not exceed the 99th percentile.
            Assert.InRange(median, double.Epsilon, stats.RootElement.GetProperty("p99Ms").GetDouble());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void The_frame_log_names_the_first_frame_of_a_scene_and_the_frames_code_marked()
    {
        string file = Path.Combine(Path.GetTempPath(), $"kelvora-client-{Guid.NewGuid():N}", "frames.tsv");
        // Adds a handler to the update phase that marks frame 4. The player is created inside Run,
        // so the test cannot reach it directly and has to hook in through Player.Created.
        void MarkFourthFrame(Player player) => player.AddPhaseHandler(FramePhase.Updates, () =>
        {
            if (Time.FrameCount == 4) Kelvora.Engine.Rendering.FrameMarks.Mark("fourth");
        });
        Player.Created += MarkFourthFrame;
        try
        {
            var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "6", "--frame-log", file);
            Assert.Equal((0, ""), (code, errors));
            // One line per frame but the last, whose time would end with the next frame's start.
            var marks = File.ReadLines(file).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')[3]).ToArray();
            Assert.Equal(["scene showcase", "", "", "fourth", ""], marks);
        }
        finally
        {
            // Player.Created is static: a handler left on it would go on marking frames for
            // players made by later tests.
            Player.Created -= MarkFourthFrame;
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void Until_scene_ends_the_run_when_the_scene_starts_and_fails_it_when_the_frames_run_out()
    {
        var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "50", "--fixed-dt", "0.02", "--until-scene", "showcase");
        Assert.Equal((0, ""), (code, errors));
        // The scene starts within the first frames, so a count of at most 3 out of 50 shows that
        // the run ended on the scene and not on the frame limit.
        Assert.InRange(Time.FrameCount, 1, 3);

        (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "5", "--fixed-dt", "0.02", "--until-scene", "GameScene");
        // Showcase runs but GameScene never starts, so all 5 frames pass and the exit code has to
        // tell this from a normal end at the frame limit.
        Assert.Equal(ClientProgram.SceneNotReachedExitCode, code);
        Assert.Contains("scene 'GameScene' did not start within 5 frames", errors);
    }

    [Fact]
    public void Platform_flags_reach_the_platform_services()
    {
        // Only the path is made up here; that the folder exists afterwards shows that the client
        // created it.
        string folder = Path.Combine(Path.GetTempPath(), $"kelvora-client-{Guid.NewGuid():N}");
        try
        {
            var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "1", "--data-dir", folder, "--platform", "ios", "--language", "zh-Hant", "--network", "mobile");
            Assert.Equal((0, ""), (code, errors));
            Assert.Equal(Path.GetFullPath(folder), Application.PersistentDataPath);
            Assert.True(Directory.Exists(folder));
            Assert.Equal(RuntimePlatform.IPhonePlayer, Application.Platform);
            // The language tag zh-Hant selects Traditional Chinese through its script part,
            // without a region.
            Assert.Equal(SystemLanguage.ChineseTraditional, Application.SystemLanguage);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.Reachability);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Boot_problems_with_flag_values_exit_with_code_two()
    {
        var (code, errors) = Run("--headless", "--scene", "harbour");
        Assert.Equal(2, code);
        Assert.Contains("--scene: no scene named 'harbour' (scenes: ", errors);
        // The message also lists the known scenes, so a mistyped name can be corrected from the
        // error alone.
        Assert.Contains("showcase", errors);

        // GetTempFileName creates a real file, so its path cannot also serve as a folder and the
        // flag must be refused.
        string file = Path.GetTempFileName();
        try
        {
            (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "1", "--data-dir", file);
            Assert.Equal(2, code);
            Assert.Contains($"--data-dir: cannot use '{file}' as the data folder", errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_fault_while_booting_exits_with_code_one()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // With DISPLAY unset and no --headless flag, opening the window has to fail. That is a
        // fault while booting, reported with code 1, unlike the code 2 of an unusable flag value.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var (code, errors) = Run("--scene", "showcase", "--frames", "1");
            Assert.Equal(1, code);
            Assert.Contains("stopped by a fault", errors);
            Assert.Contains("cannot open a window: DISPLAY is not set", errors);
        }
        finally
        {
            // The variable belongs to the whole process, so its former value, or its absence, is
            // put back for the tests that follow.
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void A_replay_of_a_file_that_is_no_recording_or_of_a_newer_format_is_refused_with_code_four_before_anything_starts()
    {
        string folder = Directory.CreateTempSubdirectory("kelvora-client-replay-").FullName;
        try
        {
            foreach (var (text, expected) in new[]
            {
                ("not a recording", "is damaged: line 1"),
                ("{\"format\":\"kelvora.replay\",\"version\":9}", "format version 9, newer than this client reads (1)"),
            })
            {
                string path = Path.Combine(folder, "run.kvr");
                File.WriteAllText(path, text);
                var (code, errors) = Run("--headless", "--replay", path);
                Assert.Equal(ClientProgram.ReplayRefusedExitCode, code);
                Assert.Contains("Kelvora.Client: replay refused: ", errors);
                Assert.Contains(expected, errors);
            }
            // A missing recording gives the same exit code as an unreadable one, so callers need
            // to handle only one refusal code.
            Assert.Equal(ClientProgram.ReplayRefusedExitCode, Run("--headless", "--replay", Path.Combine(folder, "missing.kvr")).Code);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
