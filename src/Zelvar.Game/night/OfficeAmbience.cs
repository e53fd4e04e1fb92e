namespace Zelvar.Game.Night;

/// <summary>
/// The desk lamp's life: a slow waver of its light, and now and then a short dip as the old bulb
/// catches (with reduced flashing only the waver, gentler). Its own random source: the night's
/// draws are not touched.
/// </summary>
public sealed class LampFlicker
{
    /// <summary>The level in a dip, and the range of the waits between dips (seconds).</summary>
    public const float DipLevel = 0.45f, DipEveryMin = 5f, DipEveryMax = 14f;

    private readonly SeededRandom _rng;
    private float _t, _nextDip, _dipLeft;

    public LampFlicker(uint seed)
    {
        _rng = new SeededRandom(seed);
        _nextDip = _rng.Range(DipEveryMin, DipEveryMax);
    }

    /// <summary>The lamp's level (about 1) after <paramref name="dt"/> more seconds.</summary>
    public float Step(float dt, bool reduced)
    {
        _t += dt;
        float wander = 0.05f * MathF.Sin(_t * 1.3f) + 0.025f * MathF.Sin(_t * 3.7f + 1.1f);
        if (reduced)
        {
            _dipLeft = 0f;
            return 0.95f + wander * 0.5f;
        }
        _nextDip -= dt;
        if (_dipLeft > 0f)
        {
            _dipLeft -= dt;
            return DipLevel;
        }
        if (_nextDip <= 0f)
        {
            _dipLeft = _rng.Range(0.05f, 0.12f);
            _nextDip = _rng.Range(DipEveryMin, DipEveryMax);
        }
        return 0.93f + wander;
    }
}

/// <summary>
/// Live static over the monitor wall's pictures (the material's snow, drawn in the pictures' own pass):
/// its pattern moves on a dozen times a second (three with reduced flashing), at a brightness that
/// drifts a little (less with reduced flashing); its share of the picture stays.
/// </summary>
public sealed class MonitorStatic : Behaviour
{
    public const float Rate = 12f, ReducedRate = 3f;

    public readonly List<Material> screens = new();
    private readonly List<Color> _base = new();
    private SeededRandom _rng = new(0x5EED);
    private float _next;

    /// <summary>Adds a material whose snow shows in <paramref name="tint"/> (its alpha the snow's share).</summary>
    public void Add(Material m, Color tint)
    {
        screens.Add(m);
        _base.Add(tint);
    }

    protected override void Start()
    {
        _rng = new SeededRandom(0x5EED);
        for (int i = 0; i < screens.Count; i++) Step(i);
    }

    protected override void Update()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        _next -= Time.deltaTime;
        if (_next > 0f) return;
        bool reduced = Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing;
        _next += 1f / (reduced ? ReducedRate : Rate);
        if (_next < 0f) _next = 0f;
        for (int i = 0; i < screens.Count; i++) Step(i);
    }

    private void Step(int i)
    {
        var m = screens[i];
        m.SetFloat(Material.SnowSeedProperty, _rng.Range(0f, 97f));
        var c = _base[i];
        bool reduced = Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing;
        float k = reduced ? _rng.Range(0.95f, 1.03f) : _rng.Range(0.85f, 1.1f);
        m.SetColor(Material.SnowTintProperty, new Color(c.R * k, c.G * k, c.B * k, c.A));
    }
}
