namespace Zelvar.Tools.Simulator;

/// <summary>
/// A steady light rhythm: light the left doorway, then the right, each long enough to make out a
/// figure and take it in; shut a door on a figure seen in its doorway; open it again once the lit
/// doorway shows nobody and no blow has been heard on it for a while; then a pause, and again. The
/// pause stretches when the power shown runs short of what the rest of the night needs.
/// </summary>
public class SteadyPlayer : IPlayerPolicy
{
    /// <summary>How long a light stays on: a figure shows after a moment, and the eye takes it in a reaction time later.</summary>
    public const float LightSeconds = Senses.SeeAfterSeconds + Senses.ReactionSeconds + 0.05f;
    /// <summary>The pause between two rounds of looking.</summary>
    public const float PauseSeconds = 1.8f;
    /// <summary>A door stays shut this long after the last blow heard on it.</summary>
    public const float QuietSeconds = 2f;

    private int _phase;
    private float _timer;
    private float _lastBlowLeft = -99f, _lastBlowRight = -99f;
    private int _blowsLeft, _blowsRight;
    private bool _wantLeft, _wantRight;

    /// <summary>The round of looking has just ended with both doorways seen empty and both doors open.</summary>
    protected bool ClearRound { get; private set; }

    public void Decide(in OfficeView view, IOfficeHands hands, float dt)
    {
        if (view.Power <= 0 || view.Hour == 6 || view.LightRefused) return;
        HearBlows(view);
        if (Busy(view, hands, dt)) return;
        ClearRound = false;
        _timer -= dt;
        if (_timer > 0f) return;
        switch (_phase)
        {
            case 0:
                hands.Light(true, true);
                _timer = LightSeconds;
                _phase = 1;
                break;
            case 1:
                _wantLeft = Keep(view.SeenLeft, view.LitLeft, hands.LeftDoorClosed, view.Seconds - _lastBlowLeft);
                hands.Light(true, false);
                hands.Light(false, true);
                _timer = LightSeconds;
                _phase = 2;
                // Act on the left door at once: the right look can wait for it.
                hands.Door(true, _wantLeft);
                break;
            case 2:
                _wantRight = Keep(view.SeenRight, view.LitRight, hands.RightDoorClosed, view.Seconds - _lastBlowRight);
                hands.Light(false, false);
                hands.Door(false, _wantRight);
                ClearRound = !_wantLeft && !_wantRight && !view.SeenLeft && !view.SeenRight;
                _timer = Pause(view);
                _phase = 0;
                break;
        }
    }

    /// <summary>Another activity (the tablet) holds the player this frame.</summary>
    protected virtual bool Busy(in OfficeView view, IOfficeHands hands, float dt) => false;

    /// <summary>Whether a door should be shut after a look at its doorway.</summary>
    private static bool Keep(bool seen, bool lit, bool closed, float sinceBlow)
    {
        if (seen) return true;
        if (!lit) return closed; // the look failed: change nothing
        return closed && sinceBlow < QuietSeconds;
    }

    private void HearBlows(in OfficeView view)
    {
        if (view.BlowsLeft != _blowsLeft) { _blowsLeft = view.BlowsLeft; _lastBlowLeft = view.Seconds; }
        if (view.BlowsRight != _blowsRight) { _blowsRight = view.BlowsRight; _lastBlowRight = view.Seconds; }
    }

    /// <summary>
    /// The pause between rounds: the usual one while the power covers the night left at today's
    /// usage with room to spare, longer as it runs short (each look costs power too).
    /// </summary>
    private static float Pause(in OfficeView view)
    {
        float nightSeconds = view.Night == 4 ? 630f : 540f;
        float left = MathF.Max(1f, nightSeconds - view.Seconds);
        float factor = 0.8f + 0.05f * view.Night;
        float need = left * 10f * factor * 2.3f;
        float ratio = view.Power / need;
        if (ratio >= 1.15f) return PauseSeconds;
        if (ratio >= 0.9f) return PauseSeconds * 1.5f;
        return PauseSeconds * 2.2f;
    }
}

/// <summary>
/// The steady rhythm with a glance at the cameras now and then: after a round that found both
/// doorways empty and both doors open, every 30 to 45 seconds, the tablet goes up for a short look
/// at one camera and comes down again.
/// </summary>
public sealed class GlancingPlayer : SteadyPlayer
{
    public const float GlanceSeconds = 2.4f;

    private readonly Random _random;
    private float _untilGlance;
    private float _onTablet = -1f;
    private bool _picked;

    public GlancingPlayer(int seed)
    {
        _random = new Random(seed);
        _untilGlance = Next();
    }

    private float Next() => 30f + (float)_random.NextDouble() * 15f;

    protected override bool Busy(in OfficeView view, IOfficeHands hands, float dt)
    {
        if (_onTablet >= 0f)
        {
            _onTablet += dt;
            if (!_picked && view.Camera != 0 && hands.CameraCount > 0)
            {
                _picked = true;
                hands.PickCamera(1 + _random.Next(hands.CameraCount));
            }
            if (_onTablet >= GlanceSeconds && !hands.TabletBusy)
            {
                if (hands.TabletUp) hands.ToggleTablet();
                _onTablet = -1f;
                _untilGlance = Next();
                return false;
            }
            return true;
        }
        _untilGlance -= dt;
        if (_untilGlance <= 0f && ClearRound && !hands.TabletBusy)
        {
            hands.ToggleTablet();
            _onTablet = 0f;
            _picked = false;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Plays the steady rhythm until the power shown covers the rest of the night with the tablet up,
/// then raises the tablet and never lowers it: whoever gets in must not be able to wait it out.
/// </summary>
public sealed class CampingPlayer : SteadyPlayer
{
    private bool _camping;

    protected override bool Busy(in OfficeView view, IOfficeHands hands, float dt)
    {
        if (_camping)
        {
            // Back up whenever it comes down (a failure, a blackout): camping is the plan.
            if (!hands.TabletUp && !hands.TabletBusy && view.Power > 0) hands.ToggleTablet();
            return true;
        }
        float nightSeconds = view.Night == 4 ? 630f : 540f;
        float left = MathF.Max(0f, nightSeconds - view.Seconds);
        float tabletDrain = 10f * (0.8f + 0.05f * view.Night) * 4f;
        if (ClearRound && view.Power > left * tabletDrain * 1.05f && !hands.LeftDoorClosed && !hands.RightDoorClosed)
        {
            _camping = true;
            hands.ToggleTablet();
            return true;
        }
        return false;
    }
}
