/*
 * Lays out the controls window and hands its changing parts to ControlsWnd through fields; no
 * click handler is attached here. The list page and the pad page share one box, with the list
 * showing first and the pad hidden. Fixed wording is bound to language keys, while slot buttons,
 * pad lines and the message start empty for the window to fill. Two arrays carry an index rule the
 * window must share: slots by action and slot, padLabels by key counted from the first pad key.
 * The finished window is returned hidden.
 */
using Zelvar.Game.Texts;
using Zelvar.Game.Windows;
using static BaseLibrary.Theme;
using static BaseLibrary.ThemeParts;

namespace Zelvar.Game.Scene;

/// <summary>
/// Builds the controls window on the menus' canvas: the list of every action with its four slots in
/// two columns, the pad's picture with what each button does, the message line and the buttons under them.
/// </summary>
public static class ControlsBuilder
{
    private const float BoxW = 1800, BoxH = 1020;
    /// <summary>
    /// With four slots a row takes 290 + 4 * 128 + 3 * 8 = 826 of the 880 column width, leaving 54
    /// between columns. The second column starts at 920 and ends at 1746, inside the glass, whose
    /// right edge is 1770.
    /// </summary>
    private const float RowTop = 190, RowStep = 50, ColumnX0 = 40, ColumnW = 880, NameW = 290, SlotW = 128, SlotGap = 8;

    public static ControlsWnd Build(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "ControlsWnd", Scrim);
        var wnd = root.AddComponent<ControlsWnd>();
        var box = UiBuilder.Image(root, "Box", Vector2.Zero, new Vector2(BoxW, BoxH), Panel, Pic("UI/Frame_Panel"));
        var p = box.SceneObject;
        KeyedLabel(p, "T_Title", "controls.title", 60, 30, 900, 80, FontSize.Heading, Amber, TextAnchor.MiddleLeft);
        KeyedLabel(p, "T_Hint", "controls.hint", 60, 100, 1680, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleLeft);

        var list = UiBuilder.Panel(p, "List");
        list.GetComponent<RectTransform>()!.Stretch();
        var listGlass = Picture(list, "Glass", null, 30, 140, BoxW - 60, 740, new Color(0.02f, 0.04f, 0.03f, 1f));
        wnd.listPage = list;
        // Indexed by slot number, so it needs at least ControlMap.SlotCount entries, in the order
        // of the slots.
        string[] heads = { "controls.key1", "controls.key2", "controls.pad1", "controls.pad2" };
        for (int c = 0; c < 2; c++)
        {
            float x = ColumnX0 + c * ColumnW;
            for (int s = 0; s < ControlMap.SlotCount; s++)
                KeyedLabel(list, $"H_{c}_{s}", heads[s], x + NameW + s * (SlotW + SlotGap), RowTop - 44, SlotW, 40, FontSize.Caption, PhosphorDim, TextAnchor.MiddleCenter);
        }
        // A flat table: the button of action a and slot s is at a * SlotCount + s, so with four
        // slots action 3, slot 2 is entry 14. This relies on GameAction's values running from 0
        // without gaps up to Count.
        var slots = new UiButton[(int)GameAction.Count * ControlMap.SlotCount];
        for (int a = 0; a < (int)GameAction.Count; a++)
        {
            // Actions fill the first column downwards, then the second. If a column held 12 rows,
            // action 14 would get column 1, row 2, at x 920, y 290. Headings exist for two columns
            // only, and a third would start at 1800, the box's right edge, so the actions must fit
            // in twice RowsPerColumn.
            int c = a / ControlsWnd.RowsPerColumn, r = a % ControlsWnd.RowsPerColumn;
            float x = ColumnX0 + c * ColumnW, y = RowTop + r * RowStep;
            // A copy for each pass, which the name's binding below captures. Capturing the loop
            // variable instead would make each name ask for the value a has after the loop,
            // GameAction.Count.
            var action = (GameAction)a;
            var name = UiBuilder.Text(list, "N_" + action, "", Vector2.Zero, Vector2.Zero, FontSize.Small, Phosphor, TextAnchor.MiddleLeft);
            UiBuilder.PlaceTopLeft(name, x, y, NameW - 10, RowStep - 6);
            name.RaycastTarget = false;
            Lang.Bind(name, () => Controls.ActionName(action));
            for (int s = 0; s < ControlMap.SlotCount; s++)
            {
                var b = UiBuilder.Button(list, $"B_{action}_{s}", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Small, Phosphor);
                UiBuilder.PlaceTopLeft(b, x + NameW + s * (SlotW + SlotGap), y, SlotW, RowStep - 6);
                Tint(b);
                slots[a * ControlMap.SlotCount + s] = b;
            }
        }
        wnd.slots = slots;

        var pad = UiBuilder.Panel(p, "Pad");
        // Stretched over the box like the list page, so the coordinates in PadPicture are the
        // box's own.
        pad.GetComponent<RectTransform>()!.Stretch();
        var glass = Picture(pad, "Glass", null, 30, 150, BoxW - 60, 720, new Color(0.02f, 0.04f, 0.03f, 1f));
        wnd.padPage = pad;
        wnd.padLabels = PadPicture(pad);
        pad.SetActive(false);

        var msg = UiBuilder.Text(p, "T_Message", "", Vector2.Zero, Vector2.Zero, FontSize.Label, Amber, TextAnchor.MiddleLeft);
        UiBuilder.PlaceTopLeft(msg, 60, 895, 1000, 50);
        msg.RaycastTarget = false;
        wnd.message = msg;
        // The pad view's label words itself (list or picture): the window sets it on each refresh.
        var padView = UiBuilder.Button(p, "B_PadView", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Small, Phosphor);
        UiBuilder.PlaceTopLeft(padView, 1000, 940, 250, 64);
        Tint(padView);
        wnd.padView = padView;
        wnd.restore = Button(p, "B_Restore", "controls.restore", 1270, 940, 250, 64, Phosphor);
        wnd.back = Button(p, "B_Back", "controls.back", 1540, 940, 200, 64, Amber);
        // The pad view's label has no language key to be reapplied, so a change of language has to
        // go through the window's Refresh.
        Lang.Changed += wnd.Refresh;

        // Built without size or place; the window receives it through focusFrame.
        var focus = UiBuilder.Image(p, "FocusFrame", Vector2.Zero, Vector2.Zero, Amber, Pic("UI/Frame_Slot"));
        wnd.focusFrame = focus;
        root.SetActive(false);
        return wnd;
    }

    // The pad as a player holds it: the shoulders on top, the D-pad and the left stick on the left,
    // the four face buttons on the right, Back and Start between; each with a line saying what it does.
    private static UiText[] PadPicture(SceneObject page)
    {
        // The body's centre, with y growing downwards: cx is half of BoxW, and the 660 by 380 body
        // spans x 570 to 1230 and y 370 to 750.
        const float cx = 900, cy = 560;
        var body = Picture(page, "Body", Pic("UI/Button_Round"), cx - 330, cy - 190, 660, 380, Well);
        // One entry per pad key, found by its distance from Keys.FirstPad, so the pad keys must be
        // the last run of the enum before Count. A pad key without a row in places keeps a null
        // entry.
        var labels = new UiText[Key.Count - Keys.FirstPad];
        // Where each button sits on the body, and where its line goes (left or right of the body).
        var places = new (Key Key, float X, float Y, bool Left, float LabelY)[]
        {
            (Key.PadLT, cx - 250, cy - 235, true, 200), (Key.PadLB, cx - 250, cy - 195, true, 250),
            (Key.PadRT, cx + 250, cy - 235, false, 200), (Key.PadRB, cx + 250, cy - 195, false, 250),
            (Key.PadUp, cx - 210, cy - 70, true, 330), (Key.PadLeft, cx - 250, cy - 30, true, 380),
            (Key.PadRight, cx - 170, cy - 30, true, 430), (Key.PadDown, cx - 210, cy + 10, true, 480),
            (Key.PadLStick, cx - 110, cy + 80, true, 560), (Key.PadBack, cx - 50, cy - 60, true, 630),
            (Key.PadY, cx + 210, cy - 90, false, 330), (Key.PadX, cx + 160, cy - 40, false, 380),
            (Key.PadB, cx + 260, cy - 40, false, 430), (Key.PadA, cx + 210, cy + 10, false, 480),
            (Key.PadRStick, cx + 110, cy + 80, false, 560), (Key.PadStart, cx + 50, cy - 60, false, 630),
        };
        foreach (var (key, x, y, left, labelY) in places)
        {
            // FaceColour gives its last colour to any key it does not name, so only these four may
            // be passed to it.
            var face = key is Key.PadA or Key.PadB or Key.PadX or Key.PadY;
            var dot = UiBuilder.Image(page, "Dot_" + key, Vector2.Zero, Vector2.Zero, face ? FaceColour(key) : Color.White, Pic("UI/Button_Round"));
            // Half of 44 is taken off to centre the dot on its point: PadA's point (1110, 570)
            // gives a top-left of (1088, 548).
            UiBuilder.PlaceTopLeft(dot, x - 22, y - 22, 44, 44);
            dot.RaycastTarget = false;
            // Trim takes brackets off both ends, so a label "(A)" would show as "A". The letter is
            // set once and not bound to the language.
            var letter = UiBuilder.Text(dot.SceneObject, "Text", ControlMap.KeyLabel(key).Trim('(', ')'), Vector2.Zero, Vector2.Zero, FontSize.Caption, face ? Color.Black : Amber, TextAnchor.MiddleCenter);
            letter.RectTransform.Stretch();
            letter.RaycastTarget = false;
            var t = UiBuilder.Text(page, "L_" + key, "", Vector2.Zero, Vector2.Zero, FontSize.Small, Phosphor, left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            // Left lines span 40 to 540 and are right-aligned, right ones start at 1260, so both
            // keep 30 units from the body. Lines on one side are at least 50 apart in places,
            // which keeps these 44-high boxes from overlapping.
            UiBuilder.PlaceTopLeft(t, left ? 40 : cx + 360, labelY - 20, 500, 44);
            t.RaycastTarget = false;
            labels[key - Keys.FirstPad] = t;
        }
        // The stick's line is no button's, so it is bound to its own key and left out of the
        // returned array.
        var stick = UiBuilder.Text(page, "L_Stick", "", Vector2.Zero, Vector2.Zero, FontSize.Small, PhosphorDim, TextAnchor.MiddleCenter);
        UiBuilder.PlaceTopLeft(stick, cx - 400, cy + 230, 800, 44);
        stick.RaycastTarget = false;
        Lang.Bind(stick, "controls.stick");
        return labels;
    }

    // The face buttons in four colours that stay apart for colour-blind eyes too (and carry their letter).
    private static Color FaceColour(Key key) => key switch
    {
        Key.PadA => new Color(0.45f, 0.85f, 0.45f, 1f),
        Key.PadB => new Color(0.95f, 0.45f, 0.40f, 1f),
        Key.PadX => new Color(0.45f, 0.65f, 1f, 1f),
        _ => new Color(1f, 0.85f, 0.35f, 1f),
    };

    /// <summary>
    /// The label starts empty and gets its words from the key. The caller must store the returned
    /// button in a ControlsWnd field, since no listener is added here.
    /// </summary>
    private static UiButton Button(SceneObject parent, string name, string key, float x, float y, float w, float h, Color labelColor)
    {
        var b = UiBuilder.Button(parent, name, "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Small, labelColor);
        UiBuilder.PlaceTopLeft(b, x, y, w, h);
        Tint(b);
        return Lang.Bind(b, key);
    }
}
