using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Scene;

/// <summary>
/// What a student's figure does beyond its animation states. It paces the walk by the student's
/// speed: while the figure plays "Move", its animator runs at the agent's speed over the stride (a
/// full cycle of two steps covers <see cref="stride"/> metres), so a scampering student's legs go
/// twice as fast as its stroll; other states play at their own pace. And a student standing or
/// resting in the picture of the camera the player watches twitches: the head jerks over and back,
/// a shoulder hitches, again and again while the player looks. Only the game clock moves either,
/// so the pose at a moment of the game is the same at any frame rate; nothing here draws on the
/// night's chances. It sits before the animator on the student, so the pace it sets is the one the
/// animator plays the same frame.
/// </summary>
public sealed class FigureMotion : Behaviour
{
    /// <summary>The slowest and fastest pace of the walk, in strides a second.</summary>
    public const float SlowestPace = 0.6f, FastestPace = 2.6f;
    /// <summary>The watched twitch comes round this often, in seconds of being watched.</summary>
    public const float TwitchPeriod = 1.7f;

    /// <summary>Metres one stride of the walk cycle covers.</summary>
    public float stride = 1.5f;

    private Animator? _anim;
    private NavMeshAgent? _agent;
    private Transform? _head, _arm;
    private float _watched;

    /// <summary>Seconds the player has watched this student on a camera without a break (0 when not in view).</summary>
    public float WatchedFor => _watched;

    protected override void Start()
    {
        _anim = SceneObject.GetComponent<Animator>();
        _agent = SceneObject.GetComponent<NavMeshAgent>();
        _head = SceneObject.Find(StudentTemplates.HeadPath)?.Transform;
        _arm = SceneObject.Find(StudentTemplates.ArmRightPath)?.Transform;
    }

    protected override void Update()
    {
        if (_anim == null) return;
        float pace = 1f;
        if (_agent != null && _anim.GetCurrentStateInfo(0).IsName("Move"))
            pace = Math.Clamp(_agent.Speed / MathF.Max(stride, 0.1f), SlowestPace, FastestPace);
        _anim.Speed = pace;
    }

    protected override void LateUpdate()
    {
        if (_anim == null || _head == null) return;
        var info = _anim.GetCurrentStateInfo(0);
        bool still = info.IsName("Look") || info.IsName("Rest");
        if (!still || !OnTheWatchedCamera())
        {
            _watched = 0f;
            return;
        }
        _watched += Time.deltaTime;
        // Over the animation's pose: the head snaps over and back, later turns sharply with a shoulder's hitch.
        float t = _watched % TwitchPeriod;
        float roll = 18f * StudentTemplates.Spike(t, 0.17f, 0.14f), yaw = 14f * StudentTemplates.Spike(t, 1.0f, 0.12f), pitch = 8f * StudentTemplates.Spike(t, 1.0f, 0.12f);
        if (roll != 0f || yaw != 0f) _head.LocalRotation *= MathUtil.FromEuler(pitch, -yaw, roll);
        float hitch = StudentTemplates.Spike(t, 1.02f, 0.14f);
        if (hitch != 0f && _arm != null) _arm.LocalRotation *= MathUtil.FromEuler(-12f * hitch, 0f, -8f * hitch);
    }

    private bool OnTheWatchedCamera()
    {
        var manager = WndManager.Instance;
        if (manager == null || _head == null) return false;
        int i = manager.nowCameraIndex;
        if (i <= 0 || i >= manager.cameras.Count) return false;
        var camera = manager.cameras[i];
        return camera != null && CameraSight.Sees(camera, _head.Position);
    }
}
