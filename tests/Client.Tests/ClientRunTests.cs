using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Client.Tests;

public class ClientRunTests
{
    private static (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        int code = ClientProgram.Run(args, new StringWriter(), errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void HeadlessShowcaseRunsItsFramesAndExitsCleanly()
    {
        var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "5", "--fixed-dt", "0.02");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal(0.1f, Time.TimeSinceStart, 5);
    }

    [Fact]
    public void PlatformFlagsReachThePlatformServices()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"kelvora-client-{Guid.NewGuid():N}");
        try
        {
            var (code, errors) = Run("--scene", "showcase", "--headless", "--frames", "1", "--data-dir", folder, "--platform", "ios", "--language", "zh-Hant", "--network", "mobile");
            Assert.Equal((0, ""), (code, errors));
            Assert.Equal(Path.GetFullPath(folder), Application.PersistentDataPath);
            Assert.True(Directory.Exists(folder));
            Assert.Equal(RuntimePlatform.IPhonePlayer, Application.Platform);
            Assert.Equal(SystemLanguage.ChineseTraditional, Application.SystemLanguage);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.Reachability);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void BootProblemsWithFlagValuesExitWithCodeTwo()
    {
        var (code, errors) = Run("--headless", "--scene", "harbour");
        Assert.Equal(2, code);
        Assert.Contains("--scene: no scene named 'harbour' (scenes: ", errors);
        Assert.Contains("showcase", errors);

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
    public void AFaultWhileBootingExitsWithCodeOne()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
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
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
