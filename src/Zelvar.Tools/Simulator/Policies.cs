namespace Zelvar.Tools.Simulator;

/// <summary>
/// A steady light rhythm: a short flash of the left doorway, then of the right, each just long
/// enough to make out a figure; a reaction time later, shut a door on a figure seen in its
/// doorway, and open it again once its lit doorway shows nobody and no blow has been heard on it
/// for a while; then a pause, and again. A shut door beaten on a moment ago needs no look. The
/// pause stretches when the power shown runs short of what the rest of the night needs.
/// </summary>
public class SteadyPlayer : IPlayerPolicy
{
    /// <summary>How long a light stays on: long enough for a figure in the doorway to show.</summary>
    public const float LightSeconds = Senses.SeeAfterSeconds + 0.07f;
    /// <summary>After the flashes, the time for what they showed to sink in.</summary>
    public const float TakeInSeconds = Senses.ReactionSeconds + 0.05f;
    /// <summary>The pause between two rounds of looking.</summary>
    public const float PauseSeconds = 1.8f;
    /// <summary>A door stays shut this long after the last blow heard on it.</summary>
    public const float QuietSeconds = 2f;
    /// <summary>A door beaten on this recently is known to have someone at it.</summary>
    public const float BeatenSeconds = 5f;

    private int _phase;
    private float _timer;
    private float _lastBlowLeft = -99f, _lastBlowRight = -99f;
    private int _blowsLeft, _blowsRight, _atDoorLeft, _atDoorRight, _stepsLeft, _stepsRight;
    // Someone was heard arriving at that door (a breath, a voice, a blow) and has not been heard walking off since.
    private bool _presentLeft, _presentRight;
    private float _lastCueLeft = -99f, _lastCueRight = -99f;
    private bool _skipLeft, _skipRight;
    private float _lookLeftAt = -1f, _lookRightAt = -1f;
    // What the last lit glimpse of each doorway showed, and when it was.
    private bool _glimpseLeft, _glimpseRight;
    private float _glimpseLeftAt = -99f, _glimpseRightAt = -99f;

    /// <summary>The round of looking has just ended with both doorways seen empty and both doors open.</summary>
    protected bool ClearRound { get; private set; }

    public void Decide(in OfficeView view, IOfficeHands hands, float dt)
    {
        if (view.Power <= 0 || view.Hour == 6 || view.LightRefused) return;
        HearBlows(view);
        if (view.LitLeft) { _glimpseLeft = view.SeenLeft; _glimpseLeftAt = view.Seconds; }
        if (view.LitRight) { _glimpseRight = view.SeenRight; _glimpseRightAt = view.Seconds; }
        if (Busy(view, hands, dt)) return;
        ClearRound = false;
        _timer -= dt;
        if (_timer > 0f) return;
        switch (_phase)
        {
            case 0:
                _skipLeft = BeginLook(true, view, hands, _lastBlowLeft, _presentLeft, out _lookLeftAt);
                _phase = 1;
                break;
            case 1:
                hands.Light(true, false);
                _skipRight = BeginLook(false, view, hands, _lastBlowRight, _presentRight, out _lookRightAt);
                _phase = 2;
                break;
            case 2:
                hands.Light(false, false);
                _timer = TakeInSeconds;
                _phase = 3;
                break;
            default:
                // The view runs a reaction time behind (the look times are view times): a glimpse
                // belongs to this round when the moment it shows came after its light went on.
                bool lookedLeft = _glimpseLeftAt > _lookLeftAt + Senses.ReactionSeconds;
                bool lookedRight = _glimpseRightAt > _lookRightAt + Senses.ReactionSeconds;
                bool wantLeft = _skipLeft || Keep(lookedLeft && _glimpseLeft, lookedLeft, hands.LeftDoorClosed, _presentLeft, view.Seconds - _lastCueLeft);
                bool wantRight = _skipRight || Keep(lookedRight && _glimpseRight, lookedRight, hands.RightDoorClosed, _presentRight, view.Seconds - _lastCueRight);
                hands.Door(true, wantLeft);
                hands.Door(false, wantRight);
                ClearRound = !wantLeft && !wantRight && lookedLeft && lookedRight && !_skipLeft && !_skipRight;
                _timer = Pause(view);
                _phase = 0;
                break;
        }
    }

    /// <summary>
    /// Begins the look at one doorway: its light goes on for <see cref="LightSeconds"/>, unless its door
    /// is shut and was beaten on a moment ago or someone is known behind it; then the look is skipped
    /// (the answer) and the round moves on at once.
    /// </summary>
    private bool BeginLook(bool left, in OfficeView view, IOfficeHands hands, float lastBlow, bool present, out float lookAt)
    {
        bool skip = (left ? hands.LeftDoorClosed : hands.RightDoorClosed) && (view.Seconds - lastBlow < BeatenSeconds || present);
        lookAt = view.Seconds;
        if (!skip) hands.Light(left, true);
        _timer = skip ? 0f : LightSeconds;
        return skip;
    }

    /// <summary>Another activity (the tablet) holds the player this frame.</summary>
    protected virtual bool Busy(in OfficeView view, IOfficeHands hands, float dt) => false;

    /// <summary>
    /// Whether a door should be shut after a look at its doorway. A shut door hides whoever stands
    /// behind it, so it stays shut while someone heard arriving has not been heard walking off, or
    /// while that side was heard from a moment ago.
    /// </summary>
    private static bool Keep(bool seen, bool lit, bool closed, bool present, float sinceCue)
    {
        if (seen) return true;
        if (!lit) return closed; // the look failed: change nothing
        return closed && (present || sinceCue < QuietSeconds);
    }

    private void HearBlows(in OfficeView view)
    {
        if (view.BlowsLeft != _blowsLeft) { _blowsLeft = view.BlowsLeft; _lastBlowLeft = view.Seconds; }
        if (view.BlowsRight != _blowsRight) { _blowsRight = view.BlowsRight; _lastBlowRight = view.Seconds; }
        // Steps after an arrival: whoever stood there is walking (away, or another is coming: the look will tell).
        if (view.StepsLeft != _stepsLeft) { _stepsLeft = view.StepsLeft; _presentLeft = false; _lastCueLeft = view.Seconds; }
        if (view.StepsRight != _stepsRight) { _stepsRight = view.StepsRight; _presentRight = false; _lastCueRight = view.Seconds; }
        // Heard in the same moment as steps, an arrival comes after them: the steps brought it.
        if (view.AtDoorLeft != _atDoorLeft) { _atDoorLeft = view.AtDoorLeft; _presentLeft = true; _lastCueLeft = view.Seconds; }
        if (view.AtDoorRight != _atDoorRight) { _atDoorRight = view.AtDoorRight; _presentRight = true; _lastCueRight = view.Seconds; }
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
