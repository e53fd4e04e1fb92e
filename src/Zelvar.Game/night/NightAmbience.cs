using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The school around the office while a night runs: the building's room tone under everything, and at
/// random moments a creak, a door far off or a gust against the windows, each from one of the school's
/// rooms (positioned, so it comes from that side and as far off as the room is). When the power dies
/// the room tone dies with it, the generator is heard running down, and the night's music gives way to
/// the dark's. Its dice are its own, seeded from the night's seed: the students' rules never see them.
/// </summary>
public sealed class NightAmbience : Behaviour
{
    public const float MinGapSeconds = 7f, MaxGapSeconds = 20f;

    /// <summary>The distant sounds come from rooms at least this far from the office (metres, centre to centre).</summary>
    public const float LeastRoomDistance = 15f;

    /// <summary>The rooms' centres, where the distant sounds come from.</summary>
    public readonly List<Vector3> rooms = new();

    public AudioSource? tone;
    public AudioSource? power;
    public readonly List<AudioSource> far = new();

    private AudioClip? _creak, _door, _wind, _powerDown;
    private SeededRandom _dice = new(1u);
    private bool _running;
    private bool _dark;
    private float _next;
    private int _emitter;

    /// <summary>Distant sounds played this night (for tests).</summary>
    public int DistantPlayed { get; private set; }

    /// <summary>True between a blackout and the end of that night.</summary>
    public bool Dark => _dark;

    protected override void Awake()
    {
        EventManager.Add(GameEvents.Blackout, OnBlackout);
        EventManager.Add(GameEvents.GameEnd, Stop);
        EventManager.Add(GameEvents.ToTitle, Stop);
    }

    protected override void Start()
    {
        _creak = AssetStore.Load<AudioClip>("Audio/Effect/Creak");
        _door = AssetStore.Load<AudioClip>("Audio/Effect/DistantDoor");
        _wind = AssetStore.Load<AudioClip>("Audio/Effect/Wind");
        _powerDown = AssetStore.Load<AudioClip>("Audio/Effect/PowerDown");
        _dice = new SeededRandom(0x5EED_A3B1u ^ (uint)(Runtime.Current?.Options.Seed ?? 1));
    }

    private static PlayWnd? Night => WndManager.Instance?.basicRoot;

    private static bool NightRuns(PlayWnd? night) =>
        night != null && night.SceneObject.ActiveInHierarchy && !night.NightOver && night.hour != 6;

    protected override void Update()
    {
        var night = Night;
        bool runs = NightRuns(night);
        if (runs && !_running) Begin();
        else if (!runs && _running) Stop();
        if (!_running) return;
        _next -= Time.deltaTime;
        if (_next > 0f || rooms.Count == 0 || far.Count == 0) return;
        _next = _dice.Range(MinGapSeconds, MaxGapSeconds);
        float roll = _dice.Next();
        // Doors stop banging in the dark; the building still settles and the wind still blows.
        var clip = roll < 0.4f ? _creak : roll < 0.65f && !_dark ? _door : _wind;
        var source = far[_emitter++ % far.Count];
        source.Transform.Position = rooms[_dice.Range(0, rooms.Count)];
        if (clip == null) return;
        source.PlayOneShot(clip, _dice.Range(0.7f, 1f));
        DistantPlayed++;
    }

    private void Begin()
    {
        _running = true;
        _dark = false;
        _next = _dice.Range(MinGapSeconds * 0.5f, MaxGapSeconds * 0.5f);
        if (tone != null)
        {
            tone.Loop = true;
            tone.Play();
        }
    }

    private void Stop()
    {
        _running = false;
        tone?.Stop();
        foreach (var f in far) f.Stop();
    }

    private void OnBlackout()
    {
        if (!_running || _dark) return;
        _dark = true;
        tone?.Stop();
        if (power != null && _powerDown != null) power.PlayOneShot(_powerDown, 1f);
        // The music answers the dark: the night's tune gives way to a drone and a heartbeat.
        AudioManaqer.PlayMusic("Dark", 0.5f);
    }
}
