using Zelvar.Game.Night;

namespace Zelvar.Game.Students;

/// <summary>
/// What the office hears of a student coming: its steps, in its kind's gait, while it walks within
/// reach of a door (the corridor beside the office and the stretch of the main corridor before it),
/// from that side and louder as it nears; and, when it arrives at a door, a breath, whisper or giggle
/// from the doorway. Sound only: it reads where the student is and what state it is in, never changes
/// either, and never draws on the game's random numbers, so the night plays out the same with or
/// without it.
/// </summary>
public sealed class StudentCues : Behaviour
{
    public const string EmitterName = "Steps";

    /// <summary>Steps are heard within this flat distance of the door the student is nearest (metres).</summary>
    public const float StepsReach = 14f;

    /// <summary>A move of more than this in one frame is a warp, not a walk.</summary>
    private const float WarpMetres = 2.5f;

    /// <summary>The kind whose clips are played (its id in the roll book).</summary>
    public string kind = "";

    /// <summary>The kind's walk, from its file.</summary>
    public Gait gait = Gait.Shoes;

    private UnitController? _unit;
    private AudioSource? _emitter;
    private readonly AudioClip?[] _steps = new AudioClip?[2];
    private AudioClip? _near;
    private Vector3 _last;
    private bool _hasLast;
    private float _walked;
    private int _count;
    private bool _heard;
    private uint _kindHash;
    private StudentState _lastState = StudentState.GRAND;

    protected override void Start()
    {
        _unit = SceneObject.GetComponent<UnitController>();
        _emitter = SceneObject.Find(EmitterName)?.GetComponent<AudioSource>();
        for (int i = 0; i < _steps.Length; i++)
            _steps[i] = AssetStore.Load<AudioClip>(StudentKinds.ClipPath(kind, Zelvar.Game.Audio.StudentVoices.StepClips[i]));
        _near = AssetStore.Load<AudioClip>(StudentKinds.ClipPath(kind, Zelvar.Game.Audio.StudentVoices.NearClip));
        if (_unit != null) _lastState = _unit.state;
        _kindHash = SeededRandom.StableHash(kind);
    }

    protected override void Update()
    {
        var unit = _unit;
        if (unit == null || _emitter == null || !AreaManager.isInit()) return;
        var pos = Transform.Position;
        float moved = _hasLast ? Flat(pos - _last) : 0f;
        if (moved > WarpMetres) moved = 0f;
        _last = pos;
        _hasLast = true;

        var state = unit.state;
        bool walking = state is StudentState.PATROL or StudentState.CHASE or StudentState.RETURN;
        bool atDoor = state is StudentState.ATTACK or StudentState.KILL or StudentState.DEADLINE;
        bool wasAway = _lastState is StudentState.GRAND or StudentState.PATROL or StudentState.CHASE or StudentState.RETURN;
        _lastState = state;

        if (atDoor && wasAway)
        {
            // Arrived at a door: a breath at the doorway, whether the door is open or shut.
            if (_near != null) _emitter.PlayOneShot(_near, 1f);
            if (CursorManager.Instance != null)
                Captions.Say(CursorManager.OnLeft(SceneObject), Captions.NearLeft, Captions.NearRight);
            _walked = 0f;
            return;
        }

        float door = NearestDoor(pos);
        if (door > StepsReach + 2f) _heard = false;
        if (!walking || door > StepsReach || moved <= 0f) return;
        _walked += moved;
        float stride = Stride(_count);
        if (_walked < stride) return;
        _walked -= stride;
        if (_walked > stride) _walked = 0f;
        var clip = _steps[_count & 1];
        // Each footfall a little louder or softer than the last, by a hash of its number, not the game's dice.
        uint h = (_kindHash ^ (uint)_count) * 2654435761u;
        float vary = 0.85f + 0.15f * ((h >> 24) / 255f);
        _count++;
        if (clip != null) _emitter.PlayOneShot(clip, vary);
        if (!_heard && CursorManager.Instance != null)
        {
            _heard = true;
            Captions.Say(CursorManager.OnLeft(SceneObject), Captions.StepsLeft, Captions.StepsRight);
        }
    }

    /// <summary>Metres between footfalls: a limp alternates a long and a short one; a faster walker strides further.</summary>
    private float Stride(int n)
    {
        float basic = gait switch
        {
            Gait.Shuffle => 0.5f,
            Gait.Heels => 0.62f,
            Gait.Bare => 0.68f,
            Gait.Limp => (n & 1) == 0 ? 0.95f : 0.55f,
            _ => 0.75f,
        };
        float speed = _unit?.agent?.Speed ?? 2f;
        return basic * Math.Clamp(speed / 2.2f, 0.85f, 1.5f);
    }

    private static float NearestDoor(Vector3 pos)
    {
        float best = float.MaxValue;
        var points = AreaManager.AttackPoint;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == null || p.IsDestroyed) continue;
            float d = Flat(p.Transform.Position - pos);
            if (d < best) best = d;
        }
        return best;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
