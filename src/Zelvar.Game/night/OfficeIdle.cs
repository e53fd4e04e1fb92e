using Zelvar.Game.Persistence;

namespace Zelvar.Game.Night;

/// <summary>
/// The office view is never quite still: it drifts a few millimetres on slow waves of game time (a
/// breath, a weight shifting in the chair), the same in a replay; half as far with reduced flashing;
/// not at all while the scare frames the view. Only the drawn view moves (the camera's
/// <see cref="Camera.ViewOffset"/>): the camera itself, and with it every click, look, sound and
/// sense the night takes from it, stays where it is.
/// </summary>
public sealed class OfficeSway : Behaviour
{
    public Camera? view;
    public CursorManager? office;

    /// <summary>The largest drift, in metres (sideways, up and down, forwards), and the waves' periods in seconds.</summary>
    public static readonly Vector3 Reach = new(0.004f, 0.005f, 0.003f);
    public const float PeriodA = 5.3f, PeriodB = 7.9f;

    /// <summary>The drift at game time <paramref name="t"/> (seconds).</summary>
    public static Vector3 At(float t, bool reduced)
    {
        const float Tau = MathF.PI * 2f;
        float a = Tau * t / PeriodA, b = Tau * t / PeriodB;
        var d = new Vector3(
            Reach.X * (0.7f * MathF.Sin(b) + 0.3f * MathF.Sin(a * 0.5f + 1.1f)),
            Reach.Y * (0.8f * MathF.Sin(a) + 0.2f * MathF.Sin(b * 1.7f + 0.4f)),
            Reach.Z * MathF.Sin(b * 0.6f + 2.0f));
        return reduced ? d * 0.5f : d;
    }

    protected override void LateUpdate()
    {
        if (view == null) return;
        bool still = office != null && office.InScare;
        view.ViewOffset = still ? Vector3.Zero : At((float)(Time.time % 3600.0), GameSettings.Current.ReducedFlashing);
    }
}

/// <summary>
/// Dust in the room lamp's light: a few dozen specks (one mesh, one draw) drifting slowly on waves of
/// game time under the lamp, between the chair and the desk; gone with the lamp.
/// </summary>
public sealed class DustMotes : Behaviour
{
    public const int Count = 40;
    /// <summary>The space they drift in (centre and half size) and a speck's size, in metres.</summary>
    public static readonly Vector3 Centre = new(100f, 1.9f, 72.6f), Half = new(1.1f, 0.8f, 0.9f);
    public const float Speck = 0.007f;

    public Light? lamp;
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    private readonly Vector3[] _home = new Vector3[Count];
    private readonly Vector3[] _phase = new Vector3[Count];

    /// <summary>Builds the specks' mesh (two crossed quads a speck, so it shows from anywhere) and places them.</summary>
    public Mesh Build(uint seed)
    {
        var rng = new SeededRandom(seed);
        for (int i = 0; i < Count; i++)
        {
            _home[i] = Centre + new Vector3(rng.Range(-Half.X, Half.X), rng.Range(-Half.Y, Half.Y), rng.Range(-Half.Z, Half.Z));
            _phase[i] = new Vector3(rng.Range(0f, 6.283f), rng.Range(0f, 6.283f), rng.Range(0f, 6.283f));
        }
        var tris = new int[Count * 12];
        for (int i = 0; i < Count; i++)
            for (int q = 0; q < 2; q++)
            {
                int v = i * 8 + q * 4, t = i * 12 + q * 6;
                tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
                tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            }
        _mesh = new Mesh("DustMotes") { Vertices = new Vector3[Count * 8], Triangles = tris };
        Place(0f);
        return _mesh;
    }

    protected override void Awake() => _renderer = SceneObject.GetComponent<MeshRenderer>();

    /// <summary>How often a second the specks are moved on (they drift slowly: every frame would only cost more).</summary>
    public const float MovesPerSecond = 20f;

    private long _moved = -1;

    protected override void LateUpdate()
    {
        bool on = lamp != null && lamp.IsActiveAndEnabled && lamp.Intensity >= 0.5f;
        if (_renderer != null && _renderer.Enabled != on) _renderer.Enabled = on;
        if (!on) return;
        double t = Time.time % 3600.0;
        long step = (long)(t * MovesPerSecond);
        if (step == _moved) return;
        _moved = step;
        Place((float)(step / MovesPerSecond));
    }

    /// <summary>Where speck <paramref name="i"/> floats at game time <paramref name="t"/>: a slow wander about its home, sinking and rising.</summary>
    public Vector3 SpeckAt(int i, float t)
    {
        var p = _phase[i];
        return _home[i] + new Vector3(
            0.12f * MathF.Sin(t * 0.21f + p.X),
            0.15f * MathF.Sin(t * 0.13f + p.Y),
            0.10f * MathF.Sin(t * 0.17f + p.Z));
    }

    private void Place(float t)
    {
        var m = _mesh;
        if (m == null) return;
        var v = m.Vertices;
        const float h = Speck * 0.5f;
        for (int i = 0; i < Count; i++)
        {
            var c = SpeckAt(i, t);
            int k = i * 8;
            v[k] = c + new Vector3(-h, -h, 0f); v[k + 1] = c + new Vector3(-h, h, 0f); v[k + 2] = c + new Vector3(h, h, 0f); v[k + 3] = c + new Vector3(h, -h, 0f);
            v[k + 4] = c + new Vector3(0f, -h, -h); v[k + 5] = c + new Vector3(0f, h, -h); v[k + 6] = c + new Vector3(0f, h, h); v[k + 7] = c + new Vector3(0f, -h, h);
        }
        m.MarkChanged();
    }
}

/// <summary>
/// An open door's shutter rests inside the wall above the doorway, where nothing can see it: while it
/// rests there its pieces are not drawn (a software rasteriser would still shade them, only to find
/// them hidden behind the lintel). They show again as soon as it moves.
/// </summary>
public sealed class ShutterStow : Behaviour
{
    public SceneObject? shutter;
    /// <summary>The shutter's local position at rest in the wall.</summary>
    public Vector3 stowed;

    private readonly List<MeshRenderer> _pieces = new();
    private bool _hidden;

    /// <summary>Whether the shutter's pieces are left out of the drawing now.</summary>
    public bool Hidden => _hidden;

    protected override void Start()
    {
        shutter?.GetComponentsInChildren(_pieces, includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (shutter == null) return;
        bool hidden = Vector3.DistanceSquared(shutter.Transform.LocalPosition, stowed) < 1e-8f;
        if (hidden == _hidden) return;
        _hidden = hidden;
        for (int i = 0; i < _pieces.Count; i++) _pieces[i].Enabled = !hidden;
    }
}
