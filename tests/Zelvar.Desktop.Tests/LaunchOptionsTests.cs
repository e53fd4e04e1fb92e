using Xunit;

namespace Zelvar.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void ReadsEveryValueOption()
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "600", "--seed", "-3", "--simulate", "4", "--policy", "careful", "--count", "20", "--scene", "showcase" });
        Assert.True(o.Headless);
        Assert.Equal((600, -3, 4, "careful", 20, "showcase"), (o.Frames, o.Seed, o.SimulateNight, o.Policy, o.Count, o.Scene));
        Assert.Equal("idle", LaunchOptions.Parse(Array.Empty<string>()).Policy);
        Assert.Equal("camera-3-student", LaunchOptions.Parse(new[] { "--stage", "camera-3-student" }).Stage);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Stage);
    }

    [Theory]
    [InlineData("--frames")]              // a value is missing
    [InlineData("--frames", "0")]         // at least one frame
    [InlineData("--frames", "ten")]
    [InlineData("--simulate", "7")]       // nights 1 to 6
    [InlineData("--simulate", "0")]
    [InlineData("--policy", "reckless")]
    [InlineData("--scene", "lobby")]
    [InlineData("--stage", "camera-9")]   // cameras 1 to 8
    [InlineData("--stage")]
    [InlineData("--fullscreen")]          // unknown option
    public void RefusesBadCommandLinesWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
