/*
 * Checks what the scene shows by looking at active objects, light states and angles instead of
 * pixels. Find looks objects up by their scene path, so renaming or moving one in the scene breaks
 * these tests. The fixtures start a night, change a door, light, camera or student through the
 * game's own calls, and step at least a frame so that the visible parts can follow. The
 * morning-light test needs no scene and calls OfficeSignals directly.
 */
namespace Zelvar.Game.Tests.Night;

/// <summary>What the office's lamps, the watched rooms' lamps and the scare's camera show, on the headless game scene.</summary>
public class NightPictureTests
{
    /// <summary>
    /// Throws with the path in the message, so a missing object is reported here and not as a null
    /// reference later on.
    /// </summary>
    private static SceneObject Find(NightFixture f, string path) => f.Runtime.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 12f)]
    public void TheOfficeLampsShowTheDoorsAndTheLampDiesSlowlyAtABlackout(float frameTime)
    {
        using var f = new NightFixture(frameTime);
        f.StartNight(1);
        f.Step();
        var open = Find(f, "School/Office/DoorFrameLeft/StateLamp/Open");
        var shut = Find(f, "School/Office/DoorFrameLeft/StateLamp/Closed");
        var doorCap = Find(f, "School/Office/Btn_doorLeft/On");
        var lightCap = Find(f, "School/Office/Btn_lightRight/On");
        // The order is open lamp, shut lamp, door button cap, light button cap; one tuple shows
        // all four values when the check fails.
        Assert.Equal((true, false, false, false), (open.ActiveSelf, shut.ActiveSelf, doorCap.ActiveSelf, lightCap.ActiveSelf));

        f.Office.SetDoor(true, true, false);
        f.Office.SetLight(false, true);
        f.Step();
        Assert.Equal((false, true, true, true), (open.ActiveSelf, shut.ActiveSelf, doorCap.ActiveSelf, lightCap.ActiveSelf));

        var screens = Find(f, "School/Office/ScreensLit");
        var dying = Find(f, "School/Office/Lights/DyingLamp").GetComponent<Light>()!;
        // The first drain tick comes at 1 s and only a few frames have passed, so the power is
        // still a whole number and the cast loses nothing.
        f.Play.CostPower((int)f.Play.RemainPower);
        f.Step();
        // The room lamp is off at once, but its stand-in still glows and the screens are dead.
        Assert.False(f.Office.lightRoom!.Enabled);
        Assert.True(dying.Enabled);
        Assert.False(screens.ActiveSelf);
        f.Run(OfficeSignals.DyingSeconds * 0.5f);
        Assert.True(dying.Enabled && dying.Intensity < 0.5f, $"half-way the dying lamp is at {dying.Intensity}");
        // Half and then six tenths make 1.1 times the dying time, so the lamp must be out by now
        // at each of the frame times.
        f.Run(OfficeSignals.DyingSeconds * 0.6f);
        Assert.False(dying.Enabled);
        Assert.False(Find(f, "School/Office/Lights/DeskLampLight").GetComponent<Light>()!.Enabled);
        // The blackout opened both doors: the lamps say so.
        Assert.True(open.ActiveSelf && !shut.ActiveSelf);
    }

    [Fact]
    public void TheMorningLightRisesEveryHourAndFillsTheRoomAtDawn()
    {
        float last = OfficeSignals.MorningLight(OfficeSignals.MidnightBase);
        Assert.Equal(0f, last);
        for (int hour = 1; hour <= 6; hour++)
        {
            // One hour adds 0.001 to the base light, so the sixth is read at 0.006 above midnight.
            float v = OfficeSignals.MorningLight(OfficeSignals.MidnightBase + hour * 0.001f);
            // Each hour must add more than 0.04, which puts the sixth above 0.24, yet still within
            // the night's limit.
            Assert.True(v > last + 0.04f, $"hour {hour}: {v} after {last}");
            Assert.True(v <= OfficeSignals.NightMorningLimit);
            last = v;
        }
        // The dawn adds 0.01 a step for a hundred steps.
        Assert.Equal(1f, OfficeSignals.MorningLight(0.008f + 1f), 3);
        // Half-way through the dawn the light must already be above the last value of the night,
        // so it does not dip when the dawn begins.
        Assert.True(OfficeSignals.MorningLight(0.008f + 0.5f) > last);
    }

    [Fact]
    public void OnlyTheShownCamerasRoomHasItsLampsLit()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        f.Step();
        var lamps = Find(f, "School/FeedLamps");
        // Counts afresh on each call, as the lamps change between the checks.
        int Lit() => Enumerable.Range(0, lamps.ChildCount).Count(i => lamps.GetChild(i).ActiveSelf);
        Assert.Equal(0, Lit());
        // Cameras count from 1 and the lamp groups from 0, so camera n belongs to child n - 1;
        // index 0 is the office, where none is lit.
        for (int n = 1; n <= lamps.ChildCount; n++)
        {
            f.Manager.ToCamera(n);
            f.Step();
            Assert.Equal(1, Lit());
            Assert.True(lamps.GetChild(n - 1).ActiveSelf, $"camera {n}'s lamps");
        }
        f.Manager.ToCamera(0);
        f.Step();
        Assert.Equal(0, Lit());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScareSwingsTheViewOntoTheFaceAndFlashesUnlessFlashingIsReduced(bool reduced)
    {
        using var f = new NightFixture(1f / 60f);
        // A static setting that outlives the fixture, so both cases write it and neither depends
        // on what the other left.
        ScareFraming.ReducedFlashing = reduced;
        // The line-up is kept this once, because the killer below is its first student.
        f.StartNight(1, withStudents: true);
        f.Step();
        var killer = f.Manager.students[0];
        var framing = f.Office.SceneObject.GetComponent<ScareFraming>()!;
        // Puts the student straight into the jump, without waiting for it to reach the office.
        killer.System!.Trans(StudentState.JUMP, false);
        var flash = framing.scareLight!;
        var cover = f.Play.scareFlash!.SceneObject;
        // The flash comes when the face hits, after the lunge and the hold, and lasts its few frames.
        int lit = 0, covered = 0, first = -1;
        // Sixty frames are one second. Counting over all of them catches a flash that comes back
        // or lasts too long, which a single look would miss.
        for (int frame = 0; frame < 60; frame++)
        {
            f.Step();
            if (flash.Enabled)
            {
                lit++;
                if (first < 0) first = frame;
                Assert.True(flash.Intensity > 2f * framing.scareLightLevel, $"the flash at {flash.Intensity}");
            }
            if (cover.ActiveSelf) covered++;
        }
        if (reduced) Assert.True(lit == 0 && covered == 0, $"a flash of {lit} frames with reduced flashing");
        else
        {
            Assert.Equal(ScareFraming.FlashFrames, lit);
            Assert.Equal(ScareFraming.FlashFrames, covered);
            // The index counts from 0 at 60 frames a second, so index 30 reads as 0.5 s; the flash
            // may come up to 0.1 s, six frames, after the lunge.
            Assert.InRange(first / 60f, Stu_state_Jump.LungeSeconds, Stu_state_Jump.LungeSeconds + 0.1f);
        }

        f.Run(0.6f);
        var cam = f.Office.Transform;
        var face = killer.SceneObject.Find(ScareFraming.FacePath)!.Transform.Position;
        var to = Vector3.Normalize(face - cam.Position);
        // The angle between two unit vectors is the arc cosine of their dot product. Rounding can
        // push the product just above 1, where Acos gives NaN, hence the clamp. Eight degrees
        // needs a product above about 0.990.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(to, cam.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 8f, $"the view is {off:0.0}° off the face");
        // After the scare the view stays on the face while the bond-story button shows.
        f.Run(CursorManager.ScareSeconds);
        // Read again, since the face may have moved during the run.
        face = killer.SceneObject.Find(ScareFraming.FacePath)!.Transform.Position;
        to = Vector3.Normalize(face - cam.Position);
        off = MathF.Acos(Math.Clamp(Vector3.Dot(to, cam.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 8f, $"after the scare the view is {off:0.0}° off the face");
    }
}
