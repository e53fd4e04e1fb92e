/*
 * Drives a night through queued key, pad and pointer input and checks what the doors, lights,
 * cameras and pause menu do in answer. Each test builds its own NightFixture with night 1 already
 * running on a headless host, so queued input takes effect when frames are stepped. Release
 * presses and lets go over two frames, Run lets game time pass, and Hold keeps a key down while
 * the view is read. The assertions look at the state of CursorManager, PlayWnd and WndManager
 * after those frames.
 */
namespace Zelvar.Game.Tests.Night;

/// <summary>A night played without the mouse: the look, the doors, the lights and the cameras by keys and by pad.</summary>
public class KeyboardAndPadTests
{
    /// <summary>Holds a key for a while; the view's yaw and side just before it is let go.</summary>
    private static (float Yaw, Side? Side) Hold(NightFixture f, Key key, float seconds)
    {
        f.Runtime.Input.QueueKey(key, true);
        f.Run(seconds);
        // Read while the key is still down: once it is let go the view starts turning back, so a
        // reading after the next step would already be off the limit.
        var seen = (f.Office.LookYaw, f.Office.SideAhead);
        f.Runtime.Input.QueueKey(key, false);
        f.Step();
        return seen;
    }

    /// <summary>
    /// A slow and a fast frame rate must end at the same yaw, so the turn has to depend on time and
    /// not on the number of frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void ALookKeyTurnsTheViewWhileHeldAndLettingGoTurnsItBack(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime, night: 1);
        // Eight seconds is more than the turn needs, so the view has come to rest on its limit.
        var (yaw, side) = Hold(f, Key.A, 8f);
        Assert.Equal(CursorManager.MinYaw, yaw, 3);
        Assert.Equal(Side.Left, side);
        f.Run(8f);
        Assert.Equal(180f, f.Office.LookYaw, 3);
        Assert.Null(f.Office.SideAhead);
        Assert.Equal(CursorManager.MaxYaw, Hold(f, Key.Right, 8f).Yaw, 3); // the second key of looking right
    }

    [Fact]
    public void TheLookAheadKeyBringsBackAViewThePointerTurned()
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        // Two hundredths of the screen width from the left edge is far enough out for the pointer
        // to turn the view.
        f.PointAt(0.02f, 0.5f);
        f.Run(8f);
        f.PointAt(0.5f, 0.5f);
        f.Run(2f);
        Assert.Equal(CursorManager.MinYaw, f.Office.LookYaw, 3); // the pointer's look stays where it was left
        f.Release(Key.S);
        f.Run(8f);
        Assert.Equal(180f, f.Office.LookYaw, 3);
    }

    [Fact]
    public void ALightKeySwitchesItsLightAsAClickDoesOneLightAtATime()
    {
        using var f = new NightFixture(night: 1);
        f.Release(Key.Z);
        Assert.True(f.Office.lightLeft!.Enabled);
        // Usage rests at 2 with no light on and a light adds 2, hence 4 here.
        Assert.Equal(4f, f.Play.usageNow);
        f.Release(Key.C);
        Assert.False(f.Office.lightLeft.Enabled);
        Assert.True(f.Office.lightRight!.Enabled);
        // Still 4 and not 6: the left light gives back its 2 as the right one takes its own.
        Assert.Equal(4f, f.Play.usageNow);
        f.Release(Key.C);
        Assert.False(f.Office.lightRight.Enabled);
        Assert.Equal(2f, f.Play.usageNow);
    }

    [Fact]
    public void LightKeysDoNothingInTheDarkNorOnTheTablet()
    {
        using var f = new NightFixture(night: 1);
        f.Release(Key.Q);
        // Longer than the tablet's 0.9 s opening, so a camera is showing before the light key is
        // tried.
        f.Run(1.2f);
        Assert.NotEqual(0, f.Manager.nowCameraIndex);
        f.Release(Key.Z);
        Assert.False(f.Office.lightLeft!.Enabled);
        f.Release(Key.Tab);
        f.Run(0.5f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        // Costs a whole starting budget, so the power reaches zero whatever the drain has already
        // taken.
        f.Play.CostPower(f.Play.startPower);
        f.Run(0.2f);
        f.Release(Key.Z);
        Assert.False(f.Office.lightLeft.Enabled);
    }

    [Fact]
    public void CamerasAreChosenByNumberAndStepByStepRoundTheMap()
    {
        using var f = new NightFixture(night: 1);
        f.Release(Key.Tab);
        f.Run(1.2f);
        // Which camera comes up first does not matter here; the number keys below set a known
        // start.
        int shown = f.Manager.nowCameraIndex;
        Assert.True(shown >= 1);
        f.Release(Key.Alpha5);
        Assert.Equal(5, f.Manager.nowCameraIndex);
        f.Release(Key.Right);
        Assert.Equal(6, f.Manager.nowCameraIndex);
        // Eight cameras form a ring: right from 8 gives 1, left from 1 gives 8, and the pad's LB
        // steps back as the left key does, to 7.
        f.Release(Key.Alpha8);
        f.Release(Key.Right);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        f.Release(Key.Left);
        Assert.Equal(8, f.Manager.nowCameraIndex);
        f.Release(Key.PadLB);
        Assert.Equal(7, f.Manager.nowCameraIndex);
    }

    [Fact]
    public void OnThePadTheStickLooksAndTheFaceButtonsServeTheSideLookedAt()
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        f.Release(Key.PadA); // looking ahead: no side, nothing happens
        Assert.False(f.Office.LeftDoorDown || f.Office.RightDoorDown);
        // A queued axis value holds until another is queued, so the stick stays pushed right
        // through the presses below.
        f.Runtime.Input.QueueAxis(PadAxis.LeftX, 1f);
        f.Run(6f);
        Assert.Equal(CursorManager.MaxYaw, f.Office.LookYaw, 3);
        f.Release(Key.PadA);
        Assert.True(f.Office.RightDoorDown);
        f.Release(Key.PadX);
        Assert.True(f.Office.lightRight!.Enabled);
        f.Runtime.Input.QueueAxis(PadAxis.LeftX, 0.1f); // inside the dead zone: let go
        f.Run(8f);
        Assert.Equal(180f, f.Office.LookYaw, 3);
        // The view is ahead again, so these two buttons must reach the left door and the left
        // light without a side being looked at.
        f.Release(Key.PadLT);
        Assert.True(f.Office.LeftDoorDown);
        f.Release(Key.PadLeft);
        Assert.True(f.Office.lightLeft!.Enabled);
        Assert.False(f.Office.lightRight.Enabled);
    }

    [Fact]
    public void APadLeavesThePointerOutOfTheLook()
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        f.PointAt(0.01f, 0.5f);
        f.Step();
        f.Release(Key.PadY); // the pad used last: the pointer at the edge no longer turns the view
        f.Release(Key.PadY);
        // Taken after the pad presses, so a turn the pointer caused in the earlier frames does not
        // count against the two seconds that follow.
        float yaw = f.Office.LookYaw;
        f.Run(2f);
        Assert.Equal(yaw, f.Office.LookYaw, 3);
    }

    [Fact]
    public void APausedNightTakesNoKeys()
    {
        using var f = new NightFixture(night: 1);
        f.Release(Key.Escape); // the pause menu: time stops
        Assert.True(f.Manager.pauseMenu!.IsOpen);
        // Door, light and tablet keys, from keyboard and pad; the checks below expect the state of
        // a night just begun.
        foreach (var k in new[] { Key.W, Key.E, Key.Z, Key.C, Key.Q, Key.PadLT, Key.PadY })
            f.Release(k);
        Assert.False(f.Office.LeftDoorDown || f.Office.RightDoorDown);
        Assert.False(f.Office.lightLeft!.Enabled || f.Office.lightRight!.Enabled);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.False(f.Play.inCut);
        f.Release(Key.PadStart); // the pad's Start resumes, and the keys work again
        Assert.False(f.Manager.pauseMenu.IsOpen);
        f.Release(Key.W);
        Assert.True(f.Office.LeftDoorDown);
    }

    [Fact]
    public void ARebindingWorksAtOnceAndTheOldKeyNoLonger()
    {
        using var f = new NightFixture(night: 1);
        // Bound while the night is already running, so the new key must work without the scene
        // being built again.
        Assert.Equal(ControlMap.Refusal.None, Controls.Map.TryBind(GameAction.DoorLeft, ControlMap.Key1, Key.K, out _));
        f.Release(Key.W);
        Assert.False(f.Office.LeftDoorDown);
        f.Release(Key.K);
        Assert.True(f.Office.LeftDoorDown);
    }
}
