/*
 * Builds two scenes in code to exercise the renderer: Build makes a furnished room that reacts to
 * keys, BuildBench a static hall with a chosen load. Both create their objects between
 * BeginSceneBuild and EndSceneBuild and share the helpers for materials, primitives, lights,
 * camera and feed. Build hands the lights, feed, walker and UI elements it made to a
 * ShowcaseControls component, whose Update then animates them each frame. BuildBench adds no such
 * component, so nothing here moves its objects or changes its feed afterwards.
 */
using Zelvar.Engine.Rendering;
using Zelvar.Engine.UI;

namespace Zelvar.Tools.Showcase;

/// <summary>
/// A small room that shows what the renderer does: low-poly lit geometry, a warm lamp, a hard-edged door
/// light, a weak base light, textures and an expression atlas, the security-camera feed over the camera, and
/// the handheld monitor's UI on top (pictures, a radial power ring, a button, Chinese and Latin text).
/// Keys: F (or the button) switches the feed, 0 to 9 dim the lamp and the door light (0 leaves only the
/// base light), N gives full static while held.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>The night's base light level: the room at this level alone is nearly black.</summary>
    public const float BaseLightIntensity = 0.004f;

    public static void Build(Runtime runtime)
    {
        runtime.BeginSceneBuild();
        var root = new SceneObject("Showcase");
        var rig = BuildRoom(root);
        var camera = BuildCamera(root, new Vector3(0.4f, 1.65f, -3.4f), new Vector3(12f, 4f, 0f));
        var feed = AttachFeed(camera);
        var controls = root.AddComponent<ShowcaseControls>();
        controls.Feed = feed.Feature;
        controls.FeedMaterial = feed.Material;
        // The full intensity is stored beside the light because Update overwrites Light.Intensity;
        // without it, a light dimmed to 0 could not be brought back. The base light is left out on
        // purpose of the digit keys: it stays on at level 0.
        controls.Dimmable.Add((rig.Lamp, rig.Lamp.Intensity));
        controls.Dimmable.Add((rig.DoorLight, rig.DoorLight.Intensity));
        // The left student shuffles from side to side (moving objects are drawn where they are each frame).
        var walker = new SceneObject("Walker");
        walker.SetParent(root, false);
        // These names must match the ones BuildRoom composes with index 1, the student at x =
        // -2.1. A part that isn't found is skipped silently and would stay behind while the others
        // move. The walker is left at the root's origin, so its local position acts as a plain
        // offset for all three.
        foreach (var part in new[] { "Student1", "Head1", "Face1" }) root.Find(part)?.SetParent(walker, true);
        controls.Walker = walker.Transform;
        // Needs the controls to exist already, since it stores the clock and power ring in them
        // and ties the button to ToggleFeed.
        BuildMonitorUi(controls);
        runtime.EndSceneBuild();
        Log.Info("showcase scene built");
    }

    /// <summary>
    /// The benchmark scene: <paramref name="primitives"/> lit primitives in a hall, four lights, the feed and
    /// <paramref name="uiElements"/> UI elements (images, radial fills and texts).
    /// </summary>
    public static void BuildBench(Runtime runtime, int primitives = 500, int uiElements = 50)
    {
        runtime.BeginSceneBuild();
        var root = new SceneObject("Bench");
        var floorMat = Mat("Floor", 0.35f, 0.34f, 0.32f);
        // The floor counts as one of the requested primitives, which is why the loop below makes
        // one fewer: 500 means the floor and 499 objects.
        Add(root, "Floor", PrimitiveType.Plane, floorMat, new Vector3(0, 0, 10), new Vector3(24, 1, 30));
        var kinds = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Box };
        var mats = new[]
        {
            Mat("Red", 0.7f, 0.25f, 0.2f), Mat("Green", 0.3f, 0.6f, 0.3f), Mat("Blue", 0.25f, 0.35f, 0.7f),
            Mat("Paper", 0.8f, 0.78f, 0.7f), Mat("Metal", 0.5f, 0.52f, 0.55f),
        };
        int cols = 25;
        for (int i = 0; i < primitives - 1; i++)
        {
            int cx = i % cols, cz = i / cols;
            // Fills rows of 25 centred on x = 0, from -10.8 to 10.8. Object 30 has cx = 5 and cz =
            // 1, so it stands at x = -6.3, z = 2.6. With 500 primitives the last row is at z =
            // 22.4, still on the floor, which spans z -5 to 25.
            var p = new Vector3((cx - cols / 2) * 0.9f, 0.5f, 1.5f + cz * 1.1f);
            // The shape changes with each object and the material after every third, so the
            // pairings vary and only repeat after 15 objects.
            var o = Add(root, "P" + i, kinds[i % kinds.Length], mats[(i / 3) % mats.Length], p, new Vector3(0.5f));
            // Turns each object 37 degrees further than the one before, wrapped at 360, so that
            // the rows meet the light at differing angles; object 10 gets 370 % 360 = 10.
            o.Transform.LocalEulerAngles = new Vector3(0, (i * 37) % 360, 0);
        }
        AddLight(root, "Base", LightType.Directional, new Vector3(0, 5, 0), new Vector3(50, 30, 0), new Color(0.6f, 0.65f, 0.8f), 0.15f, 0, 0);
        AddLight(root, "Lamp A", LightType.Point, new Vector3(-4, 3, 6), Vector3.Zero, new Color(1f, 0.85f, 0.6f), 1.2f, 12, 0);
        AddLight(root, "Lamp B", LightType.Point, new Vector3(5, 3, 14), Vector3.Zero, new Color(0.7f, 0.8f, 1f), 1.0f, 12, 0);
        AddLight(root, "Spot", LightType.Spot, new Vector3(0, 6, 4), new Vector3(70, 0, 0), new Color(1f, 1f, 0.9f), 1.5f, 16, 40);
        var camera = BuildCamera(root, new Vector3(0, 4.5f, -4f), new Vector3(22f, 0f, 0f));
        // The returned feature and material are dropped because nothing changes them later; the
        // feed stays as it was created.
        AttachFeed(camera);
        int ui = BuildBenchUi(uiElements);
        runtime.EndSceneBuild();
        Log.Info($"bench scene built: {primitives} primitives, 4 lights, camera feed on, {ui} UI elements");
    }

    /// <summary>
    /// The two lights that Build registers for dimming.
    /// </summary>
    private readonly record struct Rig(Light Lamp, Light DoorLight);

    private static Rig BuildRoom(SceneObject root)
    {
        var wall = Mat("Wall", 0.55f, 0.58f, 0.52f);
        var floor = Mat("Floor", 0.42f, 0.36f, 0.3f);
        var wood = Mat("Desk", 0.45f, 0.3f, 0.18f);
        var metal = Mat("Metal", 0.45f, 0.47f, 0.5f);
        var dark = Mat("Plastic", 0.12f, 0.12f, 0.13f);
        var door = Mat("Shutter", 0.38f, 0.4f, 0.42f);
        var red = Mat("Button", 0.8f, 0.15f, 0.12f);
        var cloth = Mat("Uniform", 0.2f, 0.24f, 0.42f);
        var skin = Mat("Face", 0.85f, 0.75f, 0.65f);

        Add(root, "Floor", PrimitiveType.Plane, floor, new Vector3(0, 0, 0), new Vector3(8, 1, 9));
        var ceiling = Add(root, "Ceiling", PrimitiveType.Plane, wall, new Vector3(0, 3, 0), new Vector3(8, 1, 9));
        // Turned over so that the plane faces down into the room rather than up.
        ceiling.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        // The room spans x -4 to 4, z -4.5 to 4.5 and y 0 to 3. It has walls at the back and the
        // sides only; the camera stands at z = -3.4 and looks towards the back wall, so the open
        // end is behind it.
        Add(root, "Back wall", PrimitiveType.Box, wall, new Vector3(0, 1.5f, 4.5f), new Vector3(8, 3, 0.2f));
        Add(root, "Left wall", PrimitiveType.Box, wall, new Vector3(-4, 1.5f, 0), new Vector3(0.2f, 3, 9));
        Add(root, "Right wall", PrimitiveType.Box, wall, new Vector3(4, 1.5f, 0), new Vector3(0.2f, 3, 9));

        // Shutter doors in the side walls, with big buttons beside them.
        Add(root, "Left door", PrimitiveType.Box, door, new Vector3(-3.85f, 1.1f, 2.2f), new Vector3(0.15f, 2.2f, 1.4f));
        Add(root, "Right door", PrimitiveType.Box, door, new Vector3(3.85f, 1.1f, 2.2f), new Vector3(0.15f, 2.2f, 1.4f));
        Add(root, "Left button", PrimitiveType.Box, red, new Vector3(-3.85f, 1.3f, 0.9f), new Vector3(0.12f, 0.3f, 0.3f));
        Add(root, "Right button", PrimitiveType.Box, red, new Vector3(3.85f, 1.3f, 0.9f), new Vector3(0.12f, 0.3f, 0.3f));

        // The desk with its monitor and a mug.
        Add(root, "Desk", PrimitiveType.Box, wood, new Vector3(0, 0.78f, 0.8f), new Vector3(2.6f, 0.08f, 1.1f));
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the side and its half picks the depth: 0 and 1 are the pair
            // nearer the camera at z = 0.35, 2 and 3 the far pair at z = 1.25.
            float x = i % 2 == 0 ? -1.2f : 1.2f, z = i < 2 ? 0.35f : 1.25f;
            Add(root, "Leg" + i, PrimitiveType.Cylinder, metal, new Vector3(x, 0.38f, z), new Vector3(0.06f, 0.38f, 0.06f));
        }
        Add(root, "Monitor", PrimitiveType.Box, dark, new Vector3(-0.2f, 1.12f, 1.05f), new Vector3(0.9f, 0.6f, 0.08f));
        // Unlit, so the screen keeps its colour when the lights are dimmed.
        var screen = new Material(Shaders.Lit, "Screen") { Unlit = true, Color = new Color(0.25f, 0.75f, 0.4f) };
        // The monitor's front is at z = 1.05 - 0.04 = 1.01; the quad sits 0.005 before it, since
        // surfaces at the same depth would flicker into each other.
        Add(root, "Screen", PrimitiveType.Quad, screen, new Vector3(-0.2f, 1.12f, 1.005f), new Vector3(0.8f, 0.5f, 1));
        Add(root, "Mug", PrimitiveType.Cylinder, red, new Vector3(0.8f, 0.9f, 0.6f), new Vector3(0.09f, 0.06f, 0.09f));

        // Shelf on the left wall with things on it.
        Add(root, "Shelf", PrimitiveType.Box, wood, new Vector3(-3.6f, 1.7f, -0.8f), new Vector3(0.5f, 0.06f, 2f));
        Add(root, "Ball", PrimitiveType.Sphere, Mat("Ball", 0.8f, 0.6f, 0.15f), new Vector3(-3.6f, 1.88f, -1.4f), new Vector3(0.3f));
        Add(root, "Binder", PrimitiveType.Box, Mat("Binder", 0.2f, 0.45f, 0.3f), new Vector3(-3.6f, 1.9f, -0.7f), new Vector3(0.3f, 0.34f, 0.1f));
        Add(root, "Can", PrimitiveType.Cylinder, metal, new Vector3(-3.6f, 1.86f, -0.2f), new Vector3(0.14f, 0.12f, 0.14f));

        // Two students at the back.
        for (int i = 0; i < 2; i++)
        {
            // The faces further down repeat these x values, 2.3 and -2.1, and must be changed
            // along with them.
            float x = i == 0 ? 2.3f : -2.1f;
            Add(root, "Student" + i, PrimitiveType.Capsule, cloth, new Vector3(x, 0.8f, 3.4f), new Vector3(0.55f, 0.8f, 0.45f));
            Add(root, "Head" + i, PrimitiveType.Sphere, skin, new Vector3(x, 1.85f, 3.4f), new Vector3(0.38f));
        }

        // A notice on the back wall (a generated picture) and faces from an expression atlas.
        var notice = new Material(Shaders.Lit, "Notice") { MainTexture = NoticeTexture() };
        // Hangs 0.01 before the wall, whose inner face is at 4.5 - 0.1 = 4.4.
        Add(root, "Notice", PrimitiveType.Quad, notice, new Vector3(0.9f, 1.7f, 4.39f), new Vector3(0.9f, 1.2f, 1));
        var atlas = FaceAtlas();
        for (int i = 0; i < 2; i++)
        {
            // Both faces share one atlas but need a material each, because the cell is chosen per
            // material. The colour equals the head's skin tone and tints the atlas's white ground,
            // so the face blends into the head.
            var face = new Material(Shaders.Lit, "Face" + i) { MainTexture = atlas, Color = new Color(0.85f, 0.75f, 0.65f), AtlasIndexProperty = "_Expression" };
            face.SetFloat(Material.AtlasColumnsProperty, 2);
            face.SetFloat(Material.AtlasRowsProperty, 2);
            // Selects the cell in the 2 × 2 atlas: 0 is the calm face at the top left, 3 the
            // screaming one at the bottom right.
            face.SetFloat("_Expression", i == 0 ? 0 : 3);
            // The head is 0.38 across and centred at z = 3.4, so its front reaches 3.21; at 3.2
            // the quad lies just before it.
            Add(root, "Face" + i, PrimitiveType.Quad, face, new Vector3(i == 0 ? 2.3f : -2.1f, 1.87f, 3.2f), new Vector3(0.3f, 0.3f, 1));
        }

        // A generated mesh with vertex colours: a pyramid on the floor.
        var pyramid = new SceneObject("Pyramid");
        pyramid.SetParent(root, false);
        pyramid.Transform.LocalPosition = new Vector3(1.6f, 0, -0.6f);
        pyramid.AddComponent<MeshRenderer>().Mesh = Pyramid();

        // The lamp: a glowing bulb under the ceiling, the room's warm light.
        var bulb = new Material(Shaders.Lit, "Bulb") { Unlit = true, Color = new Color(1f, 0.9f, 0.65f) };
        Add(root, "Bulb", PrimitiveType.Sphere, bulb, new Vector3(0.2f, 2.75f, 0.6f), new Vector3(0.18f));
        Add(root, "Cord", PrimitiveType.Cylinder, dark, new Vector3(0.2f, 2.9f, 0.6f), new Vector3(0.02f, 0.1f, 0.02f));
        // Placed at 2.6, just under the bulb, whose lowest point is 2.75 - 0.09 = 2.66, so the
        // light starts outside the sphere.
        var lamp = AddLight(root, "Room light", LightType.Point, new Vector3(0.2f, 2.6f, 0.6f), Vector3.Zero, new Color(1f, 0.86f, 0.62f), 1f, 6.5f, 0);
        // The right door light: a harsh cone down onto the floor by the right door.
        var doorLight = AddLight(root, "Right door light", LightType.Spot, new Vector3(3.3f, 2.9f, 2.2f), new Vector3(72f, 270f, 0f), new Color(0.95f, 0.97f, 1f), 2f, 7f, 34f);
        // Not returned in the Rig, so the digit keys can't reach it.
        AddLight(root, "Base light", LightType.Directional, new Vector3(0, 3, 0), new Vector3(50f, 30f, 0f), Color.White, BaseLightIntensity, 0, 0);
        return new Rig(lamp, doorLight);
    }

    /// <summary>A school notice: paper, a red header, lines of "text" and a stamp.</summary>
    private static Texture NoticeTexture()
    {
        var t = new Texture(64, 96, "Notice");
        t.Fill(new Color(0.86f, 0.84f, 0.76f));
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 64; x++)
            {
                // Row 0 is the top of the picture, so the first 14 rows form the header.
                if (y < 14) t.SetPixel(x, y, new Color(0.7f, 0.12f, 0.1f));
                else if (y > 22 && y < 80 && y % 7 < 2 && x > 6 && x < 58 - (y * 13 % 17)) t.SetPixel(x, y, new Color(0.2f, 0.2f, 0.22f));
                float dx = x - 46, dy = y - 84;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Tested last so that the stamp's ring overwrites whatever is below it. With an
                // outer radius of 8.5 around (46, 84) it stays inside the 64 × 96 picture.
                if (d > 6 && d < 8.5f) t.SetPixel(x, y, new Color(0.75f, 0.15f, 0.15f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A 2 × 2 atlas of faces: calm, watching, angry, screaming (cell 0 top-left).</summary>
    private static Texture FaceAtlas()
    {
        const int cell = 32;
        // Point filtering keeps neighbouring cells from bleeding into each other at their borders.
        var t = new Texture(cell * 2, cell * 2, "Faces") { Filter = FilterMode.Point };
        // White takes on the material's colour, so the ground becomes skin while the dark ink
        // stays dark.
        t.Fill(Color.White);
        var ink = new Color(0.08f, 0.05f, 0.05f);
        for (int c = 0; c < 4; c++)
        {
            // Turns the cell number into its top-left pixel, column first: cell 2 starts at (0,
            // 32), cell 3 at (32, 32).
            int ox = c % 2 * cell, oy = c / 2 * cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    // The eyes are centred on columns 10 and 21, each 5 pixels wide. They are 3
                    // rows high around row 12, or 7 for cell 1, which widens them. In cell 2 the
                    // added term slants them: it grows towards the nose, so at x = 12 the eye's
                    // middle is at 12 - 1.2 = 10.8.
                    bool eye = (MathF.Abs(x - 10) < 2.5f || MathF.Abs(x - 21) < 2.5f) && MathF.Abs(y - 12 + (c == 2 ? (x < 16 ? x - 8 : 23 - x) * 0.3f : 0)) < (c == 1 ? 3.5f : 1.6f);
                    // Cell 0 gets a line of 11 pixels and cell 1 one of 5. In cell 2 the middle
                    // lies on row 23 and both ends on row 24, which turns the corners down. Cell 3
                    // is an open block of 7 × 9.
                    bool mouth = c switch
                    {
                        0 => y == 23 && x > 10 && x < 22,
                        1 => y == 23 && x > 13 && x < 19,
                        2 => y == 24 - (x > 10 && x < 22 ? 1 : 0) && x > 8 && x < 24,
                        _ => MathF.Abs(x - 16) < 4 && MathF.Abs(y - 23) < 5,
                    };
                    if (eye || mouth) t.SetPixel(ox + x, oy + y, ink);
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>The handheld monitor's UI over the view: header, camera label, power ring, feed button, tips.</summary>
    private static void BuildMonitorUi(ShowcaseControls controls)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var ui = canvas.SceneObject;
        var frame = new Color(0.1f, 0.13f, 0.12f, 0.85f);
        var green = new Color(0.55f, 0.95f, 0.62f);
        // Zero vectors are passed at creation throughout because PlaceTopLeft then sets the real
        // position and size, here for a layout 1920 wide. The header comes first so that the
        // title, icon and clock lie over it.
        UiBuilder.PlaceTopLeft(UiBuilder.Image(ui, "Header", Vector2.Zero, Vector2.Zero, frame), 0, 0, 1920, 90);
        UiBuilder.PlaceTopLeft(UiBuilder.Text(ui, "T_Title", "监控画面 CAM-02 · 二楼走廊 (Renderer showcase)", Vector2.Zero, Vector2.Zero, 40, green, TextAnchor.MiddleLeft), 110, 0, 1300, 90);
        UiBuilder.PlaceTopLeft(UiBuilder.Image(ui, "I_Rec", Vector2.Zero, Vector2.Zero, Color.White, Sprite.FromTexture(RecIcon())), 30, 15, 60, 60);
        // Kept in the controls because Update rewrites the text as the hour changes.
        controls.Clock = UiBuilder.PlaceTopLeft(UiBuilder.Text(ui, "T_Time", "12  AM", Vector2.Zero, Vector2.Zero, 44, green, TextAnchor.MiddleRight), 1500, 0, 380, 90);

        // Power: a radial ring that drains and refills, with its figure in the middle.
        var ringSprite = Sprite.FromTexture(RingTexture());
        // Track and ring share a sprite and a rectangle, so the faint full circle shows exactly
        // where the green fill is missing.
        UiBuilder.PlaceTopLeft(UiBuilder.Image(ui, "PowerTrack", Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.15f), ringSprite), 1690, 840, 180, 180);
        // The 0.75 is only a starting value; Update sets the fill each frame.
        var ring = UiBuilder.PlaceTopLeft(UiBuilder.FilledImage(ui, "PowerRing", Vector2.Zero, Vector2.Zero, FillMethod.Radial360, 0.75f, green, ringSprite), 1690, 840, 180, 180);
        ring.FillOrigin = FillOrigin.Top;
        controls.PowerRing = ring;
        UiBuilder.PlaceTopLeft(UiBuilder.Text(ui, "T_Power", "电量", Vector2.Zero, Vector2.Zero, 40, Color.White), 1690, 840, 180, 180);

        var button = UiBuilder.Button(ui, "B_Feed", "切换画面 (F)", Vector2.Zero, Vector2.Zero, new Color(0.16f, 0.3f, 0.2f, 0.95f), fontSize: 36);
        UiBuilder.PlaceTopLeft(button, 40, 950, 360, 90);
        // The button calls the same method as the F key, so both work on one on/off state.
        button.OnClick.AddListener(controls.ToggleFeed);
        UiBuilder.PlaceTopLeft(UiBuilder.Text(ui, "T_Tips", "0–9 调节灯光 · N 雪花噪点 · Lit low-poly geometry, lights and feed pass", Vector2.Zero, Vector2.Zero, 28,
            new Color(0.85f, 0.9f, 0.85f, 0.9f), TextAnchor.MiddleLeft), 440, 960, 1180, 70);
    }

    /// <summary>A thick white ring with soft edges, for the power gauge.</summary>
    private static Texture RingTexture()
    {
        var t = new Texture(128, 128, "Ring");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // The centre of 128 pixels lies between pixels 63 and 64, hence 63.5; a whole
                // number would make the ring lopsided.
                float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
                // The smaller distance to the two rims, clamped, becomes the opacity: solid from
                // 45 to 62, fading over one pixel at either side. At d = 44.5 it is 0.5, and at 63
                // or beyond 0. The colour stays white so the image's tint decides it.
                float a = Math.Clamp(MathF.Min(d - 44f, 63f - d), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A red recording dot in a ring.</summary>
    private static Texture RecIcon()
    {
        var t = new Texture(32, 32, "Rec");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                // Red within 9 of the centre, grey between 12 and 15, and clear in the gap and the
                // corners.
                var c = d < 9 ? new Color(0.9f, 0.1f, 0.1f) : d > 12 && d < 15 ? new Color(0.85f, 0.85f, 0.85f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Rows of icons, rings and labels over the bench view; returns how many elements it made.</summary>
    private static int BuildBenchUi(int count)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var ui = canvas.SceneObject;
        var icon = Sprite.FromTexture(RecIcon());
        for (int i = 0; i < count; i++)
        {
            // Ten to a row, 190 apart, with 120 between rows; i / 10 is a whole-number division.
            // Element 23 lands at x = 20 + 3 * 190 = 590, y = 20 + 2 * 120 = 260.
            float x = 20 + i % 10 * 190, y = 20 + i / 10 * 120;
            // Cycles through the three kinds, so 50 elements are 17 images, 17 radial fills and 16
            // texts.
            switch (i % 3)
            {
                case 0:
                    UiBuilder.PlaceTopLeft(UiBuilder.Image(ui, "I" + i, Vector2.Zero, Vector2.Zero, Color.White, icon), x, y, 80, 80);
                    break;
                case 1:
                    // The fill runs from 1/8 to 7/8 and so is neither empty nor full, which keeps
                    // the radial cut visible in each one.
                    UiBuilder.PlaceTopLeft(UiBuilder.FilledImage(ui, "R" + i, Vector2.Zero, Vector2.Zero, FillMethod.Radial360, (i % 7 + 1) / 8f, new Color(0.5f, 0.9f, 0.6f, 0.8f)), x, y, 80, 80);
                    break;
                default:
                    UiBuilder.PlaceTopLeft(UiBuilder.Text(ui, "T" + i, "摄像头 " + i, Vector2.Zero, Vector2.Zero, 30, Color.White, TextAnchor.MiddleLeft), x, y, 180, 80);
                    break;
            }
        }
        // The canvas itself isn't counted.
        return count;
    }

    /// <summary>
    /// Four sides of three vertices each and no base, since it stands on the floor. The sides share
    /// no vertices, so each can have its own normal and looks flat rather than rounded.
    /// </summary>
    private static Mesh Pyramid()
    {
        var apex = new Vector3(0, 0.7f, 0);
        var b = new[] { new Vector3(-0.35f, 0, -0.35f), new Vector3(0.35f, 0, -0.35f), new Vector3(0.35f, 0, 0.35f), new Vector3(-0.35f, 0, 0.35f) };
        var colors = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.3f), new Color(0.2f, 0.4f, 0.9f), new Color(0.9f, 0.8f, 0.2f) };
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            // Clockwise seen from outside: base corner, apex, next corner.
            verts.Add(b[i]); verts.Add(apex); verts.Add(b[(i + 1) % 4]);
            // Must stay in step with the vertices above. A base corner has the same colour on both
            // sides that meet there, and it fades to white at the apex.
            cols.Add(colors[i]); cols.Add(Color.White); cols.Add(colors[(i + 1) % 4]);
        }
        // With no shared vertices the index list simply counts up from 0 to 11.
        var tris = new int[verts.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh("Pyramid") { Vertices = verts.ToArray(), Colors = cols.ToArray(), Triangles = tris };
        // Comes after the vertices and triangles are set, because the normals are worked out from
        // them.
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Camera BuildCamera(SceneObject root, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Camera");
        o.SetParent(root, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.ClearColor = Color.FromBytes(4, 5, 6);
        return camera;
    }

    /// <summary>
    /// Returns the same material that it gives the feature, so values set on it later, as
    /// ShowcaseControls does, show in the feed.
    /// </summary>
    private static (MyVolumeFeature Feature, Material Material) AttachFeed(Camera camera)
    {
        var material = MyVolumeFeature.CreateFeedMaterial();
        var feature = new MyVolumeFeature { Material = material, name = "CameraFeed" };
        var data = new RendererData { Name = "ShowcaseRenderer" };
        data.rendererFeatures.Add(feature);
        camera.RendererData = data;
        return (feature, material);
    }

    /// <summary>
    /// Makes a new material on each call, even for a name used before, so a caller that wants to
    /// share one must keep it.
    /// </summary>
    private static Material Mat(string name, float r, float g, float b) => new(Shaders.Lit, name) { Color = new Color(r, g, b) };

    /// <summary>
    /// Position and scale are local to the root. Rotation isn't a parameter, so callers that need
    /// one set it on the returned object.
    /// </summary>
    private static SceneObject Add(SceneObject root, string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.SetParent(root, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>().WithPrimitive(type);
        r.Material = material;
        return o;
    }

    /// <summary>
    /// Takes one list of values for all light types; callers pass 0 for the range of a directional
    /// light and for the angle of anything but a spot.
    /// </summary>
    private static Light AddLight(SceneObject root, string name, LightType type, Vector3 position, Vector3 euler, Color color, float intensity, float range, float spotAngle)
    {
        var o = new SceneObject(name);
        o.SetParent(root, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.SpotAngle = spotAngle;
        return l;
    }
}

/// <summary>The showcase's keys, its rolling feed bands (new band positions every 0.3 s), the power ring and the clock.</summary>
public sealed class ShowcaseControls : Behaviour
{
    /// <summary>
    /// Its length also sets when the clock wraps round in Update.
    /// </summary>
    private static readonly string[] Hours = ["12  AM", "1  AM", "2  AM", "3  AM", "4  AM", "5  AM"];
    public RendererFeature? Feed;
    public Material? FeedMaterial;
    public UiImage? PowerRing;
    public UiText? Clock;
    public Transform? Walker;
    /// <summary>
    /// Full is the intensity at level 9 and isn't changed by dimming.
    /// </summary>
    public readonly List<(Light Light, float Full)> Dimmable = new();
    private float _timer;
    /// <summary>
    /// Starts at a value no hour has, so the first Update with a clock writes its text.
    /// </summary>
    private int _hour = -1;

    /// <summary>
    /// Does nothing while no feed is set.
    /// </summary>
    public void ToggleFeed() => Feed?.SetActive(!Feed.isActive);

    protected override void Update()
    {
        if (GameInput.GetKeyDown(Key.F)) ToggleFeed();
        // Sways by 0.5 to either side, a full swing taking 2π / 0.8, about 7.9 seconds. It
        // replaces the whole local position, so the walker must rest at its parent's origin.
        if (Walker != null) Walker.LocalPosition = new Vector3(0.5f * MathF.Sin(Time.time * 0.8f), 0, 0);
        // Swings between 0.15 and 0.95 in about 12.6 seconds; it shows no real power level.
        if (PowerRing != null) PowerRing.FillAmount = 0.55f + 0.4f * MathF.Cos(Time.time * 0.5f);
        // An hour lasts 10 seconds and the clock starts over after 60: at 25 seconds the index is
        // 2, which reads 2 AM. The text is written only when the index changes.
        int hour = (int)(Time.time / 10f) % Hours.Length;
        if (Clock != null && hour != _hour)
        {
            _hour = hour;
            Clock.Text = Hours[hour];
        }
        // Relies on the ten digit keys having consecutive values in the Key enum, both for the
        // loop and for the subtraction below.
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            if (!GameInput.GetKeyDown(k)) continue;
            // Key 4 gives 4 / 9, about 0.44, which brings the lamp from 1 to 0.44 and the door
            // light from 2 to 0.89. Scaling from Full rather than the current intensity keeps
            // repeated presses from adding up.
            float level = (k - Key.Alpha0) / 9f;
            for (int i = 0; i < Dimmable.Count; i++) Dimmable[i].Light.Intensity = Dimmable[i].Full * level;
        }
        // All that follows concerns the feed material; code that must run without one belongs
        // above this line.
        if (FeedMaterial == null) return;
        // Set before the timer check so that N takes effect on the same frame instead of waiting
        // for the next band change.
        FeedMaterial.SetFloat("_NoiseIntensity", GameInput.GetKey(Key.N) ? 1f : 0.17f);
        _timer += Time.deltaTime;
        if (_timer < 0.3f) return;
        // Resets to 0 instead of subtracting 0.3, so any overshoot is dropped and the bands never
        // change more than once in a frame.
        _timer = 0;
        // Drawn as whole hundredths and scaled by 0.01 below. Each band's second edge is an offset
        // from its first and may fall on either side of it: with a = 40, _Top1 is 0.4 and _Down1
        // lies between 0.15 and about 1.
        int a = Rand.Range(30, 100), b = Rand.Range(10, 80);
        FeedMaterial.SetFloat("_Top1", a * 0.01f);
        FeedMaterial.SetFloat("_Down1", (a + Rand.Range(-25, 60)) * 0.01f);
        FeedMaterial.SetFloat("_Top2", b * 0.01f);
        FeedMaterial.SetFloat("_Down2", (b + Rand.Range(-15, 50)) * 0.01f);
    }
}
