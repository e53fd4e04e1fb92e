using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>The low-poly figure of a student and its five animation states.</summary>
public static partial class StudentTemplates
{
    /// <summary>The figure's moving parts, as paths below the student's object (the animation tracks use them).</summary>
    public const string TorsoPath = "Figure/Torso";
    public const string HeadPath = "Figure/Torso/Head";
    public const string ArmLeftPath = "Figure/Torso/ArmL";
    public const string ArmRightPath = "Figure/Torso/ArmR";
    public const string LegLeftPath = "Figure/LegL";
    public const string LegRightPath = "Figure/LegR";
    public const string FacePath = "Figure/Torso/Head/Face";

    /// <summary>What the animation tracks need to know of one figure.</summary>
    public readonly record struct FigureRig(float Height, float HipY, float ShoulderY, float NeckY, float Slump);

    /// <summary>
    /// Builds the figure under <paramref name="root"/>, facing +z: legs with shoes below a skirt or
    /// jacket hem, a tapered uniform with a collar and a tie, a rounded head with hair over it and
    /// the face wrapped round its front, and two arms hanging from the shoulders. Heads, limbs and
    /// body are smooth-shaded solids of revolution shared by every figure of the run. The
    /// proportions follow the kind's height; the colours its look.
    /// </summary>
    public static FigureRig BuildFigure(SceneObject root, RosterEntry entry)
    {
        var look = entry.Look;
        float h = look.Height;
        float hipY = h * 0.47f;
        float torsoH = h * 0.31f;
        float shoulderY = torsoH;            // local to the torso, whose pivot is at the hips
        float headSize = h * 0.14f;
        float neckY = torsoH + h * 0.02f;
        float armLen = h * 0.34f;
        float w = h * 0.23f;
        var meshes = FigureMeshes.Value;
        var legColor = Shade(look.Skirt, 0.7f);
        var shoe = new Color(0.07f, 0.06f, 0.06f);

        var body = Part(root, "Figure", Vector3.Zero);
        // Legs from the hip pivot down to the floor; dark stockings or trousers, black shoes.
        foreach (var (name, side) in new[] { ("LegL", 1f), ("LegR", -1f) })
        {
            var leg = Part(body, name, new Vector3(side * w * 0.22f, hipY, 0));
            Solid(leg, "Leg", meshes.Limb, Vector3.Zero, new Vector3(w * 0.3f, hipY * 0.94f, w * 0.32f), legColor);
            Solid(leg, "Shoe", meshes.Ball, new Vector3(0, -hipY * 0.96f, w * 0.07f), new Vector3(w * 0.3f, h * 0.05f, w * 0.5f), shoe);
        }

        var torso = Part(body, "Torso", new Vector3(0, hipY, 0));
        // Skirt or jacket hem round the hips, then the uniform, narrow at the waist, broad at the shoulders.
        Solid(torso, "Hem", meshes.Skirt, new Vector3(0, -h * 0.06f, 0), new Vector3(w * 1.12f, h * 0.17f, w * 0.74f), look.Skirt);
        Solid(torso, "Chest", meshes.Barrel, new Vector3(0, torsoH * 0.55f, 0), new Vector3(w, torsoH * 0.96f, w * 0.58f), look.Uniform);
        Solid(torso, "Collar", meshes.Ball, new Vector3(0, torsoH * 0.96f, w * 0.1f), new Vector3(w * 0.62f, torsoH * 0.16f, w * 0.42f), Shade(look.Uniform, 1.6f));
        Solid(torso, "Tie", meshes.Limb, new Vector3(0, torsoH * 0.9f, w * 0.3f), new Vector3(w * 0.11f, torsoH * 0.36f, w * 0.05f), Shade(look.Skirt, 1.1f));

        var head = Part(torso, "Head", new Vector3(0, neckY, 0));
        Solid(head, "Neck", meshes.Limb, new Vector3(0, h * 0.02f, 0), new Vector3(headSize * 0.36f, h * 0.045f, headSize * 0.36f), look.Skin);
        var skullAt = new Vector3(0, headSize * 0.55f, 0);
        var skullSize = new Vector3(headSize * 0.9f, headSize * 1.08f, headSize * 0.95f);
        Solid(head, "Skull", meshes.Ball, skullAt, skullSize, look.Skin);
        Solid(head, "Hair", meshes.Ball, new Vector3(0, headSize * 0.72f, -headSize * 0.08f), new Vector3(headSize * 0.98f, headSize * 0.94f, headSize * 1.0f), look.Hair);
        Solid(head, "HairBack", meshes.Ball, new Vector3(0, headSize * 0.3f, -headSize * 0.3f), new Vector3(headSize * 0.92f, headSize * 1.0f, headSize * 0.5f), look.Hair);
        var face = Part(head, "Face", skullAt);
        face.Transform.LocalScale = skullSize;
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = meshes.Face;
        fr.Material = entry.Data.expression;

        foreach (var (name, side) in new[] { ("ArmL", 1f), ("ArmR", -1f) })
        {
            var arm = Part(torso, name, new Vector3(side * w * 0.6f, shoulderY * 0.9f, 0));
            Solid(arm, "Sleeve", meshes.Limb, Vector3.Zero, new Vector3(w * 0.23f, armLen * 0.8f, w * 0.25f), look.Uniform);
            Solid(arm, "Hand", meshes.Ball, new Vector3(0, -armLen * 0.88f, 0), new Vector3(w * 0.18f, armLen * 0.22f, w * 0.2f), look.Skin);
        }

        return new FigureRig(h, hipY, shoulderY, neckY, look.Slump);
    }

    /// <summary>
    /// The five states: "Look" stands and looks round, "Rest" slumps with the head hanging, "Move"
    /// walks with swinging arms and legs, "Attack" raises both fists and brings them down on the
    /// door, "JumpKill" lunges at the camera with the arms thrown forward and the head jerking.
    /// </summary>
    public static void AddStates(Animator anim, FigureRig rig)
    {
        float h = rig.Height;
        var hip = new Vector3(0, rig.HipY, 0);

        // Standing and watching: a slight stoop, the head tilted and turning slowly, the arms hanging stiff.
        var look = new AnimationClip("Look", 5f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(6, 0, 0)), (2.5f, V(7, 0, 1)), (5f, V(6, 0, 0)))
            .LocalEuler(HeadPath, (0f, V(4, -24, 9)), (1.8f, V(6, 22, 12)), (2.8f, V(6, 22, 12)), (4.4f, V(4, -24, 9)), (5f, V(4, -24, 9)))
            .LocalEuler(ArmLeftPath, (0f, V(-8, 0, 5)), (5f, V(-8, 0, 5)))
            .LocalEuler(ArmRightPath, (0f, V(-8, 0, -5)), (5f, V(-8, 0, -5)))
            .LocalEuler(LegLeftPath, (0f, V(0, 0, 2)), (5f, V(0, 0, 2)))
            .LocalEuler(LegRightPath, (0f, V(0, 0, -2)), (5f, V(0, 0, -2)))
            .LocalPosition(TorsoPath, (0f, hip), (5f, hip))
            .LocalScale(HeadPath, (0f, Vector3.One), (5f, Vector3.One));
        anim.AddState("Look", look);

        float slump = 22f + rig.Slump;
        var sunk = hip - new Vector3(0, h * 0.05f, 0);
        var rest = new AnimationClip("Rest", 3.2f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(slump, 0, 0)), (1.6f, V(slump + 4, 0, 0)), (3.2f, V(slump, 0, 0)))
            .LocalEuler(HeadPath, (0f, V(34, 0, 8)), (1.6f, V(38, 0, 10)), (3.2f, V(34, 0, 8)))
            .LocalEuler(ArmLeftPath, (0f, V(-14, 0, 2)), (1.6f, V(-12, 0, 2)), (3.2f, V(-14, 0, 2)))
            .LocalEuler(ArmRightPath, (0f, V(-14, 0, -2)), (1.6f, V(-12, 0, -2)), (3.2f, V(-14, 0, -2)))
            .LocalEuler(LegLeftPath, (0f, V(-8, 0, 0)), (3.2f, V(-8, 0, 0)))
            .LocalEuler(LegRightPath, (0f, V(6, 0, 0)), (3.2f, V(6, 0, 0)))
            .LocalPosition(TorsoPath, (0f, sunk), (1.6f, sunk - new Vector3(0, h * 0.008f, 0)), (3.2f, sunk))
            .LocalScale(HeadPath, (0f, Vector3.One), (3.2f, Vector3.One));
        anim.AddState("Rest", rest);

        var bob = new Vector3(0, h * 0.02f, 0);
        var move = new AnimationClip("Move", 1f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(10, -6, 0)), (0.5f, V(10, 6, 0)), (1f, V(10, -6, 0)))
            .LocalEuler(HeadPath, (0f, V(-8, 5, 4)), (0.5f, V(-8, -5, 4)), (1f, V(-8, 5, 4)))
            .LocalEuler(ArmLeftPath, (0f, V(-32, 0, 4)), (0.5f, V(28, 0, 4)), (1f, V(-32, 0, 4)))
            .LocalEuler(ArmRightPath, (0f, V(28, 0, -4)), (0.5f, V(-32, 0, -4)), (1f, V(28, 0, -4)))
            .LocalEuler(LegLeftPath, (0f, V(26, 0, 0)), (0.5f, V(-26, 0, 0)), (1f, V(26, 0, 0)))
            .LocalEuler(LegRightPath, (0f, V(-26, 0, 0)), (0.5f, V(26, 0, 0)), (1f, V(-26, 0, 0)))
            .LocalPosition(TorsoPath, (0f, hip), (0.25f, hip + bob), (0.5f, hip), (0.75f, hip + bob), (1f, hip))
            .LocalScale(HeadPath, (0f, Vector3.One), (1f, Vector3.One));
        anim.AddState("Move", move);

        // One blow: fists up over the head, then down on the shutter; the body leans into it.
        var attack = new AnimationClip("Attack", 1f, loop: false)
            .LocalEuler(TorsoPath, (0f, V(-6, 0, 0)), (0.45f, V(-12, 0, 0)), (0.62f, V(26, 0, 0)), (1f, V(10, 0, 0)))
            .LocalEuler(HeadPath, (0f, V(-10, 0, 0)), (0.45f, V(-18, 0, 0)), (0.62f, V(12, 0, 0)), (1f, V(0, 0, 0)))
            .LocalEuler(ArmLeftPath, (0f, V(-60, 0, 10)), (0.45f, V(-170, 0, 14)), (0.62f, V(-55, 0, 6)), (1f, V(-70, 0, 8)))
            .LocalEuler(ArmRightPath, (0f, V(-60, 0, -10)), (0.45f, V(-170, 0, -14)), (0.62f, V(-55, 0, -6)), (1f, V(-70, 0, -8)))
            .LocalEuler(LegLeftPath, (0f, V(-14, 0, 0)), (1f, V(-14, 0, 0)))
            .LocalEuler(LegRightPath, (0f, V(12, 0, 0)), (1f, V(12, 0, 0)))
            .LocalPosition(TorsoPath, (0f, hip), (0.62f, hip - new Vector3(0, h * 0.03f, 0)), (1f, hip))
            .LocalScale(HeadPath, (0f, Vector3.One), (1f, Vector3.One));
        anim.AddState("Attack", attack);

        // The lunge: arms thrown at the camera, the body pitched forward, the head swollen and jerking
        // (big enough that the face fills the view from a step away).
        var big = new Vector3(2.3f, 2.3f, 2.3f);
        var lunge = hip + new Vector3(0, h * 0.04f, h * 0.2f);
        var jump = new AnimationClip("JumpKill", 0.6f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(12, 0, 0)), (0.15f, V(17, 4, 0)), (0.3f, V(12, -4, 0)), (0.45f, V(18, 3, 0)), (0.6f, V(12, 0, 0)))
            .LocalEuler(HeadPath, (0f, V(-30, 8, 12)), (0.1f, V(-24, -10, -14)), (0.2f, V(-34, 12, 8)), (0.35f, V(-22, -6, -18)), (0.5f, V(-32, 10, 14)), (0.6f, V(-30, 8, 12)))
            .LocalEuler(ArmLeftPath, (0f, V(-100, -20, 24)), (0.3f, V(-118, -10, 30)), (0.6f, V(-100, -20, 24)))
            .LocalEuler(ArmRightPath, (0f, V(-104, 20, -24)), (0.3f, V(-86, 10, -30)), (0.6f, V(-104, 20, -24)))
            .LocalEuler(LegLeftPath, (0f, V(30, 0, 0)), (0.3f, V(-20, 0, 0)), (0.6f, V(30, 0, 0)))
            .LocalEuler(LegRightPath, (0f, V(-20, 0, 0)), (0.3f, V(30, 0, 0)), (0.6f, V(-20, 0, 0)))
            .LocalPosition(TorsoPath, (0f, lunge), (0.3f, lunge + new Vector3(0, h * 0.03f, 0)), (0.6f, lunge))
            .LocalScale(HeadPath, (0f, big), (0.1f, big * 1.08f), (0.2f, big), (0.4f, big * 1.1f), (0.6f, big));
        anim.AddState("JumpKill", jump);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static void Solid(SceneObject parent, string name, Mesh mesh, Vector3 centre, Vector3 size, Color color)
    {
        var o = Part(parent, name, centre);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = FlatMaterial(color);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>One flat material per colour, shared by every figure of the run.</summary>
    private static Material FlatMaterial(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        uint key = B(c.R) << 24 | B(c.G) << 16 | B(c.B) << 8 | B(c.A);
        var cache = FlatCache.Value;
        if (!cache.TryGetValue(key, out var m))
        {
            // A faint glow of its own colour: a figure never sinks into a black blot on the dark feed.
            m = new Material(Shaders.Lit, "StudentFlat") { Color = c, EmissionColor = new Color(c.R * 0.2f, c.G * 0.2f, c.B * 0.2f, 1f) };
            cache[key] = m;
        }
        return m;
    }

    private static readonly RuntimeStatic<Dictionary<uint, Material>> FlatCache = new(() => new Dictionary<uint, Material>());
}
