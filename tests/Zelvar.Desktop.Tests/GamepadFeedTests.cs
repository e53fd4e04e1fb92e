/*
 * Drives GamepadFeed with a fake pad and reads the outcome from a Runtime's input. The first test
 * is one sequence on the same feed and runtime, each step building on the state before it: idle,
 * pressed, held, unplugged, then plugged in on another slot. The second checks that the button
 * table covers the pad keys without repeats.
 */
using Raylib_cs;

namespace Zelvar.Desktop.Tests;

public class GamepadFeedTests
{
    /// <summary>A pad on a slot, as the window library would answer for it.</summary>
    private sealed class FakePads
    {
        public int? Slot = 1;
        public readonly HashSet<GamepadButton> Down = new();
        public float LeftX;
        public float RightTrigger = -1f; // a released trigger reads −1 in the window library

        /// <summary>
        /// One call is one frame: the feed reads the pad through three delegates (present, button,
        /// axis), then the runtime ticks. With Slot null no index matches, so buttons still in Down
        /// read as up.
        /// </summary>
        public void Poll(GamepadFeed feed, Runtime rt)
        {
            feed.Poll(rt.Input, p => p == Slot, (p, b) => p == Slot && Down.Contains(b),
                (p, a) => p != Slot ? 0f : a == GamepadAxis.LeftX ? LeftX : a is GamepadAxis.LeftTrigger ? -1f : a == GamepadAxis.RightTrigger ? RightTrigger : 0f);
            rt.Tick(1f / 60f);
        }
    }

    [Fact]
    public void ThePadsButtonsAndAxesReachTheGameAndAPadThatGoesLetsEverythingGo()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        var feed = new GamepadFeed();
        var pads = new FakePads();
        pads.Poll(feed, rt);
        Assert.Equal(1, feed.Pad);
        // The raw −1 of a released trigger must arrive as 0, not as a negative pull.
        Assert.Equal(0f, rt.Input.GetAxis(PadAxis.RightTrigger));

        pads.Down.Add(GamepadButton.RightFaceDown);
        pads.Down.Add(GamepadButton.LeftTrigger2);
        pads.LeftX = -0.8f;
        pads.RightTrigger = 1f;
        pads.Poll(feed, rt);
        Assert.True(rt.Input.GetKeyDown(Key.PadA));
        Assert.True(rt.Input.GetKeyDown(Key.PadLT));
        Assert.Equal(-0.8f, rt.Input.GetAxis(PadAxis.LeftX));
        Assert.Equal(1f, rt.Input.GetAxis(PadAxis.RightTrigger));
        Assert.Equal(InputDevice.Pad, rt.Input.LastDevice);

        pads.Poll(feed, rt); // held: no second press
        Assert.True(rt.Input.GetKey(Key.PadA));
        Assert.False(rt.Input.GetKeyDown(Key.PadA));

        pads.Slot = null; // unplugged while held
        pads.Poll(feed, rt);
        Assert.Equal(-1, feed.Pad);
        Assert.True(rt.Input.GetKeyUp(Key.PadA));
        Assert.False(rt.Input.GetKey(Key.PadLT));
        Assert.Equal(0f, rt.Input.GetAxis(PadAxis.LeftX));
        Assert.Equal(0f, rt.Input.GetAxis(PadAxis.RightTrigger));

        pads.Slot = 3; // plugged in again on another slot
        pads.Down.Clear();
        pads.Down.Add(GamepadButton.MiddleRight);
        pads.Poll(feed, rt);
        Assert.Equal(3, feed.Pad);
        Assert.True(rt.Input.GetKeyDown(Key.PadStart));
    }

    [Fact]
    public void EveryPadKeyHasOneButton()
    {
        // Pad keys are numbered from FirstPad up to Count, so adding one without a button breaks
        // this equality.
        Assert.Equal(Key.Count - Keys.FirstPad, GamepadFeed.Buttons.Length);
        Assert.Equal(GamepadFeed.Buttons.Length, GamepadFeed.Buttons.Distinct().Count());
    }
}
