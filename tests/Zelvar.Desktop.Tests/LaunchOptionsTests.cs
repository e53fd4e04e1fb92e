/*
 * Checks how LaunchOptions.Parse turns an argument array into typed settings. Accepted command
 * lines are compared value by value, an absent option must leave its default, and a refused
 * command line must throw an ArgumentException whose message has text. The tests share no fields
 * and each call parses its own array, so they can run in any order.
 */
namespace Zelvar.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void ReadsEveryValueOption()
    {
        // The seed may be negative: "-3" must be read as the value of --seed, not as another
        // option.
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "600", "--seed", "-3", "--simulate", "4", "--policy", "careful", "--count", "20", "--scene", "showcase" });
        Assert.True(o.Headless);
        Assert.Equal((600, -3, 4, "careful", 20, "showcase"), (o.Frames, o.Seed, o.SimulateNight, o.Policy, o.Count, o.Scene));
        Assert.Equal("idle", LaunchOptions.Parse(Array.Empty<string>()).Policy);
        Assert.Equal("camera-3-student", LaunchOptions.Parse(new[] { "--stage", "camera-3-student" }).Stage);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Stage);
    }

    [Fact]
    public void ReadsTheSimulatorsTableFrameTimeAndJobs()
    {
        // The word "all" is read as night 0. Typing 0 is refused, so 0 cannot be mistaken for a
        // chosen night.
        var o = LaunchOptions.Parse(new[] { "--simulate", "all", "--policy", "glances", "--frame-time", "0.1", "--jobs", "3" });
        Assert.Equal((0, "glances", 0.1f, 3), (o.SimulateNight, o.Policy, o.FrameTime, o.Jobs));
        // With neither option given, a frame lasts a sixtieth of a second and the job count
        // follows the machine's processors, so it is looked up at run time.
        var d = LaunchOptions.Parse(new[] { "--simulate", "2" });
        Assert.Equal(1f / 60f, d.FrameTime);
        Assert.Equal(Environment.ProcessorCount, d.Jobs);
        foreach (var name in new[] { "idle", "careful", "steady", "glances", "camping" })
            Assert.Equal(name, LaunchOptions.Parse(new[] { "--policy", name }).Policy);
    }

    [Theory]
    [InlineData("--frames")]              // a value is missing
    [InlineData("--frames", "0")]         // at least one frame
    [InlineData("--frames", "ten")]
    [InlineData("--simulate", "7")]       // nights 1 to 6
    [InlineData("--simulate", "0")]
    [InlineData("--policy", "reckless")]
    [InlineData("--frame-time", "0")]     // frames from a millisecond to a quarter second
    [InlineData("--frame-time", "1")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--jobs", "0")]
    [InlineData("--scene", "lobby")]
    [InlineData("--render-scale", "60")]  // 50, 75, 100 or auto
    [InlineData("--render-scale")]
    [InlineData("--stage", "camera-9")]   // cameras 1 to 8
    [InlineData("--stage")]
    [InlineData("--fullscreen")]          // unknown option
    public void RefusesBadCommandLinesWithAMessage(params string[] args)
    {
        // Each row arrives as a whole argument array, so a row of one string is an option without
        // its value or an unknown option.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("50", Zelvar.Engine.Rendering.RenderScaleMode.Percent50)]
    [InlineData("75%", Zelvar.Engine.Rendering.RenderScaleMode.Percent75)]
    [InlineData("100", Zelvar.Engine.Rendering.RenderScaleMode.Percent100)]
    [InlineData("AUTO", Zelvar.Engine.Rendering.RenderScaleMode.Auto)]
    public void ReadsTheRenderScale(string value, Zelvar.Engine.Rendering.RenderScaleMode expected)
    {
        Assert.Equal(expected, LaunchOptions.Parse(new[] { "--render-scale", value }).RenderScale);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).RenderScale); // the stored preference decides
    }
}
