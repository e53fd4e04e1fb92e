using Zelvar.Game.Night;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>
/// The common base of a student's eight states. Its event handlers belong to the student: when the
/// student is destroyed at the end of a night, the bus drops them.
/// </summary>
public abstract class StuStateBase : IState<StudentState>, IEventOwned
{
    private readonly StudentState _id;
    protected UnitController unit;
    protected UnitData_SO attribute;
    private FsmSystem<StudentState>? _fsm;

    protected StuStateBase(UnitController unit, StudentState id)
    {
        this.unit = unit;
        _id = id;
        attribute = unit.attribute!;
    }

    public StudentState Id => _id;

    public FsmSystem<StudentState> Fsm
    {
        get => _fsm!;
        set => _fsm = value;
    }

    Component? IEventOwned.EventOwner => unit;

    public bool CanSwitch() => unit.commandNum == 0;

    public virtual void Enter(StudentState oldId) => unit.state = _id;

    public abstract void Switch();
    public abstract void In();
    public abstract void Exit();

    public bool IsAction() => unit.state == _id;

    /// <summary>The states' diagnostic hook: it writes nothing.</summary>
    protected static void Log(string message) { }

    public static bool Chance(float value, float max, bool show) => UnitController.Chance(value, max, show);

    public static int RandomInt(List<int> list) => list[Rand.Range(0, list.Count)];

    protected void Trans(StudentState id, bool noState = false) => _fsm?.Trans(id, noState);

    // Shared reads of the night.
    protected static PlayWnd? Night => WndManager.Instance?.basicRoot;
    protected static bool IsBlackout() => WndManager.Instance?.basicRoot != null && WndManager.IsBlackout();
    protected static float Dt => Time.deltaTime;
}
