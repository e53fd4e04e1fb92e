using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// Shows the office's state in its lamps, after the controls have acted each frame: a door's lamp
/// is green while it is open and red while it is down; a button's cap lights while its door is down
/// or its light is on; the morning light follows the base light of the hour; and when the room lamp
/// goes off it dies over a few seconds with a last flicker instead of cutting out (the desk lamp
/// with it). Nothing here changes the night: it only reads the controls and the lights.
/// </summary>
public sealed class OfficeSignals : Behaviour
{
    public CursorManager? controls;
    public SceneObject? openLeft, closedLeft, openRight, closedRight;
    public SceneObject? doorButtonLeft, lightButtonLeft, doorButtonRight, lightButtonRight;
    public Light? deskLight, hourLight, dyingLamp;
    /// <summary>The room lamp's ballast buzz: on while the lamp burns full.</summary>
    public AudioSource? roomBuzz;
    public SceneObject? deskBulb, shadeLit, shadeDark, screensLit, screensDark, tabletScreen;

    /// <summary>How long the lamps take to die when the power goes.</summary>
    public const float DyingSeconds = 2.6f;
    /// <summary>Morning light per unit of base light above its midnight value, and its ceiling before dawn.</summary>
    public const float HourGain = 70f, NightMorningLimit = 0.5f;
    public const float MidnightBase = 0.002f;

    private bool _roomWasOn = true;
    private readonly LampFlicker _lamp = new(0xD35C), _roomLamp = new(0x400F);
    private float _dying = -1f;
    private float _flicker;

    /// <summary>The morning light's intensity for a base light intensity (0 at midnight, rising each hour, 1 at full dawn).</summary>
    public static float MorningLight(float baseIntensity)
    {
        float x = (baseIntensity - MidnightBase) * HourGain;
        if (x <= 0f) return 0f;
        // Before dawn the hours add up to at most NightMorningLimit; the dawn's long rise takes it to 1.
        return baseIntensity < 0.02f ? MathF.Min(x, NightMorningLimit) : MathF.Min(1f, NightMorningLimit + (baseIntensity - 0.02f) * 1.2f);
    }

    protected override void LateUpdate()
    {
        var c = controls;
        if (c == null) return;
        Show(openLeft, !c.LeftDoorDown);
        Show(closedLeft, c.LeftDoorDown);
        Show(openRight, !c.RightDoorDown);
        Show(closedRight, c.RightDoorDown);
        Show(doorButtonLeft, c.LeftDoorDown);
        Show(doorButtonRight, c.RightDoorDown);
        Show(lightButtonLeft, c.lightLeft != null && c.lightLeft.Enabled);
        Show(lightButtonRight, c.lightRight != null && c.lightRight.Enabled);

        var wm = WndManager.Instance;
        // The monitors and the tablet live on the mains: dead while the power is out.
        bool power = wm == null || wm.basicRoot == null || WndManager.RemainPower > 0;
        Show(screensLit, power);
        Show(screensDark, !power);
        Show(tabletScreen, power);
        bool office = wm == null || wm.nowCameraIndex == 0;
        if (hourLight != null && c.lightBase != null)
        {
            float v = office ? MorningLight(c.lightBase.Intensity) : 0f;
            if (hourLight.Intensity != v) hourLight.Intensity = v;
        }

        var room = c.lightRoom;
        bool roomOn = room != null && room.Enabled;
        if (roomOn)
        {
            _dying = -1f;
            if (dyingLamp != null && dyingLamp.Enabled) dyingLamp.Enabled = false;
            // The hacker's attack dims the room lamp; the desk lamp and the shade follow it.
            float k = room!.Intensity;
            // The desk lamp's old bulb wavers and now and then dips (see LampFlicker).
            bool reduced = Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing;
            SetDesk(k >= 0.5f ? _lamp.Step(Time.deltaTime, reduced) : k);
            // The room lamp wavers and dips as it is drawn (RoomWaver); its intensity, which the rules
            // read, stays as the night set it.
            float waver = RoomWaver(_roomLamp.Step(Time.deltaTime, reduced));
            room.Waver = k >= 0.5f ? waver : 1f;
            var night = wm?.basicRoot;
            SetBuzz(k >= 0.5f && night != null && night.SceneObject.ActiveInHierarchy && !night.NightOver);
            Show(shadeLit, k >= 0.5f);
            Show(shadeDark, k < 0.5f);
        }
        else if (_roomWasOn)
        {
            SetBuzz(false);
            if (room != null) room.Waver = 1f;
            _dying = 0f;
            _flicker = 0f;
            if (dyingLamp != null && room != null)
            {
                dyingLamp.Color = room.Color;
                dyingLamp.Range = room.Range;
                dyingLamp.Intensity = room.Intensity;
                dyingLamp.Enabled = true;
            }
        }
        if (!roomOn && _dying >= 0f)
        {
            _dying += Time.deltaTime;
            _flicker -= Time.deltaTime;
            float left = 1f - _dying / DyingSeconds;
            if (left <= 0f)
            {
                _dying = -1f;
                if (dyingLamp != null) dyingLamp.Enabled = false;
                SetDesk(0f);
                Show(shadeLit, false);
                Show(shadeDark, true);
            }
            else
            {
                // Sags, catches, sags further: a hard drop every few tenths of a second; with reduced
                // flashing it only fades.
                if (_flicker <= 0f) _flicker = 0.08f + 0.3f * left;
                bool gap = _flicker < 0.05f && !Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing;
                float level = gap ? left * left * 0.15f : left * left;
                if (dyingLamp != null) dyingLamp.Intensity = level * (room?.Intensity > 0 ? room.Intensity : 1f);
                SetDesk(level);
                Show(shadeLit, !gap && left > 0.35f);
                Show(shadeDark, gap || left <= 0.35f);
            }
        }
        _roomWasOn = roomOn;
    }

    /// <summary>The room lamp's drawn share for a level of its flicker (about 1): a third as deep as the desk lamp's.</summary>
    public static float RoomWaver(float flicker) => 1f - (1f - flicker) * 0.55f;

    private void SetBuzz(bool on)
    {
        if (roomBuzz != null && roomBuzz.Enabled != on) roomBuzz.Enabled = on;
    }

    private void SetDesk(float level)
    {
        if (deskLight != null)
        {
            bool on = level > 0.001f;
            if (deskLight.Enabled != on) deskLight.Enabled = on;
            if (deskLight.Intensity != level) deskLight.Intensity = level;
        }
        Show(deskBulb, level > 0.3f);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
