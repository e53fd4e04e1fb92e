using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The camera side of the jump-scare: while the office plays its scare, the view swings onto the
/// attacker's face (whatever the student's height) on top of the scare's shake, a hard white light
/// hits the face for a moment, and the scream sounds. With <see cref="ReducedFlashing"/> on, the
/// light comes up without the flash and the shake is gentler.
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
    /// <summary>How long the view takes to swing onto the face.</summary>
    public const float SwingSeconds = 0.22f;
    /// <summary>The flash: light at this many times its steady level, fading over <see cref="FlashSeconds"/>.</summary>
    public const float FlashGain = 4f, FlashSeconds = 0.25f;
    /// <summary>The pose the scare's shake moves around (pitch, yaw, roll).</summary>
    public static readonly Vector3 RestEuler = OfficeCameraPose.Euler;

    public Light? scareLight;
    public float scareLightLevel = 1.1f;

    private Animator? _scare;
    private bool _playing;
    private float _t;
    private UnitController? _attacker;
    private Transform? _face;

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
        _t += Time.deltaTime;
        if (scareLight != null)
        {
            // Only the flash: a light of its own costs every pixel of the scare, and the face glows by itself.
            float left = MathF.Max(0f, 1f - _t / FlashSeconds);
            bool on = !ReducedFlashing && left > 0f;
            if (scareLight.Enabled != on) scareLight.Enabled = on;
            scareLight.Intensity = scareLightLevel * (1f + (FlashGain - 1f) * left);
        }
        if (_face == null) return;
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
            RestEuler.Y + Wrap(yaw - RestEuler.Y) * w,
            0f);
        Transform.LocalEulerAngles = aim + shake;
    }

    private void Begin()
    {
        _t = 0f;
        _attacker = null;
        _face = null;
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
        if (scareLight != null) scareLight.Enabled = !ReducedFlashing;
        AudioManaqer.Play("Scream", -1, false, 1f, 0f);
    }

    private void End()
    {
        if (scareLight != null) scareLight.Enabled = false;
    }

    private static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
