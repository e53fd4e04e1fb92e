using Zelvar.Game.Night;

namespace Zelvar.Game.Scene;

/// <summary>
/// What makes the office legible in the dark: glow tape round both doorways, a lamp over each door
/// that shows green while it is open and red while it is shut, the desk lamp, and the pale light of
/// the coming morning that rises with every hour.
/// </summary>
public static partial class OfficeBuilder
{
    public static readonly Color TapeColor = new(0.2f, 0.42f, 0.3f);
    public static readonly Color OpenColor = new(0.18f, 0.9f, 0.35f);
    public static readonly Color ClosedColor = new(1f, 0.14f, 0.08f);

    private static OfficeSignals BuildSignals(Blocks blocks, SceneObject root, SceneObject lights, CursorManager controls,
        DoorSide left, DoorSide right, SceneObject roomLamp, SceneObject shadeLit, SceneObject shadeDark)
    {
        var signals = root.AddComponent<OfficeSignals>();
        signals.controls = controls;
        foreach (var side in new[] { left, right })
        {
            var frame = Blocks.Group(root, "DoorFrame" + (side.Sign > 0 ? "Left" : "Right"));
            float fx = side.X - side.Sign * 0.165f;
            float z0 = DoorZ - 1.0f, z1 = DoorZ + 1.0f;
            blocks.Box(frame, "Tape", new Vector3(fx, DoorOpenHeight * 0.5f, z0 - 0.04f), new Vector3(0.02f, DoorOpenHeight, 0.06f), TapeColor, 0f, unlit: true);
            blocks.Box(frame, "Tape", new Vector3(fx, DoorOpenHeight * 0.5f, z1 + 0.04f), new Vector3(0.02f, DoorOpenHeight, 0.06f), TapeColor, 0f, unlit: true);
            blocks.Box(frame, "Tape", new Vector3(fx, DoorOpenHeight + 0.03f, DoorZ), new Vector3(0.02f, 0.06f, 2.14f), TapeColor, 0f, unlit: true);
            blocks.Box(frame, "Tape", new Vector3(fx, 0.012f, DoorZ), new Vector3(0.02f, 0.02f, 2.0f), Blocks.Shade(TapeColor, 0.7f), 0f, unlit: true);
            // The door's own lamp above the opening.
            var lamp = Blocks.Group(frame, "StateLamp", new Vector3(fx, DoorOpenHeight + 0.26f, DoorZ));
            blocks.Box(lamp, "Housing", new Vector3(side.Sign * 0.01f, 0, 0), new Vector3(0.04f, 0.2f, 0.62f), new Color(0.1f, 0.1f, 0.1f));
            // Open and shut differ in shape as well as in colour (for eyes that do not tell green from
            // red): open is a hollow frame, shut a solid bar crossed by the dark lines of a shutter.
            var open = Blocks.Group(lamp, "Open");
            float lx = -side.Sign * 0.012f;
            blocks.Box(open, "Top", new Vector3(lx, 0.05f, 0), new Vector3(0.02f, 0.03f, 0.54f), OpenColor, 0f, unlit: true);
            blocks.Box(open, "Bottom", new Vector3(lx, -0.05f, 0), new Vector3(0.02f, 0.03f, 0.54f), OpenColor, 0f, unlit: true);
            blocks.Box(open, "End", new Vector3(lx, 0, 0.255f), new Vector3(0.02f, 0.13f, 0.03f), OpenColor, 0f, unlit: true);
            blocks.Box(open, "End", new Vector3(lx, 0, -0.255f), new Vector3(0.02f, 0.13f, 0.03f), OpenColor, 0f, unlit: true);
            var shut = Blocks.Group(lamp, "Closed");
            blocks.Box(shut, "Bar", new Vector3(lx, 0, 0), new Vector3(0.02f, 0.13f, 0.54f), ClosedColor, 0f, unlit: true);
            for (int k = -1; k <= 1; k += 2)
                blocks.Box(shut, "Slat", new Vector3(lx - side.Sign * 0.004f, k * 0.022f, 0), new Vector3(0.016f, 0.012f, 0.5f), new Color(0.12f, 0.02f, 0.01f), 0f, unlit: true);
            shut.SetActive(false);
            bool isLeft = side.Sign > 0;
            if (isLeft)
            {
                signals.openLeft = open; signals.closedLeft = shut;
                signals.doorButtonLeft = side.DoorButton.Find("On"); signals.lightButtonLeft = side.LightButton.Find("On");
            }
            else
            {
                signals.openRight = open; signals.closedRight = shut;
                signals.doorButtonRight = side.DoorButton.Find("On"); signals.lightButtonRight = side.LightButton.Find("On");
            }
        }

        // A low desk lamp at the right of the desk (low, so it hides neither door's buttons), its warm light on the desk.
        var desk = Blocks.Group(root, "DeskLamp", new Vector3(98.95f, 0.77f, 73.3f));
        var brass = new Color(0.32f, 0.26f, 0.14f);
        blocks.Cylinder(desk, "Foot", new Vector3(0, 0.01f, 0), 0.18f, 0.02f, brass);
        blocks.Box(desk, "Arm", new Vector3(0.02f, 0.11f, -0.02f), new Vector3(0.025f, 0.22f, 0.025f), brass);
        blocks.Box(desk, "Hood", new Vector3(0.06f, 0.23f, -0.06f), new Vector3(0.2f, 0.08f, 0.16f), new Color(0.12f, 0.22f, 0.14f));
        var bulb = blocks.Box(desk, "Bulb", new Vector3(0.06f, 0.185f, -0.06f), new Vector3(0.12f, 0.015f, 0.1f), new Color(1f, 0.85f, 0.55f), 0f, unlit: true);
        var deskLight = InteriorLight(lights, "DeskLampLight", new Vector3(99.02f, 0.92f, 73.17f), new Color(1f, 0.7f, 0.38f), 3.2f, 1f);

        // The grey of the morning: nothing at midnight, a little more each hour, full at dawn.
        var hour = InteriorLight(lights, "HourLight", new Vector3(100f, 3.1f, 71.6f), new Color(0.5f, 0.58f, 0.78f), 10f, 0f);

        // Stands in for the room lamp while it dies (the lamp itself goes off at once).
        var dying = InteriorLight(lights, "DyingLamp", roomLamp.Transform.LocalPosition, Color.White, 8.5f, 0f);
        dying.Enabled = false;

        signals.deskLight = deskLight;
        signals.deskBulb = bulb;
        signals.hourLight = hour;
        signals.dyingLamp = dying;
        signals.shadeLit = shadeLit;
        signals.shadeDark = shadeDark;
        shadeDark.SetActive(false);
        return signals;
    }

    private static Light InteriorLight(SceneObject parent, string name, Vector3 at, Color color, float range, float intensity)
    {
        var l = Blocks.Group(parent, name, at).AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = range;
        l.Intensity = intensity;
        l.Layers = InteriorLightLayer;
        return l;
    }
}
