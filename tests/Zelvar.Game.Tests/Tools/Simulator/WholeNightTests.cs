using Zelvar.Tools.Simulator;

namespace Zelvar.Game.Tests.Tools.Simulator;

/// <summary>Whole nights with the story's line-up, played headless by the scripted players and by hand.</summary>
[Collection(AloneCollection.Name)]
public class WholeNightTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnIdlePlayerLosesTheLastStoryNight(int seed)
    {
        var r = Simulation.PlayNight(5, SimPolicy.Idle, seed);
        Assert.Equal(NightOutcome.JumpScare, r.Outcome);
        Assert.Equal(Simulation.CauseOpenDoor, r.Cause);
        Assert.NotEqual("", r.Killer);
        Assert.True(r.AtDoorSeconds >= 0 && r.AtDoorSeconds < r.GameSeconds);
    }

    // The clock a loss is reported at is the hour the night's clock showed at that moment: also on
    // the night that starts at 11 and on the custom night.
    [Theory]
    [InlineData(1, SimPolicy.Idle, 2)]
    [InlineData(4, SimPolicy.Idle, 2)]
    [InlineData(4, SimPolicy.Camping, 1)]
    [InlineData(6, SimPolicy.Camping, 2)]
    public void ALossIsReportedAtTheHourTheClockShowed(int night, SimPolicy policy, int seed)
    {
        var r = Simulation.PlayNight(night, policy, seed);
        Assert.Equal(NightOutcome.JumpScare, r.Outcome);
        Assert.Equal(night == 4 ? 11 : 12, r.StartHour);
        string shownHour = r.ClockShown.Split(' ')[0];
        Assert.Matches(@"^\d+$", shownHour);
        var clock = Simulation.Clock(r.NightSeconds, r.StartHour);
        Assert.StartsWith(shownHour + ":", clock);
        // The table's column reads the same clock for a row of that one night.
        var table = new StringWriter();
        Simulation.Table(table, [new Simulation.TableRow(night, policy, [r])]);
        Assert.Contains($"({clock}) |", table.ToString());
    }

    [Fact]
    public void OnTheFirstNightAnIdlePlayerLosesWheneverAStudentReachesADoor()
    {
        int reached = 0, spared = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            var r = Simulation.PlayNight(1, SimPolicy.Idle, seed);
            if (r.AtDoorSeconds >= 0)
            {
                reached++;
                // The doors stand open all night: whoever gets there walks in.
                Assert.Equal(NightOutcome.JumpScare, r.Outcome);
                Assert.Equal(Simulation.CauseOpenDoor, r.Cause);
            }
            else
            {
                spared++;
                Assert.Equal(NightOutcome.Survived, r.Outcome);
                // Nobody touched anything: only the base drain of 17 a second at usage 2.
                Assert.InRange(r.PowerLeft, 24000 - 17 * 541, 24000 - 17 * 528);
            }
        }
        Assert.True(reached > 0, "no seed sent a student to a door");
        Assert.True(spared > 0, "every seed sent a student to a door");
    }

    [Fact]
    public void ACarefulPlayerSurvivesTheFirstNightOnMostSeeds()
    {
        int survived = 0, reached = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var r = Simulation.PlayNight(1, SimPolicy.Careful, seed);
            if (r.Outcome == NightOutcome.Survived) survived++;
            if (r.AtDoorSeconds >= 0) reached++;
            Assert.NotEqual(NightOutcome.Unfinished, r.Outcome);
        }
        Assert.True(survived >= 8, $"survived {survived} of 10");
        Assert.True(reached >= 2, "the careful player was hardly tested: students reached a door on " + reached + " seeds");
    }

    /// <summary>Records each student's way out of rest and its chase steps (a flash moves it several metres in one frame).</summary>
    private sealed class Watch
    {
        private readonly Dictionary<UnitController, (StudentState State, Vector3 At)> _last = new();
        public readonly List<StudentState> LeftRestTo = new();
        public int Flashes, WalkedChaseFrames, ScamperFrames;

        public void See(NightFixture f)
        {
            foreach (var u in f.Manager.students)
            {
                if (u == null || !u.IsAlive) continue;
                var p = u.Transform.Position;
                if (_last.TryGetValue(u, out var before))
                {
                    if (before.State == StudentState.GRAND && u.state != StudentState.GRAND && u.state != StudentState.JUMP) LeftRestTo.Add(u.state);
                    if (u.state == StudentState.CHASE)
                    {
                        bool jumped = UnitController.LogicDistance(before.At, p) > 2.5f;
                        bool scamper = u.System!.CurrentState is Stu_State_Chase c && c.IsScamper;
                        if (jumped) Flashes++;
                        else if (scamper) ScamperFrames++;
                        else if (before.State == StudentState.CHASE && UnitController.LogicDistance(before.At, p) > 0.01f) WalkedChaseFrames++;
                    }
                }
                _last[u] = (u.state, p);
            }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void InABlackoutStudentsLeavingRestChaseAndFlashAndTheNightEndsInAJumpScare(int seed)
    {
        using var f = new NightFixture(frameTime: 0.1f, seed: seed);
        f.StartNight(5, withStudents: true);
        f.Run(2f);
        f.Play.CostPower((int)f.Play.RemainPower);
        Assert.Contains("Blackout", f.Events);
        var watch = new Watch();
        bool jumped = false;
        for (int i = 0; i < 5200 && f.Play.hour != 6; i++)
        {
            f.Step();
            watch.See(f);
            foreach (var u in f.Manager.students)
                if (u.state == StudentState.JUMP) jumped = true;
            if (jumped) break;
        }
        Assert.True(jumped, "the blackout night ended without a jump-scare");
        Assert.NotEmpty(watch.LeftRestTo);
        Assert.All(watch.LeftRestTo, s => Assert.Equal(StudentState.CHASE, s));
        Assert.True(watch.Flashes > 0, "no student flashed");
        // In the dark a chase step is a flash, or a scamper to a door; nobody strolls.
        Assert.Equal(0, watch.WalkedChaseFrames);
        Assert.Equal(0f, f.Play.RemainPower);
    }

    [Fact]
    public void ABlackoutJustBeforeSixIsSurvivedWithAStudentInside()
    {
        using var f = new NightFixture(frameTime: 0.1f, seed: 5);
        f.StartNight(1, withStudents: true);
        f.Run(1f);
        // Five to six: four seconds of night left.
        f.Play.hour = 5;
        f.Play.time = 536f;
        var u = f.Manager.students[0];
        var door = AreaManager.AttackPoint[0].Transform.Position;
        u.agent!.Warp(door);
        f.Play.CostPower((int)f.Play.RemainPower);
        u.System!.Trans(StudentState.ATTACK, false);
        // No power: the student at the door goes straight to its deadline and waits for the death music.
        Assert.Equal(StudentState.DEADLINE, u.state);
        Assert.True(f.Office.inJumpWait);
        for (int i = 0; i < 60 && f.Play.hour != 6; i++) f.Step();
        Assert.Equal(6, f.Play.hour);
        Assert.Contains("GameEnd", f.Events);
        f.Run(3f);
        Assert.All(f.Manager.students, s => Assert.Equal(StudentState.GRAND, s.state));
        Assert.False(f.Office.inJumpWait);
    }

    [Fact]
    public void TheSecondNightIsNotTouchedByTheStudentsOfTheFirst()
    {
        using var f = new NightFixture(frameTime: 0.1f, seed: 2);
        f.StartNight(2, withStudents: true);
        f.Run(3f);
        var first = new List<UnitController>(f.Manager.students);
        Assert.NotEmpty(first);
        f.Manager.Tofront();
        f.Step();
        Assert.All(first, u => Assert.True(u.IsDestroyed));
        f.StartNight(2, withStudents: true);
        f.Run(1f);
        var second = f.Manager.students;
        Assert.Equal(first.Count, second.Count);
        // Events of the new night reach the new students only, and none of the old ones wakes up.
        foreach (var u in second) u.System!.Trans(StudentState.PATROL, false);
        EventManager.Trigger("GameEnd");
        EventManager.Trigger("Blackout");
        EventManager.Trigger("DeadInMonitor");
        Assert.All(first, u => Assert.True(u.IsDestroyed));
        Assert.All(second, u => Assert.Equal(StudentState.GRAND, u.state));
    }

    [Fact]
    public void StudentsRestingAndWalkingAllocateNothingFromFrameToFrame()
    {
        using var f = new NightFixture(frameTime: 1f / 60f, seed: 4);
        f.StartNight(5, withStudents: true);
        // The tips' typing and the drain's new number text are not the students' frame work.
        f.Manager.orletRoot!.SetWndState(false);
        f.Play.CancelInvoke(nameof(Zelvar.Game.Night.PlayWnd.BaseCostPower));
        var students = f.Manager.students;
        Assert.Equal(8, students.Count);
        foreach (var u in students)
        {
            // A theft or a hack changes the office's texts: events, not frame work.
            u.attribute!.steal = false;
            u.attribute.hacker = false;
        }
        f.Run(3f);
        Assert.All(students, u => Assert.Equal(StudentState.GRAND, u.state));
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(600);
        long resting = GC.GetAllocatedBytesForCurrentThread() - before;

        // Everyone on a long patrol leg to the library, far from the doors.
        var library = new Vector3(145, 0, 46);
        foreach (var u in students)
        {
            u.physical = u.attribute!.physicalMax;
            u.System!.Trans(StudentState.PATROL, false);
            u.Event_Stop();
            u.Event_MoveToTarget(library);
        }
        f.Step(60);
        var from = students.ConvertAll(u => u.Transform.Position);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(600);
        long walking = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < students.Count; i++)
            Assert.True(UnitController.LogicDistance(from[i], students[i].Transform.Position) > 5f, students[i].Name + " did not walk");
        Assert.All(students, u => Assert.Equal((StudentState.PATROL, 1), (u.state, u.commandNum)));
        Assert.Equal((0L, 0L), (resting, walking));
    }
}
