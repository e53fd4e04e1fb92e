using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>A student's head (hair and what it wears, as in its portrait) and the face of its scare.</summary>
public static partial class StudentTemplates
{
    /// <summary>How a kind's mouth opens in the scare: its width (degrees round the face), its teeth, how its line bends, how far the jaw drops.</summary>
    internal readonly record struct MouthShape(float HalfWidth, int Teeth, float ToothLength, float ToothWidth, float Curve, float Tilt, float Open, bool Blunt);

    internal static MouthShape MouthOf(MouthStyle style) => style switch
    {
        // A wide grin of many small teeth, the corners drawn up.
        MouthStyle.Smile => new(44f, 9, 0.1f, 0.055f, 12f, 0f, 24f, false),
        // Crooked: one corner higher, the jaw hanging to one side.
        MouthStyle.Smirk => new(34f, 7, 0.12f, 0.065f, 0f, 9f, 26f, false),
        // A small round mouth that gapes: few, long teeth.
        MouthStyle.Pout => new(18f, 4, 0.17f, 0.075f, 0f, 0f, 34f, false),
        // Clenched: a straight row of blunt teeth, the jaw barely parting.
        MouthStyle.Straight => new(36f, 8, 0.09f, 0.075f, 0f, 0f, 16f, true),
        // The corners dragged down.
        MouthStyle.Weary => new(30f, 6, 0.11f, 0.065f, -10f, 0f, 28f, false),
        _ => new(30f, 6, 0.12f, 0.07f, 0f, 0f, 26f, false),
    };

    // The skull: centre and radii as fractions of the head's size; every feature sits on it by angle.
    private static readonly Vector3 SkullCentre = new(0f, 0.55f, 0f);
    private static readonly Vector3 SkullRadii = new(0.45f, 0.54f, 0.475f);
    // Where the eyes sit on the face (degrees right of the middle, above the skull's centre), as in the painted face.
    private const float EyeAcross = 22f, EyeUp = 8f;
    // The scare face's shading: lit from above and a little to one side of the camera.
    private static readonly Vector3 FaceLight = new(0.35f, 0.75f, 0.9f);
    private const float FaceAmbient = 0.42f;
    // The mouth's line (the upper teeth's roots), degrees below the skull's centre.
    private const float MouthUp = -18f;

    /// <summary>A point on the skull's surface seen at <paramref name="acrossDeg"/>, <paramref name="upDeg"/>, at <paramref name="k"/> times its radius (head's size 1).</summary>
    private static Vector3 OnSkull(float acrossDeg, float upDeg, float k)
    {
        float th = acrossDeg * MathUtil.Deg2Rad, ph = upDeg * MathUtil.Deg2Rad;
        return SkullCentre + k * SkullRadii * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(ph), MathF.Cos(th) * MathF.Cos(ph));
    }

    /// <summary>The head: neck, skull, ears, the portrait's hair style and what it wears (glasses, headphones, goggles, a hairpin).</summary>
    private static Mesh Head(float h, float hs, Color skin, PortraitLook p)
    {
        var s = new FigureShape();
        Vector3 S = SkullCentre * hs, R = SkullRadii * hs;
        Vector3 At(float across, float up, float k) => OnSkull(across, up, k) * hs;
        s.Tube(new Vector3(0, h * 0.02f + hs * 0.12f, -hs * 0.04f), h * 0.045f + hs * 0.12f, new Vector2(hs * 0.36f, hs * 0.36f), 1.12f, skin, 8);
        s.Ball(S, R * 2f, skin, 12, 8);
        foreach (float side in new[] { 1f, -1f })
            s.Ball(new Vector3(side * R.X * 0.98f, S.Y - hs * 0.02f, -hs * 0.02f), new Vector3(hs * 0.08f, hs * 0.2f, hs * 0.14f), Shade(skin, 0.9f), 6, 4);
        Hair(s, hs, p);

        var a = p.Accessories;
        var frame = new Color(0.09f, 0.09f, 0.1f);
        if (a.HasFlag(Extra.Glasses))
        {
            foreach (float side in new[] { 1f, -1f })
            {
                s.Ring(At(side * EyeAcross, EyeUp, 1.13f), new Vector2(hs * 0.25f, hs * 0.21f), hs * 0.028f, frame, new Vector3(0, side * 16f, 0));
                s.Box(new Vector3(side * R.X * 0.9f, S.Y + hs * 0.07f, hs * 0.13f), new Vector3(hs * 0.025f, hs * 0.025f, hs * 0.42f), frame);
            }
            s.Box(At(0, EyeUp + 1f, 1.12f), new Vector3(hs * 0.1f, hs * 0.025f, hs * 0.025f), frame);
        }
        if (a.HasFlag(Extra.Headphones))
        {
            // A band over the crown and a cup over each ear, in the kind's colour.
            s.Ball(S + new Vector3(0, hs * 0.02f, -hs * 0.03f), new Vector3(R.X * 2.3f, R.Y * 2.3f, hs * 0.14f), frame, 12, 4, fromDeg: 18f, toDeg: 90f);
            foreach (float side in new[] { 1f, -1f })
                s.Ball(new Vector3(side * R.X * 1.08f, S.Y - hs * 0.02f, -hs * 0.02f), new Vector3(hs * 0.16f, hs * 0.3f, hs * 0.27f), p.Accent, 8, 4);
        }
        if (a.HasFlag(Extra.Goggles))
        {
            // Pushed up on the forehead: a strap round the head and two round lenses in brass rims.
            s.Ball(S + new Vector3(0, hs * 0.02f, 0), R * 2.12f, new Color(0.2f, 0.14f, 0.1f), 12, 2, fromDeg: 26f, toDeg: 40f);
            foreach (float side in new[] { 1f, -1f })
            {
                s.Ball(At(side * 20f, 34f, 1.1f), new Vector3(hs * 0.19f, hs * 0.15f, hs * 0.12f), p.Accent, 8, 4);
                s.Ball(At(side * 20f, 34f, 1.17f), new Vector3(hs * 0.12f, hs * 0.09f, hs * 0.05f), new Color(0.25f, 0.32f, 0.3f), 6, 3);
            }
        }
        if (a.HasFlag(Extra.Hairpin))
        {
            // A little star pinned at the fringe.
            var star = At(-38f, 46f, 1.13f);
            s.Box(star, new Vector3(hs * 0.09f, hs * 0.09f, hs * 0.03f), new Color(0.95f, 0.82f, 0.3f), new Vector3(0, 0, 45f));
            s.Box(star, new Vector3(hs * 0.09f, hs * 0.09f, hs * 0.03f), new Color(0.95f, 0.82f, 0.3f));
        }
        return s.Build("Head");
    }

    /// <summary>The portrait's hair style, over a cap of hair on the crown that leaves the face free.</summary>
    private static void Hair(FigureShape s, float hs, PortraitLook p)
    {
        Color c = p.Hair;
        Vector3 S = SkullCentre * hs, R = SkullRadii * hs;
        Vector3 At(float across, float up, float k) => OnSkull(across, up, k) * hs;
        var cap = S + new Vector3(0, hs * 0.14f, -hs * 0.05f);
        var capSize = new Vector3(hs * 0.98f, hs * 0.9f, hs * 1.02f);
        // The fringe: a shell over the forehead from the painted face's top edge up to the crown.
        void Fringe(float halfWidth, float from) => s.Shell(S + new Vector3(0, hs * 0.01f, 0), R * 1.1f, halfWidth, from, 68f, c, 8, 3);
        // The back of the head, from the crown down to `down` head sizes below the skull's back.
        void Back(float down, float width) => s.Ball(S + new Vector3(0, hs * (0.05f - down * 0.5f), -hs * 0.26f), new Vector3(hs * width, hs * (1.0f + down), hs * 0.55f), c, 10, 6);
        void Spikes((float Across, float Up, float Lean)[] at, float width, float length)
        {
            foreach (var (across, up, lean) in at)
            {
                var root = At(across, up, 1.0f);
                var dir = Vector3.Normalize((root - S) / R) + new Vector3(MathF.Sin(lean * MathUtil.Deg2Rad) * 0.4f, 0.35f, -0.15f);
                s.ConeTowards(root, dir, hs * width, hs * length, c);
            }
        }
        switch (p.HairStyle)
        {
            case HairStyle.Buzz:
                // Cropped close to the skull.
                s.Ball(S + new Vector3(0, hs * 0.05f, -hs * 0.02f), R * 2.06f, c, 12, 5, fromDeg: 8f);
                break;
            case HairStyle.Spiky:
                s.Ball(cap, capSize, c, 12, 6, fromDeg: -10f);
                Spikes([(0f, 85f, 0f), (30f, 62f, 20f), (-30f, 62f, -20f), (62f, 42f, 40f), (-62f, 42f, -40f), (0f, 58f, 0f), (15f, 48f, 10f), (-15f, 48f, -10f), (100f, 40f, 50f), (-100f, 40f, -50f), (180f, 50f, 0f)], 0.26f, 0.34f);
                break;
            case HairStyle.Messy:
                // Short, tousled tufts sticking out every way, a few falling over the brow.
                s.Ball(cap, capSize, c, 12, 6, fromDeg: -10f);
                Spikes([(0f, 80f, 0f), (35f, 60f, 30f), (-35f, 60f, -25f), (70f, 40f, 45f), (-70f, 40f, -45f), (140f, 45f, 20f), (-140f, 45f, -20f), (180f, 35f, 0f)], 0.3f, 0.22f);
                foreach (float across in new[] { -22f, 0f, 24f })
                    s.ConeTowards(At(across, 46f, 1.02f), new Vector3(across * 0.01f, -0.5f, 1f), hs * 0.2f, hs * 0.2f, c);
                break;
            case HairStyle.Long:
            case HairStyle.Wavy:
            {
                bool wavy = p.HairStyle == HairStyle.Wavy;
                s.Ball(cap, capSize, c, 12, 6, fromDeg: -10f);
                Back(0.9f, 1.02f);
                Fringe(50f, 34f);
                // Curtains of hair down each side of the face to the shoulders.
                foreach (float side in new[] { 1f, -1f })
                {
                    if (wavy)
                        for (int i = 0; i < 4; i++)
                            s.Ball(new Vector3(side * (R.X * 0.98f + hs * (i % 2 == 0 ? 0.03f : 0.08f)), S.Y + hs * (0.25f - 0.33f * i), hs * 0.06f), new Vector3(hs * 0.2f, hs * 0.4f, hs * 0.42f), Shade(c, i % 2 == 0 ? 1f : 0.85f), 8, 4);
                    else
                        s.Ball(new Vector3(side * R.X * 1.0f, S.Y - hs * 0.3f, hs * 0.1f), new Vector3(hs * 0.16f, hs * 1.35f, hs * 0.4f), c, 8, 5);
                }
                // A lock falling over one eye.
                if (!wavy) s.Shell(S + new Vector3(0, hs * 0.01f, 0), R * 1.11f, 16f, -4f, 40f, Shade(c, 0.9f), 3, 3, acrossDeg: -EyeAcross - 2f);
                break;
            }
            case HairStyle.Bob:
                // Straight to the jaw all round, a blunt fringe.
                s.Ball(cap, capSize * 1.03f, c, 12, 6, fromDeg: -10f);
                Back(0.1f, 1.04f);
                Fringe(52f, 30f);
                foreach (float side in new[] { 1f, -1f })
                    s.Ball(new Vector3(side * R.X * 1.0f, S.Y - hs * 0.1f, hs * 0.02f), new Vector3(hs * 0.2f, hs * 0.85f, hs * 0.8f), c, 8, 5);
                break;
            case HairStyle.Ponytail:
            {
                s.Ball(cap, capSize, c, 12, 6, fromDeg: -10f);
                Fringe(46f, 36f);
                // The tail tied high at one side, falling to the shoulder; a bow on the tie.
                var tie = new Vector3(-R.X * 0.8f, S.Y + hs * 0.3f, -hs * 0.28f);
                s.Ball(tie, new Vector3(hs * 0.2f), Shade(c, 0.9f), 8, 4);
                s.Ball(new Vector3(-R.X * 1.12f, S.Y - hs * 0.12f, -hs * 0.3f), new Vector3(hs * 0.26f, hs * 0.7f, hs * 0.28f), c, 8, 5);
                s.Ball(new Vector3(-R.X * 1.15f, S.Y - hs * 0.6f, -hs * 0.26f), new Vector3(hs * 0.18f, hs * 0.5f, hs * 0.2f), c, 8, 4);
                foreach (float side in new[] { 1f, -1f })
                    s.ConeTowards(tie + new Vector3(0, side * hs * 0.13f, hs * 0.05f), new Vector3(0.3f, -side, 0.2f), hs * 0.16f, hs * 0.13f, p.Accent);
                break;
            }
            default:
                // Short: a cap, the back of the head covered, a short fringe.
                s.Ball(cap, capSize, c, 12, 6, fromDeg: -10f);
                Back(0f, 0.94f);
                Fringe(44f, 40f);
                break;
        }
    }

    /// <summary>
    /// The face the scare shows: a pale mask with the eyes sunk into dark sockets (each kind's eyes:
    /// heavy lids for the sleepy one, slanting brows for the stern, bare holes for the hollow), a
    /// nose of two slits, a row of teeth; and the jaw, hung from behind the cheeks, with the lower
    /// teeth, over a dark mouth. Drawn unlit: the shading is in the colours, lit from above the camera.
    /// </summary>
    private static (Mesh Upper, Mesh Jaw, Vector3 JawPivot) ScareFace(float hs, FigureLook look, PortraitLook p)
    {
        var mask = Shade(Mix(look.Skin, p.Skin, 0.5f), 1.06f);
        var socket = new Color(0.02f, 0.012f, 0.012f);
        var rim = Shade(mask, 0.42f);
        var tooth = new Color(0.86f, 0.83f, 0.72f);
        var ember = p.Ghost ? new Color(0.95f, 0.22f, 0.12f) : Mix(p.Iris, Color.White, 0.5f);
        var mouth = MouthOf(p.Mouth);
        Vector3 S = SkullCentre * hs, R = SkullRadii * hs;
        Vector3 At(float across, float up, float k) => OnSkull(across, up, k) * hs;

        var up = new FigureShape();
        up.Shell(S, R * 1.045f, 64f, MouthUp + 1f, 58f, mask, 10, 7);
        // The eyes and their sockets, per the portrait's eyes.
        float sw = 0.23f, sh = 0.19f, slant = 0f, glint = 0.05f;
        switch (p.Eyes)
        {
            case EyeStyle.Hollow: sw = 0.28f; sh = 0.25f; break;
            case EyeStyle.Bright: sw = 0.24f; sh = 0.24f; glint = 0.075f; break;
            case EyeStyle.Stern: sh = 0.14f; slant = 14f; break;
            case EyeStyle.Sleepy: sh = 0.17f; break;
        }
        foreach (float side in new[] { 1f, -1f })
        {
            // Shadow deepening towards the dark socket, which stands just proud of it, a glint deep in the middle.
            up.Ball(At(side * EyeAcross, EyeUp - 1f, 0.96f), new Vector3(sw * 1.75f, sh * 1.8f, 0.1f) * hs, Shade(mask, 0.7f), 8, 5, new Vector3(0, 0, side * slant));
            up.Ball(At(side * EyeAcross, EyeUp, 0.97f), new Vector3(sw * 1.35f, sh * 1.4f, 0.1f) * hs, rim, 8, 5, new Vector3(0, 0, side * slant));
            up.Ball(At(side * EyeAcross, EyeUp, 0.99f), new Vector3(sw, sh, 0.13f) * hs, socket, 8, 5, new Vector3(0, 0, side * slant));
            if (p.Eyes != EyeStyle.Hollow)
                up.Ball(At(side * EyeAcross, EyeUp - 1f, 1.12f), new Vector3(glint, glint * 0.9f, 0.03f) * hs, ember, 6, 3);
            // The brow ridge overhanging the socket.
            up.Ball(At(side * (EyeAcross + 1f), EyeUp + 13f, 1.0f), new Vector3(0.28f, 0.08f, 0.12f) * hs, mask, 8, 3, new Vector3(0, 0, side * slant * 1.4f));
            switch (p.Eyes)
            {
                case EyeStyle.Sleepy:
                    // Heavy lids drooping over the upper half of the sockets.
                    up.Ball(At(side * EyeAcross, EyeUp + 1.5f, 1.0f), new Vector3(0.25f, 0.2f, 0.15f) * hs, Shade(mask, 0.9f), 8, 3, new Vector3(14f, 0, side * 8f), fromDeg: 0f);
                    break;
                case EyeStyle.Stern:
                    up.Box(At(side * (EyeAcross - 1f), EyeUp + 12f, 1.06f), new Vector3(0.24f, 0.045f, 0.04f) * hs, p.Hair, new Vector3(0, side * 14f, side * 20f));
                    break;
                case EyeStyle.Tired:
                    up.Ball(At(side * EyeAcross, EyeUp - 10f, 0.99f), new Vector3(0.2f, 0.07f, 0.08f) * hs, new Color(0.28f, 0.18f, 0.26f), 6, 3);
                    break;
                case EyeStyle.Hollow:
                    // Dark runs from the holes down the cheeks.
                    up.Box(At(side * (EyeAcross + 2f), EyeUp - 16f, 1.035f), new Vector3(0.03f, 0.22f, 0.02f) * hs, socket, new Vector3(0, side * 20f, 0));
                    break;
            }
        }
        // The nose: a ridge and two slits.
        up.Ball(At(0, -3f, 1.03f), new Vector3(0.09f, 0.17f, 0.1f) * hs, mask, 6, 4);
        foreach (float side in new[] { 1f, -1f })
            up.Ball(At(side * 4f, -9f, 1.07f), new Vector3(0.035f, 0.025f, 0.03f) * hs, socket, 5, 3);
        // The mouth's dark inside, seen as the jaw drops.
        up.Ball(S + new Vector3(0, -hs * 0.3f, hs * 0.14f), new Vector3(0.5f, 0.34f, 0.5f) * hs, new Color(0.14f, 0.01f, 0.02f), 10, 5);
        Teeth(up, hs, mouth, upper: true, tooth, Vector3.Zero);
        up.BakeLight(FaceLight, FaceAmbient);

        // The jaw hangs from below the ears; its front is the chin and the lower lip.
        var pivot = S + new Vector3(0, -hs * 0.12f, -hs * 0.1f);
        var jaw = new FigureShape();
        var chin = S - pivot;
        jaw.Shell(chin, R * new Vector3(0.96f, 1.05f, 1.05f), 52f, -74f, MouthUp - 5f, mask, 8, 4);
        jaw.Ball(OnSkull(0, -62f, 1.0f) * hs - pivot, new Vector3(0.2f, 0.1f, 0.12f) * hs, mask, 6, 3);
        Teeth(jaw, hs, mouth, upper: false, tooth, pivot);
        jaw.BakeLight(FaceLight, FaceAmbient);
        return (up.Build("ScareFace"), jaw.Build("ScareJaw"), pivot);
    }

    /// <summary>A row of teeth along the mouth's line, pointing down from the upper lip or up from the jaw.</summary>
    private static void Teeth(FigureShape s, float hs, MouthShape m, bool upper, Color tooth, Vector3 origin)
    {
        for (int i = 0; i < m.Teeth; i++)
        {
            float u = m.Teeth == 1 ? 0f : -1f + 2f * i / (m.Teeth - 1);
            float across = u * m.HalfWidth;
            // The line bends up at the corners (a grin), down (weary) or tilts (crooked).
            float line = m.Curve * u * u + m.Tilt * u;
            float up = (upper ? MouthUp : MouthUp - 6f) + line;
            var root = OnSkull(across, up, upper ? 1.0f : 1.0f) * hs - origin;
            // Middle teeth longest, the canines a little longer still on a snarl.
            float len = m.ToothLength * hs * (1f - 0.35f * u * u) * (i == 1 || i == m.Teeth - 2 ? 1.2f : 1f);
            if (m.Blunt)
                s.Box(root + new Vector3(0, (upper ? -0.5f : 0.5f) * len, 0), new Vector3(m.ToothWidth * hs * 0.9f, len, m.ToothWidth * hs * 0.6f), tooth, new Vector3(0, across, 0));
            else
                s.ConeTowards(root, new Vector3(0, upper ? -1f : 1f, 0.15f), m.ToothWidth * hs, len, tooth, 4);
        }
    }
}
