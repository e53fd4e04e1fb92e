using Zelvar.Game.Scene;
using Zelvar.Tools.Stages;

namespace Zelvar.Game.Tests.Tools.Stages;

/// <summary>
/// The door stages shut their door when they say (0.3 s in), and the shutter's picture follows the
/// rules' timing from there: closed in the rules at once, the shutter four fifths down at 0.44 s and
/// fully down at 0.8 s, at any frame rate.
/// </summary>
public class DoorStageTests
{
    private const float ShutAt = 0.3f;

    // The shutter's height the clip gives this long after the door was shut: up, four fifths of the way
    // at 0.55 of the move, down at its end, straight between.
    private static float Height(float since)
    {
        float up = OfficeBuilder.DoorOpenHeight + 1.25f, down = 1.25f, mid = up + (down - up) * 0.8f;
        float t = OfficeBuilder.DoorMoveSeconds, k = t * 0.55f;
        if (since <= 0f) return up;
        if (since < k) return up + (mid - up) * since / k;
        if (since < t) return mid + (down - mid) * (since - k) / (t - k);
        return down;
    }

    [Theory]
    [InlineData("door-closed-left", 1f / 60f)]
    [InlineData("door-closed-right", 1f / 60f)]
    [InlineData("door-closed-left", 1f / 30f)]
    [InlineData("door-closed-right", 0.1f)]
    public void ADoorStageShutsItsDoorWhenItSaysAndTheShutterFollowsTheRulesTiming(string stage, float frameTime)
    {
        using var temp = new TempFolder("zelvar-doorstage-");
        var dir = temp.Path;
        using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false, Seed = 7 });
        var host = new HeadlessHost(runtime, frameTime);
        StageCatalog.Build(runtime, stage);
        bool left = stage.EndsWith("left", StringComparison.Ordinal);
        bool Shut() => left ? CursorManager.Instance!.LeftDoorDown : CursorManager.Instance!.RightDoorDown;

        // The director's clock starts with its first frame: frame n ends at n frame times.
        float t = 0f;
        while (!Shut() && t < 3f)
        {
            host.Step();
            t += frameTime;
        }
        Assert.InRange(t, ShutAt, ShutAt + frameTime + 1e-4f);
        var door = left ? CursorManager.Instance!.doorLift! : CursorManager.Instance!.doorRight!;
        var shutter = door.Find("Shutter")!;

        // From the frame the rules shut it, the picture: the frame that shut it may or may not have
        // moved the shutter yet, so each frame's height lies between the clip's at its end and one frame before.
        float since = 0f;
        while (since < OfficeBuilder.DoorMoveSeconds + 0.3f)
        {
            float y = shutter.Transform.LocalPosition.Y;
            float a = Height(since - frameTime), b = Height(since);
            Assert.True(y <= a + 0.005f && y >= b - 0.005f, $"{since:0.000} s after the door shut the shutter is at {y:0.000}, the clip at {b:0.000} to {a:0.000}");
            host.Step();
            since += frameTime;
        }
        Assert.Equal(1.25f, shutter.Transform.LocalPosition.Y, 3);
    }
}
