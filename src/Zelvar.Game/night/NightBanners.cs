using Zelvar.Game.Texts;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The big words of the night: "停电" flashing when the power fails, and the dawn's "6 AM" with the
/// night's end, rising over the ten seconds of the dawn.
/// </summary>
public sealed class NightBanners : Behaviour
{
    private UiText? _blackout;
    private UiText? _dawnTime;
    private UiText? _dawnLine;
    private UiImage? _dawnVeil;
    private float _blackoutAge = -1f;
    private float _dawnAge = -1f;

    public void Build(SceneObject parent)
    {
        _blackout = UiBuilder.Text(parent, "BlackoutText", "", new Vector2(0, 180), new Vector2(900, 160), 120, Theme.Warning);
        // A dark band behind the dawn's words, so they read over the brightening office.
        _dawnVeil = UiBuilder.Image(parent, "DawnBand", new Vector2(0, 10), new Vector2(1920, 420), new Color(0.04f, 0.03f, 0.02f, 0f));
        _dawnVeil.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(0, 420));
        _dawnVeil.RaycastTarget = false;
        _dawnTime = UiBuilder.Text(parent, "DawnTime", "", new Vector2(0, 80), new Vector2(1200, 220), 180, Theme.Dawn.WithAlpha(0f));
        _dawnLine = UiBuilder.Text(parent, "DawnLine", "", new Vector2(0, -90), new Vector2(1200, 90), 60, Theme.DawnLight.WithAlpha(0f));
        Lang.Bind(_blackout, "night.blackout");
        Lang.Bind(_dawnTime, "dawn.time");
        _blackout.SceneObject.SetActive(false);
        _dawnTime.SceneObject.SetActive(false);
        _dawnLine.SceneObject.SetActive(false);
        _dawnVeil.SceneObject.SetActive(false);
    }

    // Registered on creation (the first showing of the night), so even a first-frame blackout is seen.
    protected override void Awake()
    {
        EventManager.Add(GameEvents.Blackout, OnBlackout);
        EventManager.Add(GameEvents.GameEnd, OnDawn);
        EventManager.Add(GameEvents.ToTitle, Clear);
    }

    private void OnBlackout()
    {
        _blackoutAge = 0f;
        _blackout?.SceneObject.SetActive(true);
    }

    private void OnDawn()
    {
        _blackoutAge = -1f;
        _blackout?.SceneObject.SetActive(false);
        _dawnAge = 0f;
        int day = WndManager.Instance?.basicRoot?.day ?? 1;
        if (_dawnLine != null) Lang.Bind(_dawnLine, () => day >= 6 ? Lang.T("dawn.customSurvived") : Lang.Format("dawn.survived", day));
        _dawnTime?.SceneObject.SetActive(true);
        _dawnLine?.SceneObject.SetActive(true);
        _dawnVeil?.SceneObject.SetActive(true);
    }

    private void Clear()
    {
        _blackoutAge = -1f;
        _dawnAge = -1f;
        _blackout?.SceneObject.SetActive(false);
        _dawnTime?.SceneObject.SetActive(false);
        _dawnLine?.SceneObject.SetActive(false);
        _dawnVeil?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_blackoutAge >= 0f && _blackout != null)
        {
            _blackoutAge += dt;
            // Flickers like a failing tube for four seconds, then stays faintly. With reduced flashing it
            // pulses slowly instead (a swell every 1.25 s).
            float a = _blackoutAge >= 4f ? 0.35f
                : Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing ? 0.625f + 0.375f * MathF.Cos(_blackoutAge * 0.8f * MathF.Tau)
                : (((int)(_blackoutAge * 7f)) % 2 == 0 ? 1f : 0.25f);
            _blackout.SetAlpha(a);
        }
        if (_dawnAge >= 0f && _dawnTime != null && _dawnLine != null && _dawnVeil != null)
        {
            _dawnAge += dt;
            float k = Math.Clamp(_dawnAge / 2f, 0f, 1f);
            _dawnTime.SetAlpha(k);
            _dawnLine.SetAlpha(Math.Clamp((_dawnAge - 1.5f) / 2f, 0f, 1f));
            _dawnVeil.SetAlpha(k * 0.6f);
        }
    }
}
