/*
 * Tests the text format of input scripts and how its events reach the input state.
 * InputScript.Parse turns lines of time, command and arguments into events in time order, or
 * throws an InputScriptException that names the line. A ScriptPlayer queues the events that are
 * due before a frame, and the following tick makes them visible as key, axis and pointer state.
 */
namespace Zelvar.Engine.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void ParsesEveryCommandAndSortsByTime()
    {
        var events = InputScript.Parse("""
            # a comment
            1.5 key q
            0.5 click 960 540   # centre
            0.6 click Canvas/Title/B_New
            2 swipe 0 0 100 100
            3 keydown Escape
            3 keyup esc
            4 quit
            """);
        Assert.Equal(7, events.Count);
        // The 1.5 key stands first in the text but comes third, after the clicks at 0.5 and 0.6.
        Assert.Equal(ScriptCommand.Click, events[0].Command);
        Assert.Equal(new Vector2(960, 540), events[0].A);
        Assert.Equal("Canvas/Title/B_New", events[1].Path);
        Assert.Equal(Key.Q, events[2].Key);
        Assert.Equal(Key.Escape, events[5].Key);
    }

    [Theory]
    [InlineData("x click 1 2", 1)]
    [InlineData("1 jump", 1)]
    [InlineData("\n1 move 1", 2)]
    [InlineData("1 key NotAKey", 1)]
    [InlineData("1 axis LeftX", 1)]
    [InlineData("1 axis Sideways 0.5", 1)]
    [InlineData("1 axis LeftX 1.5", 1)]
    [InlineData("1 axis LeftX NaN", 1)]
    public void ABadLineNamesItsNumber(string text, int line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains($"line {line}", e.Message);
    }

    // Only key names are keys: the enum parser would take numbers and lists as well.
    [Theory]
    [InlineData("12", null)]
    [InlineData("-1", null)]
    [InlineData("+5", null)]
    [InlineData("0x41", null)]
    [InlineData("A,B", null)]
    [InlineData("Q.", null)]
    [InlineData("None", null)]
    [InlineData("Count", null)]
    [InlineData("7", Key.Alpha7)]
    [InlineData("F1", Key.F1)]
    [InlineData("esc", Key.Escape)]
    [InlineData("leftShift", Key.LeftShift)]
    [InlineData("PadA", Key.PadA)]
    [InlineData("padrt", Key.PadRT)]
    public void KeysAreNamesNotNumbers(string name, Key? expected)
    {
        // A null expectation means refused, both here and as a script line. 7 is accepted as the
        // name of a digit key, while 12 names none.
        Assert.Equal(expected != null, InputScript.TryParseKey(name, out var key));
        if (expected != null) Assert.Equal(expected, key);
        else Assert.Throws<InputScriptException>(() => InputScript.Parse("1 keydown " + name));
    }

    [Theory]
    [InlineData("1 jump \u001b[2J\u001b]0;owned\u0007", "\\u001B[2J\\u001B]0;owned\\u0007")]
    [InlineData("1 jump a\rb\u0085c\u202ed", "a\\u000Db\\u0085c\\u202Ed")]
    [InlineData("1 \u001b[2Jjump", "\"\\u001B[2Jjump\"")]
    [InlineData("1 jump \"q\" \\ 中文", "\\\"q\\\" \\\\ 中文")]
    public void AnUnreadableLineIsQuotedWithoutRawControlCharacters(string line, string shown)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));
        Assert.Contains(shown, e.Message);
        // U+202E reverses the text direction but is a format character, which IsControl does not
        // report, so it is checked by itself.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u202e');
    }

    [Fact]
    public void AVeryLongBadLineIsCut()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 jump " + new string('x', 5000)));
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.EndsWith("…\"", e.Message);
    }

    [Fact]
    public void AScriptMovesThePadsAxesAndPressesItsButtons()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        var player = new ScriptPlayer(InputScript.Parse("0 axis leftx -0.75\n0 keydown PadY\n0.05 axis RightTrigger 1\n0.05 keyup PadY"));
        // At time 0 only the first two events are due; those at 0.05 wait for the call after the
        // 0.1 s tick.
        player.BeforeFrame(rt);
        rt.Tick(0.1f);
        Assert.Equal(-0.75f, rt.Input.GetAxis(PadAxis.LeftX));
        Assert.True(rt.Input.GetKeyDown(Key.PadY));
        Assert.Equal(InputDevice.Pad, rt.Input.LastDevice);
        player.BeforeFrame(rt);
        rt.Tick(0.1f);
        Assert.Equal(1f, rt.Input.GetAxis(PadAxis.RightTrigger));
        Assert.True(rt.Input.GetKeyUp(Key.PadY));
        rt.Input.QueueKey(Key.Space, true);
        rt.Tick(0.1f);
        Assert.Equal(InputDevice.Keyboard, rt.Input.LastDevice);
    }

    [Fact]
    public void ClickPressesThenReleasesOnTheNextFrameAtTheMappedPoint()
    {
        using var w = new TestWorld(0.1f);
        // Steps are 0.1 s: the click presses in the first and releases in the second, and the key
        // at 0.2 goes down in the third and up in the fourth. The script's y runs downwards and
        // PointerPosition's upwards, so 0 0 becomes (0, 1080).
        w.Host.Script = new ScriptPlayer(InputScript.Parse("0 click 0 0\n0.2 key w"));
        w.Step();
        Assert.True(w.Runtime.Input.PointerPressed);
        Assert.Equal(new Vector2(0, 1080), w.Runtime.Input.PointerPosition);
        w.Step();
        Assert.True(w.Runtime.Input.PointerReleased);
        w.Step();
        Assert.True(w.Runtime.Input.GetKeyDown(Key.W));
        w.Step();
        Assert.True(w.Runtime.Input.GetKeyUp(Key.W));
        Assert.False(w.Runtime.Input.GetKey(Key.W));
    }

    [Fact]
    public void PressAndReleaseWithinOneFrameAreBothSeen()
    {
        var input = new InputState();
        input.QueueKey(Key.E, true);
        // Both edges arrive before BeginFrame; the frame has to report each, while the held state
        // follows the last one.
        input.QueueKey(Key.E, false);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.E));
        Assert.True(input.GetKeyUp(Key.E));
        Assert.False(input.GetKey(Key.E));
    }
}
