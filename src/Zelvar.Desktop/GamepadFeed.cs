using Raylib_cs;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// Feeds the first connected gamepad into the engine's input: its buttons as the pad keys, its sticks
/// and triggers as axes. Pads come and go while the game runs; the first one found is used, and when it
/// goes every button it held is let go and every axis returns to rest, so nothing stays pressed.
/// </summary>
public sealed class GamepadFeed
{
    public const int MaxPads = 4;

    /// <summary>The pad's buttons in the engine's order (<see cref="Key.PadA"/> …), as the window library names them.</summary>
    public static readonly GamepadButton[] Buttons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft, GamepadButton.LeftThumb, GamepadButton.RightThumb,
    };

    private static readonly GamepadAxis[] Axes =
    {
        GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY, GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger,
    };

    /// <summary>An axis change smaller than this is not passed on (a resting stick's noise would fill the replays).</summary>
    public const float AxisStep = 0.02f;

    private readonly bool[] held = new bool[Buttons.Length];
    private readonly float[] axes = new float[Axes.Length];
    private int pad = -1;

    /// <summary>The pad in use, or −1.</summary>
    public int Pad => pad;

    /// <summary>Reads the pads through the window library (the window must be open).</summary>
    public void Poll(InputState input, Action<string>? log = null) =>
        Poll(input, p => Raylib.IsGamepadAvailable(p), (p, b) => Raylib.IsGamepadButtonDown(p, b), (p, a) => Raylib.GetGamepadAxisMovement(p, a), log);

    /// <summary>The same with the pad's answers given (tests use it without a window).</summary>
    public void Poll(InputState input, Func<int, bool> available, Func<int, GamepadButton, bool> down, Func<int, GamepadAxis, float> axis, Action<string>? log = null)
    {
        if (pad >= 0 && !available(pad))
        {
            log?.Invoke($"gamepad {pad} disconnected");
            ReleaseAll(input);
            pad = -1;
        }
        if (pad < 0)
        {
            for (int i = 0; i < MaxPads; i++)
            {
                if (!available(i)) continue;
                pad = i;
                log?.Invoke($"gamepad {i} connected");
                break;
            }
            if (pad < 0) return;
        }
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool now = down(pad, Buttons[b]);
            if (now == held[b]) continue;
            held[b] = now;
            input.QueueKey(Keys.FirstPad + b, now);
        }
        for (int a = 0; a < Axes.Length; a++)
        {
            float v = axis(pad, Axes[a]);
            if (!float.IsFinite(v)) v = 0f;
            // The triggers rest at −1 in the window library; the engine's triggers run from 0 to 1.
            if (a >= (int)PadAxis.LeftTrigger) v = Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
            if (MathF.Abs(v - axes[a]) < AxisStep && !(v == 0f && axes[a] != 0f)) continue;
            axes[a] = v;
            input.QueueAxis((PadAxis)a, v);
        }
    }

    private void ReleaseAll(InputState input)
    {
        for (int b = 0; b < held.Length; b++)
        {
            if (!held[b]) continue;
            held[b] = false;
            input.QueueKey(Keys.FirstPad + b, false);
        }
        for (int a = 0; a < axes.Length; a++)
        {
            if (axes[a] == 0f) continue;
            axes[a] = 0f;
            input.QueueAxis((PadAxis)a, 0f);
        }
    }
}
