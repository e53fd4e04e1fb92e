using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>The low-poly figure of a student: its pieces, each one mesh with the colours in its vertices.</summary>
public static partial class StudentTemplates
{
    /// <summary>The figure's moving parts, as paths below the student's object (the animation tracks use them).</summary>
    public const string BodyPath = "Figure";
    public const string TorsoPath = "Figure/Torso";
    public const string HeadPath = "Figure/Torso/Head";
    public const string ArmLeftPath = "Figure/Torso/ArmL";
    public const string ArmRightPath = "Figure/Torso/ArmR";
    public const string ElbowLeftPath = ArmLeftPath + "/Elbow";
    public const string ElbowRightPath = ArmRightPath + "/Elbow";
    public const string HandLeftPath = ElbowLeftPath + "/Hand";
    public const string LegLeftPath = "Figure/LegL";
    public const string LegRightPath = "Figure/LegR";
    public const string KneeLeftPath = LegLeftPath + "/Knee";
    public const string KneeRightPath = LegRightPath + "/Knee";
    /// <summary>The painted face, with the expression the states pick.</summary>
    public const string FacePath = "Figure/Torso/Head/Face";
    /// <summary>The face the scare shows in its place: sockets, teeth and a jaw, shaped per kind.</summary>
    public const string ScareFacePath = "Figure/Torso/Head/Scare";
    public const string JawPath = ScareFacePath + "/Jaw";

    /// <summary>What the animation tracks need to know of one figure.</summary>
    public readonly record struct FigureRig(float Height, float HipY, float ShoulderY, float NeckY, float Slump, float JawOpen, float JawTilt, float Stride, WalkShape Walk);

    private static readonly Color Shirt = new(0.88f, 0.88f, 0.85f);
    private static readonly Color Shoe = new(0.07f, 0.06f, 0.06f);
    private static readonly Color Brass = new(0.78f, 0.62f, 0.26f);

    /// <summary>
    /// Builds the figure under <paramref name="root"/>, facing +z: thighs and shins with shoes below a
    /// skirt or jacket hem; a tapered uniform with shoulders, the shirt's collar, a tie or a bow and
    /// buttons (or the kind's jersey, scarf, armband, whistle); a head with ears, the kind's hair and
    /// what it wears on it, its painted face and, hidden until the scare, the face of the scare; and
    /// arms bending at the elbow, with hands of four fingers and a thumb. The proportions follow the
    /// kind's height, the colours its look, the hair, outfit, eyes, mouth and things worn its portrait.
    /// Every piece is built here, once per kind's template; copies share the meshes.
    /// </summary>
    public static FigureRig BuildFigure(SceneObject root, RosterEntry entry)
    {
        var look = entry.Look;
        var portrait = entry.Kind.Portrait;
        float h = look.Height;
        float hipY = h * 0.47f;
        float torsoH = h * 0.31f;
        float shoulderY = torsoH;            // local to the torso, whose pivot is at the hips
        float headSize = h * 0.14f;
        float neckY = torsoH + h * 0.02f;
        float armLen = h * 0.34f;
        float w = h * 0.23f;
        float thigh = hipY * 0.49f;
        Color skin = look.Skin, uniform = look.Uniform, skirt = look.Skirt;
        var legColor = Shade(skirt, 0.7f);

        var body = Part(root, "Figure", Vector3.Zero);
        Mesh thighMesh = LegUpper(w, thigh, legColor), shinMesh = LegLower(h, w, hipY - thigh, legColor);
        foreach (var (name, side) in new[] { ("LegL", 1f), ("LegR", -1f) })
        {
            var leg = Part(body, name, new Vector3(side * w * 0.22f, hipY, 0));
            Piece(leg, "Thigh", thighMesh, legColor);
            var knee = Part(leg, "Knee", new Vector3(0, -thigh, 0));
            Piece(knee, "Shin", shinMesh, legColor);
        }

        var torso = Part(body, "Torso", new Vector3(0, hipY, 0));
        Piece(torso, "Chest", Torso(h, w, torsoH, uniform, skirt, portrait), uniform);

        var head = Part(torso, "Head", new Vector3(0, neckY, 0));
        Piece(head, "Skull", Head(h, headSize, skin, portrait), skin);
        var skullAt = new Vector3(0, headSize * 0.55f, 0);
        var face = Part(head, "Face", skullAt);
        face.Transform.LocalScale = new Vector3(headSize * 0.9f, headSize * 1.08f, headSize * 0.95f);
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = FigureMeshes.Value.Face;
        fr.Material = entry.Data.expression;

        var faces = ScareFace(headSize, look, portrait);
        var scare = Part(head, "Scare", Vector3.Zero);
        Piece(scare, "Mask", faces.Upper, null);
        var jaw = Part(scare, "Jaw", faces.JawPivot);
        Piece(jaw, "Chin", faces.Jaw, null);
        scare.SetActive(false);

        float upper = armLen * 0.47f, fore = armLen * 0.4f;
        Mesh sleeve = ArmUpper(w, upper, uniform, null);
        Mesh banded = portrait.Accessories.HasFlag(Extra.Armband) ? ArmUpper(w, upper, uniform, portrait.Accent) : sleeve;
        foreach (var (name, side) in new[] { ("ArmL", 1f), ("ArmR", -1f) })
        {
            var arm = Part(torso, name, new Vector3(side * w * 0.56f, shoulderY * 0.9f, 0));
            Piece(arm, "Sleeve", side > 0 ? banded : sleeve, uniform);
            var elbow = Part(arm, "Elbow", new Vector3(0, -upper, 0));
            Piece(elbow, "Forearm", ArmLower(w, fore, armLen * 0.2f, side, uniform, skin, portrait.Outfit), uniform);
            Part(elbow, "Hand", new Vector3(0, -fore - armLen * 0.1f, 0));
        }

        var mouth = MouthOf(portrait.Mouth);
        var walk = WalkOf(entry.Kind.Voice.Steps);
        return new FigureRig(h, hipY, shoulderY, neckY, look.Slump, mouth.Open, mouth.Tilt, StrideOf(hipY, walk), walk);
    }

    // ---- the pieces: built once for a kind's template, shared by its copies ----

    private static Mesh LegUpper(float w, float len, Color c) => new FigureShape()
        .Tube(new Vector3(0, w * 0.06f, 0), len + w * 0.1f, new Vector2(w * 0.32f, w * 0.34f), 0.78f, c, 8)
        .Build("Thigh");

    private static Mesh LegLower(float h, float w, float len, Color c) => new FigureShape()
        .Tube(new Vector3(0, w * 0.05f, 0), len - h * 0.03f, new Vector2(w * 0.25f, w * 0.27f), 0.72f, c, 8)
        .Ball(new Vector3(0, -len + h * 0.03f, w * 0.01f), new Vector3(w * 0.2f, h * 0.04f, w * 0.22f), Shade(c, 0.8f), 8, 4)
        // The shoe: a rounded upper over a flat sole, toes forward.
        .Ball(new Vector3(0, -len + h * 0.022f, w * 0.08f), new Vector3(w * 0.27f, h * 0.045f, w * 0.52f), Shoe, 8, 5)
        .Box(new Vector3(0, -len + h * 0.004f, w * 0.08f), new Vector3(w * 0.26f, h * 0.008f, w * 0.5f), Shade(Shoe, 0.6f))
        .Build("Shin");

    private static Mesh Torso(float h, float w, float torsoH, Color uniform, Color skirt, PortraitLook p)
    {
        var s = new FigureShape();
        float top = torsoH * 1.03f, len = torsoH * 0.96f;
        // The front of the chest at height y, x off the middle: where things worn on it sit.
        float Front(float x, float y)
        {
            float t = Math.Clamp((y - (top - len)) / len, 0f, 1f);
            float half = 0.5f * w * (0.8f + 0.2f * t), depth = 0.29f * w * (0.8f + 0.2f * t);
            float u = Math.Clamp(x / half, -0.95f, 0.95f);
            return depth * MathF.Sqrt(1f - u * u);
        }
        s.Tube(new Vector3(0, h * 0.025f, 0), h * 0.17f, new Vector2(w * 0.81f, w * 0.54f), 1.38f, skirt, 12, round: 0.08f);
        s.Tube(new Vector3(0, top, 0), len, new Vector2(w, w * 0.58f), 0.8f, uniform, 12, round: 0.22f);
        // Shoulders broader than the chest, so the arms hang from a yoke, not from a barrel.
        foreach (float side in new[] { 1f, -1f })
            s.Ball(new Vector3(side * w * 0.38f, torsoH * 0.9f, -w * 0.01f), new Vector3(w * 0.4f, w * 0.3f, w * 0.54f), uniform, 8, 5);
        var trim = Shade(uniform, 0.8f);
        switch (p.Outfit)
        {
            case Outfit.Jersey:
                // A white V at the neck and the team's number on the chest.
                foreach (float side in new[] { 1f, -1f })
                    s.Box(new Vector3(side * w * 0.07f, torsoH * 0.9f, Front(side * w * 0.07f, torsoH * 0.9f)), new Vector3(w * 0.05f, torsoH * 0.22f, w * 0.03f), Shirt, new Vector3(0, 0, side * 28f));
                s.Box(new Vector3(0, torsoH * 0.6f, Front(0, torsoH * 0.6f)), new Vector3(w * 0.2f, w * 0.045f, w * 0.025f), Shirt);
                // The seven's stroke runs from the bar's end at the onlooker's right (the figure's −x) down to the left.
                s.Box(new Vector3(-w * 0.025f, torsoH * 0.46f, Front(-w * 0.025f, torsoH * 0.46f)), new Vector3(w * 0.045f, torsoH * 0.28f, w * 0.025f), Shirt, new Vector3(0, 0, 22f));
                break;
            case Outfit.Faded:
                // Washed out: a greyish shirt under a jacket that has lost its buttons.
                s.Ball(new Vector3(0, torsoH * 0.86f, w * 0.15f), new Vector3(w * 0.28f, torsoH * 0.3f, w * 0.2f), Shade(uniform, 1.25f), 6, 4);
                break;
            default:
                // The shirt in the jacket's V, its collar points, the lapels.
                s.Ball(new Vector3(0, torsoH * 0.87f, w * 0.15f), new Vector3(w * 0.3f, torsoH * 0.3f, w * 0.22f), Shirt, 6, 4);
                foreach (float side in new[] { 1f, -1f })
                {
                    s.Box(new Vector3(side * w * 0.07f, torsoH * 1.0f, w * 0.2f), new Vector3(w * 0.12f, w * 0.05f, w * 0.1f), Shirt, new Vector3(20f, 0, side * 30f));
                    s.Box(new Vector3(side * w * 0.1f, torsoH * 0.8f, Front(side * w * 0.1f, torsoH * 0.8f)), new Vector3(w * 0.07f, torsoH * 0.36f, w * 0.03f), trim, new Vector3(0, 0, side * 22f));
                }
                // Two buttons down the front and the school's badge on the chest.
                foreach (float y in new[] { 0.5f, 0.3f })
                    s.Ball(new Vector3(-w * 0.1f, torsoH * y, Front(-w * 0.1f, torsoH * y)), new Vector3(w * 0.05f), Brass, 6, 3);
                s.Ball(new Vector3(w * 0.27f, torsoH * 0.7f, Front(w * 0.27f, torsoH * 0.7f)), new Vector3(w * 0.065f), Brass, 6, 3);
                break;
        }
        Color accent = p.Accent;
        bool scarf = p.Accessories.HasFlag(Extra.Scarf);
        if (scarf)
        {
            s.Ball(new Vector3(0, torsoH * 1.0f, w * 0.02f), new Vector3(w * 0.52f, w * 0.22f, w * 0.48f), accent, 10, 4, fromDeg: -70f, toDeg: 70f);
            foreach (float side in new[] { 1f, -1f })
                s.Box(new Vector3(side * w * 0.06f, torsoH * 0.74f, Front(side * w * 0.06f, torsoH * 0.74f) + w * 0.02f), new Vector3(w * 0.11f, torsoH * 0.4f, w * 0.03f), Shade(accent, 0.9f), new Vector3(0, 0, side * 8f));
        }
        else if (p.Outfit is not (Outfit.Jersey or Outfit.Faded))
        {
            float z = Front(0, torsoH * 0.95f) + w * 0.02f;
            if (p.Accessories.HasFlag(Extra.Ribbon))
            {
                // A bow at the collar: a knot and two loops.
                s.Ball(new Vector3(0, torsoH * 0.95f, z), new Vector3(w * 0.07f, w * 0.06f, w * 0.05f), accent, 6, 3);
                foreach (float side in new[] { 1f, -1f })
                    s.ConeTowards(new Vector3(side * w * 0.13f, torsoH * 0.95f, z), new Vector3(-side, 0.1f, 0), w * 0.12f, w * 0.12f, accent);
            }
            else
            {
                s.Box(new Vector3(0, torsoH * 0.95f, z), new Vector3(w * 0.07f, w * 0.06f, w * 0.05f), accent);
                s.Tube(new Vector3(0, torsoH * 0.93f, z), torsoH * 0.34f, new Vector2(w * 0.07f, w * 0.025f), 1.5f, accent, 4, new Vector3(-4f, 0, 0), round: 0.05f);
            }
        }
        if (p.Accessories.HasFlag(Extra.Whistle))
        {
            foreach (float side in new[] { 1f, -1f })
                s.Box(new Vector3(side * w * 0.06f, torsoH * 0.88f, Front(side * w * 0.06f, torsoH * 0.88f) + w * 0.01f), new Vector3(w * 0.012f, torsoH * 0.22f, w * 0.012f), Shade(Shirt, 0.7f), new Vector3(0, 0, -side * 18f));
            s.Box(new Vector3(0, torsoH * 0.76f, Front(0, torsoH * 0.76f) + w * 0.02f), new Vector3(w * 0.05f, w * 0.08f, w * 0.05f), new Color(0.75f, 0.75f, 0.78f));
        }
        return s.Build("Torso");
    }

    private static Mesh ArmUpper(float w, float len, Color c, Color? band)
    {
        var s = new FigureShape().Tube(new Vector3(0, w * 0.05f, 0), len + w * 0.1f, new Vector2(w * 0.24f, w * 0.26f), 0.85f, c, 8);
        if (band is { } b) s.Ball(new Vector3(0, -len * 0.35f, 0), new Vector3(w * 0.25f, w * 0.1f, w * 0.27f), b, 8, 3, fromDeg: -60f, toDeg: 60f);
        return s.Build("UpperArm");
    }

    /// <summary>The forearm: the sleeve, a shirt cuff, the hand: a palm, four fingers curled a little and a thumb turned to the front.</summary>
    private static Mesh ArmLower(float w, float len, float hand, float side, Color c, Color skin, Outfit outfit)
    {
        var s = new FigureShape().Tube(new Vector3(0, w * 0.04f, 0), len + w * 0.04f, new Vector2(w * 0.21f, w * 0.23f), 0.85f, c, 8);
        if (outfit != Outfit.Jersey) s.Ball(new Vector3(0, -len + w * 0.01f, 0), new Vector3(w * 0.17f, w * 0.06f, w * 0.19f), Shirt, 8, 3);
        float palmY = -len - hand * 0.28f;
        s.Ball(new Vector3(0, palmY, w * 0.01f), new Vector3(w * 0.08f, hand * 0.6f, w * 0.16f), skin, 8, 4);
        for (int i = 0; i < 4; i++)
        {
            float z = w * (0.058f - 0.038f * i);
            float l = hand * (i is 1 or 2 ? 0.5f : 0.42f);
            s.Tube(new Vector3(0, palmY - hand * 0.22f, z), l, new Vector2(w * 0.035f, w * 0.038f), 0.8f, skin, 5, new Vector3(-14f, 0, 0), round: 0.3f);
        }
        // The thumb on the side towards the body, pointing forward and down.
        s.Tube(new Vector3(-side * w * 0.03f, palmY + hand * 0.1f, w * 0.07f), hand * 0.42f, new Vector2(w * 0.04f, w * 0.045f), 0.8f, skin, 5, new Vector3(-48f, 0, side * 22f), round: 0.3f);
        return s.Build("Forearm");
    }

    /// <summary>One piece: its mesh under its own object, drawn with the figures' material that glows faintly in <paramref name="glow"/> (none: the unlit scare face).</summary>
    private static void Piece(SceneObject parent, string name, Mesh mesh, Color? glow)
    {
        var o = Part(parent, name, Vector3.Zero);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = glow is { } g ? PieceMaterial(g) : ScareMaterial.Value;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>
    /// The material of a piece: white, so the vertices' colours show, with a faint glow of the piece's
    /// main colour: a figure never sinks into a black blot on the dark feed. One per glow colour,
    /// shared by every figure of the run.
    /// </summary>
    private static Material PieceMaterial(Color glow)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        uint key = B(glow.R) << 24 | B(glow.G) << 16 | B(glow.B) << 8 | 255u;
        var cache = PieceMaterials.Value;
        if (!cache.TryGetValue(key, out var m))
        {
            m = new Material(Shaders.Lit, "StudentPiece") { Color = Color.White, EmissionColor = new Color(glow.R * 0.2f, glow.G * 0.2f, glow.B * 0.2f, 1f) };
            cache[key] = m;
        }
        return m;
    }

    private static readonly RuntimeStatic<Dictionary<uint, Material>> PieceMaterials = new(() => new Dictionary<uint, Material>());

    /// <summary>The scare face ignores the lights (its shading is in its colours): it stays a pale mask in the dark red.</summary>
    private static readonly RuntimeStatic<Material> ScareMaterial = new(() => new Material(Shaders.Lit, "StudentScareFace") { Color = Color.White, Unlit = true, Ungraded = true });
}
