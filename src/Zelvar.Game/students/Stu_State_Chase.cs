/*
 * Decides how a student closes in on the office and how it goes back. On entry the chase picks a
 * target in `unit.RayPoint`, then either walks there through a routine or warps there at once.
 * `In` runs down `unit.physical` and hands over to ATTACK or GRAND, while `Switch` chooses GRAND
 * or PATROL. `Exit` undoes what `Enter` changed, so the two must stay paired. The return state
 * refills `physical`, walks to the first area point and rests once the refill is used up.
 */
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>Chase: one step towards the office, walked, scampered to a door, or flashed.</summary>
public sealed class Stu_State_Chase : StuStateBase
{
    private static readonly List<int> Faces = new() { 56, 57, 47, 50, 53 };
    /// <summary>
    /// Set by a flash and cleared by `Switch` or `Exit`, so it describes only the current chase.
    /// </summary>
    private bool lastAvoid;
    private bool isScamper;
    private Routine? move;
    private readonly List<(SceneObject Point, float Dis)> _route = new(16);

    public Stu_State_Chase(UnitController unit) : base(unit, StudentState.CHASE) { }

    public bool IsScamper => isScamper;
    public bool LastAvoid => lastAvoid;

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        unit.SetExpression(RandomInt(Faces));
        unit.anim?.Play("Move");
        bool blackout = IsBlackout();
        // This branch leaves `isScamper` false, so a student this close to a door may still flash
        // to it.
        if (unit.AttackPointDis() < 17.6f)
        {
            unit.RayPoint = unit.FoundAttackPoint()!.Transform.Position;
        }
        else if (blackout || Chance(attribute.ignoble, 10, false))
        {
            var play = AreaManager.isInit() ? AreaManager.PlayPoint : null;
            // With no play point the distance is 0, so no route point with a non-negative
            // `toPlayerDis` passes the test and the choice falls to an attack point.
            float myDis = play == null ? 0f : UnitController.ToPointDis(unit.Transform.Position, play.Transform.Position, false, 0.5f);
            var area = unit.FoundRecentArea();
            // Only an ordinary area is kept as the one to leave out of the choice.
            if (area != null && AreaManager.AttackPoint.Contains(area)) area = null;
            SceneObject? chosen = ChooseRoutePoint(myDis, area);
            if (chosen == null || chosen.IsDestroyed) chosen = unit.FoundAttackPoint();
            if (chosen != null)
            {
                Zelvar.Engine.Log.Info("移动寻找到的最近的点是" + chosen.Name);
                if (AreaManager.AttackPoint.Contains(chosen))
                {
                    unit.RayPoint = chosen.Transform.Position;
                    // The scamper is the player's warning: played flat, heard however far away the student is.
                    AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { path = "Run_1", source = unit.cueAudio ?? unit.audio, cache = true, volume = 1f, space = 0f });
                    if (Zelvar.Game.Night.CursorManager.Instance != null)
                        Zelvar.Game.Night.Captions.Say(Zelvar.Game.Night.CursorManager.OnLeft(chosen), Zelvar.Game.Night.Captions.ChaseLeft, Zelvar.Game.Night.Captions.ChaseRight);
                    // `Exit` halves this again, guarded by `isScamper`; a change to the factor
                    // must be made in both places.
                    if (unit.agent != null) unit.agent.Speed *= 2f;
                    unit.SetExpression(47);
                    isScamper = true;
                }
                else
                {
                    unit.RayPoint = unit.AvailablePoint(chosen.Transform.Position, 0.4f * attribute.sightRange, 0);
                }
            }
            else
            {
                unit.RayPoint = unit.FoundUnit(2);
            }
        }
        else
        {
            unit.RayPoint = unit.FoundUnit(2);
        }

        // A scamper walks even in a blackout; any other chase in a blackout flashes without
        // rolling `mysterious`.
        if (isScamper || (!blackout && !Chance(attribute.mysterious, 15, false)))
        {
            unit.PlayAudio(StudentAudioState.MOVE, 1, 0.98f);
            move = unit.Event_MoveToTarget(unit.RayPoint);
            Log("移动到下一个位置");
        }
        else
        {
            lastAvoid = true;
            // Capping at 0 leaves at most `physicalMax` to drain before `In` ends the chase.
            unit.physical = MathF.Min(unit.physical, 0);
            if (unit.agent != null) unit.agent.Warp(unit.RayPoint);
            else unit.Transform.Position = unit.RayPoint;
            unit.PlayAudio(StudentAudioState.AVOID, 1, 0.98f);
            if (WndManager.Instance != null) WndManager.Instance.forcedFlash = 0.4f * attribute.mysterious;
            Log("闪现");
        }
    }

    /// <summary>The first route point, nearest first by walking distance, that is closer to the office than the student.</summary>
    private SceneObject? ChooseRoutePoint(float myDis, SceneObject? area)
    {
        // The list is reused between calls, so old points must go first.
        _route.Clear();
        var me = unit.Transform.Position;
        foreach (var p in attribute.path)
        {
            if (p == null || p.IsDestroyed) continue;
            _route.Add((p, UnitController.ToPointDis(p.Transform.Position, me, true, 0.5f)));
        }
        UnitController.SortByDistance(_route);
        foreach (var (p, _) in _route)
        {
            var draw = p.GetComponent<AreaPointDraw>();
            // With `myDis` 20 and sorted points whose `toPlayerDis` is 22, 15 and 5, the second is
            // returned: a short step, not the biggest gain.
            if (draw != null && draw.toPlayerDis < myDis && p != area) return p;
        }
        return null;
    }

    public override void In()
    {
        if (unit.InAttackArea())
        {
            Trans(StudentState.ATTACK);
            // Leaves before the drain, which could otherwise ask for GRAND right after ATTACK.
            return;
        }
        unit.physical += -0.4f * attribute.physicalRe * Dt;
        if (unit.physical < -attribute.physicalMax) Trans(StudentState.GRAND);
    }

    public override void Switch()
    {
        if (IsBlackout() || lastAvoid) Trans(StudentState.GRAND);
        else Trans(StudentState.PATROL);
        lastAvoid = false;
    }

    public override void Exit()
    {
        if (isScamper)
        {
            if (unit.agent != null) unit.agent.Speed /= 2f;
            // Cleared so that a repeated `Exit` can't halve the speed twice.
            isScamper = false;
        }
        if (unit.commandNum > 0)
        {
            unit.StopRoutine(move);
            unit.commandNum -= 1;
        }
        lastAvoid = false;
    }
}

/// <summary>Return: back from the doors to the first area point, until the stamina is spent.</summary>
public sealed class Stu_state_Return : StuStateBase
{
    public Stu_state_Return(UnitController unit) : base(unit, StudentState.RETURN) { }

    public override void Enter(StudentState oldId)
    {
        base.Enter(oldId);
        unit.SetExpression(35);
        // A chase can end with `physical` below 0, which would make `In` stop the return on its
        // first pass.
        unit.physical = attribute.physicalMax;
        if (AreaManager.isInit() && AreaManager.AreaPoint.Count > 0)
        {
            unit.RayPoint = AreaManager.AreaPoint[0].Transform.Position;
            unit.Event_MoveToTarget(unit.RayPoint);
        }
    }

    public override void In()
    {
        unit.physical += -0.4f * attribute.physicalRe * Dt;
        // The limit is 0 here, not `-physicalMax` as in the chase: with `physicalMax` 10 and
        // `physicalRe` 5 the loss is 2 per unit of `Dt`, so rest comes just after 5.
        if (unit.physical < 0)
        {
            Log("强制休息(返回)");
            Trans(StudentState.GRAND);
        }
    }

    /// <summary>
    /// Makes no transition; within this class only the drain in `In` ends the return.
    /// </summary>
    public override void Switch() { }

    public override void Exit() => unit.SetExpression(24);
}
