/*
 * Pins down how ControlMap binds keys to actions: its defaults, the answers of TryBind, its JSON
 * form, and the key names that Controls puts into prompts. Most tests need only a fresh
 * ControlMap, which starts with the defaults and has four slots per action. Reading JSON takes a
 * parsed element and a warnings list; refused entries add a warning and leave the default in
 * place. Only the prompt test needs a TestWorld, because its text depends on the device used last.
 */
using System.Text.Json;

namespace Zelvar.Game.Tests.Foundation;

public class ControlMapTests
{
    [Fact]
    public void TheDefaultsGiveNoKeyToTwoActionsThatWorkTogether()
    {
        var m = new ControlMap();
        // The loop relies on GameAction values running from zero without gaps up to Count, which
        // marks the end and is no action itself.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int s = 0; s < ControlMap.SlotCount; s++)
            {
                var k = m.Get(a, s);
                // Clash returns null when no other action that can be live together with this one
                // holds the key. It must also return null for Key.None, since empty slots pass
                // through here too.
                Assert.True(m.Clash(a, k) == null, $"{a}'s {k} is also {m.Clash(a, k)}'s");
                // An empty slot is allowed, but a filled one must hold a key of the device its
                // slot belongs to.
                Assert.True(k == Key.None || (ControlMap.IsPadSlot(s) ? Keys.IsPad(k) : Keys.IsKeyboard(k)), $"{a} slot {s}: {k}");
            }
        // Every action of a night can be reached from the keyboard alone and from the pad alone.
        foreach (var a in new[] { GameAction.LookLeft, GameAction.LookRight, GameAction.LookCentre, GameAction.DoorLeft, GameAction.DoorRight,
                     GameAction.LightLeft, GameAction.LightRight, GameAction.Tablet, GameAction.NextCamera, GameAction.PreviousCamera,
                     GameAction.Pause, GameAction.Confirm, GameAction.Back, GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight })
        {
            // Just the first slot of each device is read, so a default that sat only in a second
            // slot would fail here.
            Assert.NotEqual(Key.None, m.Get(a, ControlMap.Key1));
            Assert.NotEqual(Key.None, m.Get(a, ControlMap.Pad1));
        }
    }

    /// <summary>
    /// The out value names the action that already holds the key, and only for a Clash. With any
    /// other answer it is GameAction.Count, meaning no action.
    /// </summary>
    [Theory]
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.X, ControlMap.Refusal.None, GameAction.Count)]
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.E, ControlMap.Refusal.Clash, GameAction.DoorRight)]
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.Q, ControlMap.Refusal.Clash, GameAction.Tablet)] // the night's keys work in the office too
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.Alpha1, ControlMap.Refusal.None, GameAction.Count)] // camera 1 works only on the tablet
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.Enter, ControlMap.Refusal.None, GameAction.Count)] // the menus' confirm is never live in the office
    [InlineData(GameAction.Camera3, ControlMap.Key1, Key.Tab, ControlMap.Refusal.Clash, GameAction.Tablet)]
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.PadX, ControlMap.Refusal.WrongDevice, GameAction.Count)]
    [InlineData(GameAction.DoorLeft, ControlMap.Pad1, Key.X, ControlMap.Refusal.WrongDevice, GameAction.Count)]
    [InlineData(GameAction.DoorLeft, ControlMap.Pad1, Key.PadRT, ControlMap.Refusal.Clash, GameAction.DoorRight)]
    [InlineData(GameAction.DoorLeft, ControlMap.Key1, Key.F11, ControlMap.Refusal.Reserved, GameAction.Count)]
    [InlineData(GameAction.Confirm, ControlMap.Key2, Key.LeftAlt, ControlMap.Refusal.Reserved, GameAction.Count)]
    public void ABindingIsTakenOrRefusedWithTheReason(GameAction action, int slot, Key key, ControlMap.Refusal expected, GameAction clash)
    {
        var m = new ControlMap();
        var before = m.Get(action, slot);
        Assert.Equal(expected, m.TryBind(action, slot, key, out var other));
        Assert.Equal(clash, other);
        // A refusal must leave the slot untouched: offering E to DoorLeft gives Clash with
        // DoorRight, and the slot still holds its default W.
        Assert.Equal(expected == ControlMap.Refusal.None ? key : before, m.Get(action, slot));
    }

    [Fact]
    public void AKeyMovedToAnActionsOtherSlotLeavesTheFirst()
    {
        var m = new ControlMap();
        // An action does not clash with itself, so the key is accepted here. It may then sit in
        // just one of the action's slots, which is why Key2 must read None.
        Assert.Equal(ControlMap.Refusal.None, m.TryBind(GameAction.LookLeft, ControlMap.Key1, Key.Left, out _));
        Assert.Equal(Key.Left, m.Get(GameAction.LookLeft, ControlMap.Key1));
        Assert.Equal(Key.None, m.Get(GameAction.LookLeft, ControlMap.Key2));
    }

    [Fact]
    public void TheMapSurvivesTheSettingsFileAndTheDefaultsComeBack()
    {
        var m = new ControlMap();
        m.TryBind(GameAction.DoorLeft, ControlMap.Key1, Key.X, out _);
        m.TryBind(GameAction.LightAhead, ControlMap.Pad1, Key.PadLStick, out _);
        var json = m.ToJson();
        var back = new ControlMap();
        var warnings = new List<string>();
        // The document is disposed as soon as Read returns, so the map must have taken what it
        // needs by then; a JsonElement cannot be used after its document is gone.
        using (var doc = JsonDocument.Parse(json)) back.Read(doc.RootElement, warnings);
        Assert.Empty(warnings);
        // Comparing the whole text covers every slot that is written out, including the LightAhead
        // pad binding that has no check of its own.
        Assert.Equal(json, back.ToJson());
        Assert.Equal(Key.X, back.Get(GameAction.DoorLeft, ControlMap.Key1));
        back.RestoreDefaults();
        Assert.Equal(new ControlMap().ToJson(), back.ToJson());
    }

    /// <summary>
    /// The warnings are matched by their exact opening words, so rewording a message in the map
    /// breaks these cases. The entry "12" matters because Enum.TryParse accepts numbers in text,
    /// while the map must accept names only. In the last case E clashes with DoorRight's default,
    /// as the JSON holds no entry for DoorRight.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        // entry for DoorLeft, the start of the expected warning
        { "\"DoorLeft\": \"W\"", "controls.DoorLeft应为4个按键名的数组" },
        { "\"DoorLeft\": [\"W\", \"\", \"PadLT\"]", "controls.DoorLeft应为4个按键名的数组" },
        { "\"DoorLeft\": [\"Ü\", \"\", \"PadLT\", \"\"]", "controls.DoorLeft的按键Ü不可用" },
        { "\"DoorLeft\": [\"PadA\", \"\", \"PadLT\", \"\"]", "controls.DoorLeft的按键PadA不可用" }, // a pad button in a key slot
        { "\"DoorLeft\": [\"12\", \"\", \"PadLT\", \"\"]", "controls.DoorLeft的按键12不可用" },
        { "\"DoorLeft\": [\"F11\", \"\", \"PadLT\", \"\"]", "controls.DoorLeft的按键F11不可用" },
        { "\"DoorLeft\": [\"X\", \"X\", \"PadLT\", \"\"]", "controls.DoorLeft的按键X重复" },
        { "\"DoorLeft\": [1, \"\", \"PadLT\", \"\"]", "controls.DoorLeft的按键名应为字符串" },
        { "\"DoorLeft\": [\"E\", \"\", \"PadLT\", \"\"]", "controls.DoorLeft的E与DoorRight冲突" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryFallsBackToItsDefaultAndTheOthersAreKept(string entry, string warning)
    {
        var m = new ControlMap();
        var warnings = new List<string>();
        // A sound Tablet entry stands before the damaged one to show that one bad entry does not
        // discard its neighbours. DoorRight is absent and must keep its default E.
        using (var doc = JsonDocument.Parse("{\"Tablet\": [\"T\", \"\", \"PadY\", \"\"], " + entry + "}")) m.Read(doc.RootElement, warnings);
        Assert.Equal(Key.W, m.Get(GameAction.DoorLeft, ControlMap.Key1));
        Assert.Equal(Key.E, m.Get(GameAction.DoorRight, ControlMap.Key1));
        Assert.Equal(Key.T, m.Get(GameAction.Tablet, ControlMap.Key1));
        // A damaged entry is reported exactly once, even though it holds several slots.
        var w = Assert.Single(warnings);
        Assert.StartsWith(warning, w);
    }

    [Fact]
    public void TwoEntriesThatClashBothFallBackWhateverTheirOrder()
    {
        // The same clashing pair is read in both orders. A reader that kept the first entry and
        // refused the second would leave K on one action, and on a different one in each text.
        foreach (var text in new[] { "{\"DoorLeft\":[\"K\",\"\",\"\",\"\"],\"LightLeft\":[\"K\",\"\",\"\",\"\"]}", "{\"LightLeft\":[\"K\",\"\",\"\",\"\"],\"DoorLeft\":[\"K\",\"\",\"\",\"\"]}" })
        {
            var m = new ControlMap();
            var warnings = new List<string>();
            using (var doc = JsonDocument.Parse(text)) m.Read(doc.RootElement, warnings);
            Assert.Equal(Key.W, m.Get(GameAction.DoorLeft, ControlMap.Key1));
            Assert.Equal(Key.Z, m.Get(GameAction.LightLeft, ControlMap.Key1));
            // How many warnings a clashing pair gives is left open; it only must not pass in
            // silence.
            Assert.NotEmpty(warnings);
        }
    }

    /// <summary>
    /// A name in braces is replaced only when it matches an action exactly, case included. Unknown
    /// names such as {Nope} or {doorLeft} and a lone brace stay as written, and an action with no
    /// key on the device shows a dash.
    /// </summary>
    [Theory]
    [InlineData("按 {DoorLeft} 放左门", InputDevice.Keyboard, "按 W 放左门")]
    [InlineData("按 {DoorLeft} 放左门", InputDevice.Pad, "按 LT 放左门")]
    [InlineData("{LightAhead}", InputDevice.Keyboard, "—")] // no key of its own on the keyboard
    [InlineData("{Nope} {doorLeft} {", InputDevice.Keyboard, "{Nope} {doorLeft} {")]
    public void PromptsNameTheKeyOfTheDeviceUsedLast(string text, InputDevice device, string shown)
    {
        using var w = new TestWorld();
        if (device == InputDevice.Pad)
        {
            // A queued press counts only once a frame has taken it in, so the step must come
            // before Fill. Without any input the keyboard names are shown.
            w.Runtime.Input.QueueKey(Key.PadB, true);
            w.Step();
        }
        Assert.Equal(shown, Controls.Fill(text));
    }
}
