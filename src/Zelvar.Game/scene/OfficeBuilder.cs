using Zelvar.Game.Night;

namespace Zelvar.Game.Scene;

/// <summary>What the office's build leaves for the window manager and the night window to bind.</summary>
public sealed class OfficeScene
{
    public required SceneObject Root { get; init; }
    public required SceneObject Rig { get; init; }
    public required Camera Camera { get; init; }
    public required CursorManager Controls { get; init; }
}

/// <summary>
/// The security office, furnished inside the shell of the map's "Office" room: the desk with the
/// tablet, the two heavy shutters (left on +x, right on −x) with their buttons, the door lights that
/// light the attack spots outside, the room lamp, the base light of the hour, and the office camera
/// on its rig. The camera sits at (100, 1.4, 74.2) facing −z, so that the map's jump-scare spot
/// (the end of its walk, (100, 0, 72.9) in the shipped map) stands 1.3 in front of it.
/// </summary>
public static partial class OfficeBuilder
{
    /// <summary>The camera rig's world position; the camera's pose under it is <see cref="OfficeCameraPose"/>.</summary>
    public static readonly Vector3 RigPosition = new(105.8f, 3.4f, 61.0f);


    public const float DoorX = 4f;          // the door lines are at 100 ± 4
    public const float DoorZ = 71.8f;
    public const float DoorOpenHeight = 2.4f;
    /// <summary>Half the width of a doorway's gap in the wall (the map's office doors are 2 m wide).</summary>
    public const float DoorHalfWidth = 1f;
    public const float DoorMoveSeconds = 0.8f;
    /// <summary>How far the shutters' sounds are panned to their side (1 would leave the far ear silent).</summary>
    public const float DoorSoundPan = 0.85f;

    public static OfficeScene Build(Blocks blocks, SceneObject? schoolRoot)
    {
        var root = Blocks.Group(schoolRoot, "Office");
        var wood = new Color(0.33f, 0.24f, 0.15f);
        var steel = new Color(0.3f, 0.31f, 0.33f);

        // The desk right in front of the chair, with the tablet, papers and a mug.
        var desk = Blocks.Group(root, "Desk");
        blocks.Box(desk, "Top", new Vector3(100f, 0.74f, 73.55f), new Vector3(2.6f, 0.05f, 0.75f), wood);
        blocks.Box(desk, "Front", new Vector3(100f, 0.37f, 73.2f), new Vector3(2.5f, 0.7f, 0.04f), Blocks.Shade(wood, 0.7f));
        blocks.Box(desk, "Drawer", new Vector3(101.0f, 0.5f, 73.55f), new Vector3(0.5f, 0.45f, 0.7f), Blocks.Shade(wood, 0.8f));
        var tablet = Blocks.Group(desk, "Tablet", new Vector3(99.55f, 0.78f, 73.62f));
        tablet.Transform.LocalRotation = MathUtil.FromEuler(0f, 12f, 0f);
        blocks.Box(tablet, "Body", Vector3.Zero, new Vector3(0.46f, 0.025f, 0.32f), new Color(0.08f, 0.08f, 0.09f));
        var screensLit = Blocks.Group(root, "ScreensLit");
        var screensDark = Blocks.Group(root, "ScreensDark");
        var tabletScreen = blocks.Box(tablet, "Screen", new Vector3(0, 0.014f, 0), new Vector3(0.4f, 0.004f, 0.26f), new Color(0.14f, 0.36f, 0.24f), 0f, unlit: true);
        blocks.Box(desk, "Papers", new Vector3(100.55f, 0.77f, 73.45f), new Vector3(0.3f, 0.01f, 0.4f), new Color(0.7f, 0.68f, 0.6f), 8f);
        blocks.Cylinder(desk, "Mug", new Vector3(100.95f, 0.82f, 73.7f), 0.09f, 0.11f, new Color(0.5f, 0.15f, 0.12f));
        // The fan stands on the shelf under the monitors: on the desk it hid the right doorway.
        blocks.Box(desk, "Fan", new Vector3(102.35f, 0.9f, 69.9f), new Vector3(0.28f, 0.32f, 0.12f), steel);

        // The far wall: a bank of old monitors and a clock.
        var wall = Blocks.Group(root, "MonitorBank");
        var centres = new List<Vector3>();
        var cells = new List<int>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 4; col++)
            {
                float x = 98.3f + col * 1.15f, y = 1.15f + row * 0.85f;
                blocks.Box(wall, "Monitor", new Vector3(x, y, 69.55f), new Vector3(1.0f, 0.75f, 0.7f), new Color(0.16f, 0.16f, 0.15f));
                // A blackout leaves dead glass.
                blocks.Box(screensDark, "Glass", new Vector3(x, y, 69.91f), new Vector3(0.8f, 0.58f, 0.02f), new Color(0.03f, 0.04f, 0.04f));
                centres.Add(new Vector3(x, y, 69.905f));
                // Cameras 1–4 on the upper row, 5–8 below, left to right as seen from the chair (+x is left).
                int fromLeft = 3 - col;
                cells.Add(row == 1 ? fromLeft : MonitorFeeds.Columns + fromLeft);
            }
        var screenSize = new Vector2(0.8f, 0.58f);
        // While there is power the screens show the cameras' pictures, a camera painted at a time.
        var atlas = screensLit.AddComponent<ViewAtlas>();
        atlas.Layout(MonitorFeeds.Columns, MonitorFeeds.Rows, MonitorFeeds.CellWidth, MonitorFeeds.CellHeight, "MonitorViews");
        // Lit as the feeds are, with the moon at the feeds' strength whatever the office's base light does.
        atlas.LightLayers = ~InteriorLightLayer;
        var feeds = screensLit.AddComponent<MonitorFeeds>();
        feeds.atlas = atlas;
        for (int i = 0; i < cells.Count; i++) feeds.screenCentres[cells[i]] = centres[i];
        var pictures = Blocks.Group(screensLit, "Pictures");
        var picturesRenderer = pictures.AddComponent<MeshRenderer>();
        picturesRenderer.Mesh = MonitorFeeds.Screens(centres, screenSize, i =>
        {
            int c = cells[i];
            float u = c % MonitorFeeds.Columns, v = c / MonitorFeeds.Columns;
            return (new Vector2(u / MonitorFeeds.Columns, v / MonitorFeeds.Rows), new Vector2((u + 1) / MonitorFeeds.Columns, (v + 1) / MonitorFeeds.Rows));
        }, "MonitorPictures");
        // The old tubes' green, lifted: the pictures are of dark rooms. Live static over them, in the
        // same pass (the material's snow), each screen a window of its own on the noise.
        var pictureMaterial = new Material(Shaders.Lit, "MonitorViews") { Color = MonitorPictureTint, Unlit = true, MainTexture = atlas.Texture };
        picturesRenderer.Material = pictureMaterial;
        var live = screensLit.AddComponent<MonitorStatic>();
        live.Add(pictureMaterial, MonitorStaticTint);
        blocks.Box(wall, "Shelf", new Vector3(100f, 0.7f, 69.55f), new Vector3(4.8f, 0.08f, 0.8f), steel);
        blocks.Box(wall, "Clock", new Vector3(103f, 2.7f, 69.2f), new Vector3(0.4f, 0.4f, 0.04f), new Color(0.75f, 0.72f, 0.62f));
        blocks.Box(wall, "Poster", new Vector3(97f, 2.5f, 69.19f), new Vector3(0.7f, 0.9f, 0.02f), new Color(0.42f, 0.18f, 0.12f));

        // Doors, buttons and door lights, left (+x) and right (−x).
        var lights = Blocks.Group(root, "Lights");
        var left = BuildDoorSide(blocks, root, lights, left: true);
        var right = BuildDoorSide(blocks, root, lights, left: false);

        var lamp = Blocks.Group(lights, "RoomLamp", new Vector3(100f, 3.05f, 72.2f));
        var lightRoom = lamp.AddComponent<Light>();
        lightRoom.Layers = InteriorLightLayer;
        lightRoom.Type = LightType.Point;
        lightRoom.Color = new Color(0.95f, 0.76f, 0.5f);
        lightRoom.Range = 8.5f;
        lightRoom.Intensity = 1f;
        // The lamp's ballast buzzes, faintly, from above the chair.
        var buzzObj = Blocks.Group(lamp, "Buzz");
        var buzz = buzzObj.AddComponent<AudioSource>();
        buzz.Loop = true;
        buzz.Volume = RoomBuzzVolume;
        buzz.SpatialBlend = 0f;
        buzz.Clip = AssetStore.Load<AudioClip>("Audio/Effect/LampBuzz");
        Zelvar.Game.Audio.GameAudio.Route(buzz, Zelvar.Game.Audio.GameMixer.SoundGroup);
        buzzObj.AddComponent<PlayOnEnable>();
        // Heard only while a night runs (the office stands behind the title too).
        buzz.Enabled = false;
        var shadeLit = blocks.Box(lamp, "Shade", new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.12f, 0.5f), new Color(0.9f, 0.8f, 0.55f), 0f, unlit: true);
        var shadeDark = blocks.Box(lamp, "ShadeDark", new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.12f, 0.5f), new Color(0.12f, 0.11f, 0.09f));

        var baseObj = Blocks.Group(lights, "BaseLight");
        baseObj.Transform.LocalRotation = MathUtil.FromEuler(55f, 200f, 0f);
        var lightBase = baseObj.AddComponent<Light>();
        lightBase.Type = LightType.Directional;
        // Moonlight on the feeds (intensity 1 there), the grey of the morning at dawn.
        lightBase.Color = new Color(0.22f, 0.26f, 0.34f);
        lightBase.Intensity = 0.002f;
        // The same moon for the monitor wall's pictures, always at the feeds' strength: while the office
        // is on screen the base light is the office's faint one.
        var moonObj = Blocks.Group(lights, "MonitorMoon");
        moonObj.Transform.LocalRotation = baseObj.Transform.LocalRotation;
        var moon = moonObj.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = lightBase.Color;
        moon.Intensity = 1f;
        moon.Layers = MonitorMoonLayer;

        // The office camera on its rig; the controls sit on it and turn it.
        var rig = Blocks.Group(null, "OfficeRig", RigPosition);
        var camObj = Blocks.Group(rig, "OfficeCamera", OfficeCameraPose.LocalPosition);
        camObj.Transform.LocalRotation = OfficeCameraPose.Rotation;
        var camera = camObj.AddComponent<Camera>();
        // Wide enough that a look to either side takes in the whole doorway with its buttons.
        camera.FieldOfView = 66f;
        camera.NearPlane = 0.05f;
        // The office and the halls beyond its doors as far as the door lights reach (about 14 m):
        // nothing further can be made out from the chair, and the rest of the school is then not drawn
        // at all (a software rasteriser would still rasterise all of it behind the walls).
        camera.FarPlane = Reach(camObj.Transform.Position, lightRoom, left.Light, right.Light);
        camera.ClearColor = Color.FromBytes(3, 3, 4);
        // Film grain: the office is never a still picture.
        camera.Room = ViewFromOffice();
        camera.Grain = OfficeGrain;
        camera.Vignette = OfficeVignette;
        // The monitors' moon is theirs alone.
        camera.LightLayers = ~MonitorMoonLayer;
        feeds.office = camera;
        var gg = camObj.AddComponent<Animator>();
        gg.AddState("GG", ScareClip());
        gg.Enabled = false;
        var controls = camObj.AddComponent<CursorManager>();
        var sway = rig.AddComponent<OfficeSway>();
        sway.view = camera;
        sway.office = controls;
        // Dust in the room lamp's light.
        var dust = Blocks.Group(root, "Dust");
        var dustRenderer = dust.AddComponent<MeshRenderer>();
        var motes = dust.AddComponent<DustMotes>();
        motes.lamp = lightRoom;
        dustRenderer.Mesh = motes.Build(0xD057);
        dustRenderer.Material = new Material(Shaders.Lit, "Dust") { Color = new Color(1f, 0.9f, 0.72f, 0.5f), Unlit = true };
        var framing = camObj.AddComponent<ScareFraming>();
        var scareLightObj = Blocks.Group(camObj, "ScareLight", new Vector3(0f, 0.35f, -0.3f));
        framing.scareLight = scareLightObj.AddComponent<Light>();
        framing.scareLight.Type = LightType.Point;
        framing.scareLight.Color = new Color(0.95f, 0.95f, 1f);
        framing.scareLight.Range = 3.5f;
        framing.scareLight.Enabled = false;
        controls.Btn_doorLeft = left.DoorButton;
        controls.Btn_lightLeft = left.LightButton;
        controls.doorLift = left.Door;
        controls.lightLeft = left.Light;
        controls.Btn_doorRight = right.DoorButton;
        controls.Btn_lightRight = right.LightButton;
        controls.doorRight = right.Door;
        controls.lightRight = right.Light;
        controls.lightRoom = lightRoom;
        controls.lightBase = lightBase;
        controls.list.Add(camera);
        controls.A_doorDown = AssetStore.Load<AudioClip>("Audio/Effect/DoorDown");
        controls.A_doorUp = AssetStore.Load<AudioClip>("Audio/Effect/DoorUp");
        controls.A_doorAttack = AssetStore.Load<AudioClip>("Audio/Effect/DoorHit");
        screensDark.SetActive(false);
        var signals = BuildSignals(blocks, root, lights, controls, left, right, lamp, shadeLit, shadeDark);
        signals.screensLit = screensLit;
        signals.screensDark = screensDark;
        signals.tabletScreen = tabletScreen;
        signals.roomBuzz = buzz;
        return new OfficeScene { Root = root, Rig = rig, Camera = camera, Controls = controls };
    }

    /// <summary>
    /// The layer of the lamps inside the office (the room lamp, the desk lamp, the grey of the morning,
    /// the dying lamp of a blackout). The security cameras are not lit by it: the lamps are shut in the
    /// office, and without shadows their light would pass through its walls onto the corridors beside
    /// it. The office camera takes every layer.
    /// </summary>
    public const uint InteriorLightLayer = 2u;

    /// <summary>
    /// The layer of the monitor wall's moonlight: only the pictures on the monitors take it (the office
    /// camera and the tablet's feeds leave it out).
    /// </summary>
    public const uint MonitorMoonLayer = 4u;

    /// <summary>The tint of the monitors' pictures, and of the static over them (its opacity the static's share).</summary>
    public static readonly Color MonitorPictureTint = new(1.7f, 2.5f, 1.9f), MonitorStaticTint = new(0.35f, 0.6f, 0.5f, 0.3f);

    /// <summary>How loud the room lamp's buzz is (faint: it is the room's tone, not a warning).</summary>
    public const float RoomBuzzVolume = 0.12f;

    /// <summary>The farthest point any of the lights can reach, seen from <paramref name="eye"/>.</summary>
    /// <summary>
    /// The office as its camera sees out of it: the room with its walls, and its two doorways as wide and
    /// as high as their gaps, taken at the walls' inner faces (the widest view out of a gap in a thick
    /// wall), with a margin. The rest of the school shows only through them.
    /// </summary>
    public static ViewRoom ViewFromOffice()
    {
        const float Margin = 0.05f, Inner = 0.2f;
        var room = new ViewRoom(new Vector3(100f - DoorX, -0.1f, OfficeNear), new Vector3(100f + DoorX, OfficeHeight, OfficeFar));
        float z0 = DoorZ - DoorHalfWidth - Margin, z1 = DoorZ + DoorHalfWidth + Margin, top = DoorOpenHeight + Margin;
        foreach (float sign in stackalloc[] { 1f, -1f })
        {
            float x = 100f + sign * (DoorX - Inner);
            room.AddOpening(new Vector3(x, -Margin, z0), new Vector3(x, -Margin, z1), new Vector3(x, top, z1), new Vector3(x, top, z0));
        }
        return room;
    }

    /// <summary>The office's walls along z and the height of its ceiling's top (the map's office room).</summary>
    public const float OfficeNear = 69f, OfficeFar = 75f, OfficeHeight = 3.5f;

    private static float Reach(Vector3 eye, params ReadOnlySpan<Light> lights)
    {
        float far = 0f;
        foreach (var l in lights) far = MathF.Max(far, Vector3.Distance(eye, l.Transform.Position) + l.Range);
        return far;
    }

    private sealed record DoorSide(SceneObject Door, SceneObject DoorButton, SceneObject LightButton, Light Light, float X, float Sign);

    private static DoorSide BuildDoorSide(Blocks blocks, SceneObject root, SceneObject lights, bool left)
    {
        float sign = left ? 1f : -1f;
        float x = 100f + sign * DoorX;
        string side = left ? "Left" : "Right";

        // The shutter rides in the wall; "Up" hides it above the opening, "Down" closes it.
        var door = Blocks.Group(root, "Door" + side, new Vector3(x, 0f, DoorZ));
        var shutter = Blocks.Group(door, "Shutter", UpPose);
        blocks.Box(shutter, "Panel", Vector3.Zero, new Vector3(0.12f, 2.5f, 2.1f), new Color(0.62f, 0.63f, 0.6f));
        for (int i = 0; i < 6; i++)
            blocks.Box(shutter, "Rib", new Vector3(-sign * 0.07f, -1.1f + i * 0.44f, 0f), new Vector3(0.03f, 0.06f, 2.0f), new Color(0.3f, 0.31f, 0.3f));
        // A glowing hazard strip along the shutter's foot: a closed door shows it at knee height.
        blocks.Box(shutter, "Hazard", new Vector3(-sign * 0.075f, -1.12f, 0f), new Vector3(0.02f, 0.16f, 2.04f), new Color(0.95f, 0.62f, 0.1f), 0f, unlit: true);
        for (int i = 0; i < 7; i++)
            blocks.Box(shutter, "HazardBar", new Vector3(-sign * 0.088f, -1.12f, -0.9f + i * 0.3f), new Vector3(0.01f, 0.16f, 0.1f), new Color(0.08f, 0.06f, 0.03f), 0f, unlit: true);
        blocks.Box(door, "Stripe", new Vector3(-sign * 0.16f, DoorOpenHeight + 0.08f, 0f), new Vector3(0.02f, 0.14f, 2.0f), new Color(0.7f, 0.55f, 0.08f));
        var stow = door.AddComponent<Zelvar.Game.Night.ShutterStow>();
        stow.shutter = shutter;
        stow.stowed = UpPose;
        var anim = door.AddComponent<Animator>();
        anim.AddState("Up", DoorClip("Up", DownPose, UpPose));
        anim.AddState("Down", DoorClip("Down", UpPose, DownPose));
        // Start at rest, open, with the last move long finished.
        anim.Play("Up", 0, 1f);
        // The shutter's sounds come from its side: mostly panned, a little in the far ear, as loud as if near.
        var doorSound = door.AddComponent<AudioSource>();
        doorSound.SpatialBlend = DoorSoundPan;
        doorSound.RolloffMode = AudioRolloffMode.Linear;
        doorSound.MinDistance = 8f;
        doorSound.MaxDistance = 30f;
        Zelvar.Game.Audio.GameAudio.Route(doorSound, Zelvar.Game.Audio.GameMixer.SoundGroup);

        // The two buttons on the wall between the monitors and the door.
        float bx = x - sign * 0.17f;
        blocks.Box(root, "ButtonPanel" + side, new Vector3(x - sign * 0.155f, 1.2f, 70.25f), new Vector3(0.02f, 1.2f, 0.62f), new Color(0.16f, 0.16f, 0.17f));
        blocks.Box(root, "ButtonPanelRim" + side, new Vector3(x - sign * 0.15f, 1.2f, 70.25f), new Vector3(0.01f, 1.26f, 0.68f), new Color(0.2f, 0.26f, 0.24f), 0f, unlit: true);
        var doorButton = Button(blocks, root, "Btn_door" + side, new Vector3(bx, 1.47f, 70.25f), new Color(1f, 0.3f, 0.16f), sign);
        var lightButton = Button(blocks, root, "Btn_light" + side, new Vector3(bx, 0.93f, 70.25f), new Color(0.95f, 0.86f, 0.5f), sign);
        ShutterIcon(blocks, doorButton, sign);
        BulbIcon(blocks, lightButton, sign);

        // The door light outside, aimed at the attack spot.
        var lampObj = Blocks.Group(lights, "DoorLight" + side, new Vector3(x + sign * 1.3f, 3.0f, DoorZ));
        // Aimed past the attack spot, so the corridor wall behind a student is lit and the figure stands out against it.
        lampObj.Transform.LocalRotation = MathUtil.FromEuler(58f, left ? 90f : 270f, 0f);
        var light = lampObj.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.93f, 0.78f);
        light.SpotAngle = 92f;
        light.Range = 8f;
        light.Intensity = 1f;
        var hum = lampObj.AddComponent<AudioSource>();
        hum.Loop = true;
        hum.Volume = 0.35f;
        hum.SpatialBlend = 0f;
        hum.Clip = AssetStore.Load<AudioClip>("Audio/Effect/OfficeHum");
        Zelvar.Game.Audio.GameAudio.Route(hum, Zelvar.Game.Audio.GameMixer.SoundGroup);
        lampObj.AddComponent<PlayOnEnable>();
        light.Enabled = false;
        hum.Enabled = false;
        blocks.Box(lampObj, "Housing", new Vector3(0, 0, -0.15f), new Vector3(0.3f, 0.2f, 0.35f), new Color(0.15f, 0.15f, 0.15f));
        return new DoorSide(door, doorButton, lightButton, light, x, sign);
    }

    private static readonly Vector3 UpPose = new(0f, DoorOpenHeight + 1.25f, 0f);
    private static readonly Vector3 DownPose = new(0f, 1.25f, 0f);

    /// <summary>A shutter's move: the "Shutter" child slides between the two poses, slowing as it arrives.</summary>
    public static AnimationClip DoorClip(string name, Vector3 from, Vector3 to)
    {
        var mid = Vector3.Lerp(from, to, 0.8f);
        return new AnimationClip(name, DoorMoveSeconds)
            .LocalPosition("Shutter", (0f, from), (DoorMoveSeconds * 0.55f, mid), (DoorMoveSeconds, to));
    }

    /// <summary>
    /// The office view's film grain (see <see cref="Camera.Grain"/>), its faint darkening towards the
    /// corners at rest, and the deeper one the scare brings with its red.
    /// </summary>
    public const float OfficeGrain = 0.04f, OfficeVignette = 0.12f, ScareVignette = 0.3f;

    /// <summary>
    /// The office view's part of the scare: a nervous tremor while the attacker lunges in, then, as
    /// the face hits, a flinch back with a hard shake for half a second, and a tremble until the scare
    /// ends. The view's whip onto the face is added on top (<see cref="ScareFraming"/>).
    /// </summary>
    public static AnimationClip ScareClip()
    {
        var p = OfficeCameraPose.LocalPosition;
        var rest = ScareFraming.RestEuler;
        var clip = new AnimationClip("GG", CursorManager.ScareSeconds, loop: false);
        var pos = new List<(float, Vector3)> { (0f, p) };
        var rot = new List<(float, Vector3)> { (0f, rest) };
        float hit = Zelvar.Game.Students.Stu_state_Jump.LungeSeconds;
        // The lunge: a small tremor, growing.
        for (int i = 1; i <= 4; i++)
        {
            float s = i % 2 == 0 ? 1f : -1f;
            float k = i / 4f;
            pos.Add((hit * i / 5f, p + new Vector3(0.006f * s * k, 0.004f * s * k, 0f)));
            rot.Add((hit * i / 5f, rest + new Vector3(0.8f * s * k, -0.6f * s * k, 0.9f * s * k)));
        }
        pos.Add((hit, p));
        rot.Add((hit, rest));
        // The hit: big, fast, alternating; the flinch carries the view 12 cm back from the face.
        float[] t = { 0.03f, 0.07f, 0.12f, 0.18f, 0.25f, 0.33f, 0.43f, 0.56f };
        for (int i = 0; i < t.Length; i++)
        {
            float k = 1f - i / (float)t.Length;
            float s = i % 2 == 0 ? 1f : -1f;
            float flinch = 0.12f * MathF.Min(1f, (i + 1) / 2f);
            pos.Add((hit + t[i], p + new Vector3(0.055f * s * k, -0.05f * s * k, flinch)));
            rot.Add((hit + t[i], rest + new Vector3(-4f * s * k, 3.5f * s * k, 5f * s * k)));
        }
        // Then a tremble.
        for (float time = hit + 0.7f; time <= CursorManager.ScareSeconds; time += 0.2f)
        {
            float s = ((int)(time * 5f)) % 2 == 0 ? 1f : -1f;
            pos.Add((time, p + new Vector3(0.006f * s, 0.004f * s, 0.12f)));
            rot.Add((time, rest + new Vector3(0.7f * s, -0.6f * s, 0.8f * s)));
        }
        clip.LocalPosition("", pos.ToArray());
        clip.LocalEuler("", rot.ToArray());
        return clip;
    }

    // The caps' icons, so the buttons are told apart by shape and not only by colour: pale on the dark
    // cap, dark on the lit cap ("IconOn" sits in front of the pale one and shows with the lit cap).
    private static readonly Color IconPale = new(0.86f, 0.88f, 0.84f), IconDark = new(0.07f, 0.05f, 0.04f);

    /// <summary>
    /// A shutter on the door button, drawn as the door is: raised (one slat at the top, the gap below it
    /// open) on the dark cap, down (three slats to the floor) on the lit cap; the state shows in the shape.
    /// </summary>
    private static void ShutterIcon(Blocks blocks, SceneObject button, float sign)
    {
        foreach (var (parent, colour, depth) in new[] { (button, IconPale, 0.066f), (button.Find("On")!, IconDark, 0.074f) })
        {
            bool down = parent != button;
            var icon = Blocks.Group(parent, down ? "IconOn" : "Icon");
            float x = -sign * depth;
            for (int k = 0; k < (down ? 3 : 1); k++)
                blocks.Box(icon, "Slat", new Vector3(x, 0.09f - k * 0.07f, 0), new Vector3(0.008f, 0.04f, 0.22f), colour, 0f, unlit: true);
            if (!down)
            {
                // The raised door's frame: its two sides down to the floor.
                blocks.Box(icon, "Side", new Vector3(x, -0.01f, 0.125f), new Vector3(0.008f, 0.2f, 0.018f), colour, 0f, unlit: true);
                blocks.Box(icon, "Side", new Vector3(x, -0.01f, -0.125f), new Vector3(0.008f, 0.2f, 0.018f), colour, 0f, unlit: true);
            }
            blocks.Box(icon, "Floor", new Vector3(x, -0.12f, 0), new Vector3(0.008f, 0.018f, 0.28f), colour, 0f, unlit: true);
        }
    }

    /// <summary>A bulb on the light button: a round glass (a cross of boxes) on a screw base; lit, with rays.</summary>
    private static void BulbIcon(Blocks blocks, SceneObject button, float sign)
    {
        foreach (var (parent, colour, depth) in new[] { (button, IconPale, 0.066f), (button.Find("On")!, IconDark, 0.074f) })
        {
            bool lit = parent != button;
            var icon = Blocks.Group(parent, lit ? "IconOn" : "Icon");
            float x = -sign * depth;
            blocks.Box(icon, "Glass", new Vector3(x, 0.05f, 0), new Vector3(0.008f, 0.13f, 0.09f), colour, 0f, unlit: true);
            blocks.Box(icon, "Glass", new Vector3(x, 0.05f, 0), new Vector3(0.008f, 0.09f, 0.13f), colour, 0f, unlit: true);
            blocks.Box(icon, "Base", new Vector3(x, -0.05f, 0), new Vector3(0.008f, 0.05f, 0.06f), colour, 0f, unlit: true);
            blocks.Box(icon, "Base", new Vector3(x, -0.09f, 0), new Vector3(0.008f, 0.018f, 0.04f), colour, 0f, unlit: true);
            if (!lit) continue;
            blocks.Box(icon, "Ray", new Vector3(x, 0.05f, 0.12f), new Vector3(0.008f, 0.018f, 0.05f), colour, 0f, unlit: true);
            blocks.Box(icon, "Ray", new Vector3(x, 0.05f, -0.12f), new Vector3(0.008f, 0.018f, 0.05f), colour, 0f, unlit: true);
            blocks.Box(icon, "Ray", new Vector3(x, 0.16f, 0), new Vector3(0.008f, 0.05f, 0.018f), colour, 0f, unlit: true);
        }
    }

    /// <summary>
    /// A big square push button: a dark cap in its colour with a thin glowing rim, and a lit cap
    /// ("On", hidden until the button's door is down or its light is on) over it.
    /// </summary>
    private static SceneObject Button(Blocks blocks, SceneObject root, string name, Vector3 at, Color color, float sign)
    {
        var o = Blocks.Group(root, name, at);
        blocks.Box(o, "Rim", new Vector3(sign * 0.02f, 0, 0), new Vector3(0.06f, 0.42f, 0.42f), Blocks.Shade(color, 0.45f), 0f, unlit: true);
        // The dark cap is much darker than the lit one, so up and down differ in brightness for every eye.
        blocks.Box(o, "Cap", new Vector3(-sign * 0.01f, 0, 0), new Vector3(0.1f, 0.36f, 0.36f), Blocks.Shade(color, 0.35f));
        // The lit cap is a group (the lit box, and the dark icon the caller adds), shown as one.
        var on = Blocks.Group(o, "On");
        blocks.Box(on, "Lit", new Vector3(-sign * 0.012f, 0, 0), new Vector3(0.1f, 0.37f, 0.37f), color, 0f, unlit: true);
        on.SetActive(false);
        var col = o.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.16f, 0.46f, 0.46f);
        return o;
    }
}
