using BaseLibrary;

namespace Zelvar.Tools.Simulator;

/// <summary>
/// The steady player at the keys of a real run: it sees and hears the night as the simulator's players
/// do (a reaction time late), and does everything through the input, with the keyboard's keys or the
/// pad's buttons of the current bindings, one press a frame. Its presses go through the runtime's input
/// like a person's, so a run's replay holds them as key and pad lines and plays back without it.
/// </summary>
public sealed class KeyPlayer
{
    private readonly bool pad;
    private readonly bool mouse;
    private readonly SteadyPlayer policy = new();
    private Senses? senses;
    private KeyHands? hands;

    /// <param name="pad">Press the pad's buttons instead of the keyboard's keys.</param>
    /// <param name="mouse">Click the office's buttons with the pointer instead (no key at all).</param>
    public KeyPlayer(bool pad, bool mouse = false)
    {
        this.pad = pad;
        this.mouse = mouse;
    }

    /// <summary>Before a frame: decides on what it has taken in and queues this frame's press.</summary>
    public void BeforeFrame(Runtime runtime)
    {
        var manager = WndManager.Instance;
        var play = manager?.basicRoot;
        if (manager == null || play == null || !play.SceneObject.ActiveInHierarchy)
        {
            senses = null;
            return;
        }
        if (senses == null)
        {
            senses = new Senses(manager, play);
            hands = new KeyHands(manager, play, pad, mouse);
        }
        // A stopped clock (the pause menu) stops the player's own rhythm too.
        float dt = runtime.Time.DeltaTime;
        if (dt > 0f) policy.Decide(senses.View, hands!, dt);
        hands!.Press(runtime, dt);
    }

    /// <summary>After a frame: looks and listens.</summary>
    public void AfterFrame(Runtime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        if (senses != null && dt > 0f) senses.Observe(dt);
    }
}

/// <summary>The office by keys: each wish becomes the key of its action, pressed and let go in one frame.</summary>
internal sealed class KeyHands : OfficeHands
{
    private readonly bool pad;
    private readonly bool mouse;
    private readonly Queue<(GameAction Action, bool Left, bool Want)> wishes = new();
    private Vector2? pressedAt;

    public KeyHands(WndManager manager, PlayWnd play, bool pad, bool mouse) : base(manager, play)
    {
        this.pad = pad;
        this.mouse = mouse;
    }

    public override void Light(bool left, bool on) => wishes.Enqueue((left ? GameAction.LightLeft : GameAction.LightRight, left, on));
    // A door's key is refused while the shutter is still moving (a click is not): the wish stands, and
    // its key is pressed again a moment later until the door is as wanted or another wish replaces it.
    private readonly bool?[] doorWant = new bool?[2];
    private readonly float[] doorRetry = new float[2];
    public const float DoorRetrySeconds = 0.1f;

    public override void Door(bool left, bool closed) => doorWant[left ? 0 : 1] = closed;
    public override void ToggleTablet() => wishes.Enqueue((GameAction.Tablet, false, true));
    public override void PickCamera(int camera)
    {
        if (camera >= 1 && camera <= 8) wishes.Enqueue((GameAction.Camera1 + (camera - 1), false, true));
    }

    // Whether a wish is already so (a light that is on, a door that is down) and needs no press.
    private bool Done(GameAction action, bool left, bool want)
    {
        var office = Office;
        if (office == null) return true;
        return action switch
        {
            GameAction.LightLeft or GameAction.LightRight => ((left ? office.lightLeft : office.lightRight)?.Enabled ?? false) == want,
            GameAction.DoorLeft or GameAction.DoorRight => (left ? office.LeftDoorDown : office.RightDoorDown) == want,
            _ => false,
        };
    }

    /// <summary>Presses the key of the first wish that is not already so: a door that should move first, then the queue.</summary>
    public void Press(Runtime runtime, float dt)
    {
        var input = runtime.Input;
        if (pressedAt is { } at)
        {
            // A click is a press in one frame and the release in the next; then the pointer rests in the middle.
            input.QueuePointerUp(at);
            input.QueuePointerMove(new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.5f));
            pressedAt = null;
            return;
        }
        for (int side = 0; side < 2; side++)
        {
            doorRetry[side] -= dt;
            if (doorWant[side] is not { } want) continue;
            bool left = side == 0;
            if (Done(GameAction.DoorLeft, left, want))
            {
                doorWant[side] = null;
                continue;
            }
            if (doorRetry[side] > 0f) continue;
            doorRetry[side] = DoorRetrySeconds;
            if (Tap(runtime, left ? GameAction.DoorLeft : GameAction.DoorRight)) return;
        }
        while (wishes.Count > 0)
        {
            var (action, left, want) = wishes.Dequeue();
            if (Done(action, left, want)) continue;
            if (Tap(runtime, action)) return;
        }
    }

    // The action's key (or pad button), pressed and let go within the frame; or a click on its button.
    private bool Tap(Runtime runtime, GameAction action)
    {
        var input = runtime.Input;
        if (mouse) return Click(input, action);
        var map = Controls.Map;
        var key = map.Get(action, pad ? ControlMap.Pad1 : ControlMap.Key1);
        if (key == Key.None) key = map.Get(action, pad ? ControlMap.Pad2 : ControlMap.Key2);
        if (key == Key.None) return false;
        input.QueueKey(key, true);
        input.QueueKey(key, false);
        return true;
    }

    // Presses the pointer on the button of the action where the office camera shows it (released next frame).
    private bool Click(InputState input, GameAction action)
    {
        var office = Office;
        var target = action switch
        {
            GameAction.DoorLeft => office?.Btn_doorLeft,
            GameAction.DoorRight => office?.Btn_doorRight,
            GameAction.LightLeft => office?.Btn_lightLeft,
            GameAction.LightRight => office?.Btn_lightRight,
            _ => null,
        };
        var cam = office?.SceneObject.GetComponent<Camera>();
        if (target == null || cam == null) return false;
        var p = cam.WorldToScreenPoint(target.Transform.Position);
        if (p.Z <= 0f) return false;
        var at = new Vector2(p.X, p.Y);
        input.QueuePointerMove(at);
        input.QueuePointerDown(at);
        pressedAt = at;
        return true;
    }
}
