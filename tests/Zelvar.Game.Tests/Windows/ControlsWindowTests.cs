/*
 * Drives the key-binding window with clicks and queued key events, then checks the slot texts, the
 * message, Controls.Map and the settings file. Each test first opens the window from its title
 * entry, because everything it looks up lies under that window's path. Clicking a slot button
 * starts a wait for a key, and Press then delivers one. Controls.Map is static, so the restart
 * test disposes its first world before building the second from the saved text.
 */
namespace Zelvar.Game.Tests.Windows;

/// <summary>The controls window: press a slot, press the new key; refusals say why; everything saved at once.</summary>
public class ControlsWindowTests
{
    private const string Window = "MenuCanvas/ControlsWnd";

    /// <summary>
    /// Down and up each get their own step, so the game sees the key held and then released; two
    /// calls in a row therefore count as two presses.
    /// </summary>
    private static void Press(ScreensWorld w, Key key)
    {
        w.Runtime.Input.QueueKey(key, true);
        w.Host.Step();
        w.Runtime.Input.QueueKey(key, false);
        w.Host.Step();
    }

    /// <summary>
    /// The button's name is built from the enum name and slot number: DoorLeft with slot 0 gives
    /// B_DoorLeft_0. A missing object or component throws here instead of failing an assertion.
    /// </summary>
    private static string SlotText(ScreensWorld w, GameAction a, int slot) =>
        w.Runtime.Find($"{Window}/Box/List/B_{a}_{slot}/Text")!.GetComponent<UiText>()!.Text;

    private static string Message(ScreensWorld w) => w.Runtime.Find(Window + "/Box/T_Message")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void RebindingTheLeftDoorTakesTheNewKeyRefusesAClashAndSurvivesARestart()
    {
        // Declared outside the using block so that the text outlives the first world and can start
        // the second.
        string settings;
        using (var w = new ScreensWorld())
        {
            w.Click("WindowCanvas/FrontWnd/" + FrontWnd.ControlsEntry);
            Assert.True(w.Shown(Window));
            Assert.Equal("W", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));

            w.Click($"{Window}/Box/List/B_DoorLeft_0");
            Assert.Equal("…", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            Press(w, Key.E); // the right door's key: refused, with the reason
            Assert.Equal("W", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            // The message reads "E is already used for the right door, not changed".
            Assert.Equal("E 已用于「右门」，未更改", Message(w));

            w.Click($"{Window}/Box/List/B_DoorLeft_0");
            Press(w, Key.PadA); // a pad button is no keyboard key: still waiting
            Assert.Equal("…", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            // The slot is not clicked again: the wait that PadA left running takes this key.
            Press(w, Key.K);
            Assert.Equal("K", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            Assert.Equal(Key.K, Controls.Map.Get(GameAction.DoorLeft, ControlMap.Key1));
            Assert.True(w.Shown(Window));

            // Slot 2 is Pad1, the first pad slot, so here a pad button is accepted where slot 0
            // ignored one.
            w.Click($"{Window}/Box/List/B_Back_2");
            Press(w, Key.PadY); // the tablet's button, but the tablet never works in a menu: taken
            Assert.Equal(Key.PadY, Controls.Map.Get(GameAction.Back, ControlMap.Pad1));
            Assert.True(w.Shown(Window)); // the pad press that was taken closed nothing

            w.Click($"{Window}/Box/List/B_Tablet_0");
            Press(w, Key.Escape); // Escape leaves the slot as it was, and the window open
            Assert.Equal(Key.Q, Controls.Map.Get(GameAction.Tablet, ControlMap.Key1));
            Assert.True(w.Shown(Window));
            // No save button is pressed before this read, so the file must already hold the new
            // keys while the window is still open.
            settings = File.ReadAllText(Path.Combine(w.DataDir, GameSettings.FileName));
        }
        // The array is indexed by slot: K is Key1 at index 0, PadLT is Pad1 at index 2, and an
        // unbound slot is written as an empty string.
        Assert.Contains("\"DoorLeft\":[\"K\",\"\",\"PadLT\",\"\"]", settings);
        using (var w = new ScreensWorld(settings: settings))
        {
            Assert.Equal(Key.K, Controls.Map.Get(GameAction.DoorLeft, ControlMap.Key1));
            // Fill puts the bound key's name in place of {DoorLeft}, so a hint follows the
            // rebinding.
            Assert.Equal("按 K 放左门", Controls.Fill("按 {DoorLeft} 放左门"));
            w.Click("WindowCanvas/FrontWnd/" + FrontWnd.ControlsEntry);
            Assert.Equal("K", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            w.Click($"{Window}/Box/B_Restore");
            Assert.Equal("W", SlotText(w, GameAction.DoorLeft, ControlMap.Key1));
            Assert.Contains("\"DoorLeft\":[\"W\",\"\",\"PadLT\",\"\"]", File.ReadAllText(Path.Combine(w.DataDir, GameSettings.FileName)));
        }
    }

    [Fact]
    public void AWaitWithoutAPressEndsAfterFiveSecondsEvenWithTimeStopped()
    {
        using var w = new ScreensWorld();
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.ControlsEntry);
        w.Click($"{Window}/Box/List/B_LightLeft_0");
        // Stopped only once the wait has begun. A countdown on scaled time would stand still here
        // and leave Capturing true.
        w.Runtime.Time.TimeScale = 0f;
        w.Seconds(ControlsWnd.CaptureSeconds + 0.5f);
        Assert.False(w.Manager.controlsRoot!.Capturing);
        Assert.Equal("Z", SlotText(w, GameAction.LightLeft, ControlMap.Key1));
    }

    [Fact]
    public void TheWindowIsWalkedWithTheMenuKeysAndClosedWithBack()
    {
        using var w = new ScreensWorld();
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.ControlsEntry);
        var wnd = w.Manager.controlsRoot!;
        Assert.Same(w.Runtime.Find($"{Window}/Box/List/B_LookLeft_0")!.GetComponent<UiButton>(), wnd.Focused());
        // Down goes from LookLeft to the LookCentre row, right from slot 0 to slot 1.
        Press(w, Key.PadDown);
        Press(w, Key.PadRight);
        Assert.Same(w.Runtime.Find($"{Window}/Box/List/B_LookCentre_1")!.GetComponent<UiButton>(), wnd.Focused());
        // With four slots to a row, the far edge is six moves from slot 1, so the spare presses
        // show that focus stops there and does not wrap.
        for (int i = 0; i < 8; i++) Press(w, Key.Right); // into the second column, as far as it goes
        Assert.Equal("B_Camera6_3", wnd.Focused()!.SceneObject.Name);
        for (int i = 0; i < 20; i++) Press(w, Key.Down); // the buttons under the list
        Press(w, Key.Right);
        Press(w, Key.Right);
        Assert.Same(w.Runtime.Find($"{Window}/Box/B_Back")!.GetComponent<UiButton>(), wnd.Focused());
        w.Click($"{Window}/Box/B_PadView");
        Assert.True(wnd.ShowingPad);
        // The label under PadLT names the left door, the action that holds this button by default.
        Assert.Contains("左门", w.Runtime.Find($"{Window}/Box/Pad/L_PadLT")!.GetComponent<UiText>()!.Text);
        // This one press must only close the window; were it also handled by the title, the next
        // assertions could not tell the two apart.
        Press(w, Key.PadB);
        Assert.False(w.Shown(Window));
        Assert.False(w.Runtime.QuitRequested);
        Press(w, Key.PadB); // on the bare title a pad's Back does not quit the game
        Assert.False(w.Runtime.QuitRequested);
    }
}
