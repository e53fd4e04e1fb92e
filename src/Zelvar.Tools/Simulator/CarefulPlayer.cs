namespace Zelvar.Tools.Simulator;

/// <summary>
/// A careful player, through the same inputs a person has: the door keys (W left, E right), the
/// tablet key (Q), the light buttons and the camera buttons. It flashes the left light, then the
/// right, and looks whether a student stands in the lit doorway; it shuts a door on a student
/// standing there and opens it again once the doorway is empty; and every 35 to 50 seconds, straight
/// after a look that found both doorways empty and both doors open, it opens the tablet for a few
/// seconds and looks at a camera (never when a light would not come on: someone is inside). During a blackout there is nothing left to do.
/// </summary>
internal sealed class CarefulPlayer
{
    public const float LightSeconds = 0.4f;
    public const float PauseSeconds = 2.2f;
    public const float TabletSeconds = 3f;

    private readonly Runtime _runtime;
    private readonly WndManager _manager;
    private readonly PlayWnd _play;
    private Key? _held;
    private int _phase;
    private float _timer;
    private bool _seenLeft, _seenRight, _dark, _tabletDue;
    private float _untilCameras;
    private float _onTablet = -1f;
    private bool _cameraPicked;

    public CarefulPlayer(Runtime runtime, WndManager manager, PlayWnd play)
    {
        _runtime = runtime;
        _manager = manager;
        _play = play;
        _untilCameras = Rand.Range(35f, 50f);
    }

    /// <summary>One decision before the next frame.</summary>
    public void Act(float dt)
    {
        var office = CursorManager.Instance;
        if (office == null) return;
        if (_held is Key held)
        {
            // Keys act on release: let go of the key pressed last frame.
            _runtime.Input.QueueKey(held, false);
            _held = null;
            return;
        }
        if (_play.RemainPower <= 0 || _play.hour == 6) return;

        if (_onTablet >= 0f)
        {
            _onTablet += dt;
            if (!_cameraPicked && _onTablet >= 1.2f && _manager.nowCameraIndex != 0)
            {
                // A click on one of the tablet's camera buttons.
                _cameraPicked = true;
                int n = _manager.cameras.Count - 1;
                if (n > 0) _manager.ToCamera(Rand.Range(1, n + 1));
            }
            if (_onTablet >= TabletSeconds && !_play.inCut)
            {
                if (_manager.nowCameraIndex != 0) Press(Key.Q);
                _onTablet = -1f;
                _phase = 0;
                _timer = 0f;
            }
            return;
        }

        _timer -= dt;
        _untilCameras -= dt;
        if (_timer > 0f) return;
        switch (_phase)
        {
            case 0:
                office.SetLight(true, true);
                _timer = LightSeconds;
                _phase = 1;
                break;
            case 1:
                // A light that will not come on means a student is already inside: the doors and lights are locked.
                _dark = office.lightLeft != null && !office.lightLeft.Enabled;
                _seenLeft = SomeoneAtDoor(true);
                office.SetLight(true, false);
                office.SetLight(false, true);
                _timer = LightSeconds;
                _phase = 2;
                break;
            case 2:
                _dark |= office.lightRight != null && !office.lightRight.Enabled;
                _seenRight = SomeoneAtDoor(false);
                office.SetLight(false, false);
                _phase = 3;
                // Time for the cameras, both doorways empty at this very look, the doors open: up with the tablet now.
                if (_tabletDue && !_seenLeft && !_seenRight && !_dark && !office.LeftDoorDown && !office.RightDoorDown && !_play.inCut)
                {
                    _tabletDue = false;
                    _untilCameras = Rand.Range(35f, 50f);
                    Press(Key.Q);
                    _onTablet = 0f;
                    _cameraPicked = false;
                }
                break;
            case 3:
                // Doors: shut on a student in the doorway, open once it is empty again; one key a frame.
                _phase = 4;
                if (_seenLeft != office.LeftDoorDown) Press(Key.W);
                break;
            case 4:
                _phase = 5;
                if (_seenRight != office.RightDoorDown) Press(Key.E);
                break;
            default:
                // The cameras are due: look at both doorways once more first, and go to the tablet straight from that look.
                if (_untilCameras <= 0f) _tabletDue = true;
                _timer = PauseSeconds;
                _phase = 0;
                break;
        }
    }

    private void Press(Key key)
    {
        _runtime.Input.QueueKey(key, true);
        _held = key;
    }

    private bool SomeoneAtDoor(bool left) => Senses.SomeoneAtDoor(_manager, left);
}
