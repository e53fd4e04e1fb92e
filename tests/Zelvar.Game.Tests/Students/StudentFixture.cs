using Zelvar.Engine.Animation;

namespace Zelvar.Game.Tests.Students;

/// <summary>Places hand-made students into a running night of the real scene.</summary>
internal static class StudentFixture
{
    /// <summary>A kind with every rank "C" (unless changed by <paramref name="edit"/>).</summary>
    public static UnitData_SO Kind(string name = "测试生", Action<UnitData_SO>? edit = null)
    {
        var d = new UnitData_SO { name = name, AvoidancePriority = 40 };
        edit?.Invoke(d);
        return d;
    }

    /// <summary>A student with an agent, a voice, the five animation states and <paramref name="kind"/>, placed at <paramref name="at"/>.</summary>
    public static UnitController Place(NightFixture f, UnitData_SO kind, Vector3 at)
    {
        var o = new SceneObject("student");
        o.SetActive(false);
        o.SetParent(f.Play.students, keepWorldPose: false);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.5f;
        agent.Speed = 2f;
        o.AddComponent<AudioSource>();
        var anim = o.AddComponent<Animator>();
        foreach (var s in new[] { "Look", "Rest", "Move", "Attack", "JumpKill" }) anim.AddState(s, new AnimationClip(s, 1f));
        var unit = o.AddComponent<UnitController>();
        unit.attribute = kind;
        o.SetActive(true);
        unit.Init(at);
        return unit;
    }

    public static Vector3 PointOf(string areaName) => AreaManager.Instance!.Transform.Find(areaName)!.Position;

}
