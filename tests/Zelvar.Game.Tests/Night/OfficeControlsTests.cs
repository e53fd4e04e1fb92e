/*
 * Exercises the office of a running night: door shutters, door lights, the turning view, the
 * blackout, and the left/right rules that decide whether a student can strike. Apart from the
 * plain side comparison, each test builds its own NightFixture, acts through clicks, keys or
 * direct Office calls, and lets game time pass with Run or Step before reading the results. The
 * load figures share one sum: 2 with nothing on, plus 3 for each shut door and 2 for a lit door
 * light. In door and light calls, and in the door events, true means left and false means right.
 */
namespace Zelvar.Game.Tests.Night;

public class OfficeControlsTests
{
    /// <summary>Turns the view to the side of the door buttons and waits for the view to settle.</summary>
    private static void LookAt(NightFixture f, bool left)
    {
        // The pointer must rest near a screen edge for the view to turn; eight seconds is ample
        // for it to reach its limit on that side.
        f.PointAt(left ? 0.02f : 0.98f, 0.5f);
        f.Run(8f);
        // Back in the middle the pointer no longer asks for a turn, so the view stays on the
        // buttons for the clicks that follow.
        f.PointAt(0.5f, 0.5f);
        f.Step();
    }

    [Fact]
    public void ADoorButtonIsHeldForHalfASecondAfterEachChange()
    {
        using var f = new NightFixture(frameTime: 0.02f, night: 1);
        LookAt(f, left: true);
        // Cleared here so the exact list at the end holds only what the clicks caused.
        f.Events.Clear();
        f.ClickWorld(f.Office.Btn_doorLeft!);
        Assert.True(f.Office.LeftDoorDown);
        // One shut door: 2 + 3 = 5.
        Assert.Equal(5f, f.Play.usageNow);
        f.ClickWorld(f.Office.Btn_doorLeft!); // within 0.5 s: ignored
        Assert.True(f.Office.LeftDoorDown);
        f.Run(0.5f);
        // Clicks are not held back by the shutter's animation (0.6 s of its 0.8 s).
        f.ClickWorld(f.Office.Btn_doorLeft!);
        Assert.False(f.Office.LeftDoorDown);
        Assert.Equal(2f, f.Play.usageNow);
        // Three clicks but two events: the click refused by the lock leaves no trace here, and the
        // list comparison also fixes the order.
        Assert.Equal(new[] { "DoorDown True", "DoorUp True" }, f.Events);
    }

    [Fact]
    public void KeysWaitForTheShutterToFinishItsMove()
    {
        using var f = new NightFixture(frameTime: 0.02f, night: 1);
        // The key works the right door without the view being turned to its button first.
        f.Release(Key.E);
        Assert.True(f.Office.RightDoorDown);
        f.Release(Key.E); // 0.04 s later: refused by the animation rule, not by the button lock
        Assert.True(f.Office.RightDoorDown);
        // The warning tells which rule refused the key; the door state alone could not separate
        // the animation rule from the button lock.
        Assert.Contains("在动画还没结束时切换", f.Warnings());
        f.Run(0.8f);
        f.Release(Key.E);
        Assert.False(f.Office.RightDoorDown);
        Assert.Equal(new[] { "DoorDown False", "DoorUp False" }, f.Events);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void AShutterAtRestInTheWallIsNotDrawnAndShowsWhileItMovesAndStaysShut(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime, night: 1);
        // doorLift is the left door: SetDoor with true as its first argument moves this object's
        // shutter.
        var stow = f.Office.doorLift!.GetComponent<ShutterStow>()!;
        var pieces = new List<MeshRenderer>();
        f.Office.doorLift.Find("Shutter")!.GetComponentsInChildren(pieces, includeInactive: true);
        // All is true for an empty list, so without this check both Drawn and Hidden would pass
        // with no pieces found.
        Assert.NotEmpty(pieces);
        bool Drawn() => pieces.All(p => p.Enabled);
        // Not the plain opposite of Drawn: with only some of the pieces enabled both are false, so
        // a half-hidden shutter fails either check.
        bool Hidden() => pieces.All(p => !p.Enabled);
        f.Step();
        Assert.True(stow.Hidden && Hidden(), "an open shutter at rest in the wall is drawn");
        f.Office.SetDoor(true, true, false);
        // A tenth of a second into a move of 0.8 s, so the shutter is caught still travelling.
        f.Run(0.1f);
        Assert.True(Drawn(), "a closing shutter is not drawn");
        f.Run(1f);
        Assert.True(Drawn(), "a shut door's shutter is not drawn");
        f.Office.SetDoor(true, false, true);
        f.Run(0.4f);
        Assert.True(Drawn(), "an opening shutter is not drawn");
        f.Run(1f);
        Assert.True(Hidden(), "a shutter back at rest in the wall is still drawn");
    }

    [Fact]
    public void TheShutterReallyMovesAndItsSoundPlays()
    {
        using var f = new NightFixture(frameTime: 0.02f, night: 1);
        var shutter = f.Office.doorLift!.Find("Shutter")!;
        // Read before the door is moved, as the drop is measured against this height.
        float open = shutter.Transform.LocalPosition.Y;
        f.Office.SetDoor(true, true, false);
        Assert.Same(f.Office.A_doorDown, f.Office.doorLift.GetComponent<Zelvar.Engine.Audio.AudioSource>()!.Clip);
        f.Run(1f);
        float closed = shutter.Transform.LocalPosition.Y;
        Assert.True(open - closed > 2f, $"the shutter went from {open} to {closed}");
    }

    [Fact]
    public void OnlyOneDoorLightIsLitAtATime()
    {
        using var f = new NightFixture(night: 1);
        f.Office.SetLight(true, true);
        Assert.Equal(4f, f.Play.usageNow);
        // Lighting the right side puts out the left, so the load stays at 2 + 2 = 4 instead of
        // rising to 6.
        f.Office.SetLight(false, true);
        Assert.False(f.Office.lightLeft!.Enabled);
        Assert.True(f.Office.lightRight!.Enabled);
        Assert.True(f.Office.lightRight.SceneObject.GetComponent<Zelvar.Engine.Audio.AudioSource>()!.Enabled);
        Assert.False(f.Office.lightLeft.SceneObject.GetComponent<Zelvar.Engine.Audio.AudioSource>()!.Enabled);
        Assert.Equal(4f, f.Play.usageNow);
        f.Office.SetLight(false, true); // already lit: nothing
        Assert.Equal(4f, f.Play.usageNow);
        f.Office.SetLight(false, false);
        Assert.Equal(2f, f.Play.usageNow);
    }

    [Fact]
    public void ALitDoorLightFlickersBetweenBrightAndDim()
    {
        using var f = new NightFixture(frameTime: 0.01f, night: 1);
        f.Office.SetLight(true, true);
        // A set keeps just the distinct values of the 300 frames (3 s), so the final comparison
        // fails if either level is missing or any level in between turns up.
        var seen = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            seen.Add(f.Office.lightLeft!.Intensity);
        }
        Assert.Equal(new HashSet<float> { 1f, 0.1f }, seen);
    }

    [Fact]
    public void ABlackoutOpensBothClosedDoorsAndSwitchesAllOff()
    {
        using var f = new NightFixture(night: 1);
        f.Office.SetDoor(true, true, true);
        f.Office.SetDoor(false, true, true);
        f.Office.SetLight(true, true);
        // Two shut doors and one light: 2 + 3 + 3 + 2 = 10.
        Assert.Equal(10f, f.Play.usageNow);
        f.Events.Clear();
        f.Office.CloseElecApp();
        Assert.Equal(new[] { "DoorUp True", "DoorUp False" }, f.Events);
        Assert.Equal(2f, f.Play.usageNow);
        Assert.False(f.Office.lightRoom!.Enabled);
        Assert.False(f.Office.lightLeft!.Enabled);
        Assert.False(f.Office.LeftDoorDown || f.Office.RightDoorDown);
        // Counted before and after, so only warnings from the second blackout matter; with both
        // doors already up it must add exactly two.
        int before = f.Warnings().FindAll(w => w == "状态相同").Count;
        f.Office.CloseElecApp();
        Assert.Equal(before + 2, f.Warnings().FindAll(w => w == "状态相同").Count);
    }

    [Fact]
    public void APendingKillLocksDoorsAndLightsEvenForTheBlackout()
    {
        using var f = new NightFixture(night: 1);
        f.Office.SetDoor(true, true, true);
        f.Office.inJumpWait = true;
        f.Office.SetLight(false, true);
        Assert.False(f.Office.lightRight!.Enabled);
        // Taken after the refused light, so that a warning from it cannot be counted as one of the
        // blackout's two.
        int before = f.Warnings().FindAll(w => w == "等待跳杀").Count;
        f.Office.CloseElecApp();
        Assert.True(f.Office.LeftDoorDown);
        Assert.Equal(before + 2, f.Warnings().FindAll(w => w == "等待跳杀").Count);
    }

    /// <summary>
    /// The view rests at 180 and turns at most 30 either way; the 15 s run is long enough to show
    /// that it stops there. The pitch stays at 10 throughout.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 210f)]
    [InlineData(0.05f, 150f)]
    [InlineData(0.5f, 180f)]
    public void LookingAroundStopsAtTheLimits(float pointerX, float yaw)
    {
        using var f = new NightFixture(frameTime: 0.02f, night: 1);
        f.PointAt(pointerX, 0.5f);
        f.Run(15f);
        Assert.Equal(yaw, f.Office.LookYaw, 3);
        Assert.Equal(yaw, f.Office.Transform.EulerAngles.Y, 1);
        Assert.Equal(10f, f.Office.Transform.EulerAngles.X, 1);
    }

    /// <summary>
    /// A night opened with the pointer in an edge zone (the story's 跳过 sits top right) starts
    /// looking ahead: the look turns only once the pointer has been between the edges, at every
    /// frame rate, on either side.
    /// </summary>
    [Theory]
    [InlineData(0.97f, 1f / 30f)]
    [InlineData(0.97f, 1f / 144f)]
    [InlineData(0.03f, 1f / 60f)]
    public void APointerLeftInAnEdgeZoneAtNightStartDoesNotTurnTheView(float pointerX, float frameTime)
    {
        // No night is given, so the pointer can already be in the edge zone when StartNight runs.
        using var f = new NightFixture(frameTime: frameTime);
        f.PointAt(pointerX, 0.9f);
        f.Step();
        f.StartNight(1);
        f.Run(2f);
        Assert.Equal(OfficeCameraPose.Yaw, f.Office.Transform.EulerAngles.Y, 1);
        // One frame in the middle is enough to release the look; afterwards the same pointerX that
        // did nothing turns the view to its limit.
        f.PointAt(0.5f, 0.5f);
        f.Step();
        f.PointAt(pointerX, 0.5f);
        f.Run(8f);
        Assert.Equal(pointerX > 0.5f ? CursorManager.MaxYaw : CursorManager.MinYaw, f.Office.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void TheNightStartPutsTheOfficeCameraBackInFrontOfTheDesk()
    {
        using var f = new NightFixture(frameTime: 0.02f, night: 1);
        var cam = f.Office.list[0].Transform;
        Assert.Equal(new Vector3(-5.8f, -2f, 13.2f), cam.LocalPosition);
        // The jump-scare spot is 1.3 in front of the camera, on its line of sight.
        var toSpot = new Vector3(100f, cam.Position.Y, 72.9f) - cam.Position;
        Assert.Equal(1.3f, toSpot.Length(), 2);
        // A dot product of 0.95 allows about 18 degrees between the two directions, which leaves
        // room for a tilted camera, since toSpot is level.
        Assert.True(Vector3.Dot(Vector3.Normalize(toSpot), cam.Forward) > 0.95f);
    }

    /// <summary>
    /// Places a bare object relative to the office camera: 1.4 below it and 2 towards minus z, the
    /// way the office looks. A positive dx is therefore on the player's left.
    /// </summary>
    private static SceneObject StudentAt(NightFixture f, float dx)
    {
        var o = new SceneObject("stu");
        o.Transform.Position = f.Office.list[0].Transform.Position + new Vector3(dx, -1.4f, -2f);
        return o;
    }

    [Theory]
    [InlineData(2f, true, false, false)]   // left, left door closed
    [InlineData(2f, false, true, true)]    // left, only the right door closed
    [InlineData(0f, true, false, false)]   // same x counts as the left
    [InlineData(-2f, true, false, true)]   // right, right door open
    [InlineData(-2f, false, true, false)]
    public void TheDoorOnTheStudentsSideDecides(float dx, bool leftDown, bool rightDown, bool canKill)
    {
        using var f = new NightFixture(night: 1);
        if (leftDown) f.Office.SetDoor(true, true, true);
        if (rightDown) f.Office.SetDoor(false, true, true);
        var s = StudentAt(f, dx);
        Assert.Equal(canKill, CursorManager.CanKill(s));
        // ReceiveLight is true while the light on the student's side is off, and turns false once
        // that light is on.
        Assert.True(CursorManager.ReceiveLight(s));
        f.Office.SetLight(dx >= 0, true);
        Assert.False(CursorManager.ReceiveLight(s));
        // Lighting the far side puts out the near one, so the answer goes back to true.
        f.Office.SetLight(dx < 0, true);
        Assert.True(CursorManager.ReceiveLight(s));
    }

    [Theory]
    [InlineData(106.2f, 100f, Side.Left)]   // the left attack point, +x of the office camera
    [InlineData(93.8f, 100f, Side.Right)]   // the right attack point
    [InlineData(100.001f, 100f, Side.Left)]
    [InlineData(99.999f, 100f, Side.Right)]
    [InlineData(100f, 100f, Side.Ahead)]
    [InlineData(-3f, -5f, Side.Left)]       // the rule holds away from the office too
    [InlineData(-5f, -3f, Side.Right)]
    public void TheOfficeLooksTowardsMinusZSoItsLeftIsPlusX(float x, float referenceX, Side expected)
    {
        // Only the sign of the difference counts: 0.001 already picks a side, and equal values
        // give Ahead.
        Assert.Equal(expected, OfficeSide.Of(x, referenceX));
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(-2f, false)]
    public void StudentInDirectionComparesWithTheOfficeCamera(float dx, bool left)
    {
        using var f = new NightFixture(night: 1);
        var unit = StudentAt(f, dx).AddComponent<UnitController>();
        // Equal x counts as right here, while the door and light rules above take it as left; keep
        // the two apart when changing either.
        Assert.Equal(left, CursorManager.StudentInDirection(unit, true));
        Assert.Equal(!left, CursorManager.StudentInDirection(unit, false));
    }

    [Fact]
    public void ABlowOnADoorSoundsOnThatDoor()
    {
        using var f = new NightFixture(night: 1);
        // At dx = -3 the student stands on the right, so the blow's clip must land on the right
        // door's source and not on the left one's.
        f.Office.InAttackDoor(StudentAt(f, -3f));
        var right = f.Office.doorRight!.GetComponent<Zelvar.Engine.Audio.AudioSource>()!;
        var left = f.Office.doorLift!.GetComponent<Zelvar.Engine.Audio.AudioSource>()!;
        Assert.Same(f.Office.A_doorAttack, right.Clip);
        Assert.NotSame(f.Office.A_doorAttack, left.Clip);
    }
}
