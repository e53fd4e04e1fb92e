using System.Globalization;
using System.Text;

namespace BaseLibrary;

/// <summary>What the player can do, whatever key, mouse or pad button does it.</summary>
public enum GameAction
{
    LookLeft, LookCentre, LookRight,
    DoorLeft, DoorRight, LightLeft, LightRight,
    /// <summary>The door or the light of the side the player looks towards (nothing while looking straight ahead).</summary>
    DoorAhead, LightAhead,
    Tablet,
    Camera1, Camera2, Camera3, Camera4, Camera5, Camera6, Camera7, Camera8,
    PreviousCamera, NextCamera,
    /// <summary>Folds the tablet's map down to its strip, or opens it again.</summary>
    MapFold,
    Pause, Confirm, Back,
    MenuUp, MenuDown, MenuLeft, MenuRight,
    Count,
}

/// <summary>Where an action works; two actions may share a key only where they never work at the same time.</summary>
public enum ControlGroup
{
    /// <summary>The office view: looking, doors, lights.</summary>
    Office,
    /// <summary>The tablet raised: the cameras.</summary>
    Tablet,
    /// <summary>All through a night, in the office and on the tablet.</summary>
    Night,
    /// <summary>The title, the menus, the settings, the stories.</summary>
    Menu,
}

/// <summary>
/// The input map: every action's two keyboard keys and two pad buttons. Bindings are stored by the
/// key's name ("W", "Left", "PadA"), the same name the keyboard reports for that place whatever its
/// layout, so a player on another layout rebinds by pressing the key they want.
/// </summary>
public sealed class ControlMap
{
    public const int SlotCount = 4;
    /// <summary>The slots of a binding: two keyboard keys, then two pad buttons.</summary>
    public const int Key1 = 0, Key2 = 1, Pad1 = 2, Pad2 = 3;

    private const int ActionCount = (int)GameAction.Count;
    private readonly Key[] bound = new Key[ActionCount * SlotCount];

    public static bool IsPadSlot(int slot) => slot >= Pad1;

    /// <summary>Keys the whole game keeps for itself: the full-screen switch (F11, Alt+Enter).</summary>
    public static bool IsReserved(Key key) => key is Key.F11 or Key.LeftAlt or Key.RightAlt;

    public ControlMap() => RestoreDefaults();

    public Key Get(GameAction action, int slot) => bound[(int)action * SlotCount + slot];

    private void Set(GameAction action, int slot, Key key) => bound[(int)action * SlotCount + slot] = key;

    public static ControlGroup GroupOf(GameAction a) => a switch
    {
        <= GameAction.LightAhead => ControlGroup.Office,
        >= GameAction.Camera1 and <= GameAction.MapFold => ControlGroup.Tablet,
        GameAction.Tablet or GameAction.Pause => ControlGroup.Night,
        _ => ControlGroup.Menu,
    };

    /// <summary>Whether the two groups are ever live at once (the night's keys work in the office and on the tablet).</summary>
    public static bool Overlap(ControlGroup a, ControlGroup b) =>
        a == b || (a == ControlGroup.Night && b is ControlGroup.Office or ControlGroup.Tablet) || (b == ControlGroup.Night && a is ControlGroup.Office or ControlGroup.Tablet);

    /// <summary>The action that already answers to <paramref name="key"/> where <paramref name="action"/> works, if any.</summary>
    public GameAction? Clash(GameAction action, Key key)
    {
        if (key == Key.None) return null;
        var group = GroupOf(action);
        for (int a = 0; a < ActionCount; a++)
        {
            if (a == (int)action || !Overlap(group, GroupOf((GameAction)a))) continue;
            for (int s = 0; s < SlotCount; s++)
                if (bound[a * SlotCount + s] == key) return (GameAction)a;
        }
        return null;
    }

    /// <summary>Why a binding was refused.</summary>
    public enum Refusal { None, WrongDevice, Reserved, Clash }

    /// <summary>
    /// Binds <paramref name="key"/> to one slot of <paramref name="action"/>, or refuses: a keyboard key
    /// in a pad slot or the other way round, a key the game keeps, or a key another action uses where
    /// this one works (<paramref name="clash"/> names it). The same key in the action's other slot moves here.
    /// </summary>
    public Refusal TryBind(GameAction action, int slot, Key key, out GameAction clash)
    {
        clash = GameAction.Count;
        if ((uint)action >= ActionCount || (uint)slot >= SlotCount || key == Key.None) return Refusal.WrongDevice;
        if (IsPadSlot(slot) ? !Keys.IsPad(key) : !Keys.IsKeyboard(key)) return Refusal.WrongDevice;
        if (IsReserved(key)) return Refusal.Reserved;
        if (Clash(action, key) is { } other)
        {
            clash = other;
            return Refusal.Clash;
        }
        int pair = IsPadSlot(slot) ? (slot == Pad1 ? Pad2 : Pad1) : (slot == Key1 ? Key2 : Key1);
        if (Get(action, pair) == key) Set(action, pair, Key.None);
        Set(action, slot, key);
        return Refusal.None;
    }

    /// <summary>Empties one slot (the second key of an action, say).</summary>
    public void Clear(GameAction action, int slot) => Set(action, slot, Key.None);

    public void RestoreDefaults()
    {
        for (int a = 0; a < ActionCount; a++) SetDefault((GameAction)a);
    }

    private void SetDefault(GameAction a)
    {
        var d = Default(a);
        for (int s = 0; s < SlotCount; s++) Set(a, s, d[s]);
    }

    /// <summary>
    /// The defaults: A/D or the arrows to look (S or Down straight ahead), W/E the doors, Z/C the lights
    /// (the keys under the look keys of their side, a single press each: a Shift chord would also start
    /// the look its letter means), Q or Tab the tablet, 1–8 and Left/Right the cameras, M the map's fold, Escape the pause.
    /// The pad: the bumpers look, the triggers shut the doors, the D-pad's sides light the doorways, A and X
    /// the door and the light of the side looked at, Y the tablet, the bumpers and the D-pad the cameras, Back the map's fold.
    /// </summary>
    public static Key[] Default(GameAction a) => a switch
    {
        GameAction.LookLeft => new[] { Key.A, Key.Left, Key.PadLB, Key.None },
        GameAction.LookCentre => new[] { Key.S, Key.Down, Key.PadDown, Key.PadRStick },
        GameAction.LookRight => new[] { Key.D, Key.Right, Key.PadRB, Key.None },
        GameAction.DoorLeft => new[] { Key.W, Key.None, Key.PadLT, Key.None },
        GameAction.DoorRight => new[] { Key.E, Key.None, Key.PadRT, Key.None },
        GameAction.LightLeft => new[] { Key.Z, Key.None, Key.PadLeft, Key.None },
        GameAction.LightRight => new[] { Key.C, Key.None, Key.PadRight, Key.None },
        GameAction.DoorAhead => new[] { Key.None, Key.None, Key.PadA, Key.None },
        GameAction.LightAhead => new[] { Key.None, Key.None, Key.PadX, Key.None },
        GameAction.Tablet => new[] { Key.Q, Key.Tab, Key.PadY, Key.None },
        >= GameAction.Camera1 and <= GameAction.Camera8 => new[] { Key.Alpha1 + (a - GameAction.Camera1), Key.None, Key.None, Key.None },
        GameAction.PreviousCamera => new[] { Key.Left, Key.A, Key.PadLB, Key.PadLeft },
        GameAction.NextCamera => new[] { Key.Right, Key.D, Key.PadRB, Key.PadRight },
        GameAction.MapFold => new[] { Key.M, Key.None, Key.PadBack, Key.None },
        GameAction.Pause => new[] { Key.Escape, Key.None, Key.PadStart, Key.None },
        GameAction.Confirm => new[] { Key.Enter, Key.Space, Key.PadA, Key.None },
        GameAction.Back => new[] { Key.Escape, Key.None, Key.PadB, Key.None },
        GameAction.MenuUp => new[] { Key.Up, Key.None, Key.PadUp, Key.None },
        GameAction.MenuDown => new[] { Key.Down, Key.None, Key.PadDown, Key.None },
        GameAction.MenuLeft => new[] { Key.Left, Key.None, Key.PadLeft, Key.None },
        GameAction.MenuRight => new[] { Key.Right, Key.None, Key.PadRight, Key.None },
        _ => new[] { Key.None, Key.None, Key.None, Key.None },
    };

    public void CopyFrom(ControlMap other) => Array.Copy(other.bound, bound, bound.Length);

    /// <summary>The map as the settings file holds it: {"DoorLeft": ["W", "", "PadLT", ""], …}.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{");
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) sb.Append(',');
            sb.Append('"').Append(((GameAction)a).ToString()).Append("\":[");
            for (int s = 0; s < SlotCount; s++)
            {
                if (s > 0) sb.Append(',');
                var k = bound[a * SlotCount + s];
                sb.Append('"').Append(k == Key.None ? "" : Zelvar.Engine.Hosting.InputScript.KeyName(k)).Append('"');
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Takes the bindings of a settings file's "controls" object. An entry that cannot be used (an
    /// unknown key, the wrong device for its slot, a key the game keeps, a key another action already
    /// holds) leaves that action at its default, with a warning naming it; the other entries are kept.
    /// Actions the file does not name keep their defaults.
    /// </summary>
    public void Read(JsonElement controls, List<string> warnings)
    {
        RestoreDefaults();
        if (controls.ValueKind != JsonValueKind.Object)
        {
            warnings.Add("controls应为JSON对象，按键使用默认设置");
            return;
        }
        var taken = new List<(GameAction Action, Key[] Keys)>();
        foreach (var m in controls.EnumerateObject())
        {
            if (!Enum.TryParse<GameAction>(m.Name, false, out var action) || action == GameAction.Count || !char.IsAsciiLetter(m.Name[0]))
            {
                warnings.Add("controls中的动作" + m.Name + "不存在，已忽略");
                continue;
            }
            if (!ReadEntry(m.Value, out var keys, out var why))
            {
                warnings.Add("controls." + m.Name + why + "，使用默认按键");
                continue;
            }
            taken.Add((action, keys));
        }
        // Every readable entry first, then the clash check against the whole map, so the order of the
        // file's entries does not decide which of two clashing actions keeps its keys: both fall back.
        foreach (var (action, keys) in taken)
            for (int s = 0; s < SlotCount; s++) Set(action, s, keys[s]);
        var clashing = new List<(GameAction Action, Key Key, GameAction Other)>();
        foreach (var (action, keys) in taken)
            for (int s = 0; s < SlotCount; s++)
                if (Clash(action, keys[s]) is { } other)
                {
                    clashing.Add((action, keys[s], other));
                    break;
                }
        foreach (var (action, key, other) in clashing)
        {
            warnings.Add("controls." + action + "的" + KeyLabel(key) + "与" + other + "冲突，使用默认按键");
            SetDefault(action);
        }
        // A default put back may itself meet a key the file gave another action: that one falls back too.
        for (int pass = 0; pass < ActionCount; pass++)
        {
            bool changed = false;
            for (int a = 0; a < ActionCount; a++)
                for (int s = 0; s < SlotCount; s++)
                    if (Clash((GameAction)a, bound[a * SlotCount + s]) is { } other && !IsDefault(other))
                    {
                        SetDefault(other);
                        changed = true;
                    }
            if (!changed) break;
        }
    }

    private bool IsDefault(GameAction a)
    {
        var d = Default(a);
        for (int s = 0; s < SlotCount; s++) if (Get(a, s) != d[s]) return false;
        return true;
    }

    private static bool ReadEntry(JsonElement v, out Key[] keys, out string why)
    {
        keys = new Key[SlotCount];
        why = "";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != SlotCount)
        {
            why = "应为4个按键名的数组";
            return false;
        }
        int s = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                why = "的按键名应为字符串";
                return false;
            }
            var name = e.GetString()!;
            if (name.Length == 0) keys[s] = Key.None;
            else if (!Zelvar.Engine.Hosting.InputScript.TryParseKey(name, out keys[s]) || (IsPadSlot(s) ? !Keys.IsPad(keys[s]) : !Keys.IsKeyboard(keys[s])) || IsReserved(keys[s]))
            {
                why = "的按键" + name + "不可用";
                return false;
            }
            s++;
        }
        for (int i = 0; i < SlotCount; i++)
            for (int j = i + 1; j < SlotCount; j++)
                if (keys[i] != Key.None && keys[i] == keys[j])
                {
                    why = "的按键" + KeyLabel(keys[i]) + "重复";
                    return false;
                }
        return true;
    }

    /// <summary>The name shown for a key or pad button.</summary>
    public static string KeyLabel(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(CultureInfo.InvariantCulture),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Backspace => "Backspace",
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        Key.PadA => "(A)",
        Key.PadB => "(B)",
        Key.PadX => "(X)",
        Key.PadY => "(Y)",
        Key.PadLB => "LB",
        Key.PadRB => "RB",
        Key.PadLT => "LT",
        Key.PadRT => "RT",
        Key.PadUp => "D↑",
        Key.PadDown => "D↓",
        Key.PadLeft => "D←",
        Key.PadRight => "D→",
        Key.PadStart => "Start",
        Key.PadBack => "Back",
        Key.PadLStick => "L3",
        Key.PadRStick => "R3",
        _ => k.ToString(),
    };
}

/// <summary>
/// The game's questions about the player's input, by action: the office, the tablet, the menus and the
/// stories ask here instead of naming keys, so a rebinding or a pad works everywhere at once.
/// </summary>
public static class Controls
{
    private static readonly RuntimeStatic<ControlMap> map = new(static () => new ControlMap());

    /// <summary>The bindings of this run (the settings file's, once the settings are read).</summary>
    public static ControlMap Map => map.Value;

    /// <summary>A stick pushed less than this far counts as resting.</summary>
    public const float StickDeadZone = 0.25f;

    public static bool Held(GameAction a) => Query(a, 0, false);
    public static bool Pressed(GameAction a) => Query(a, 1, false);
    public static bool Released(GameAction a) => Query(a, 2, false);

    /// <summary>Pressed this frame on the keyboard (not the pad): a pad's B never quits the game from the title.</summary>
    public static bool PressedOnKeyboard(GameAction a) => Query(a, 1, true);

    /// <summary>The confirm press of a menu; with Alt held Enter belongs to the full-screen switch.</summary>
    public static bool MenuConfirm() =>
        Pressed(GameAction.Confirm) && !GameInput.GetKey(Key.LeftAlt) && !GameInput.GetKey(Key.RightAlt);

    private static bool Query(GameAction a, int kind, bool keyboardOnly)
    {
        var m = Map;
        for (int s = 0; s < ControlMap.SlotCount; s++)
        {
            if (keyboardOnly && ControlMap.IsPadSlot(s)) break;
            var k = m.Get(a, s);
            if (k == Key.None) continue;
            bool hit = kind switch
            {
                0 => GameInput.GetKey(k),
                1 => GameInput.GetKeyDown(k),
                _ => GameInput.GetKeyUp(k),
            };
            if (hit) return true;
        }
        return false;
    }

    /// <summary>The left stick's sideways push with the dead zone taken out (−1…1, 0 at rest).</summary>
    public static float LookStick()
    {
        float x = GameInput.GetAxis(PadAxis.LeftX);
        if (MathF.Abs(x) < StickDeadZone) return 0f;
        return (x - MathF.Sign(x) * StickDeadZone) / (1f - StickDeadZone);
    }

    /// <summary>
    /// What a prompt shows for an action on the device the player used last: its first key (or, with a
    /// pad, its first pad button), "—" when that device has none.
    /// </summary>
    public static string Prompt(GameAction a) => Prompt(a, GameInput.LastDevice);

    public static string Prompt(GameAction a, InputDevice device)
    {
        var m = Map;
        int first = device == InputDevice.Pad ? ControlMap.Pad1 : ControlMap.Key1;
        var k = m.Get(a, first);
        if (k == Key.None) k = m.Get(a, first + 1);
        return ControlMap.KeyLabel(k);
    }

    /// <summary>The action's name as the player reads it (the language tables' "controls.action.*").</summary>
    public static string ActionName(GameAction a) =>
        a is >= GameAction.Camera1 and <= GameAction.Camera8
            ? Zelvar.Game.Texts.Lang.Format("controls.action.Camera", a - GameAction.Camera1 + 1)
            : Zelvar.Game.Texts.Lang.T("controls.action." + a);

    /// <summary>
    /// Replaces every "{GameAction}" in a text (the night's tips say "press {DoorLeft}") with the action's
    /// prompt for the device used last; any other text in braces is left as it is.
    /// </summary>
    public static string Fill(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            if (name.Length > 0 && char.IsAsciiLetterUpper(name[0]) && Enum.TryParse<GameAction>(name, false, out var a) && a != GameAction.Count)
                sb.Append(Prompt(a));
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }
}
