/*
 * Exercises the student's state machine, from rest (GRAND) over PATROL and CHASE to the door
 * states ATTACK, KILL, DEADLINE and JUMP. Tests force a state with System.Trans or raise an event
 * through the static EventManager, which reaches every registered student, then check at once or
 * after running frames. One call may pass through several states: ATTACK at an open door has
 * already become KILL when Trans returns. Entering and leaving a state also changes commandNum,
 * the agent's speed and the office's inJumpWait, so these are checked along with the state.
 */
namespace Zelvar.Game.Tests.Students;

public class StudentStateTests
{
    private static readonly Vector3 Gym = new(100, 0, 14);

    private static readonly string[] EventNames = { "ToCamera", "DoorUp", "Blackout", "DoorDown", "DeadInMonitor", "GameEnd" };

    /// <summary>
    /// A snapshot of the handler counts by event. Tests compare two of them, so handlers that the
    /// scene registered itself cancel out.
    /// </summary>
    private static Dictionary<string, int> Counts() => EventNames.ToDictionary(n => n, EventManager.HandlerCount);

    [Fact]
    public void AStudentStartsAtRestWithItsHandlersRegistered()
    {
        using var f = new NightFixture(night: 1);
        var before = Counts();
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        var after = Counts();
        var added = EventNames.ToDictionary(n => n, n => after[n] - before[n]);
        // A student adds two handlers for DeadInMonitor and one for each of the others. Adding or
        // dropping a registration for one of these events changes this table.
        Assert.Equal(new Dictionary<string, int> { ["ToCamera"] = 1, ["DoorUp"] = 1, ["Blackout"] = 1, ["DoorDown"] = 1, ["DeadInMonitor"] = 2, ["GameEnd"] = 1 }, added);
        Assert.Equal(StudentState.GRAND, u.state);
        Assert.Equal(StudentState.GRAND, u.System!.Id);
        Assert.IsType<Stu_State_Grand>(u.System.CurrentState);
        Assert.True(u.anim!.GetCurrentStateInfo(0).IsName("Rest"));
    }

    [Fact]
    public void RestNeverLeavesWhileStaminaIsNotPositive()
    {
        using var f = new NightFixture(frameTime: 0.1f, night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        // Far enough below zero that 30 s of recovery cannot make it positive, so the student has
        // to be resting still at the end.
        u.physical = -1000f;
        f.Run(30f);
        Assert.Equal(StudentState.GRAND, u.state);
        Assert.True(u.physical > -1000f); // recovering
    }

    [Fact]
    public void PatrolReachesChaseByTheFifthLegAtTheLatest()
    {
        using var f = new NightFixture(night: 1);
        for (int seed = 1; seed <= 40; seed++)
        {
            // Each pass has its own seed, so the legs are tried with 40 sets of draws and a
            // failing one can be repeated.
            f.Runtime.Random.Reseed(seed);
            var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
            // A precondition: closer than 14 to the doors, a patrol turns into a chase at once and
            // there would be no legs to count.
            Assert.True(u.AttackPointDis() >= 14f);
            u.physical = 100f; // fully rested: the tiredness chance never sends it back to rest
            u.System!.Trans(StudentState.PATROL, false);
            var patrol = Assert.IsType<Stu_State_Patrol>(u.System.CurrentState);
            int legs = 0;
            // Switch ends a leg without the walk. The limit of 10 stops a patrol that never turns
            // into a chase, and the state check below then fails.
            while (u.state == StudentState.PATROL && legs < 10)
            {
                legs++;
                patrol.Switch();
            }
            Assert.Equal(StudentState.CHASE, u.state);
            Assert.InRange(legs, 1, 5);
            Assert.Equal(0f, patrol.PatrolCount); // reset on leaving
            // The night is shared by all passes, so each student is removed before the next one is
            // placed.
            u.SceneObject.Destroy();
        }
    }

    [Fact]
    public void APatrolNearTheDoorsGoesStraightToChase()
    {
        using var f = new NightFixture(night: 1);
        var door = AreaManager.AttackPoint[0].Transform.Position;
        // Ten units from a door is inside the 14 at which a patrol gives way to a chase.
        var u = StudentFixture.Place(f, StudentFixture.Kind(), door + new Vector3(0, 0, -10));
        Assert.True(u.AttackPointDis() < 14f);
        u.System!.Trans(StudentState.PATROL, false);
        // Only PATROL is ruled out, so a chase that moves on within the same call passes too.
        Assert.NotEqual(StudentState.PATROL, u.state);
    }

    [Fact]
    public void DuringABlackoutAChaseFlashesAndThenRests()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(edit: d => d.path_s = new List<string> { "Atrium", "Corridor_Office" }), Gym);
        f.Play.RemainPower = 0;
        u.physical = 3f;
        u.System!.Trans(StudentState.CHASE, false);
        var chase = Assert.IsType<Stu_State_Chase>(u.System.CurrentState);
        // The chase may scamper instead, which is a run with a command of its own. The values
        // below belong to the other outcome: stamina drops from 3 to 0, the flash is 0.4 times the
        // kind's mysterious value and no move is started.
        if (!chase.IsScamper)
        {
            Assert.True(chase.LastAvoid);
            Assert.Equal(0f, u.physical);
            Assert.Equal(0.4f * u.attribute!.mysterious, f.Manager.forcedFlash, 3);
            Assert.Equal(0, u.commandNum);
        }
        // Rest comes with the next frame and not within Trans, which is why the chase could still
        // be inspected above.
        f.Step();
        if (!chase.IsScamper) Assert.Equal(StudentState.GRAND, u.state);
    }

    [Fact]
    public void AScamperRunsAtDoubleSpeedAndLeavingRestoresIt()
    {
        using var f = new NightFixture(night: 1);
        // No route at all: nothing is closer to the office, so the chase makes for the nearest door.
        var u = StudentFixture.Place(f, StudentFixture.Kind(edit: d => d.S_ignoble = "EX"), new Vector3(100, 0, 40));
        f.Play.RemainPower = 0; // blackout: the chase heads for the office for certain
        // Read before the transition, because entering the chase already doubles it.
        float speed = u.agent!.Speed;
        u.System!.Trans(StudentState.CHASE, false);
        var chase = Assert.IsType<Stu_State_Chase>(u.System.CurrentState);
        Assert.True(chase.IsScamper);
        Assert.Equal(2 * speed, u.agent.Speed, 3);
        Assert.Equal(1, u.commandNum);
        u.System.Trans(StudentState.GRAND, false);
        // Without the restore, every scamper would double the speed left by the one before: 2, 4,
        // 8.
        Assert.Equal(speed, u.agent.Speed, 3);
        Assert.Equal(0, u.commandNum);
    }

    private static UnitController AtDoor(NightFixture f, bool left, Action<UnitData_SO>? edit = null)
    {
        // The comparison binds tighter than ==, so this reads (X > 100) == left: the left door is
        // the one beyond X 100, the right door the one at or below it.
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100 == left).Transform.Position;
        return StudentFixture.Place(f, StudentFixture.Kind(edit: edit), door);
    }

    /// <summary>Night 1 at <paramref name="frameTime"/>, its left door shut a second ago.</summary>
    private static NightFixture LeftDoorShut(float frameTime)
    {
        var f = new NightFixture(frameTime: frameTime, night: 1);
        try
        {
            // The first argument picks the left door and the second shuts it; false there opens
            // it.
            f.Office.SetDoor(true, true, true);
            f.Run(1f);
            return f;
        }
        catch
        {
            // If the setup throws, the caller never receives the fixture and its using cannot
            // dispose it, so that is done here before the exception goes on.
            f.Dispose();
            throw;
        }
    }

    /// <summary>A student at that side's door sent to beat on it: the door being open, it is in the kill state at once.</summary>
    private static UnitController StruckAtOpenDoor(NightFixture f, bool left)
    {
        var u = AtDoor(f, left);
        u.System!.Trans(StudentState.ATTACK, false);
        Assert.Equal(StudentState.KILL, u.state);
        return u;
    }

    [Fact]
    public void BlowsAreCertainUpToTheFewestAndNeverPastTheMost()
    {
        // Indexed by the number of blows, 0 to 4, where the last slot also takes anything above.
        var counts = new int[5];
        using var f = LeftDoorShut(0.1f);
        for (int seed = 1; seed <= 30; seed++)
        {
            f.Runtime.Random.Reseed(seed);
            var u = AtDoor(f, left: true, d => { d.attackMinCount = 2; d.attackMaxCount = 3; d.AttackSpeedRank = "EX"; });
            u.physical = 1000f;
            float power = f.Play.RemainPower;
            u.System!.Trans(StudentState.ATTACK, false);
            Assert.Equal(StudentState.ATTACK, u.state);
            Assert.Equal(1, u.commandNum);
            // With the door shut the student stays in ATTACK until its blows are done, then goes
            // to RETURN.
            f.Host.RunUntil(() => u.state != StudentState.ATTACK, 600);
            Assert.Equal(StudentState.RETURN, u.state);
            float spent = power - f.Play.RemainPower;
            // A blow costs 1200 of the power. The cast cuts off the night's own drain: two blows
            // and a drain of 100 make 2500, and 2500 / 1200 = 2.08 gives 2.
            int blows = (int)(spent / 1200f); // the night's own drain over these seconds stays far below one blow
            counts[Math.Clamp(blows, 0, 4)]++;
            u.SceneObject.Destroy();
            // Thirty passes of at least two blows take 72000 or more, so without a refill the
            // power would run out and bring a blackout.
            f.Play.RemainPower = 24000;
        }
        Assert.Equal(0, counts[0] + counts[1] + counts[4]);
        // Both permitted counts have to turn up more than four times in 30 passes, which shows
        // that the blow between the fewest and the most is left to chance.
        Assert.True(counts[2] > 4 && counts[3] > 4, $"two blows {counts[2]} times, three {counts[3]} times");
    }

    [Fact]
    public void ArrivingAtAnOpenDoorWaitsLongThenDeadline()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StruckAtOpenDoor(f, left: false);
        var kill = Assert.IsType<Stu_State_Kill>(u.System!.CurrentState);
        Assert.Equal(0, kill.Anger);
        // The bounds are 1.3 times 3 and 1.3 times (15 - ignoble); an ignoble value of 5 would
        // give 3.9 to 13 s. The 1e-3 allows for float rounding.
        Assert.InRange(kill.WaitTime, 3.9f - 1e-3f, 1.3f * (15f - u.attribute!.ignoble) + 1e-3f);
        f.Host.RunUntil(() => u.state != StudentState.KILL, 2000);
        Assert.Equal(StudentState.DEADLINE, u.state);
        Assert.True(f.Office.inJumpWait);
    }

    [Fact]
    public void OpeningTheDoorDuringAnAttackGivesAShortAngryWaitThenTheJump()
    {
        using var f = LeftDoorShut(0.05f);
        var u = AtDoor(f, left: true);
        // A control: it stands at the right door, so the left door's event must leave it at rest.
        var other = AtDoor(f, left: false);
        u.System!.Trans(StudentState.ATTACK, false);
        other.physical = 100;
        Assert.Equal(StudentState.ATTACK, u.state);
        f.Office.SetDoor(true, false, true); // "DoorUp" for the left door
        // No frame has run since the door opened, so the event is handled inside SetDoor.
        Assert.Equal(StudentState.KILL, u.state);
        Assert.Equal(StudentState.GRAND, other.state); // the right side's student is not touched
        var kill = Assert.IsType<Stu_State_Kill>(u.System.CurrentState);
        Assert.Equal(1, kill.Anger);
        // With anger 1 the factor is 0.3 where a calm wait has 1.3, so the shortest wait is 0.3
        // times 3 = 0.9 s.
        Assert.InRange(kill.WaitTime, 0.9f - 1e-3f, 0.3f * (15f - u.attribute!.ignoble) + 1e-3f);
        f.Host.RunUntil(() => u.state != StudentState.KILL, 400);
        // After an angry wait comes the jump, where a calm one ends in DEADLINE.
        Assert.Equal(StudentState.JUMP, u.state);
    }

    [Fact]
    public void ClosingTheDoorDuringAKillSendsTheStudentBackToBeatOnIt()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StruckAtOpenDoor(f, left: true);
        var pos = u.Transform.Position;
        f.Office.SetDoor(true, true, true);
        Assert.Equal(StudentState.ATTACK, u.state);
        // The student beats on the door from where it stands; the change of state does not move
        // it.
        Assert.Equal(pos, u.Transform.Position);
        Assert.Equal(1, u.commandNum);
    }

    [Fact]
    public void TheTabletDuringADeadlineBringsTheJumpAndBlackoutTurnsKillsIntoDeadlines()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var a = AtDoor(f, left: true);
        var b = AtDoor(f, left: false);
        a.System!.Trans(StudentState.ATTACK, false);
        b.System!.Trans(StudentState.ATTACK, false);
        Assert.Equal((StudentState.KILL, StudentState.KILL), (a.state, b.state));
        // Only the event is raised and the power is left alone, so the change comes from the
        // handlers.
        EventManager.Trigger("Blackout");
        Assert.Equal((StudentState.DEADLINE, StudentState.DEADLINE), (a.state, b.state));
        a.System.Trans(StudentState.GRAND, false);
        Assert.True(f.Office.inJumpWait); // the other one still waits in the dark
        EventManager.Trigger("DeadInMonitor");
        Assert.Equal(StudentState.JUMP, b.state);
        // The tablet's event strikes only students in DEADLINE; one that has gone back to rest
        // ignores it.
        Assert.Equal(StudentState.GRAND, a.state);
    }

    [Fact]
    public void ADeadlineWithPowerLeftStrikesAfterTenToFifteenSeconds()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        u.System!.Trans(StudentState.DEADLINE, false);
        var d = Assert.IsType<Stu_State_Deadline>(u.System.CurrentState);
        Assert.InRange(d.WaitTime, 10f, 15f);
        // The wait is a whole number of seconds, so rounding must not change it.
        Assert.Equal(MathF.Round(d.WaitTime), d.WaitTime);
    }

    [Fact]
    public void GameEndSendsEveryStudentToRestWhateverItsState()
    {
        using var f = LeftDoorShut(0.05f);
        // The shut door keeps the attacker in ATTACK; at an open one it would be in KILL before
        // the event came.
        var attacker = AtDoor(f, left: true);
        attacker.System!.Trans(StudentState.ATTACK, false);
        var walker = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        walker.physical = 100;
        walker.System!.Trans(StudentState.PATROL, false);
        EventManager.Trigger("GameEnd");
        Assert.Equal((StudentState.GRAND, StudentState.GRAND), (attacker.state, walker.state));
        // Rest also drops the running commands, the attacker's as well as the walker's.
        Assert.Equal((0, 0), (attacker.commandNum, walker.commandNum));
    }

    [Fact]
    public void TheHandlersOfLastNightsStudentsNeverRunAgain()
    {
        using var f = new NightFixture(frameTime: 0.05f, night: 1);
        var old = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        // Taken after placing, so it includes the old student's handler and must fall by exactly
        // one once that student is destroyed.
        int before = EventManager.HandlerCount("GameEnd");
        f.Manager.Tofront(); // the night window hides: its students are destroyed
        Assert.True(old.IsDestroyed);
        Assert.Equal(before - 1, EventManager.HandlerCount("GameEnd"));

        f.StartNight(2);
        var fresh = StudentFixture.Place(f, StudentFixture.Kind(), Gym);
        // Put on patrol so that GameEnd has something to change: its return to rest proves that
        // the event was delivered while the old student stayed as it was.
        fresh.System!.Trans(StudentState.PATROL, false);
        var oldState = old.state;
        EventManager.Trigger("GameEnd");
        EventManager.Trigger("DeadInMonitor");
        Assert.Equal(oldState, old.state);
        Assert.Equal(StudentState.GRAND, fresh.state);
    }
}
