using Zelvar.Game.Students;

namespace BaseLibrary;

/// <summary>Builds the state machines of the game's students.</summary>
public static class FsmSystem
{
    /// <summary>A student's machine: the eight states built and added in order, started at rest.</summary>
    public static FsmSystem<StudentState> CreateStuFsm(UnitController unit)
    {
        var fsm = new FsmSystem<StudentState>();
        var grand = new Stu_State_Grand(unit);
        var patrol = new Stu_State_Patrol(unit);
        var chase = new Stu_State_Chase(unit);
        var attack = new Stu_State_Attack(unit);
        var ret = new Stu_state_Return(unit);
        var kill = new Stu_State_Kill(unit);
        var deadline = new Stu_State_Deadline(unit);
        var jump = new Stu_state_Jump(unit);
        fsm.Add(grand);
        fsm.Add(patrol);
        fsm.Add(chase);
        fsm.Add(attack);
        fsm.Add(ret);
        fsm.Add(kill);
        fsm.Add(deadline);
        fsm.Add(jump);
        fsm.SetCurrentState(StudentState.GRAND);
        fsm.Trans(StudentState.GRAND, false);
        return fsm;
    }
}
