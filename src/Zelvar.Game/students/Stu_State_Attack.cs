using Zelvar.Game.Night;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>Attack: beat on the door on the student's side; each landed blow on a closed door costs 1200.</summary>
public sealed class Stu_State_Attack : StuStateBase
{
    private int attackCount;
    private float attackCool;
    private int attackState;

    public Stu_State_Attack(UnitController unit) : base(unit, StudentState.ATTACK)
    {
        // Registered once for the student's life rather than per stay, so the handler hears door
        // events in every state and has to test the state itself.
        EventManager.Add<bool>(GameEvents.DoorUp, DoorUp);
    }

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        unit.commandNum += 1;
        // A student whose door has just shut on it arrives from KILL and stays where it stands;
        // from other states it is first moved to an attack point, if one is found.
        if (oldId != StudentState.KILL)
        {
            var door = unit.FoundAttackPoint();
            if (door != null)
            {
                unit.RayPoint = unit.AvailablePoint(door.Transform.Position, 0.3f, 0);
                if (unit.agent != null) unit.agent.Warp(unit.RayPoint);
                else unit.Transform.Position = unit.RayPoint;
            }
            unit.LookCamera(0);
        }
        unit.SetExpression(51);
        // Power is tested before the door, so with none left the student goes to DEADLINE even
        // when it could kill.
        var night = Night;
        if (night != null && night.RemainPower == 0)
        {
            Trans(StudentState.DEADLINE);
        }
        else if (CursorManager.CanKill(unit.SceneObject))
        {
            Trans(StudentState.KILL, noState: true);
        }
    }

    public override void In()
    {
        float dt = Dt;
        // Light on the student drains its stamina at the full rate, darkness at 0.4 of it: with
        // physicalRe 2, that is 2 or 0.8 a second.
        float f = CursorManager.ReceiveLight(unit.SceneObject) ? 1f : 0.4f;
        unit.physical -= attribute.physicalRe * dt * f;
        if (CursorManager.CanKill(unit.SceneObject))
        {
            Trans(StudentState.KILL);
            return;
        }
        // The cycle's waits run on the game clock: the time a frame overshoots a wait, and the frames
        // between the steps of a blow, count against the next wait, so blows come as often at any frame rate.
        attackCool -= dt;
        if (attackCool > 0) return;
        // Stage 0 starts a blow, stage 1 lands it a second later, and stage 2 ends the pause and
        // goes back to 0. With attackSpeed 3 the waits are 1 s and 3 − 1 = 2 s, so blows start 3 s
        // apart.
        switch (attackState)
        {
            case 2:
                attackState = 0;
                return;
            case 1:
                attackState = 2;
                Night?.CostPower(1200);
                CursorManager.Instance?.InAttackDoor(unit.SceneObject);
                attackCool += attribute.attackSpeed - 1;
                return;
            default:
                // Counted before the draw, so the first blow is tested as number 1. With a minimum
                // of 2 and a maximum of 4 the draws are 4, 3, 2, 1 and 0 out of 3: two certain
                // blows, a third at 2 in 3, a fourth at 1 in 3, and no fifth. Stamina at or below
                // −physicalMax ends the run sooner.
                attackCount += 1;
                if (CanAttack() && unit.physical > -attribute.physicalMax)
                {
                    unit.anim?.Play("Attack");
                    attackCool += 1;
                    attackState = 1;
                    if (attackCount == 1) unit.PlayAudio(StudentAudioState.ATTACK, 1, 0.98f);
                }
                else
                {
                    Trans(StudentState.RETURN);
                }
                return;
        }
    }

    /// <summary>Whether one more blow comes: certain up to the fewest blows, impossible beyond the most.</summary>
    private bool CanAttack() => Chance(attribute.attackMaxCount + 1 - attackCount, attribute.attackMaxCount - attribute.attackMinCount + 1, false);

    public override void Switch() { }

    public override void Exit()
    {
        // The count is also cleared on the way to KILL, so a door that shuts again faces a fresh
        // run of blows.
        attackCount = 0;
        attackCool = 0;
        attackState = 0;
        unit.commandNum -= 1;
    }

    private void DoorUp(bool left)
    {
        if (unit.state == StudentState.ATTACK && CursorManager.StudentInDirection(unit, left)) Trans(StudentState.KILL);
    }
}

/// <summary>A student about to strike, on entering its state: one more command pending, a threatening face, and its pose.</summary>
file static class Striking
{
    private static readonly List<int> Faces = new() { 31, 39, 38, 37 };

    public static void Enter(UnitController unit, string pose)
    {
        unit.CommandNum += 1;
        unit.SetExpression(StuStateBase.RandomInt(Faces));
        unit.anim?.Play(pose);
    }
}

/// <summary>Kill: the door is open; strike after a wait unless the door closes in time.</summary>
public sealed class Stu_State_Kill : StuStateBase
{
    private float waitTime;
    private int anger;

    public Stu_State_Kill(UnitController unit) : base(unit, StudentState.KILL)
    {
        EventManager.Add(GameEvents.Blackout, OnBlackout);
        EventManager.Add<bool>(GameEvents.DoorDown, OnDoorDown);
        EventManager.Add(GameEvents.DeadInMonitor, OnDeadInMonitor);
    }

    public float WaitTime => waitTime;
    public int Anger => anger;

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        Striking.Enter(unit, "Look");
        if (oldId == StudentState.ATTACK)
        {
            anger += 1;
            if (attribute.hacker)
            {
                unit.PlayAudio(StudentAudioState.KILL, 1, 0);
                Night?.HackerAttack(unit);
            }
        }
        waitTime = Rand.Range(3f, 15f - attribute.ignoble) * (1.3f - anger);
    }

    public override void In()
    {
        waitTime -= Dt;
        // A student that had been beating on the door strikes at once; any other goes through
        // DEADLINE and its second wait. At hour 6 an expired wait does nothing.
        if (waitTime <= 0 && (Night?.hour ?? 0) != 6)
            Trans(anger != 0 ? StudentState.JUMP : StudentState.DEADLINE);
    }

    public override void Switch() { }

    public override void Exit()
    {
        unit.CommandNum -= 1;
        waitTime = 0;
        anger = 0;
    }

    private void OnBlackout()
    {
        if (unit.state == StudentState.KILL) Trans(StudentState.DEADLINE);
    }

    private void OnDoorDown(bool left)
    {
        if (unit.state == StudentState.KILL && CursorManager.StudentInDirection(unit, left)) Trans(StudentState.ATTACK);
    }

    private void OnDeadInMonitor()
    {
        if (unit.state == StudentState.KILL) Trans(StudentState.JUMP);
    }
}

/// <summary>Deadline: inside (or the power is out); strike after a delay or when the tablet opens.</summary>
public sealed class Stu_State_Deadline : StuStateBase
{
    private float waitTime;

    public Stu_State_Deadline(UnitController unit) : base(unit, StudentState.DEADLINE)
    {
        EventManager.Add(GameEvents.GameEnd, GameEnd);
        EventManager.Add(GameEvents.DeadInMonitor, OnDeadInMonitor);
    }

    public float WaitTime => waitTime;

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        Striking.Enter(unit, "Rest");
        var office = CursorManager.Instance;
        if (office != null) office.inJumpWait = true;
        float remain = WndManager.Instance?.basicRoot != null ? WndManager.RemainPower : 0f;
        if (remain > 0)
        {
            waitTime = Rand.Range(10, 16);
            return;
        }
        float dieTime = WndManager.Instance?.plotRoot?.NowPlotDieTime ?? 0f;
        waitTime = Rand.Range(0.5f, 1f) * dieTime;
        if (!UnitController.HaveStudentDeadLine(unit))
        {
            var bgm = WndManager.Instance?.plotRoot?.GetPlotData()?.dieBgm;
            if (bgm != null)
            {
                AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = bgm, source = unit.audio, volume = 0.5f, space = 0f });
                Captions.Say(Captions.DeathMusic);
            }
        }
    }

    public override void In()
    {
        waitTime -= Dt;
        // An expired wait is not reset, so the lines below run again each frame until the tablet
        // is down.
        if (waitTime > 0 || (Night?.hour ?? 0) == 6) return;
        var wm = WndManager.Instance;
        // Done waiting while the player watches a camera: the tablet fails and closes, and the
        // strike comes on the first frame back in the office.
        if (wm == null || wm.nowCameraIndex == 0) Trans(StudentState.JUMP);
        else Night?.CameraFailure();
    }

    public override void Switch() { }

    public override void Exit()
    {
        unit.CommandNum -= 1;
        waitTime = 0;
        // The flag is shared by all students, so it stays up while another one is still in its
        // deadline.
        if (!UnitController.HaveStudentDeadLine(unit))
        {
            var office = CursorManager.Instance;
            if (office != null) office.inJumpWait = false;
        }
    }

    /// <summary>
    /// With no state test, this sends the student to GRAND from whatever state it is in.
    /// </summary>
    private void GameEnd() => Trans(StudentState.GRAND);

    private void OnDeadInMonitor()
    {
        if (unit.state == StudentState.DEADLINE) Trans(StudentState.JUMP);
    }
}

/// <summary>
/// Jump: the jump-scare; the night is lost. The student lunges from where it stands (at the door, or
/// from the map's jump-scare start when it is farther off) into the face of the office camera in
/// <see cref="LungeSeconds"/>, accelerating, always facing the camera, and stays there.
/// </summary>
public sealed class Stu_state_Jump : StuStateBase
{
    /// <summary>How long the lunge takes, from its start to the face.</summary>
    public const float LungeSeconds = 0.4f;

    /// <summary>A student farther than this (on the floor) from the scare's end comes from the map's jump-scare start instead.</summary>
    public const float LungeReach = 7f;

    private Vector3 lungeFrom, lungeTo;
    private float lungeTime = -1f;

    public Stu_state_Jump(UnitController unit) : base(unit, StudentState.JUMP) { }

    /// <summary>Where the lunge began (world), and how far into it the student is (0 to 1; 1 once it has struck).</summary>
    public Vector3 LungeFrom => lungeFrom;
    public float LungeProgress => lungeTime < 0f ? 1f : Math.Clamp(lungeTime / LungeSeconds, 0f, 1f);

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        unit.SetExpression(26);
        var map = AreaManager.Map;
        if (map == null) Zelvar.Engine.Log.Error("跳杀没有地图：学生留在原地");
        var here = unit.Transform.Position;
        if (map != null)
        {
            var to = map.JumpScareTo;
            float dx = here.X - to.X, dz = here.Z - to.Z;
            bool near = dx * dx + dz * dz <= LungeReach * LungeReach;
            lungeFrom = near ? new Vector3(here.X, to.Y, here.Z) : map.JumpScareFrom;
            lungeTo = to;
            lungeTime = 0f;
            // The lunge is driven here, frame by frame, not walked by the agent.
            if (unit.agent != null)
            {
                unit.agent.Warp(lungeFrom);
                unit.agent.Speed = 3;
                unit.agent.Enabled = false;
            }
            unit.Transform.Position = lungeFrom;
            unit.FaceFlat(OfficeCameraPoint(lungeTo));
        }
        CursorManager.Instance?.JumpKill(unit);
    }

    public override void In()
    {
        if (lungeTime < 0f) return;
        lungeTime += Dt;
        float u = Math.Clamp(lungeTime / LungeSeconds, 0f, 1f);
        // Accelerating: slow off the mark, fastest as it hits.
        float k = u * u;
        unit.Transform.Position = Vector3.Lerp(lungeFrom, lungeTo, k);
        unit.FaceFlat(OfficeCameraPoint(lungeTo));
        if (u >= 1f) lungeTime = -1f;
    }

    /// <summary>The office camera's place, or a point beyond the scare's end when there is none.</summary>
    private Vector3 OfficeCameraPoint(Vector3 fallback)
    {
        var office = CursorManager.Instance;
        if (office != null && office.list.Count > 0 && office.list[0] != null) return office.list[0].Transform.Position;
        return fallback + (fallback - lungeFrom);
    }

    public override void Switch() { }
    public override void Exit() { lungeTime = -1f; }
}
