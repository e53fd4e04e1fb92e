namespace Zelvar.Game.Scene;

/// <summary>
/// Paces a student's walk by its speed: while the figure plays "Move", its animator runs at the
/// agent's speed over the stride (a full cycle of two steps covers <see cref="stride"/> metres), so
/// a scampering student's legs go twice as fast as its stroll. Other states play at their own
/// pace. Only the game clock moves the animator, so a walk's pose at a moment of the game is the
/// same at any frame rate. It sits before the animator on the student, so the pace it sets is the
/// one the animator plays the same frame.
/// </summary>
public sealed class FigureGait : Behaviour
{
    /// <summary>The slowest and fastest pace of the walk, in strides a second.</summary>
    public const float SlowestPace = 0.6f, FastestPace = 2.6f;

    /// <summary>Metres one stride of the walk cycle covers.</summary>
    public float stride = 1.5f;

    private Animator? _anim;
    private NavMeshAgent? _agent;

    protected override void Start()
    {
        _anim = SceneObject.GetComponent<Animator>();
        _agent = SceneObject.GetComponent<NavMeshAgent>();
    }

    protected override void Update()
    {
        if (_anim == null) return;
        float pace = 1f;
        if (_agent != null && _anim.GetCurrentStateInfo(0).IsName("Move"))
            pace = Math.Clamp(_agent.Speed / MathF.Max(stride, 0.1f), SlowestPace, FastestPace);
        _anim.Speed = pace;
    }
}
