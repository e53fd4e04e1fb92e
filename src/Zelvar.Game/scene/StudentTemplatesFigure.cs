using System.Numerics;
using Zelvar.Engine;
using Zelvar.Engine.Animation;
using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>The low-poly figure of a student and its five animation states.</summary>
public static partial class StudentTemplates
{
    /// <summary>The figure's moving parts, as paths below the student's object (the animation tracks use them).</summary>
    public const string BodyPath = "Figure";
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
    /// Builds the figure under <paramref name="root"/>, facing +z: legs (or a skirt), a torso, a
    /// head with hair and a face, and two arms that hang from the shoulders. The proportions follow
    /// the kind's height; the colours its look. Everything is a plain box, so it reads as a person
    /// at a distance and on a grainy feed.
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

        var body = Part(root, "Figure", Vector3.Zero);
        // Legs from the hip pivot down to the floor; dark stockings or trousers.
        var legL = Part(body, "LegL", new Vector3(w * 0.22f, hipY, 0));
        Box(legL, "Leg", new Vector3(0, -hipY * 0.5f, 0), new Vector3(w * 0.32f, hipY, w * 0.34f), Shade(look.Skirt, 0.7f));
        var legR = Part(body, "LegR", new Vector3(-w * 0.22f, hipY, 0));
        Box(legR, "Leg", new Vector3(0, -hipY * 0.5f, 0), new Vector3(w * 0.32f, hipY, w * 0.34f), Shade(look.Skirt, 0.7f));

        var torso = Part(body, "Torso", new Vector3(0, hipY, 0));
        // Skirt or jacket hem round the hips, then the uniform.
        Box(torso, "Hem", new Vector3(0, -h * 0.06f, 0), new Vector3(w * 1.08f, h * 0.16f, w * 0.7f), look.Skirt);
        Box(torso, "Chest", new Vector3(0, torsoH * 0.55f, 0), new Vector3(w, torsoH * 0.9f, w * 0.58f), look.Uniform);
        Box(torso, "Collar", new Vector3(0, torsoH * 0.98f, w * 0.12f), new Vector3(w * 0.5f, torsoH * 0.1f, w * 0.4f), Shade(look.Uniform, 1.5f));

        var head = Part(torso, "Head", new Vector3(0, neckY, 0));
        Box(head, "Neck", new Vector3(0, -h * 0.01f, 0), new Vector3(headSize * 0.4f, h * 0.04f, headSize * 0.4f), look.Skin);
        Box(head, "Skull", new Vector3(0, headSize * 0.55f, 0), new Vector3(headSize * 0.92f, headSize * 1.1f, headSize), look.Skin);
        Box(head, "Hair", new Vector3(0, headSize * 0.8f, -headSize * 0.1f), new Vector3(headSize * 1.04f, headSize * 0.8f, headSize * 0.96f), look.Hair);
        Box(head, "HairBack", new Vector3(0, headSize * 0.25f, -headSize * 0.42f), new Vector3(headSize * 1.0f, headSize * 0.9f, headSize * 0.24f), look.Hair);
        var face = Part(head, "Face", new Vector3(0, headSize * 0.5f, headSize * 0.505f));
        face.Transform.LocalRotation = MathUtil.FromEuler(0f, 180f, 0f); // the quad faces −z; turn it to the front
        face.Transform.LocalScale = new Vector3(headSize * 0.88f, headSize * 0.88f, 1f);
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        fr.Material = entry.Data.expression;

        var armL = Part(torso, "ArmL", new Vector3(w * 0.62f, shoulderY * 0.92f, 0));
        Box(armL, "Sleeve", new Vector3(0, -armLen * 0.4f, 0), new Vector3(w * 0.24f, armLen * 0.8f, w * 0.26f), look.Uniform);
        Box(armL, "Hand", new Vector3(0, -armLen * 0.9f, 0), new Vector3(w * 0.2f, armLen * 0.2f, w * 0.22f), look.Skin);
        var armR = Part(torso, "ArmR", new Vector3(-w * 0.62f, shoulderY * 0.92f, 0));
        Box(armR, "Sleeve", new Vector3(0, -armLen * 0.4f, 0), new Vector3(w * 0.24f, armLen * 0.8f, w * 0.26f), look.Uniform);
        Box(armR, "Hand", new Vector3(0, -armLen * 0.9f, 0), new Vector3(w * 0.2f, armLen * 0.2f, w * 0.22f), look.Skin);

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

        var look = new AnimationClip("Look", 4f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(0, 0, 0)), (4f, V(0, 0, 0)))
            .LocalEuler(HeadPath, (0f, V(0, -40, 0)), (1.4f, V(-4, 40, 0)), (2.2f, V(-4, 40, 0)), (3.6f, V(0, -40, 0)), (4f, V(0, -40, 0)))
            .LocalEuler(ArmLeftPath, (0f, V(0, 0, 4)), (4f, V(0, 0, 4)))
            .LocalEuler(ArmRightPath, (0f, V(0, 0, -4)), (4f, V(0, 0, -4)))
            .LocalEuler(LegLeftPath, (0f, V(0, 0, 0)), (4f, V(0, 0, 0)))
            .LocalEuler(LegRightPath, (0f, V(0, 0, 0)), (4f, V(0, 0, 0)))
            .LocalPosition(TorsoPath, (0f, hip), (4f, hip))
            .LocalScale(HeadPath, (0f, Vector3.One), (4f, Vector3.One));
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
            .LocalEuler(TorsoPath, (0f, V(8, -5, 0)), (0.5f, V(8, 5, 0)), (1f, V(8, -5, 0)))
            .LocalEuler(HeadPath, (0f, V(-4, 4, 0)), (0.5f, V(-4, -4, 0)), (1f, V(-4, 4, 0)))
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

        // The lunge: arms thrown at the camera, the body pitched forward, the head swollen and jerking.
        var big = new Vector3(1.45f, 1.45f, 1.45f);
        var lunge = hip + new Vector3(0, h * 0.04f, h * 0.12f);
        var jump = new AnimationClip("JumpKill", 0.6f, loop: true)
            .LocalEuler(TorsoPath, (0f, V(18, 0, 0)), (0.15f, V(24, 4, 0)), (0.3f, V(18, -4, 0)), (0.45f, V(26, 3, 0)), (0.6f, V(18, 0, 0)))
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

    private static void Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = Part(parent, name, centre);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.GetPrimitive(PrimitiveType.Box);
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
            m = new Material(Shaders.Lit, "StudentFlat") { Color = c, EmissionColor = new Color(c.R * 0.14f, c.G * 0.14f, c.B * 0.14f, 1f) };
            cache[key] = m;
        }
        return m;
    }

    private static readonly RuntimeStatic<Dictionary<uint, Material>> FlatCache = new(() => new Dictionary<uint, Material>());
}
