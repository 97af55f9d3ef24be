/*
 * Pins down how command-line text turns into client options and how bad text is reported. The
 * parser tests pass one string through Args into CommandLine.Parse, then compare either the whole
 * ClientOptions value or the exact text of a CommandLineException. Other tests call
 * ClientProgram.Run with StringWriters as its two outputs, and check the exit code and which
 * writer received the text. The last test gives two lines to PlayerCommandLine, a separate parser
 * that must refuse them.
 */
namespace Kelvora.Client.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Splits on spaces and drops empty pieces without honouring quotes, so a case here cannot hold
    /// a value with a space in it.
    /// </summary>
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_arguments_boot_the_showcase_in_a_window_in_real_time()
    {
        // The two instances are made apart, so this passes only because ClientOptions compares by
        // value; a property left out of that equality would go unchecked here and in the good
        // lines.
        Assert.Equal(new ClientOptions(), CommandLine.Parse([]));
        // The comparison above would still pass if the default scene changed on both sides, so its
        // name is checked separately.
        Assert.Equal("launcher", new ClientOptions().Scene);
    }

    /// <summary>
    /// A row names only the properties that differ from the defaults, and because the whole value
    /// is compared, a flag that also disturbs another property fails. The rows also fix some
    /// leniencies: "WebGL", "EN" and ".PNG" are accepted in any of these letter cases, and the
    /// content service URL loses its final slash.
    /// </summary>
    public static TheoryData<string, ClientOptions> GoodLines => new()
    {
        { "--headless --frames 120", new ClientOptions { Headless = true, Frames = 120 } },
        { "--scene launcher --seconds 2.5 --fixed-dt 0.02", new ClientOptions { Scene = "launcher", Seconds = 2.5f, FixedDeltaTime = 0.02f } },
        { "--frames 60 --screenshot out/shot.PNG", new ClientOptions { Frames = 60, ScreenshotPath = "out/shot.PNG" } },
        { "--headless --frame-stats out/frames.json", new ClientOptions { Headless = true, FrameStatsPath = "out/frames.json" } },
        { "--uncapped --frame-log out/frames.tsv --draw-list out/draws", new ClientOptions { Uncapped = true, FrameLogPath = "out/frames.tsv", DrawListFolder = "out/draws" } },
        { "--data-dir /tmp/k --platform android --language zh-Hant", new ClientOptions { DataDirectory = "/tmp/k", Platform = ClientPlatform.Android, Language = ClientLanguage.TraditionalChinese } },
        { "--platform WebGL --language EN", new ClientOptions { Platform = ClientPlatform.WebGL, Language = ClientLanguage.English } },
        { "--platform ios --language zh-Hans", new ClientOptions { Platform = ClientPlatform.Ios, Language = ClientLanguage.SimplifiedChinese } },
        { "--help", new ClientOptions { ShowHelp = true } },
        { "-h", new ClientOptions { ShowHelp = true } },
        { "--version", new ClientOptions { ShowVersion = true } },
        { "--platform webgl --browser-test --game-type 0 --network mobile", new ClientOptions { Platform = ClientPlatform.WebGL, BrowserTest = true, GameType = 0, Network = ClientNetwork.Mobile } },
        { "--scene gameonly --content-service http://127.0.0.1:8080/", new ClientOptions { Scene = "gameonly", ContentServiceUrl = "http://127.0.0.1:8080" } },
        { "--record runs/bug.kvr --frames 600", new ClientOptions { RecordPath = "runs/bug.kvr", Frames = 600 } },
        { "--scene gameonly --replay bug.kvr --headless", new ClientOptions { Scene = "gameonly", ReplayPath = "bug.kvr", Headless = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string line, ClientOptions expected) => Assert.Equal(expected, CommandLine.Parse(Args(line)));

    /// <summary>
    /// A piece starting with two dashes is not taken as a value, so "--scene --headless" lacks one,
    /// while "-5" is read as the value of --frames and refused as a number. Values too large for
    /// their type, 99999999999 and 1e40, get the same message as malformed ones. The --replay rows
    /// name no scene: the default launcher satisfies the scene rule, so the rule on run length is
    /// the one that answers.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("-frames 3", "unexpected argument '-frames': options start with --")]
    [InlineData("showcase", "unexpected argument 'showcase': options start with --")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--frames ten", "--frames: 'ten' is not a positive whole number")]
    [InlineData("--frames 0", "--frames: '0' is not a positive whole number")]
    [InlineData("--frames -5", "--frames: '-5' is not a positive whole number")]
    [InlineData("--frames 99999999999", "--frames: '99999999999' is not a positive whole number")]
    [InlineData("--seconds 0", "--seconds: '0' is not a positive number of seconds")]
    [InlineData("--seconds 1,5", "--seconds: '1,5' is not a positive number of seconds")]
    [InlineData("--fixed-dt NaN", "--fixed-dt: 'NaN' is not a positive number of seconds")]
    [InlineData("--fixed-dt 1e40", "--fixed-dt: '1e40' is not a positive number of seconds")]
    [InlineData("--screenshot shot.jpg", "--screenshot: 'shot.jpg' must name a .png file")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--headless --draw-list draws", "--draw-list needs a window and cannot be used with --headless")]
    [InlineData("--platform xbox", "--platform: 'xbox' is not one of desktop, android, ios, webgl")]
    [InlineData("--language fr", "--language: 'fr' is not one of zh-Hans, zh-Hant, en")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--browser-test", "--browser-test is only used with --platform webgl")]
    [InlineData("--game-type -1", "--game-type: '-1' is not a whole number of 0 or more")]
    [InlineData("--network lte", "--network: 'lte' is not one of wifi, mobile, none")]
    [InlineData("--scene showcase --content-service http://127.0.0.1:8080", "--content-service is only used with --scene launcher or gameonly")]
    [InlineData("--scene gameonly --content-service ftp://host/x", "--content-service: content service URL 'ftp://host/x' is not an absolute http or https URL")]
    [InlineData("--scene gameonly --content-service content", "--content-service: content service URL 'content' is not an absolute http or https URL")]
    [InlineData("--record a.kvr --replay b.kvr", "--record and --replay cannot be used together")]
    [InlineData("--scene showcase --record a.kvr", "--record and --replay follow the game and are only used with --scene launcher or gameonly")]
    [InlineData("--replay a.kvr --frames 10", "--replay runs as long as its recording and cannot be used with --frames, --seconds or --until-scene")]
    [InlineData("--replay a.kvr --until-scene GameScene", "--replay runs as long as its recording and cannot be used with --frames, --seconds or --until-scene")]
    public void Bad_command_lines_name_the_flag_and_the_problem(string line, string message)
    {
        // Assert.Throws wants this exact type, so a FormatException or OverflowException escaping
        // from number parsing would fail the test.
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Args(line)));
        // The full text is compared, so rewording a message in the parser means changing its row
        // too.
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Bad_command_lines_exit_with_code_two_before_anything_starts()
    {
        // Both runs below share these writers, so the check for empty output has to come before
        // the --help run writes to it.
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, ClientProgram.Run(["--frames", "x"], output, errors));
        Assert.Contains("--frames: 'x' is not a positive whole number", errors.ToString());
        // Besides naming the fault, the error text has to point the user to --help.
        Assert.Contains("--help", errors.ToString());
        Assert.Equal("", output.ToString());

        // Help that was asked for is a success: it goes to the output writer and returns 0, unlike
        // the hint printed after an error.
        Assert.Equal(0, ClientProgram.Run(["--help"], output, errors));
        Assert.Contains("--screenshot FILE", output.ToString());
    }

    [Fact]
    public void Help_and_version_print_and_exit_with_code_zero()
    {
        var help = new StringWriter();
        Assert.Equal(0, ClientProgram.Run(["-h"], help, new StringWriter()));
        // Each option's continuation lines stay under that option.
        var lines = help.ToString().Split('\n').Select(l => l.Trim()).ToList();
        // If the option were missing, FindIndex would give -1 and the first line of the help would
        // be compared, so the test fails on the text and not on an index. The Trim above also
        // removes a carriage return left by splitting on '\n'.
        Assert.Equal("instead of starting one in the client", lines[lines.FindIndex(l => l.StartsWith("--content-service URL", StringComparison.Ordinal)) + 1]);

        var version = new StringWriter();
        Assert.Equal(0, ClientProgram.Run(["--version"], version, new StringWriter()));
        // Only the prefix is fixed, so the test does not change with each version number.
        Assert.StartsWith("Kelvora.Client ", version.ToString());
        Assert.DoesNotContain("Usage", version.ToString());
    }

    [Theory]
    [InlineData("--scene showcase")]
    [InlineData("--content-version 2")]
    public void The_installed_player_takes_none_of_the_workshops_options(string line)
    {
        var error = Assert.Throws<CommandLineException>(() => PlayerCommandLine.Parse(Args(line)));
        // The flag itself must be unknown to this parser; a complaint about its value would mean
        // that it had been recognised.
        Assert.Contains("unknown option", error.Message);
        // The first piece of the line is the flag, such as "--scene". This is a substring check,
        // so a player option whose name merely begins with it would fail as well.
        Assert.DoesNotContain(line.Split(' ')[0], PlayerCommandLine.Usage);
    }
}
