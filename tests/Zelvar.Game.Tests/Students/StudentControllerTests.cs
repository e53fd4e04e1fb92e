/*
 * Drives UnitController, mostly on a student that StudentFixture.Place puts into a running night:
 * moves, random chances, point searches, path lengths, voices, cameras and the deadline query. A
 * test calls one method, lets frames pass with f.Run where the effect needs time, then reads the
 * student's public state or the captured warnings. commandNum is the number of commands still
 * running, so a finished or cancelled move has to bring it back to 0. Tests that compare log lines
 * clear the captured ones first, so that earlier lines cannot count.
 */
namespace Zelvar.Game.Tests.Students;

public class StudentControllerTests
{
    private static readonly Vector3 Gym = new(100, 0, 14);

    [Fact]
    public void AMoveThatArrivesCountsOneAndGivesItBack()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        f.Runtime.Logger.ClearCaptured();
        u.Event_MoveToTarget(Gym + new Vector3(3, 0, 0));
        // The count rises inside the call, before a frame has run. The 3 units at speed 2 then
        // take about 1.5 s of the 4 s given.
        Assert.Equal(1, u.commandNum);
        Assert.Contains("测试生开始移动moveToTarget", f.Warnings());
        f.Run(4f);
        Assert.Equal(0, u.commandNum);
        Assert.Contains("测试生结束移动moveToTarget", f.Warnings());
        // The agent may halt 0.5 short, its StoppingDistance in the fixture; 0.6 leaves 0.1 of
        // slack.
        Assert.True(Vector3.Distance(u.Transform.Position, Gym + new Vector3(3, 0, 0)) < 0.6f);
    }

    [Fact]
    public void AMoveWithinTheStoppingDistanceEndsAtOnceWithoutALine()
    {
        using var f = new NightFixture(night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        f.Runtime.Logger.ClearCaptured();
        // Measured from the student's own position, so the distance is 0.2, below the stopping
        // distance of 0.5, wherever Init put it.
        u.Event_MoveToTarget(u.Transform.Position + new Vector3(0.2f, 0, 0));
        Assert.Equal(0, u.commandNum);
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void AStalledMoveEndsAfterASecondAndStopEndsAMoveAtOnce()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        // At speed 0 the target cannot be reached, so only the stall rule can bring the count back
        // to 0.
        u.agent!.Speed = 0f;
        u.Event_MoveToTarget(Gym + new Vector3(5, 0, 0));
        Assert.Equal(1, u.commandNum);
        f.Run(1.2f);
        Assert.Equal(0, u.commandNum);

        u.agent.Speed = 2f;
        u.Event_MoveToTarget(Gym + new Vector3(5, 0, 0));
        f.Runtime.Logger.ClearCaptured();
        u.Event_Stop();
        Assert.Equal(0, u.commandNum);
        Assert.Equal(new[] { "测试生将剩余指令从:1改为0" }, f.Warnings());
        // Longer than the stall limit: a watcher left over from the stopped move would have had
        // time to write its end line.
        f.Run(2f);
        Assert.DoesNotContain("测试生结束移动moveToTarget", f.Warnings());
        u.Event_Stop();
        Assert.Single(f.Warnings()); // already 0: no second line
    }

    /// <summary>
    /// The rate is value / max held to 0..1: 5/20 gives 0.25, 2/1 is certain and -1/4 never
    /// succeeds. A max of 0 with a value of 1 counts as certain.
    /// </summary>
    [Theory]
    [InlineData(5f, 20f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 4f, 0f)]
    public void ChanceSucceedsWithValueOverMax(float value, float max, float expected)
    {
        using var w = new TestWorld();
        int hits = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++) if (UnitController.Chance(value, max, false)) hits++;
        // For 0.25 over 20000 draws the standard deviation is about 0.003, so 0.015 allows nearly
        // five of them and a chance failure is very rare.
        Assert.InRange(hits / (float)n, expected - 0.015f, expected + 0.015f);
    }

    [Fact]
    public void ChanceWithShowWritesItsDraw()
    {
        using var w = new TestWorld();
        UnitController.Chance(2f, 1f, true);
        // The line holds the range 0 to 1, the value 2, the draw and the result. The draw is
        // random, so only the text around it is compared.
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("0 ro 1 to 2 =", StringComparison.Ordinal) && l.EndsWith(" re:True", StringComparison.Ordinal));
    }

    [Fact]
    public void AvailablePointStaysInRangeFirstAndGivesUpFarFromTheMesh()
    {
        using var f = new NightFixture(night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        for (int i = 0; i < 50; i++)
        {
            f.Runtime.Logger.ClearCaptured();
            var p = u.AvailablePoint(Gym, 5, 0);
            // The range is checked per axis, a square and not a circle: an offset of (5, 5) passes
            // though it is about 7.07 away. Searches that wrote another number of distance lines
            // are not held to it.
            if (f.Warnings().Count(w => w.StartsWith("可用点的距离：", StringComparison.Ordinal)) == 1)
                Assert.True(MathF.Abs(p.X - Gym.X) <= 5 && MathF.Abs(p.Z - Gym.Z) <= 5);
        }
        var far = new Vector3(5000, 0, 5000);
        var fallback = u.AvailablePoint(far, 1, 0); // bounded: returns instead of searching for ever
        Assert.True(NavMesh.Active!.SamplePosition(fallback, 0.5f, NavMesh.AllAreas, out _));
    }

    [Fact]
    public void WalkingDistanceIsZeroWithoutAPathAndUsesTheTargetsHeight()
    {
        using var f = new NightFixture(night: 1);
        Assert.Equal(0f, UnitController.ToPointDis(new Vector3(5000, 0, 0), Gym, false, 0.5f));
        float flat = UnitController.ToPointDis(Gym, Gym + new Vector3(4, 0, 0), false, 0.5f);
        float raised = UnitController.ToPointDis(Gym + new Vector3(0, 7, 0), Gym + new Vector3(4, 3, 0), false, 0.5f);
        Assert.Equal(4f, flat, 2);
        Assert.Equal(7f, raised, 2); // 4 along the floor, then the last corner rises 3 to the target's height
    }

    [Fact]
    public void VoicesPlayAClipOfTheirCategoryButNeverRepeatTheOneSounding()
    {
        using var f = new NightFixture(night: 1);
        // 24000 samples at 8000 Hz last three seconds and no frame runs here, so the clip is still
        // sounding at the second call.
        var clip = Zelvar.Engine.Audio.AudioClip.Create("walk", new float[8000 * 3], 1, 8000);
        var u = StudentFixture.Place(f, StudentFixture.Kind(edit: d => d.AC_move.Add(clip)), Gym);
        u.PlayAudio(StudentAudioState.MOVE, 1, 0.98f);
        Assert.True(u.audio!.IsPlaying);
        Assert.Same(clip, u.audio.Clip);
        Assert.Equal(0.98f, u.audio.SpatialBlend, 3);
        // A marker: a second play would set the blend back to 0.98.
        u.audio.SpatialBlend = 0.1f;
        u.PlayAudio(StudentAudioState.MOVE, 1, 0.98f);
        Assert.Equal(0.1f, u.audio.SpatialBlend, 3); // refused: the same category is still playing
        u.PlayAudio(StudentAudioState.ATTACK, 0, 0.5f);
        Assert.Equal(StudentAudioState.MOVE, u.LastAudioState); // probability 0 never plays
    }

    [Fact]
    public void NoCameraNearLeavesTheStudentsFacing()
    {
        using var f = new NightFixture(night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), new Vector3(5000, 0, 5000));
        u.Transform.EulerAngles = new Vector3(0, 33, 0);
        Assert.Null(u.FoundCamera(-1, 10));
        u.LookCamera(-1);
        Assert.Equal(33f, u.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void FoundUnitFallsBackWhenTooFewAreasAreNear()
    {
        using var f = new NightFixture(night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        for (int i = 0; i < 20; i++)
        {
            var p = u.FoundUnit(50); // far more than there are points within 50
            Assert.True(NavMesh.Active!.SamplePosition(p, 1f, NavMesh.AllAreas, out _));
        }
    }

    [Fact]
    public void HaveStudentDeadLineIgnoresTheAskingStudent()
    {
        using var f = new NightFixture(night: 1);
        var a = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        var b = StudentFixture.Place(f, StudentFixture.Kind(), Gym + new Vector3(2, 0, 0));
        // The field is set directly, without a transition. Only a is in DEADLINE, so b finds one
        // and a, leaving itself out, finds none.
        a.state = StudentState.DEADLINE;
        Assert.False(UnitController.HaveStudentDeadLine(a));
        Assert.True(UnitController.HaveStudentDeadLine(b));
    }
}
