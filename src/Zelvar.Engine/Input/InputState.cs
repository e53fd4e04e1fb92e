using Zelvar.Engine.Hosting;

namespace Zelvar.Engine;

/// <summary>Keyboard keys the engine knows.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // A gamepad's buttons, named by their place on a common pad: A the lower face button, B the right,
    // X the left, Y the upper; LB/RB the bumpers, LT/RT the triggers; the D-pad; Start, Back and the
    // sticks' clicks. They go down and up like keys, so scripts, replays and bindings treat them alike.
    PadA, PadB, PadX, PadY, PadLB, PadRB, PadLT, PadRT, PadUp, PadDown, PadLeft, PadRight, PadStart, PadBack, PadLStick, PadRStick,
    Count,
}

/// <summary>A gamepad's axes: the sticks (−1 to 1, x to the right, y downwards) and the triggers (0 released to 1 pulled).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>What the player used last: the keyboard and mouse, or a gamepad (prompts follow it).</summary>
public enum InputDevice { Keyboard, Pad }

public static class Keys
{
    public const Key FirstPad = Key.PadA;

    /// <summary>True for a gamepad button.</summary>
    public static bool IsPad(Key key) => key >= FirstPad && key < Key.Count;

    /// <summary>True for a key of the keyboard.</summary>
    public static bool IsKeyboard(Key key) => key > Key.None && key < FirstPad;
}

/// <summary>
/// Input sampled once a frame: the primary pointer (screen pixels, origin bottom-left, y up) and keys.
/// Hosts queue raw events at any time; <see cref="BeginFrame"/> turns them into this frame's
/// went-down / went-up / held answers, so a press and release within one frame are both seen.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly Queue<(int Kind, Key Key, Vector2 Pos)> _events = new(64);
    private readonly float[] _axes = new float[(int)PadAxis.Count];

    /// <summary>A stick deflection at least this far counts as the player using the pad (a resting stick drifts less).</summary>
    public const float PadActivity = 0.5f;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>A key or the pointer went down this frame: the player did something.</summary>
    public bool AnyPressed { get; private set; }
    /// <summary>A pointer has reported at least once; before that (a host with no pointer) nothing is under it.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText { get; private set; } = string.Empty;
    private readonly System.Text.StringBuilder _typed = new();

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>A pad axis as last reported (0 with no pad).</summary>
    public float GetAxis(PadAxis axis) => (uint)axis < (uint)PadAxis.Count ? _axes[(int)axis] : 0f;

    /// <summary>The device of the last press (or large stick move): prompts show its buttons.</summary>
    public InputDevice LastDevice { get; private set; }

    public void QueueKey(Key key, bool down)
    {
        if (key <= Key.None || key >= Key.Count) return;
        _events.Enqueue((down ? 0 : 1, key, default));
    }

    public void QueuePointerMove(Vector2 screenPos) => _events.Enqueue((2, Key.None, screenPos));
    public void QueuePointerDown(Vector2 screenPos) => _events.Enqueue((3, Key.None, screenPos));
    public void QueuePointerUp(Vector2 screenPos) => _events.Enqueue((4, Key.None, screenPos));

    /// <summary>A pad axis moved to <paramref name="value"/> (clamped to −1…1; not a number reads as 0).</summary>
    public void QueueAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= (uint)PadAxis.Count) return;
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        _events.Enqueue((5, Key.None, new Vector2((int)axis, value)));
    }

    public void QueueText(char c) => _typed.Append(c);

    /// <summary>Applies queued events; called by the runtime at the start of each frame.</summary>
    /// <summary>Told of every event this input reads, in order (replays record through it).</summary>
    public IFrameRecorder? Recorder { get; set; }

    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        PointerPressed = PointerReleased = false;
        while (_events.Count > 0)
        {
            var (kind, key, pos) = _events.Dequeue();
            Recorder?.InputEvent((InputEventKind)kind, key, pos);
            int k = (int)key;
            switch (kind)
            {
                case 0:
                    if (!_held[k]) { _held[k] = true; _down[k] = true; }
                    LastDevice = Keys.IsPad(key) ? InputDevice.Pad : InputDevice.Keyboard;
                    break;
                case 1:
                    if (_held[k]) { _held[k] = false; _up[k] = true; }
                    break;
                case 2:
                    PointerPosition = pos;
                    HasPointer = true;
                    break;
                case 3:
                    PointerPosition = pos;
                    HasPointer = true;
                    if (!PointerHeld) { PointerHeld = true; PointerPressed = true; }
                    LastDevice = InputDevice.Keyboard;
                    break;
                case 4:
                    PointerPosition = pos;
                    HasPointer = true;
                    if (PointerHeld) { PointerHeld = false; PointerReleased = true; }
                    break;
                case 5:
                    _axes[(int)pos.X] = pos.Y;
                    if (MathF.Abs(pos.Y) >= PadActivity) LastDevice = InputDevice.Pad;
                    break;
            }
        }
        TypedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
        AnyPressed = PointerPressed || Array.IndexOf(_down, true) >= 0;
    }
}

/// <summary>Static access to the current runtime's input.</summary>
public static class GameInput
{
    private static readonly InputState Fallback = new();
    private static InputState State => Runtime.Current?.Input ?? Fallback;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static float GetAxis(PadAxis axis) => State.GetAxis(axis);
    public static InputDevice LastDevice => State.LastDevice;
}
