using Zelvar.Game.Texts;
using Zelvar.Game.Night;
using Zelvar.Game.Map;
using static BaseLibrary.Theme;

namespace Zelvar.Game.Scene;

/// <summary>
/// The night's screens on their own canvas: the HUD (night, clock, power, usage meter, quarter
/// indicators, the cost pop, the tablet toggle), the monitor screen with the school map, its camera
/// buttons and radar, the hacker overlay, the bond-story button, the blackout and dawn banners.
/// </summary>
public static class NightUiBuilder
{
    public const int CanvasOrder = 10;

    // The school map on the tablet: world x/z to canvas units from the map's centre.
    public const float MapScale = 5.2f;

    /// <summary>The power panel in the bottom-right corner (canvas units); the tablet's map stands above it.</summary>
    /// <summary>The bond-story button's centre below the middle of the canvas.</summary>
    public const float BondButtonY = -440f;

    public static readonly Vector2 PowerPanelSize = new(520, 250);

    /// <summary>Where the pause button sits: above the clock panel in the bottom-left corner (top-left corner, canvas units).</summary>
    public static readonly Vector2 PauseButtonAt = new(MarginX, 1080f - MarginY - 170f - 14f - SmallButtonHeight);
    public static readonly Vector2 MapCentre = new(100f, 41f);

    /// <summary>
    /// Subtracts the centre first and scales after, so the centre lands on (0, 0). World (110, 51)
    /// becomes (66, 66): ten units from the centre on each axis, times 6.6. World z grows upwards
    /// on the map.
    /// </summary>
    public static Vector2 MapPoint(float x, float z) => new((x - MapCentre.X) * MapScale, (z - MapCentre.Y) * MapScale);

    public static PlayWnd Build(SchoolMap map)
    {
        var canvas = UiBuilder.Canvas("NightCanvas", CanvasOrder);
        var root = UiBuilder.Panel(canvas.SceneObject, "PlayWnd");
        var wnd = root.AddComponent<PlayWnd>();
        wnd.map = map;
        // The rare pupil's bond story opens the first time a camera shows it.
        root.AddComponent<RareSighting>();

        wnd.students = new SceneObject("Students");

        // ---------------- monitor screen (under the HUD) ----------------
        var monitor = UiBuilder.Panel(root, "MonitoRoot");
        wnd.MonitoRoot = monitor;
        BuildMonitor(map, monitor, wnd);
        monitor.SetActive(false);

        // ---------------- HUD ----------------
        var hud = UiBuilder.Panel(root, "HUD");
        wnd.hud = hud;
        // The clock and the power sit in the bottom corners, beside the tablet bar: up top they would
        // cover the doorways (a doorway's lamp and a student's head) whenever the look turns to a door.
        var info = UiBuilder.Image(hud, "NightPanel", Vector2.Zero, new Vector2(420, 170), Panel);
        info.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(MarginX, MarginY), new Vector2(420, 170));
        Border(info.SceneObject, PhosphorDim);
        var night = UiBuilder.Text(info.SceneObject, "NightNumText", Lang.Format("hud.night", 1), Vector2.Zero, Vector2.Zero, FontSize.Emphasis, PhosphorDim, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(night, Padding, 14, 380, 50);
        wnd.NightNumText = night.SceneObject;
        var clock = UiBuilder.Text(info.SceneObject, "TimeNumText", Lang.Format("hud.clock.start", 12), Vector2.Zero, Vector2.Zero, FontSize.Display, Phosphor, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(clock, Padding, 64, 380, 90);
        wnd.TimeNumText = clock.SceneObject;

        var power = UiBuilder.Image(hud, "PowerPanel", Vector2.Zero, new Vector2(520, 250), Panel);
        power.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-MarginX, MarginY), new Vector2(PowerPanelSize.X, PowerPanelSize.Y));
        Border(power.SceneObject, PhosphorDim);
        var label = Lang.Bind(UiBuilder.Text(power.SceneObject, "PowerLabel", "", Vector2.Zero, Vector2.Zero, FontSize.Label, PhosphorDim, TextAnchor.UpperLeft), "hud.power");
        UiBuilder.PlaceTopLeft(label, Padding, 14, 220, 44);
        var remain = UiBuilder.Text(power.SceneObject, "RemainText", "24000", Vector2.Zero, Vector2.Zero, FontSize.Display, Phosphor, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(remain, Padding, 54, 260, 80);
        wnd.RemainText = remain.SceneObject;
        var costIcon = UiBuilder.Image(power.SceneObject, "RemainCostImage", Vector2.Zero, new Vector2(36, 36), Warning, Bolt());
        UiBuilder.PlaceTopLeft(costIcon, 290, 74, 36, 44);
        wnd.RemainCostImage = costIcon.SceneObject;
        var cost = UiBuilder.Text(power.SceneObject, "RemainCostText", "", Vector2.Zero, Vector2.Zero, FontSize.Heading, Warning, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(cost, 332, 66, 180, 64);
        wnd.RemainCostText = cost.SceneObject;
        wnd.costAnimator = CostPop(power.SceneObject, cost, costIcon);

        // The four quarter indicators, lowest quarter first, left to right.
        for (int i = 0; i < 4; i++)
        {
            var cell = UiBuilder.Image(power.SceneObject, "Energy" + (i + 1), Vector2.Zero, Vector2.Zero, i == 0 ? Warning : Phosphor);
            UiBuilder.PlaceTopLeft(cell, Padding + i * 118, 140, 106, 30);
            // The last quarter is marked by shape too (a dark bolt on it), not only by its red.
            if (i == 0)
            {
                var mark = UiBuilder.Image(cell.SceneObject, "LastQuarter", Vector2.Zero, new Vector2(26, 26), new Color(0.08f, 0.02f, 0.02f, 1f), Bolt());
                mark.RaycastTarget = false;
            }
            wnd.energyObj.Add(cell.SceneObject);
        }

        var usageLabel = Lang.Bind(UiBuilder.Text(power.SceneObject, "UsageLabel", "", Vector2.Zero, Vector2.Zero, FontSize.Label, PhosphorDim, TextAnchor.MiddleLeft), "hud.usage");
        UiBuilder.PlaceTopLeft(usageLabel, Padding, 190, 90, 44);
        var meterBack = UiBuilder.Image(power.SceneObject, "UsageBack", Vector2.Zero, Vector2.Zero, Well);
        UiBuilder.PlaceTopLeft(meterBack, 112, 198, 300, 30);
        var meter = UiBuilder.FilledImage(power.SceneObject, "UsageImage", Vector2.Zero, Vector2.Zero, FillMethod.Horizontal, 0.2f, Amber, Segments());
        UiBuilder.PlaceTopLeft(meter, 112, 198, 300, 30);
        wnd.UsageImage = meter.SceneObject;
        var usage = UiBuilder.Text(power.SceneObject, "UsageText", "2", Vector2.Zero, Vector2.Zero, FontSize.Body, Amber, TextAnchor.MiddleCenter);
        UiBuilder.PlaceTopLeft(usage, 420, 186, 80, 52);
        wnd.UsageText = usage.SceneObject;

        // The tablet toggle along the bottom edge; its first child is the arrow label.
        var toggle = UiBuilder.Button(hud, "Btn_Monitoring", null, Vector2.Zero, new Vector2(760, 84), Color.White, ToggleSprite());
        toggle.SceneObject.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(760, 84));
        toggle.NormalColor = Color.White;
        toggle.HighlightedColor = Color.White;
        toggle.PressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        var arrow = Lang.Bind(UiBuilder.Text(toggle.SceneObject, "Label", "", Vector2.Zero, Vector2.Zero, FontSize.Emphasis, Phosphor), "hud.tablet");
        arrow.RectTransform.Stretch();
        toggle.SceneObject.AddComponent<Btn_Monitoring>();
        wnd.monitoring = toggle;

        // ---------------- hacker overlay ----------------
        // Left of the map, so the map stays readable under the attack.
        var hacker = UiBuilder.Image(root, "HackerImage", new Vector2(-150, 60), new Vector2(440, 440), Color.White);
        hacker.PreserveAspect = true;
        var hackBand = UiBuilder.Image(hacker.SceneObject, "Band", new Vector2(0, -270), new Vector2(700, 86), new Color(0.35f, 0.02f, 0.02f, 0.9f));
        var hackText = Lang.Bind(UiBuilder.Text(hackBand.SceneObject, "Text", "", Vector2.Zero, Vector2.Zero, FontSize.Heading, Warning), "hud.hacked");
        hackText.RectTransform.Stretch();
        Border(hacker.SceneObject, Warning);
        wnd.hackerImage = hacker.SceneObject;
        hacker.SceneObject.SetActive(false);

        // ---------------- banners ----------------
        var banners = UiBuilder.Panel(root, "Banners");
        banners.AddComponent<NightBanners>().Build(banners);

        // ---------------- the scare's flash (under the bond button) ----------------
        var flash = UiBuilder.Image(root, "ScareFlash", Vector2.Zero, Vector2.Zero, new Color(1f, 0.97f, 0.95f, ScareFraming.FlashAlpha));
        flash.RectTransform.Stretch();
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);
        wnd.scareFlash = flash;

        // ---------------- bond-story button ----------------
        // Low on the screen, below the face the scare leaves in the middle of the view.
        var bond = UiBuilder.Button(root, "pally_plot", null, new Vector2(0, BondButtonY), new Vector2(820, 120), new Color(0.25f, 0.03f, 0.05f, 0.92f));
        var bondText = UiBuilder.Text(bond.SceneObject, "Text", Lang.Format("night.bondButton", ""), Vector2.Zero, Vector2.Zero, FontSize.Heading, new Color(1f, 0.85f, 0.85f, 1f));
        bondText.RectTransform.Stretch();
        Border(bond.SceneObject, Warning);
        wnd.pally_plot = bond.SceneObject;
        bond.SceneObject.SetActive(false);

        RegisterIconTemplate();
        root.SetActive(false);
        return wnd;
    }

    private static void BuildMonitor(SchoolMap map, SceneObject monitor, PlayWnd wnd)
    {
        // The tablet's bezel over the camera feed.
        var frame = UiBuilder.Panel(monitor, "Frame");
        Border(frame, new Color(0.05f, 0.07f, 0.06f, 1f), 26);
        var rec = UiBuilder.Text(frame, "Rec", "● REC", Vector2.Zero, Vector2.Zero, FontSize.Emphasis, Warning, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(rec, 60, 300, 240, 56);
        var camName = UiBuilder.Text(frame, "CameraName", "", Vector2.Zero, Vector2.Zero, FontSize.Heading, Phosphor, TextAnchor.UpperLeft);
        UiBuilder.PlaceTopLeft(camName, 60, 356, 700, 70);
        frame.AddComponent<MonitorLabel>().Bind(camName, map);

        // The school map, bottom right; its "Markers" child holds one button per camera and then the radar.
        var size = new Vector2(112f * MapScale + 40f, 72f * MapScale + 40f);
        var mapImg = UiBuilder.Image(monitor, "Map", Vector2.Zero, size, Panel);
        mapImg.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-MarginX, MarginY + PowerPanelSize.Y + 16f), size);
        Border(mapImg.SceneObject, PhosphorDim);
        var rooms = UiBuilder.Panel(mapImg.SceneObject, "Rooms");
        foreach (var r in map.Rooms)
        {
            var c = MapPoint(r.Centre.X, r.Centre.Y);
            var s = r.Size * MapScale;
            // The outline as four strips around the fill, not a rectangle under it: the map is drawn
            // over the feed every frame, and each layer of it is paid for pixel by pixel.
            Border(UiBuilder.Rect(rooms, r.Name + "Edge", c, s).SceneObject, PhosphorDim, 2);
            var fill = UiBuilder.Image(rooms, r.Name, c, s - new Vector2(4, 4), r.Kind == "office" ? new Color(0.22f, 0.18f, 0.05f, 1f) : new Color(0.04f, 0.12f, 0.08f, 1f));
            if (s.X > 90 && s.Y > 50)
            {
                var room = r;
                var t = Lang.Bind(UiBuilder.Text(fill.SceneObject, "Title", "", Vector2.Zero, Vector2.Zero, FontSize.Caption, r.Kind == "office" ? Amber : PhosphorDim),
                    () => Lang.Named("room." + room.Name, room.Title));
                t.RectTransform.Stretch(4);
            }
        }
        foreach (var d in map.Doors)
        {
            var a = MapPoint(d.From[0], d.From[1]);
            var b = MapPoint(d.To[0], d.To[1]);
            var dims = d.AlongZ ? new Vector2(8, MathF.Abs(b.Y - a.Y)) : new Vector2(MathF.Abs(b.X - a.X), 8);
            UiBuilder.Image(rooms, "Door", (a + b) * 0.5f, dims, d.Shutter != null ? Amber : new Color(0.04f, 0.12f, 0.08f, 1f));
        }
        var markers = UiBuilder.Panel(mapImg.SceneObject, "Markers");
        foreach (var c in map.Cameras)
        {
            var p = MapPoint(c.Position[0], c.Position[2]);
            var btn = UiBuilder.Button(markers, "CAM" + c.Number, c.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), p, PlayWnd.CameraButtonSize, Color.White, null, FontSize.Small, new Color(0.02f, 0.08f, 0.05f, 1f));
            btn.NormalColor = PhosphorDim;
            btn.HighlightedColor = Phosphor;
            btn.PressedColor = Phosphor;
            MarkerStates(btn);
            wnd.btnList.Add(btn);
        }
        var icons = UiBuilder.Panel(markers, "IconRoot");
        wnd.iconRoot = icons;

        // The fold button in the map's top-left corner: the map folds down to a strip and back.
        var fold = UiBuilder.Button(mapImg.SceneObject, "B_Fold", "▼", Vector2.Zero, Vector2.Zero, Color.White, null, FontSize.Small, new Color(0.02f, 0.08f, 0.05f, 1f));
        fold.SceneObject.GetComponent<RectTransform>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(64, MapFold.FoldedHeight - 12));
        fold.NormalColor = PhosphorDim;
        fold.HighlightedColor = Phosphor;
        fold.PressedColor = Phosphor;
        var folding = mapImg.SceneObject.AddComponent<MapFold>();
        folding.map = mapImg.RectTransform;
        folding.rooms = rooms;
        folding.markers = markers;
        folding.openSize = size;
        folding.arrow = fold.SceneObject.GetComponentInChildren<UiText>();
        fold.OnClick.AddListener(folding.Toggle);
        wnd.mapFold = folding;
    }

    /// <summary>
    /// The camera button's two looks: "Btn_MinMap" (the shown camera: a pulsing amber ring) and
    /// "Empty" (a plain button).
    /// </summary>
    private static void MarkerStates(UiButton btn)
    {
        var ring = UiBuilder.Panel(btn.SceneObject, "Ring");
        // A negative inset grows the ring 6 units past the button on each side, making it 60
        // square around a 48 button. With strips 5 thick, a gap of 1 remains.
        ring.GetComponent<RectTransform>()!.Stretch(-6);
        Border(ring, Amber, 5);
        ring.SetActive(false);
        var anim = btn.SceneObject.AddComponent<Animator>();
        anim.AddState("Empty", new AnimationClip("Empty", 0.1f).Active("Ring", (0f, false)));
        var pulse = new AnimationClip("Btn_MinMap", 0.8f, loop: true).Active("Ring", (0f, true));
        // These paths repeat the names Border gives its strips; renaming them there would leave
        // the pulse without targets. Alpha ends at the value it began with, so the loop has no
        // jump.
        foreach (var side in new[] { "Ring/BorderTop", "Ring/BorderBottom", "Ring/BorderLeft", "Ring/BorderRight" })
            pulse.Alpha(side, (0f, 1f), (0.4f, 0.35f), (0.8f, 1f));
        anim.AddState("Btn_MinMap", pulse);
    }

    /// <summary>The cost pop: the cost and its bolt flash up, hold, and fade.</summary>
    private static Animator CostPop(SceneObject panel, UiText cost, UiImage icon)
    {
        // Both start invisible, and the Idle clip has no tracks that would change that. CostPower
        // ends at alpha 0, so they are hidden again once it has played.
        cost.SetAlpha(0f);
        icon.SetAlpha(0f);
        var anim = panel.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("Idle", 0.1f));
        var clip = new AnimationClip("CostPower", 1.8f)
            .Alpha("RemainCostText", (0f, 1f), (1.1f, 1f), (1.8f, 0f))
            .Alpha("RemainCostImage", (0f, 1f), (1.1f, 1f), (1.8f, 0f))
            .LocalScale("RemainCostText", (0f, new Vector3(1.35f, 1.35f, 1f)), (0.18f, Vector3.One), (1.8f, Vector3.One));
        anim.AddState("CostPower", clip);
        return anim;
    }

    /// <summary>The radar's icon: a red dot in a pale ring with the student's name beneath.</summary>
    private static void RegisterIconTemplate()
    {
        var icon = SceneObject.CreateTemplate("StuIcon");
        icon.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PlayWnd.RadarDotSize);
        var img = icon.AddComponent<UiImage>();
        img.Sprite = Dot();
        img.RaycastTarget = false;
        var label = UiBuilder.Text(icon, "Label", "", new Vector2(PlayWnd.RadarLabelOffset.X, PlayWnd.RadarLabelOffset.Y), PlayWnd.RadarLabelSize, FontSize.Caption, new Color(1f, 0.75f, 0.7f, 1f));
        icon.AddComponent<RadarIcon>().label = label;
        AssetStore.RegisterTemplate(PlayWnd.IconTemplatePath, icon);
    }

    private static Sprite Dot()
    {
        var tex = new Texture(32, 32, "RadarDot");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Distance from the middle of a 32 pixel square, which lies between pixels 15 and
                // 16. Along row 15, x = 15 gives about 0.7 and is red, x = 28 gives 12.5 and is
                // pale, x = 1 gives 14.5 and is the faint halo, and x = 0 gives just over 15.5 and
                // is clear.
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                var c = d < 10f ? new Color(0.95f, 0.15f, 0.12f, 1f) : d < 13.5f ? new Color(1f, 0.85f, 0.8f, 1f) : d < 15.5f ? new Color(1f, 0.3f, 0.25f, 0.35f) : Color.Clear;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.FromTexture(tex, "RadarDot");
    }

    // ---------------- generated pictures ----------------

    /// <summary>A thin frame of images around an object (children drawn over it).</summary>
    public static void Border(SceneObject o, Color color, float width = BorderWidth)
    {
        // Each strip is anchored to a whole edge with its pivot on that edge, so it follows the
        // object's size and grows inwards. The side strips run the full height and overlap the
        // others at the corners, where a translucent colour would look denser.
        var top = UiBuilder.Image(o, "BorderTop", Vector2.Zero, Vector2.Zero, color);
        top.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, width));
        var bottom = UiBuilder.Image(o, "BorderBottom", Vector2.Zero, Vector2.Zero, color);
        bottom.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, width));
        var left = UiBuilder.Image(o, "BorderLeft", Vector2.Zero, Vector2.Zero, color);
        left.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, 0));
        var right = UiBuilder.Image(o, "BorderRight", Vector2.Zero, Vector2.Zero, color);
        right.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, 0));
        // The frame must not take clicks from the button or panel it surrounds.
        top.RaycastTarget = bottom.RaycastTarget = left.RaycastTarget = right.RaycastTarget = false;
    }

    /// <summary>The toggle's bar: a dark translucent fill with a bright rim and scan lines.</summary>
    private static Sprite ToggleSprite()
    {
        var tex = new Texture(128, 24, "MonitoringToggle");
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                // The rim is two pixels thick on all four edges and is tested first, so scan lines
                // appear only inside it: rows 3, 6, 9 and so on up to 21.
                bool rim = y <= 1 || y >= tex.Height - 2 || x <= 1 || x >= tex.Width - 2;
                var c = rim ? Phosphor : (y % 3 == 0 ? new Color(0.06f, 0.16f, 0.1f, 0.85f) : new Color(0.03f, 0.09f, 0.06f, 0.8f));
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.FromTexture(tex, "MonitoringToggle");
    }

    /// <summary>Ten cells with gaps, for the usage meter.</summary>
    private static Sprite Segments()
    {
        var tex = new Texture(100, 4, "UsageSegments");
        // Each block of ten columns has eight white and two clear, giving ten cells across 100
        // pixels. White lets the image's tint supply the colour.
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, x % 10 < 8 ? Color.White : Color.Clear);
        tex.Apply();
        // Point filtering keeps the gaps sharp when the small texture is stretched over the meter.
        tex.Filter = FilterMode.Point;
        return Sprite.FromTexture(tex, "UsageSegments");
    }

    /// <summary>A small lightning bolt beside the cost.</summary>
    private static Sprite Bolt()
    {
        var tex = new Texture(12, 16, "Bolt");
        // One character per pixel, top row first. There must be 16 rows of at least 12 characters,
        // or the loop below indexes past the end.
        string[] rows =
        {
            "......####..", ".....####...", "....####....", "...####.....", "..########..", ".....####...",
            "....####....", "...####.....", "..####......", ".####.......", "####........", "###.........",
            "##..........", "#...........", "............", "............",
        };
        // The row is flipped with 15 - y because the texture counts rows from the bottom: the
        // first string goes to row 15.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 12; x++)
                tex.SetPixel(x, 15 - y, rows[y][x] == '#' ? Color.White : Color.Clear);
        tex.Apply();
        tex.Filter = FilterMode.Point;
        return Sprite.FromTexture(tex, "Bolt");
    }
}
