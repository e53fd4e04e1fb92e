using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The camera side of the jump-scare. The view whips from wherever the player was looking onto the
/// attacker's face while the attacker lunges in (whatever the student's height), on top of the
/// scare's shake. When the face hits, the picture holds still for <see cref="HoldFrames"/> frames,
/// then a white flash fills the screen for <see cref="FlashFrames"/> frames and the whole view sinks
/// into a dark red. With <see cref="ReducedFlashing"/> on there is no flash and the shake is gentler;
/// the red comes up just the same, slowly.
/// </summary>
public sealed class ScareFraming : Behaviour
{
    /// <summary>No full-screen flash in the scare, a milder shake: on with the player's reduced-flashing setting, or forced here.</summary>
    public static bool ReducedFlashing
    {
        get => Reduced.Value || Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing;
        set => Reduced.Value = value;
    }

    private static readonly RuntimeStatic<bool> Reduced = new(() => false);

    public const string FacePath = "Figure/Torso/Head/Face";
    /// <summary>How long the view takes to whip onto the face.</summary>
    public const float SwingSeconds = 0.25f;
    /// <summary>Frames the picture stands still when the face hits, then frames of the white flash.</summary>
    public const int HoldFrames = 2, FlashFrames = 3;
    /// <summary>The flash's cover (white), and how long the view takes to sink into the grade after it.</summary>
    public const float FlashAlpha = 0.85f, GradeSeconds = 0.35f;
    /// <summary>How deep the view's dark red grade goes (see <see cref="Camera.DarkRedGrade"/>).</summary>
    public const float GradeLevel = 0.85f;
    /// <summary>The light on the face during the flash, at this many times its steady level.</summary>
    public const float FlashGain = 4f;
    /// <summary>The pose the scare's shake moves around (pitch, yaw, roll).</summary>
    public static readonly Vector3 RestEuler = OfficeCameraPose.Euler;

    public Light? scareLight;
    public float scareLightLevel = 1.1f;

    private Animator? _scare;
    private bool _playing;
    private float _t;
    private float _fromYaw;
    private UnitController? _attacker;
    private Transform? _face;
    private int _hitFrame = -1;
    private float _hitTime;
    private int _frames;
    private Vector3 _heldEuler, _heldPosition;

    /// <summary>Frames drawn since the face hit (−1 before), counted only while the game clock runs.</summary>
    public int FramesSinceHit => _hitFrame < 0 ? -1 : _frames - _hitFrame;

    /// <summary>Whether the white flash covers the screen this frame.</summary>
    public bool Flashing { get; private set; }

    protected override void Start() => _scare = SceneObject.GetComponent<Animator>();

    protected override void LateUpdate()
    {
        bool playing = _scare != null && _scare.Enabled;
        if (playing && !_playing) Begin();
        if (!playing && _playing) End();
        _playing = playing;
        // After the scare the view stays on the face while the bond-story button is up.
        if (_face == null || _attacker == null || _attacker.IsDestroyed || _attacker.state != StudentState.JUMP)
        {
            _face = null;
            if (!playing) return;
        }
        float dt = Time.deltaTime;
        _t += dt;
        // A held game (time scale 0) is one moment: its frames do not move the flash on.
        if (dt > 0f) _frames++;
        if (_hitFrame < 0 && _attacker != null && HasHit(_attacker))
        {
            _hitFrame = _frames;
            _hitTime = _t;
        }
        int since = FramesSinceHit;
        bool hold = since >= 0 && since < HoldFrames;
        Flashing = !ReducedFlashing && since >= HoldFrames && since < HoldFrames + FlashFrames;
        ShowOverlays(since);
        if (scareLight != null)
        {
            if (scareLight.Enabled != Flashing) scareLight.Enabled = Flashing;
            scareLight.Intensity = scareLightLevel * FlashGain;
        }
        if (_face == null) return;
        if (hold)
        {
            // The impact: the picture stands still, whatever the shake does.
            Transform.LocalEulerAngles = _heldEuler;
            Transform.LocalPosition = _heldPosition;
            return;
        }
        // The scare's own pose is a shake around the rest pose; keep the shake, aim the rest at the face.
        var e = Transform.LocalEulerAngles;
        var shake = playing ? new Vector3(Wrap(e.X - RestEuler.X), Wrap(e.Y - RestEuler.Y), Wrap(e.Z - RestEuler.Z)) : Vector3.Zero;
        if (ReducedFlashing) shake *= 0.4f;
        var to = _face.Position - Transform.Position;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat < 0.05f) return;
        float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(to.Y, flat) * MathUtil.Rad2Deg;
        float w = Math.Clamp(_t / SwingSeconds, 0f, 1f);
        w = w * w * (3f - 2f * w);
        var aim = new Vector3(
            RestEuler.X + Wrap(pitch - RestEuler.X) * w,
            _fromYaw + Wrap(yaw - _fromYaw) * w,
            0f);
        Transform.LocalEulerAngles = aim + shake;
        _heldEuler = Transform.LocalEulerAngles;
        _heldPosition = Transform.LocalPosition;
    }

    private static bool HasHit(UnitController u) => u.System?.CurrentState is not Stu_state_Jump jump || jump.LungeProgress >= 1f;

    private void ShowOverlays(int since)
    {
        var play = WndManager.Instance?.basicRoot;
        if (play == null) return;
        if (play.scareFlash != null)
        {
            if (play.scareFlash.SceneObject.ActiveSelf != Flashing) play.scareFlash.SceneObject.SetActive(Flashing);
        }
        // The view sinks into the dark red from the hit on; the pale face stays pale in it.
        var cam = SceneObject.GetComponent<Camera>();
        if (cam != null)
        {
            float k = since >= HoldFrames ? Math.Clamp((_t - _hitTime) / GradeSeconds, 0f, 1f) : 0f;
            cam.DarkRedGrade = k * GradeLevel;
            cam.Vignette = Zelvar.Game.Scene.OfficeBuilder.OfficeVignette + k * (Zelvar.Game.Scene.OfficeBuilder.ScareVignette - Zelvar.Game.Scene.OfficeBuilder.OfficeVignette);
        }
    }

    private void Begin()
    {
        _t = 0f;
        _frames = 0;
        _hitFrame = -1;
        Flashing = false;
        _attacker = null;
        _face = null;
        _fromYaw = CursorManager.Instance?.ScareFromYaw ?? RestEuler.Y;
        _heldEuler = Transform.LocalEulerAngles;
        _heldPosition = Transform.LocalPosition;
        var list = WndManager.Instance?.students;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
            {
                var u = list[i];
                if (u == null || u.IsDestroyed || u.state != StudentState.JUMP) continue;
                _attacker = u;
                _face = u.SceneObject.Find(FacePath)?.Transform;
                break;
            }
        if (scareLight != null) scareLight.Enabled = false;
        AudioManaqer.Play("Scream", -1, false, 1f, 0f);
    }

    private void End()
    {
        if (scareLight != null) scareLight.Enabled = false;
        Flashing = false;
        var play = WndManager.Instance?.basicRoot;
        if (play?.scareFlash != null) play.scareFlash.SceneObject.SetActive(false);
    }

    private static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
