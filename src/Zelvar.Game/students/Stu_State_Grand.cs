/*
 * Runs the two calmer states of a student, resting and patrolling, which pass it to each other or
 * on to a chase. Rest regains stamina (physical), may drain power or hack, and reacts to cameras
 * through an event; the higher the stamina, the greater the weight for setting off. Patrol spends
 * stamina on walks, and its Switch weighs chase first, then rest, then another leg. A further leg
 * calls Enter directly, so the build-up in patrolCount lasts until Exit clears it.
 */
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>Rest: stand, recover, react to being watched, steal power or hack, and set off again.</summary>
public sealed class Stu_State_Grand : StuStateBase
{
    private static readonly List<int> Faces = new() { 24, 29, 33, 34, 36 };

    public Stu_State_Grand(UnitController unit) : base(unit, StudentState.GRAND)
    {
        // Subscribed once at construction rather than on entry, so the handler can be called in
        // other states too; ToCamera therefore checks the state itself.
        EventManager.Add<Camera>(GameEvents.ToCamera, ToCamera);
    }

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        unit.SetExpression(RandomInt(Faces));
        unit.anim?.Play("Rest");
        unit.Event_Stop();
        unit.LookCamera(-1);
    }

    public override void In()
    {
        float dt = Dt;
        if (unit.lookCool > 0) unit.lookCool -= dt;
        // The limit is tested before adding, so the last step, like the 5 gained by stealing, can
        // carry stamina a little past physicalMax.
        if (unit.physical < attribute.physicalMax) unit.physical += attribute.physicalRe * dt;
        var night = Night;
        if (night != null && night.RemainPower > 0 && attribute.steal && Chance(dt, 20, false))
        {
            night.CostPower(120);
            unit.PlayAudio("steal", 0);
            unit.physical += 5;
        }
        if (attribute.hacker && Chance(dt, 20, false))
        {
            unit.PlayAudio(StudentAudioState.KILL, 1, 0);
            night?.HackerAttack(unit);
        }
    }

    public override void Switch()
    {
        // The weight grows with stamina and the time step: with physicalMax 100, stamina 50 and a
        // step of 0.02 the roll gets 1 against 100. A failed roll means resting on.
        if (!Chance(unit.physical * Dt, attribute.physicalMax, false)) return;
        if (IsBlackout() || Chance(attribute.surprise, 15, false)) Trans(StudentState.CHASE);
        else Trans(StudentState.PATROL);
    }

    public override void Exit() { }

    public void ToCamera(Camera camera)
    {
        if (!unit.IsAlive || unit.state != StudentState.GRAND || camera == null || !InCameraFront(camera)) return;
        // Turning comes before the cooldown test, so the student keeps facing the camera while
        // further stamina effects are held back.
        unit.FaceFlat(camera.Transform.Position);
        if (unit.lookCool > 0) return;
        if (attribute.lookSlow)
        {
            unit.physical -= 10;
            unit.lookCool = 30;
            unit.PlayAudio("slow", 0.98f);
        }
        // Both traits may apply to one look: stamina then changes by -10 + 4 = -6, and the
        // cooldown ends up at 10, not 30.
        if (attribute.lookExciting)
        {
            unit.physical += 4;
            unit.lookCool = 10;
            unit.PlayAudio("exciting", 0.98f);
        }
    }

    private bool InCameraFront(Camera camera) => CameraSight.Sees(camera, unit.Transform.Position);
}

/// <summary>Patrol: walk legs to a camera or a random point; after each leg chase, rest or walk on.</summary>
public sealed class Stu_State_Patrol : StuStateBase
{
    private static readonly List<int> Faces = new() { 56, 57, 47, 50, 53 };
    /// <summary>
    /// Sum of surprise over the legs of this patrol; it shrinks the bound of the chase roll in
    /// Switch.
    /// </summary>
    private float patrolCount;
    private Routine? move;

    public Stu_State_Patrol(UnitController unit) : base(unit, StudentState.PATROL) { }

    public float PatrolCount => patrolCount;

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        // Checked for each new leg. The 14 lies inside the chase's own 17.6, so a chase begun from
        // here heads straight for the door.
        if (unit.AttackPointDis() < 14f)
        {
            Trans(StudentState.CHASE);
            return;
        }
        unit.SetExpression(RandomInt(Faces));
        unit.anim?.Play("Move");
        unit.statePoint = unit.Transform.Position;
        Camera? camera = null;
        if (Chance(attribute.mysterious, 20, false))
        {
            camera = unit.FoundCamera(-1, 20);
            Log("(神秘)寻找到的摄像头是" + camera);
        }
        else if (Chance(attribute.ignoble, 20, false))
        {
            var wm = WndManager.Instance;
            // The count is compared with the index first, so the current camera is asked for only
            // when that index lies within the list.
            var now = wm != null && wm.cameras.Count > wm.nowCameraIndex ? WndManager.NowCamera : null;
            if (now != null && UnitController.LogicDistance(now.Transform.Position, unit.Transform.Position) < 10f) camera = now;
        }
        if (camera != null)
        {
            var cp = camera.Transform.Position;
            var f = camera.Transform.Forward;
            // A spot 6 units in front of the lens at floor height: a camera at (10, 3, 4) facing
            // (0, 0, 1) gives (10, 0, 10).
            unit.RayPoint = new Vector3(cp.X + 6 * f.X, 0, cp.Z + 6 * f.Z);
        }
        else
        {
            unit.RayPoint = unit.AvailablePoint(unit.statePoint, attribute.sightRange, 0);
            Log("随机移动");
        }
        move = unit.Event_MoveToTarget(unit.RayPoint);
        patrolCount += attribute.surprise;
        Log("巡逻积蓄值" + patrolCount + "最大值" + (30 - patrolCount));
    }

    public override void In()
    {
        if (unit.InAttackArea())
        {
            Trans(StudentState.ATTACK);
            return;
        }
        unit.physical += -0.4f * attribute.physicalRe * Dt;
        if (unit.physical < -attribute.physicalMax)
        {
            Log(attribute.name + "强制休息(100%)");
            Trans(StudentState.GRAND);
        }
    }

    public override void Switch()
    {
        // With surprise 5 the roll gets 5 against 25 after the first leg, 5 against 20 after the
        // second, and so on.
        if (Chance(attribute.surprise, 30 - patrolCount, false))
        {
            Trans(StudentState.CHASE);
        }
        else if (Chance(attribute.physicalMax - unit.physical, attribute.physicalMax, false))
        {
            Trans(StudentState.GRAND);
        }
        else
        {
            Log("巡逻Switch" + unit.commandNum + " " + (unit.commandNum == 0));
            // Enter is called without Trans, so this class's Exit is not run in between and
            // patrolCount keeps growing.
            Enter(StudentState.PATROL);
        }
    }

    public override void Exit()
    {
        patrolCount = 0;
        if (unit.commandNum > 0)
        {
            unit.StopRoutine(move);
            unit.commandNum -= 1;
        }
    }
}
