/*
 * Builds two self-contained test scenes, the showcase room and a benchmark hall, from the same
 * small helpers for materials, primitives, lights, camera and feed. Both create their objects
 * between BeginSceneBuild and EndSceneBuild, under one root. The showcase also adds
 * ShowcaseControls, which receives the feed, its material and the lights that may be dimmed, and
 * from then on reads the keys and changes those objects in its Update. The benchmark has no such
 * controls, so its lights and feed settings stay as built.
 */
using System.Numerics;
using Zelvar.Engine;
using Zelvar.Engine.Rendering;
using Zelvar.Game.Night;

namespace Zelvar.Game.Scene;

/// <summary>
/// A small room that shows what the renderer does: low-poly lit geometry, a warm lamp, a hard-edged door
/// light, a weak base light, and the security-camera feed over the camera. Keys: F switches the feed,
/// 0 to 9 dim the lamp and the door light (0 leaves only the base light), N gives full static while held.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>The night's base light level: the room at this level alone is nearly black.</summary>
    public const float BaseLightIntensity = 0.004f;

    /// <summary>
    /// BuildRoom returns the two lights the keys may dim, and AttachFeed returns the feature and
    /// material the keys act on, so the controls need no search by name.
    /// </summary>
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
        // The intensity at build time is stored as the full level. Dimming is reckoned from it and
        // not from the current value, so repeated key presses don't add up.
        controls.Dimmable.Add((rig.Lamp, rig.Lamp.Intensity));
        controls.Dimmable.Add((rig.DoorLight, rig.DoorLight.Intensity));
        runtime.EndSceneBuild();
        Log.Info("showcase scene built");
    }

    /// <summary>
    /// The benchmark scene: <paramref name="primitives"/> lit primitives in a hall, four lights and the feed.
    /// </summary>
    public static void BuildBench(Runtime runtime, int primitives = 500)
    {
        // The floor counts as one of the primitives, so the loop adds one fewer: 500 means the
        // floor and 499 objects. With 1 or less, only the floor is made.
        runtime.BeginSceneBuild();
        var root = new SceneObject("Bench");
        var floorMat = Mat("Floor", 0.35f, 0.34f, 0.32f);
        Add(root, "Floor", PrimitiveType.Plane, floorMat, new Vector3(0, 0, 10), new Vector3(24, 1, 30));
        // Box is listed twice, so two in five objects are boxes.
        var kinds = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Box };
        var mats = new[]
        {
            Mat("Red", 0.7f, 0.25f, 0.2f), Mat("Green", 0.3f, 0.6f, 0.3f), Mat("Blue", 0.25f, 0.35f, 0.7f),
            Mat("Paper", 0.8f, 0.78f, 0.7f), Mat("Metal", 0.5f, 0.52f, 0.55f),
        };
        int cols = 25;
        for (int i = 0; i < primitives - 1; i++)
        {
            // Fills rows of 25 from the front. Columns run from -12 to 12, or x -10.8 to 10.8;
            // object 499 of the default count falls in row 19 at z 22.4, still on the floor, which
            // ends at 25. Much larger counts run past it.
            int cx = i % cols, cz = i / cols;
            var p = new Vector3((cx - cols / 2) * 0.9f, 0.5f, 1.5f + cz * 1.1f);
            // The shape changes with each object and the material with every third, so the pairing
            // repeats only after 15 objects.
            var o = Add(root, "P" + i, kinds[i % kinds.Length], mats[(i / 3) % mats.Length], p, new Vector3(0.5f));
            // Turns come from the index rather than from chance, so each run draws the same scene:
            // object 10 turns 370 % 360 = 10 degrees.
            o.Transform.LocalEulerAngles = new Vector3(0, (i * 37) % 360, 0);
        }
        AddLight(root, "Base", LightType.Directional, new Vector3(0, 5, 0), new Vector3(50, 30, 0), new Color(0.6f, 0.65f, 0.8f), 0.15f, 0, 0);
        AddLight(root, "Lamp A", LightType.Point, new Vector3(-4, 3, 6), Vector3.Zero, new Color(1f, 0.85f, 0.6f), 1.2f, 12, 0);
        AddLight(root, "Lamp B", LightType.Point, new Vector3(5, 3, 14), Vector3.Zero, new Color(0.7f, 0.8f, 1f), 1.0f, 12, 0);
        AddLight(root, "Spot", LightType.Spot, new Vector3(0, 6, 4), new Vector3(70, 0, 0), new Color(1f, 1f, 0.9f), 1.5f, 16, 40);
        var camera = BuildCamera(root, new Vector3(0, 4.5f, -4f), new Vector3(22f, 0f, 0f));
        // The returned feature and material are not kept, since nothing here changes them after
        // the build.
        AttachFeed(camera);
        runtime.EndSceneBuild();
        Log.Info($"bench scene built: {primitives} primitives, 4 lights, camera feed on");
    }

    /// <summary>
    /// Holds just the lights the number keys may dim. The base light is left out, so it remains
    /// when the others are at zero.
    /// </summary>
    private readonly record struct Rig(Light Lamp, Light DoorLight);

    /// <summary>
    /// Materials used by several objects are made once here and shared, so changing one changes
    /// every object that uses it.
    /// </summary>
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
        // A plane shows its upper face, so the ceiling is turned over to be seen from inside the
        // room.
        ceiling.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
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
            // The remainder picks the side and the half picks the depth: legs 0 to 3 stand at
            // (-1.2, 0.35), (1.2, 0.35), (-1.2, 1.25) and (1.2, 1.25).
            float x = i % 2 == 0 ? -1.2f : 1.2f, z = i < 2 ? 0.35f : 1.25f;
            // A cylinder's Y scale is half its height, so a centre and scale of 0.38 reach from
            // the floor to 0.76, just into the desk top, whose underside is at 0.74.
            Add(root, "Leg" + i, PrimitiveType.Cylinder, metal, new Vector3(x, 0.38f, z), new Vector3(0.06f, 0.38f, 0.06f));
        }
        Add(root, "Monitor", PrimitiveType.Box, dark, new Vector3(-0.2f, 1.12f, 1.05f), new Vector3(0.9f, 0.6f, 0.08f));
        // Unlit, so the screen keeps its colour when the lamp and door light are dimmed.
        var screen = new Material(Shaders.Lit, "Screen") { Unlit = true, Color = new Color(0.25f, 0.75f, 0.4f) };
        // The monitor's front face is at z 1.01; the screen stands 0.005 before it so that the two
        // surfaces don't flicker through each other.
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
            float x = i == 0 ? 2.3f : -2.1f;
            Add(root, "Student" + i, PrimitiveType.Capsule, cloth, new Vector3(x, 0.8f, 3.4f), new Vector3(0.55f, 0.8f, 0.45f));
            Add(root, "Head" + i, PrimitiveType.Sphere, skin, new Vector3(x, 1.85f, 3.4f), new Vector3(0.38f));
        }

        // A generated mesh with vertex colours: a pyramid on the floor.
        var pyramid = new SceneObject("Pyramid");
        pyramid.SetParent(root, false);
        pyramid.Transform.LocalPosition = new Vector3(1.6f, 0, -0.6f);
        // The mesh is set directly because Add only makes the built-in primitives.
        pyramid.AddComponent<MeshRenderer>().Mesh = Pyramid();

        // The lamp: a glowing bulb under the ceiling, the room's warm light.
        var bulb = new Material(Shaders.Lit, "Bulb") { Unlit = true, Color = new Color(1f, 0.9f, 0.65f) };
        Add(root, "Bulb", PrimitiveType.Sphere, bulb, new Vector3(0.2f, 2.75f, 0.6f), new Vector3(0.18f));
        Add(root, "Cord", PrimitiveType.Cylinder, dark, new Vector3(0.2f, 2.9f, 0.6f), new Vector3(0.02f, 0.1f, 0.02f));
        // Placed at 2.6, below the bulb, whose lower edge is at 2.66, so the light's origin is
        // outside the sphere. The bulb is unlit and goes on glowing when this light is dimmed.
        var lamp = AddLight(root, "Room light", LightType.Point, new Vector3(0.2f, 2.6f, 0.6f), Vector3.Zero, new Color(1f, 0.86f, 0.62f), 1f, 6.5f, 0);
        // The right door light: a harsh cone down onto the floor by the right door.
        var doorLight = AddLight(root, "Right door light", LightType.Spot, new Vector3(3.3f, 2.9f, 2.2f), new Vector3(72f, 270f, 0f), new Color(0.95f, 0.97f, 1f), 2f, 7f, 34f);
        AddLight(root, "Base light", LightType.Directional, new Vector3(0, 3, 0), new Vector3(50f, 30f, 0f), Color.White, BaseLightIntensity, 0, 0);
        return new Rig(lamp, doorLight);
    }

    /// <summary>
    /// Builds four sides and no base, which would be hidden against the floor. Every side has its
    /// own three vertices, 12 in all, so that normals are not averaged across the edges and the
    /// sides look flat.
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
            // A base corner has the same colour in both sides that meet there, so the colours join
            // at the edges: side 3 runs from colour 3 through white at the apex back to colour 0.
            cols.Add(colors[i]); cols.Add(Color.White); cols.Add(colors[(i + 1) % 4]);
        }
        // No vertex is shared, so the indices simply count up and the order of adding above
        // decides which way each side faces.
        var tris = new int[verts.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh("Pyramid") { Vertices = verts.ToArray(), Colors = cols.ToArray(), Triangles = tris };
        // Needs the vertices and triangles in place, as the normals are worked out from them.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Position and angles are local to the root, which both scenes leave at the origin.
    /// </summary>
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
    /// Puts the feed in renderer data of its own, so the feature applies to the camera given here.
    /// Feature and material are returned separately because one is switched on and off and the
    /// other has its values changed.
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
    /// Makes a new material at each call, even for a name used before; keep the result to share it.
    /// </summary>
    private static Material Mat(string name, float r, float g, float b) => new(Shaders.Lit, name) { Color = new Color(r, g, b) };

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
    /// Range and spot angle are set whatever the type; callers pass 0 where they have no meaning,
    /// as for the range of a directional light.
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

/// <summary>The showcase's keys, and its rolling feed bands (new band positions every 0.3 s).</summary>
public sealed class ShowcaseControls : Behaviour
{
    /// <summary>
    /// May be null, in which case F does nothing.
    /// </summary>
    public RendererFeature? Feed;
    public Material? FeedMaterial;
    /// <summary>
    /// Each light with its intensity at level 9, the value every dimming step is multiplied from.
    /// </summary>
    public readonly List<(Light Light, float Full)> Dimmable = new();
    /// <summary>
    /// Seconds since the feed bands last moved.
    /// </summary>
    private float _timer;

    /// <summary>
    /// Keys come first, so the lights can still be dimmed when there is no feed material; the
    /// feed's values follow and are skipped without one.
    /// </summary>
    protected override void Update()
    {
        if (GameInput.GetKeyDown(Key.F) && Feed != null) Feed.SetActive(!Feed.isActive);
        // Relies on the ten digit keys having consecutive values in Key. If two go down in one
        // frame, the higher digit wins because it is handled last.
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            if (!GameInput.GetKeyDown(k)) continue;
            // Maps 0 to 9 onto 0 to 1. Key 4 gives 0.44, which sets the lamp to 0.44 and the door
            // light, with a full level of 2, to 0.89.
            float level = (k - Key.Alpha0) / 9f;
            for (int i = 0; i < Dimmable.Count; i++) Dimmable[i].Light.Intensity = Dimmable[i].Full * level;
        }
        if (FeedMaterial == null) return;
        // Written every frame, so letting go of N brings the normal noise back at once.
        FeedMaterial.SetFloat("_NoiseIntensity", GameInput.GetKey(Key.N) ? 1f : 0.17f);
        _timer += Time.deltaTime;
        if (_timer < 0.3f) return;
        // Starts again from zero and drops any excess, so the bands move at most once a frame and
        // never sooner than 0.3 s after the last move.
        _timer = 0;
        int a = Rand.Range(30, 100), b = Rand.Range(10, 80);
        FeedMaterial.SetFloat("_Top1", a * 0.01f);
        // Each lower value is its band's top plus a random offset that may be negative, so it can
        // fall on either side: a = 50 with an offset of -25 gives 0.5 and 0.25, with 20 it gives
        // 0.5 and 0.7.
        FeedMaterial.SetFloat("_Down1", (a + Rand.Range(-25, 60)) * 0.01f);
        FeedMaterial.SetFloat("_Top2", b * 0.01f);
        FeedMaterial.SetFloat("_Down2", (b + Rand.Range(-15, 50)) * 0.01f);
    }
}
