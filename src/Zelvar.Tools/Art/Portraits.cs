/*
 * Paints the story portraits from Character descriptions, taken from the fixed staff list or
 * converted from the kinds of a StudentRoster. Entries pairs a key with a delegate for each
 * character, and running that delegate calls Portrait, which draws the figure on a new Pixmap and
 * then applies halo, bottom fade and grain. Draw works from back to front and calls DrawEyes and
 * DrawFrontHair on the way, so the order of its blocks decides what hides what. Sizes are mostly
 * multiples of the head radius r. Random details use fixed seeds, either from the character's Id
 * or from the hair style, so the same description gives the same picture.
 */
using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>How one speaking character is drawn.</summary>
public sealed record Character(string Id, Color Skin, Color Hair, HairStyle Style, EyeStyle Eyes, Color Iris, Outfit Outfit, Color Accent, Extra Extras, bool Ghost, MouthStyle Mouth = MouthStyle.Soft);

/// <summary>The story portraits (480 × 720, transparent around the figure) and their characters.</summary>
public static class Portraits
{
    /// <summary>
    /// Portrait places the head and the start of the fade with fixed pixel numbers chosen inside
    /// this size, so a change here needs those changed too.
    /// </summary>
    public const int W = 480, H = 720;

    /// <summary>The speakers who are no student kind: the night guard and the principal.</summary>
    public static readonly Character[] Staff =
    [
        new("OldZhou", Rgb(196, 150, 116), Rgb(150, 150, 146), HairStyle.Balding, EyeStyle.Tired, Rgb(50, 36, 26), Outfit.Guard, Rgb(40, 52, 80), Extra.Cap | Extra.Moustache, false, MouthStyle.Weary),
        new("Principal", Rgb(210, 170, 140), Rgb(24, 22, 22), HairStyle.SidePart, EyeStyle.Stern, Rgb(30, 24, 20), Outfit.Suit, Rgb(140, 24, 30), Extra.Glasses, false, MouthStyle.Straight),
    ];

    /// <summary>A student kind as its portrait draws it, from the "look.portrait" object of its file.</summary>
    public static Character Of(StudentKind kind)
    {
        var l = kind.Portrait;
        // Arguments go by position, so their order must follow the Character record. Mouth has a
        // default there, and leaving it out would compile and lose the kind's own mouth.
        return new(kind.Id, C(l.Skin), C(l.Hair), l.HairStyle, l.Eyes, C(l.Iris), l.Outfit, C(l.Accent), l.Accessories, l.Ghost, l.Mouth);
    }

    /// <summary>
    /// Converts the roster's colour value through the imported Rgb function. The type and the
    /// function share a name; only the three colour channels are passed on.
    /// </summary>
    private static Color C(Rgb c) => Rgb(c.R, c.G, c.B);

    /// <summary>Every speaking character: the staff, then the kinds of the roll book.</summary>
    public static List<Character> Characters(StudentRoster roster) => [.. Staff, .. roster.Kinds.Select(Of)];

    /// <summary>
    /// Runs lazily: the roster is read when enumeration starts, and a picture is painted only when
    /// its delegate is called, anew on each call. Keys are distinct only as long as the Ids are.
    /// </summary>
    public static IEnumerable<ArtGenerator.Entry> Entries(StudentRoster roster)
    {
        foreach (var c in Characters(roster))
        {
            var ch = c;
            yield return new($"Story/Role/{ch.Id}", () => Portrait(ch));
        }
    }

    public static Pixmap Portrait(Character c)
    {
        var p = new Pixmap(W, H);
        // The head is centred across the width, at x = 240. With r = 118 it spans y = 172 to 408,
        // which leaves the lower part of the canvas for the body.
        Draw(p, c, 240, 290, 118, 1f);
        // Must follow Draw, because the halo is built from the finished alpha, and must come
        // before the fade, so that the glow dies away together with the body.
        if (c.Ghost) Halo(p, Rgb(150, 180, 230), 10, 0.45f);
        // fade the lower body into the dark so the portrait sits on the dialogue box
        FadeBottom(p, 560, H);
        // Comes last and touches colour only, so the fade is kept. Seeding by Id gives each
        // character a grain that stays the same between runs.
        p.Grain(0.03f, StableSeed(c.Id));
        return p;
    }

    /// <summary>A faint cold glow just outside the figure's outline (the students are not quite of this world).</summary>
    internal static void Halo(Pixmap p, Color color, int radius, float strength)
    {
        int w = p.Width, h = p.Height;
        // The alpha is copied first, so the blur works on the original outline while the last loop
        // overwrites pixels.
        var alpha = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) alpha[y * w + x] = p.Get(x, y).A;
        // box blur of the alpha, rows then columns
        var tmp = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            // A sliding sum: each step adds the column entering the window and drops the one
            // leaving it, so the cost does not grow with the radius. Starting at -radius fills the
            // window in time: for radius 10, the sum at x = 0 holds columns 0 to 10.
            for (int x = -radius; x < w + radius; x++)
            {
                if (x + radius < w) sum += alpha[y * w + x + radius];
                if (x - radius - 1 >= 0) sum -= alpha[y * w + x - radius - 1];
                // Divides by the full window width even near the border, so everything outside the
                // picture counts as transparent.
                if (x >= 0 && x < w) tmp[y * w + x] = sum / (2 * radius + 1);
            }
        }
        var blur = new float[w * h];
        // The same window down the columns of tmp, which turns the row averages into averages over
        // a square.
        for (int x = 0; x < w; x++)
        {
            float sum = 0;
            for (int y = -radius; y < h + radius; y++)
            {
                if (y + radius < h) sum += tmp[(y + radius) * w + x];
                if (y - radius - 1 >= 0) sum -= tmp[(y - radius - 1) * w + x];
                if (y >= 0 && y < h) blur[y * w + x] = sum / (2 * radius + 1);
            }
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // Doubling the blur makes the glow almost full right at the outline. Just outside
                // a straight edge with radius 10, 10 of 21 columns are opaque, so 0.476 becomes
                // 0.952, and strength 0.45 gives 0.43. The last factor removes the glow under
                // opaque pixels.
                float glow = Math.Clamp(blur[i] * 2f, 0f, 1f) * strength * (1f - alpha[i]);
                // Leaves pixels with a barely visible glow untouched, which includes those far
                // from the figure.
                if (glow <= 0.003f) continue;
                var under = p.Get(x, y);
                // the glow goes behind the figure: only where the figure is not opaque
                float a = under.A + glow * (1 - under.A);
                // The weight is the figure's share of the new alpha, as if the figure lay over the
                // glow: under.A = 0.5 with glow 0.2 gives a = 0.6 and a share of 0.83. This keeps
                // half-covered edge pixels close to their own colour.
                var col = Color.Lerp(color, new Color(under.R, under.G, under.B), a <= 0 ? 0 : under.A / a);
                p.Set(x, y, col.WithAlpha(a));
            }
    }

    /// <summary>A seed from a name that is the same in every run (string hashes of the runtime are not).</summary>
    internal static uint StableSeed(string name)
    {
        // An FNV-1a hash taken over whole chars. It depends on their order and relies on the
        // product wrapping at 32 bits.
        uint h = 2166136261u;
        foreach (char ch in name) h = (h ^ ch) * 16777619u;
        return h;
    }

    /// <summary>
    /// Scales alpha from unchanged at y0 to zero at y1 and keeps the colour. For 560 to 720, row
    /// 640 keeps half its alpha. The loop runs to the picture's last row, so rows below y1 become
    /// transparent. y0 must not be negative, since Get and Set do no clipping, and must differ from
    /// y1.
    /// </summary>
    internal static void FadeBottom(Pixmap p, float y0, float y1)
    {
        for (int y = (int)y0; y < p.Height; y++)
        {
            float k = 1f - Pixmap.Smooth(y0, y1, y);
            for (int x = 0; x < p.Width; x++)
            {
                var col = p.Get(x, y);
                p.Set(x, y, col.WithAlpha(col.A * k));
            }
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Draws a character with the head centred at (cx, cy), head height 2r; body scaled by bodyScale.</summary>
    public static void Draw(Pixmap p, Character c, float cx, float cy, float r, float bodyScale)
    {
        // Half the width of the head, whose half height is r: 94.4 for r = 118. Sideways positions
        // on the head mostly use rx, while heights and stroke widths use r.
        float rx = r * 0.8f;
        var skin = c.Skin;
        // Blue is lowered less than red and green, which makes the shaded skin cooler as well as
        // darker.
        var skinShade = c.Skin * new Color(0.62f, 0.6f, 0.68f);
        var hairShade = c.Hair * 0.6f;

        // --- back hair (behind head and body)
        if (c.Style is HairStyle.Long or HairStyle.Wavy)
        {
            // Hair length below the head centre, in head radii. The box formula makes the hair run
            // from 0.3 r above the centre to len * r below it: for Long and r = 118, from y =
            // 254.6 to 655.8.
            float len = c.Style == HairStyle.Long ? 3.1f : 2.6f;
            p.Fill(Sdf.Box(cx, cy + r * (len - 0.3f) / 2, rx * 1.25f, r * (len + 0.3f) / 2, r * 0.35f), new RectF(cx - rx * 1.3f, cy - r * 0.4f, rx * 2.6f, r * (len + 0.5f)), hairShade);
            if (c.Style == HairStyle.Wavy)
                for (int i = 0; i < 6; i++)
                {
                    // Six ellipses in steps of 0.52 rx run from -1.3 rx to +1.3 rx. They hang down
                    // to 2.9 r, below the box's end at 2.6 r, and so give the hair a scalloped
                    // hem.
                    float x = cx - rx * 1.3f + i * rx * 0.52f;
                    p.Ellipse(x, cy + r * 2.5f, rx * 0.3f, r * 0.4f, hairShade);
                }
        }
        // Painted before the head, which later covers the root of the tail; the hair tie is added
        // in DrawFrontHair.
        if (c.Style == HairStyle.Ponytail)
            p.Polygon([V(cx + rx * 0.6f, cy - r * 0.9f), V(cx + rx * 1.5f, cy - r * 0.5f), V(cx + rx * 1.6f, cy + r * 1.2f), V(cx + rx * 1.1f, cy + r * 0.9f)], hairShade);

        // --- body
        float by = cy + r * 0.95f;
        // Half the width of the body: 206.5 for r = 118 at scale 1, so the body spans x = 33.5 to
        // 446.5 of the 480 px canvas.
        float sw = r * 1.75f * bodyScale;
        // Uniform has no line of its own and takes the last colour, as would an outfit added
        // without one here.
        var outfit = c.Outfit switch
        {
            Outfit.Guard => Rgb(34, 44, 70),
            Outfit.Suit => Rgb(30, 30, 34),
            Outfit.Jersey => c.Accent * 0.8f,
            Outfit.Faded => Rgb(56, 58, 66),
            _ => Rgb(36, 44, 72),
        };
        // The neck comes before the body and the head, which then overlap its two ends.
        p.Rect(cx - r * 0.22f, cy + r * 0.6f, r * 0.44f, r * 0.6f, skinShade);
        // A rounded box for the torso joined with a flat ellipse that slopes the shoulders. The
        // function is kept because the shadow below is cut to the same outline.
        var bodySdf = Sdf.Union(
            Sdf.Box(cx, by + r * 1.6f * bodyScale, sw, r * 1.3f * bodyScale, r * 0.5f * bodyScale),
            Sdf.Ellipse(cx, by + r * 0.45f * bodyScale, sw * 0.9f, r * 0.5f * bodyScale));
        var bodyBox = new RectF(cx - sw - 2, by - 4, sw * 2 + 4, r * 3.2f * bodyScale);
        // Brightness falls evenly from 1.15 on the centre line to 0.85 at the sides, which makes
        // the flat shape look rounded.
        p.Fill(bodySdf, bodyBox, (x, y) => outfit * (0.85f + 0.3f * (1 - MathF.Abs(x - cx) / sw)));
        // shadow on the right of the body
        p.Fill(Sdf.Intersect(bodySdf, Sdf.Box(cx + sw, by + r * 2, sw * 0.55f, r * 3, 0)), bodyBox, new Color(0, 0, 0, 0.35f), r * 0.25f);

        // Details are painted over the shaded body and measured from by. Parts near the neck
        // depend on r alone, while many lower ones also follow bodyScale to stay in place on a
        // body of another size.
        switch (c.Outfit)
        {
            case Outfit.Uniform:
            case Outfit.Faded:
            {
                // white shirt collar and a V of the jacket
                var shirt = c.Outfit == Outfit.Faded ? Rgb(110, 110, 118) : Rgb(220, 222, 226);
                p.Polygon([V(cx - r * 0.45f, by - r * 0.05f), V(cx + r * 0.45f, by - r * 0.05f), V(cx, by + r * 0.9f * bodyScale)], shirt);
                p.Polygon([V(cx - r * 0.45f, by - r * 0.05f), V(cx - r * 0.05f, by + r * 0.3f), V(cx - r * 0.3f, by + r * 0.35f)], shirt * 0.85f);
                p.Polygon([V(cx + r * 0.45f, by - r * 0.05f), V(cx + r * 0.05f, by + r * 0.3f), V(cx + r * 0.3f, by + r * 0.35f)], shirt * 0.85f);
                // Faded shares the collar above but gets no tie, ribbon or badge, so Extra.Ribbon
                // has no effect outside Uniform.
                if (c.Outfit == Outfit.Uniform)
                {
                    // The ribbon takes the place of the tie: two triangles that meet at the
                    // centre, with a darker knot painted over the joint.
                    if ((c.Extras & Extra.Ribbon) != 0)
                    {
                        p.Polygon([V(cx, by + r * 0.28f), V(cx - r * 0.3f, by + r * 0.15f), V(cx - r * 0.3f, by + r * 0.45f)], c.Accent);
                        p.Polygon([V(cx, by + r * 0.28f), V(cx + r * 0.3f, by + r * 0.15f), V(cx + r * 0.3f, by + r * 0.45f)], c.Accent);
                        p.Circle(cx, by + r * 0.3f, r * 0.07f, c.Accent * 0.7f);
                    }
                    else
                        p.Polygon([V(cx - r * 0.07f, by + r * 0.2f), V(cx + r * 0.07f, by + r * 0.2f), V(cx + r * 0.1f, by + r * 0.85f * bodyScale), V(cx, by + r * 0.95f * bodyScale), V(cx - r * 0.1f, by + r * 0.85f * bodyScale)], c.Accent);
                    // school badge
                    p.Circle(cx - sw * 0.5f, by + r * 0.8f * bodyScale, r * 0.09f, Rgb(190, 170, 90));
                }
                break;
            }
            case Outfit.Guard:
                p.Polygon([V(cx - r * 0.45f, by - r * 0.05f), V(cx + r * 0.45f, by - r * 0.05f), V(cx, by + r * 0.6f)], Rgb(150, 160, 180));
                p.Line(cx, by + r * 0.6f, cx, by + r * 2.4f * bodyScale, r * 0.04f, Rgb(20, 26, 40));
                // Three buttons at 0.9, 1.4 and 1.9 r below by, set slightly to the right of the
                // jacket's front line.
                for (int i = 0; i < 3; i++) p.Circle(cx + r * 0.08f, by + r * (0.9f + i * 0.5f) * bodyScale, r * 0.04f, Rgb(200, 180, 90));
                p.RoundRect(cx - sw * 0.7f, by + r * 0.7f * bodyScale, r * 0.45f, r * 0.25f, 4, Rgb(200, 180, 90)); // badge
                p.Rect(cx - sw * 0.95f, by + r * 0.25f, sw * 0.35f, r * 0.12f, Rgb(60, 70, 100)); // epaulette
                p.Rect(cx + sw * 0.6f, by + r * 0.25f, sw * 0.35f, r * 0.12f, Rgb(60, 70, 100));
                break;
            case Outfit.Suit:
                p.Polygon([V(cx - r * 0.4f, by - r * 0.05f), V(cx + r * 0.4f, by - r * 0.05f), V(cx, by + r * 1.1f * bodyScale)], Rgb(220, 220, 224));
                p.Polygon([V(cx - r * 0.08f, by + r * 0.15f), V(cx + r * 0.08f, by + r * 0.15f), V(cx + r * 0.11f, by + r * 1.0f * bodyScale), V(cx, by + r * 1.1f * bodyScale), V(cx - r * 0.11f, by + r * 1.0f * bodyScale)], c.Accent);
                // Lapels follow the tie so that their inner edges cover its lower corners.
                p.Polygon([V(cx - r * 0.42f, by - r * 0.05f), V(cx - r * 0.02f, by + r * 1.15f * bodyScale), V(cx - r * 0.6f, by + r * 0.5f)], Rgb(22, 22, 26));
                p.Polygon([V(cx + r * 0.42f, by - r * 0.05f), V(cx + r * 0.02f, by + r * 1.15f * bodyScale), V(cx + r * 0.6f, by + r * 0.5f)], Rgb(22, 22, 26));
                break;
            case Outfit.Jersey:
                // Shaded skin fills the neck opening, and the two light strokes then trace its
                // sides as trim.
                p.Polygon([V(cx - r * 0.4f, by - r * 0.05f), V(cx + r * 0.4f, by - r * 0.05f), V(cx, by + r * 0.4f)], skinShade);
                p.Line(cx - r * 0.4f, by - r * 0.02f, cx, by + r * 0.4f, r * 0.08f, Rgb(230, 230, 230));
                p.Line(cx + r * 0.4f, by - r * 0.02f, cx, by + r * 0.4f, r * 0.08f, Rgb(230, 230, 230));
                // number 7
                p.Line(cx - r * 0.2f, by + r * 0.9f * bodyScale, cx + r * 0.2f, by + r * 0.9f * bodyScale, r * 0.1f, Rgb(235, 235, 235));
                p.Line(cx + r * 0.2f, by + r * 0.9f * bodyScale, cx - r * 0.05f, by + r * 1.6f * bodyScale, r * 0.1f, Rgb(235, 235, 235));
                break;
        }
        // Extras is a set of flags tested one at a time, so a character can wear several. Armband,
        // whistle and scarf go over whichever outfit was drawn.
        if ((c.Extras & Extra.Armband) != 0)
        {
            p.Polygon([V(cx + sw * 0.62f, by + r * 0.75f * bodyScale), V(cx + sw * 0.95f, by + r * 0.7f * bodyScale), V(cx + sw, by + r * 1.05f * bodyScale), V(cx + sw * 0.66f, by + r * 1.1f * bodyScale)], c.Accent);
            p.Line(cx + sw * 0.7f, by + r * 0.9f * bodyScale, cx + sw * 0.92f, by + r * 0.88f * bodyScale, r * 0.04f, Rgb(240, 220, 120));
        }
        if ((c.Extras & Extra.Whistle) != 0)
        {
            // A quadratic curve with level ends reaches halfway to its control point, so the cord
            // hangs to by + 0.45 r, where the whistle body is drawn next.
            p.Curve(V(cx - r * 0.35f, by), V(cx, by + r * 0.9f), V(cx + r * 0.35f, by), r * 0.025f, Rgb(220, 220, 220));
            p.RoundRect(cx - r * 0.08f, by + r * 0.42f, r * 0.22f, r * 0.12f, r * 0.05f, Rgb(200, 200, 210));
        }
        if ((c.Extras & Extra.Scarf) != 0)
        {
            // Drawn before the head, so the chin lies in front of the scarf.
            p.Ellipse(cx, by + r * 0.05f, r * 0.6f, r * 0.2f, c.Accent);
            p.Polygon([V(cx + r * 0.1f, by + r * 0.1f), V(cx + r * 0.35f, by + r * 0.1f), V(cx + r * 0.4f, by + r * 1.0f * bodyScale), V(cx + r * 0.15f, by + r * 1.0f * bodyScale)], c.Accent * 0.85f);
        }

        // --- head
        var headSdf = Sdf.Union(Sdf.Ellipse(cx, cy - r * 0.1f, rx, r * 0.9f),
            Sdf.Polygon([V(cx - rx * 0.92f, cy), V(cx + rx * 0.92f, cy), V(cx + rx * 0.45f, cy + r * 0.85f), V(cx, cy + r), V(cx - rx * 0.45f, cy + r * 0.85f)]));
        // The head reaches exactly rx to the sides and r up and down; 2 px are added around it.
        // Fill paints nothing much beyond this box, so a larger head shape needs a larger box.
        var headBox = new RectF(cx - rx - 2, cy - r - 2, rx * 2 + 4, r * 2 + 4);
        // ears
        p.Ellipse(cx - rx * 0.97f, cy + r * 0.05f, rx * 0.14f, r * 0.18f, skinShade);
        p.Ellipse(cx + rx * 0.97f, cy + r * 0.05f, rx * 0.14f, r * 0.18f, skinShade);
        // Filling the face after the ears hides their inner parts. The edge softness scales with
        // the head, about 1.5 px for r = 118.
        p.Fill(headSdf, headBox, skin, r / 80f);
        // shading: the right side of the face is in shadow, a cool rim on the left
        p.Fill(Sdf.Intersect(headSdf, Sdf.Ellipse(cx + rx * 1.05f, cy, rx * 0.75f, r * 1.3f)), headBox, skinShade.WithAlpha(0.55f), r / 10f);
        // The inner ellipse is shifted right by 0.08 rx, so its left side ends at 0.92 rx, inside
        // the face, and its right side at 1.08 rx, outside it. What remains is a narrow strip
        // along the left edge only.
        p.Fill(Sdf.Intersect(headSdf, Sdf.Subtract(Sdf.Ellipse(cx, cy, rx * 1.2f, r * 1.2f), Sdf.Ellipse(cx + rx * 0.08f, cy, rx * 1.0f, r * 1.1f))), headBox, Rgb(150, 180, 230, 0.35f), r / 20f);
        // A bluish veil over the lower face, from 0.2 r below the centre to the chin.
        if (c.Ghost && c.Eyes != EyeStyle.Hollow)
            p.Fill(Sdf.Intersect(headSdf, Sdf.Box(cx, cy + r * 0.6f, rx, r * 0.4f, 0)), headBox, Rgb(120, 130, 160, 0.25f), r / 8f);

        // --- face
        float eyeY = cy + r * 0.05f, eyeDX = rx * 0.42f;
        // The eyes go on after the face shading, so they are not tinted by it. The glasses further
        // down reuse eyeY and eyeDX and stay centred on the eyes.
        DrawEyes(p, c, cx, eyeY, eyeDX, r);
        // nose and mouth
        if (c.Eyes != EyeStyle.Hollow)
        {
            // This branch also holds the mouth, the moustache and the wrinkles, so a Hollow face
            // has none of them, whatever its other settings.
            p.Line(cx + r * 0.02f, cy + r * 0.22f, cx - r * 0.04f, cy + r * 0.38f, r * 0.025f, skinShade * 0.9f);
            var lip = c.Ghost ? Rgb(120, 100, 120) : Rgb(150, 90, 80);
            float my = cy + r * 0.6f;
            // y grows downwards, so a control point below the ends bends the mouth into a smile
            // and one above them turns its corners down. The middle moves only halfway: for Smile
            // it lies 0.045 r below my. Soft has no case and uses the default.
            switch (c.Mouth)
            {
                case MouthStyle.Smile: p.Curve(V(cx - r * 0.2f, my - r * 0.03f), V(cx, my + r * 0.12f), V(cx + r * 0.2f, my - r * 0.03f), r * 0.035f, lip); break;
                case MouthStyle.Smirk: p.Curve(V(cx - r * 0.18f, my), V(cx + r * 0.02f, my + r * 0.08f), V(cx + r * 0.22f, my - r * 0.06f), r * 0.035f, lip); break;
                case MouthStyle.Pout: p.Ellipse(cx + r * 0.02f, my, r * 0.06f, r * 0.04f, lip * 0.7f); break;
                case MouthStyle.Straight: p.Line(cx - r * 0.17f, my, cx + r * 0.17f, my, r * 0.03f, lip); break;
                case MouthStyle.Weary: p.Curve(V(cx - r * 0.16f, my + r * 0.04f), V(cx, my - r * 0.03f), V(cx + r * 0.16f, my + r * 0.04f), r * 0.03f, lip); break;
                default: p.Curve(V(cx - r * 0.14f, my), V(cx, my + r * 0.04f), V(cx + r * 0.14f, my), r * 0.03f, lip); break;
            }
            if ((c.Extras & Extra.Moustache) != 0)
                p.Polygon([V(cx - r * 0.25f, cy + r * 0.52f), V(cx, cy + r * 0.43f), V(cx + r * 0.25f, cy + r * 0.52f), V(cx + r * 0.2f, cy + r * 0.56f), V(cx, cy + r * 0.5f), V(cx - r * 0.2f, cy + r * 0.56f)], c.Hair);
            // Forehead lines and a cheek crease for this one character, chosen by Id and not by a
            // flag.
            if (c.Id == "OldZhou")
            {
                p.Line(cx - rx * 0.7f, cy - r * 0.55f, cx - rx * 0.2f, cy - r * 0.58f, r * 0.015f, skinShade);
                p.Line(cx + rx * 0.2f, cy - r * 0.58f, cx + rx * 0.7f, cy - r * 0.55f, r * 0.015f, skinShade);
                p.Curve(V(cx - rx * 0.55f, cy + r * 0.35f), V(cx - rx * 0.6f, cy + r * 0.55f), V(cx - rx * 0.45f, cy + r * 0.7f), r * 0.015f, skinShade);
            }
        }

        // --- front hair
        DrawFrontHair(p, c, cx, cy, rx, r, hairShade);

        // --- accessories on the head
        if ((c.Extras & Extra.Glasses) != 0)
        {
            var frame = c.Id == "Principal" ? Rgb(170, 150, 90) : Rgb(20, 20, 24);
            // Each lens is 0.4 r wide and 0.26 r high, so subtracting half of each centres it on
            // the eye.
            p.RoundRectOutline(cx - eyeDX - r * 0.2f, eyeY - r * 0.13f, r * 0.4f, r * 0.26f, r * 0.06f, r * 0.03f, frame);
            p.RoundRectOutline(cx + eyeDX - r * 0.2f, eyeY - r * 0.13f, r * 0.4f, r * 0.26f, r * 0.06f, r * 0.03f, frame);
            // The bridge joins the inner edges of the lenses, a gap of 0.272 r, or about 32 px for
            // r = 118.
            p.Line(cx - eyeDX + r * 0.2f, eyeY - r * 0.03f, cx + eyeDX - r * 0.2f, eyeY - r * 0.03f, r * 0.025f, frame);
            p.Line(cx - eyeDX + r * 0.1f, eyeY - r * 0.08f, cx - eyeDX + r * 0.16f, eyeY - r * 0.02f, r * 0.02f, Rgb(255, 255, 255, 0.6f));
        }
        if ((c.Extras & Extra.Headphones) != 0)
        {
            // The band peaks halfway to the control point, 0.775 r above the head centre. It uses
            // 24 steps instead of 16 because the arc is long and thick enough to show corners.
            p.Curve(V(cx - rx * 1.02f, cy), V(cx, cy - r * 1.55f), V(cx + rx * 1.02f, cy), r * 0.07f, Rgb(30, 30, 34), 24);
            p.RoundRect(cx - rx * 1.15f, cy - r * 0.15f, rx * 0.3f, r * 0.4f, r * 0.08f, c.Accent);
            p.RoundRect(cx + rx * 0.85f, cy - r * 0.15f, rx * 0.3f, r * 0.4f, r * 0.08f, c.Accent);
        }
        if ((c.Extras & Extra.Goggles) != 0)
        {
            p.Line(cx - rx * 0.98f, cy - r * 0.55f, cx + rx * 0.98f, cy - r * 0.55f, r * 0.08f, Rgb(50, 40, 30));
            // The dark circles come first, and the smaller bright ones leave a rim of 0.05 r
            // visible.
            p.Circle(cx - rx * 0.35f, cy - r * 0.58f, r * 0.15f, Rgb(80, 70, 40));
            p.Circle(cx + rx * 0.35f, cy - r * 0.58f, r * 0.15f, Rgb(80, 70, 40));
            p.Circle(cx - rx * 0.35f, cy - r * 0.58f, r * 0.1f, Rgb(200, 170, 70));
            p.Circle(cx + rx * 0.35f, cy - r * 0.58f, r * 0.1f, Rgb(200, 170, 70));
        }
        if ((c.Extras & Extra.Hairpin) != 0)
        {
            var s = c.Accent;
            float hx = cx - rx * 0.55f, hy = cy - r * 0.62f, k = r * 0.11f;
            // A four-pointed star: tips at distance k alternate with notches at 0.3 k in both
            // directions. Only the bead on the other side takes the accent colour.
            p.Polygon([V(hx, hy - k), V(hx + k * 0.3f, hy - k * 0.3f), V(hx + k, hy), V(hx + k * 0.3f, hy + k * 0.3f), V(hx, hy + k), V(hx - k * 0.3f, hy + k * 0.3f), V(hx - k, hy), V(hx - k * 0.3f, hy - k * 0.3f)], Rgb(250, 220, 90));
            p.Circle(cx + rx * 0.95f, cy - r * 0.75f, r * 0.1f, s);
        }
        if ((c.Extras & Extra.Cap) != 0)
        {
            p.Fill(Sdf.Intersect(Sdf.Ellipse(cx, cy - r * 0.55f, rx * 1.05f, r * 0.6f), Sdf.Box(cx, cy - r * 0.9f, rx * 1.2f, r * 0.42f, 0)), headBox, c.Accent);
            // The brim covers the straight lower edge left by the box that cuts the cap's ellipse,
            // 0.48 r above the head centre.
            p.Ellipse(cx, cy - r * 0.5f, rx * 1.12f, r * 0.12f, c.Accent * 0.6f);
            p.Rect(cx - rx * 1.05f, cy - r * 0.66f, rx * 2.1f, r * 0.08f, Rgb(200, 180, 90));
            p.Circle(cx, cy - r * 0.85f, r * 0.1f, Rgb(210, 190, 100));
        }
    }

    private static void DrawEyes(Pixmap p, Character c, float cx, float ey, float dx, float r)
    {
        var brow = c.Hair * 0.8f;
        // Visits side -1 and then +1, which mirrors positions around cx and, for the brows, the
        // tilt.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * dx;
            bool hidden = c.Style == HairStyle.Long && side == 1; // a curtain of hair over one eye
            switch (c.Eyes)
            {
                // Only a dark socket stands for the eye; iris, lid and brow belong to the other
                // cases.
                case EyeStyle.Hollow:
                    p.Ellipse(x, ey, r * 0.15f, r * 0.12f, Rgb(8, 8, 10));
                    p.Glow(x, ey, r * 0.3f, r * 0.25f, Rgb(0, 0, 0), 0f);
                    continue;
                case EyeStyle.Sleepy:
                    p.Ellipse(x, ey + r * 0.03f, r * 0.14f, r * 0.05f, Rgb(235, 235, 240));
                    p.Ellipse(x, ey + r * 0.04f, r * 0.06f, r * 0.04f, c.Iris);
                    // The lid follows the white and the iris and covers their upper part, which
                    // makes the eye look nearly closed.
                    p.Line(x - r * 0.16f, ey + r * 0.01f, x + r * 0.16f, ey + r * 0.01f, r * 0.04f, Rgb(30, 24, 24));
                    p.Curve(V(x - r * 0.12f, ey + r * 0.12f), V(x, ey + r * 0.16f), V(x + r * 0.12f, ey + r * 0.12f), r * 0.015f, Rgb(110, 100, 130));
                    p.Line(x - r * 0.14f, ey - r * 0.16f, x + r * 0.14f, ey - r * 0.14f, r * 0.035f, brow);
                    break;
                default:
                {
                    // Half the height of the eye opening: for r = 118 about 8 px for Stern and
                    // Tired and 14 px for Bright.
                    float h = c.Eyes switch { EyeStyle.Stern => 0.07f, EyeStyle.Bright => 0.12f, EyeStyle.Tired => 0.07f, _ => 0.1f } * r;
                    p.Ellipse(x, ey, r * 0.15f, h, Rgb(240, 240, 244));
                    float ir = c.Eyes == EyeStyle.Bright ? 0.085f : 0.075f;
                    // Cutting the iris to the eye shape matters for narrow eyes: its radius of
                    // 0.075 r is larger than the 0.07 r half height of Stern and Tired, and it
                    // would otherwise spill over the lids.
                    p.Fill(Sdf.Intersect(Sdf.Circle(x, ey, r * ir), Sdf.Ellipse(x, ey, r * 0.15f, h)), new RectF(x - r * 0.15f, ey - h, r * 0.3f, 2 * h), c.Iris);
                    p.Circle(x, ey, r * 0.035f, Rgb(10, 10, 12));
                    p.Circle(x - r * 0.03f, ey - r * 0.03f, r * 0.02f, Rgb(255, 255, 255, c.Ghost ? 0.5f : 0.9f));
                    // The control point depends on h, so the upper lid arches higher over a wider
                    // eye.
                    p.Curve(V(x - r * 0.17f, ey + r * 0.01f), V(x, ey - h * 1.5f), V(x + r * 0.17f, ey + r * 0.01f), r * 0.035f, Rgb(24, 20, 20));
                    float tilt = c.Eyes == EyeStyle.Stern ? 0.08f : c.Eyes == EyeStyle.Tired ? -0.05f : 0f;
                    // Multiplying by side mirrors the slope. A positive tilt lowers the end near
                    // the nose and raises the outer one, giving the frown of Stern; the negative
                    // tilt of Tired does the opposite.
                    p.Line(x - r * 0.16f, ey - r * 0.2f - side * tilt * r * -1, x + r * 0.16f, ey - r * 0.2f + side * tilt * r * -1, r * 0.04f, brow);
                    if (c.Eyes == EyeStyle.Tired) p.Curve(V(x - r * 0.12f, ey + r * 0.12f), V(x, ey + r * 0.17f), V(x + r * 0.12f, ey + r * 0.12f), r * 0.015f, Rgb(120, 90, 80));
                    break;
                }
            }
            if (hidden) { }
        }
    }

    private static void DrawFrontHair(Pixmap p, Character c, float cx, float cy, float rx, float r, Color shade)
    {
        var hair = c.Hair;
        // the cap covers the top of the head
        var crown = Sdf.Intersect(Sdf.Ellipse(cx, cy - r * 0.2f, rx * 1.08f, r * 0.92f), Sdf.Box(cx, cy - r * 0.8f, rx * 1.3f, r * 0.5f, 0));
        // Shared by the fills of all styles, so it is wider and taller than any one of them. The
        // polygons compute their own bounds.
        var box = new RectF(cx - rx * 1.4f, cy - r * 1.3f, rx * 2.8f, r * 2.6f);
        // The mix towards the shade colour grows from left to right: 0 at the left edge of the
        // head, 0.4 in the middle and 0.9 at the right edge, which agrees with the shadow on the
        // face.
        Func<float, float, Color> sh = (x, y) => Color.Lerp(hair, shade, Math.Clamp((x - cx) / rx * 0.5f + 0.4f, 0, 1));
        switch (c.Style)
        {
            case HairStyle.Balding:
                // The inner box removes everything within 0.85 rx of the centre line, so only a
                // strip of hair at each side remains, from 0.5 r above the centre to 0.1 r below
                // it.
                p.Fill(Sdf.Intersect(Sdf.Ellipse(cx, cy - r * 0.1f, rx * 1.05f, r * 0.85f), Sdf.Subtract(Sdf.Box(cx, cy - r * 0.2f, rx * 1.3f, r * 0.3f, 0), Sdf.Box(cx, cy, rx * 0.85f, r * 0.6f, 0))), box, sh);
                break;
            case HairStyle.Buzz:
                // Slight transparency lets the skin show through the cropped hair.
                p.Fill(Sdf.Intersect(Sdf.Ellipse(cx, cy - r * 0.15f, rx * 1.02f, r * 0.9f), Sdf.Box(cx, cy - r * 0.85f, rx * 1.3f, r * 0.4f, 0)), box, hair.WithAlpha(0.85f));
                break;
            case HairStyle.SidePart:
                p.Fill(crown, box, sh);
                p.Polygon([V(cx - rx * 1.05f, cy - r * 0.5f), V(cx - rx * 0.2f, cy - r * 0.95f), V(cx + rx * 0.9f, cy - r * 0.75f), V(cx + rx * 1.02f, cy - r * 0.2f), V(cx + rx * 0.7f, cy - r * 0.5f), V(cx - rx * 0.4f, cy - r * 0.55f), V(cx - rx * 1.0f, cy - r * 0.2f)], sh);
                // The parting is a dark stroke, painted last so that the swept hair does not cover
                // it.
                p.Line(cx - rx * 0.35f, cy - r * 0.92f, cx - rx * 0.45f, cy - r * 0.6f, r * 0.02f, shade * 0.5f);
                break;
            case HairStyle.Short:
                p.Fill(crown, box, sh);
                for (int i = 0; i < 5; i++)
                {
                    // Five triangles 0.4 rx apart and 0.5 rx wide at the top, so they overlap
                    // there and separate only towards their tips.
                    float x = cx - rx * 0.8f + i * rx * 0.4f;
                    p.Polygon([V(x - rx * 0.25f, cy - r * 0.6f), V(x + rx * 0.25f, cy - r * 0.6f), V(x + rx * 0.05f, cy - r * 0.35f)], sh);
                }
                p.Polygon([V(cx - rx * 1.05f, cy - r * 0.45f), V(cx - rx * 0.85f, cy - r * 0.5f), V(cx - rx * 0.92f, cy + r * 0.05f)], sh);
                p.Polygon([V(cx + rx * 1.05f, cy - r * 0.45f), V(cx + rx * 0.85f, cy - r * 0.5f), V(cx + rx * 0.92f, cy + r * 0.05f)], sh);
                break;
            case HairStyle.Messy:
            case HairStyle.Spiky:
            {
                p.Fill(crown, box, sh);
                // The seed depends on the style alone, so characters with the same style share one
                // shape. Each spike and each lock takes two draws in a fixed order; changing the
                // number of spikes or the order of calls alters all that follows.
                var rng = new Zelvar.Engine.SeededRandom(c.Style == HairStyle.Spiky ? 11u : 12u);
                int n = c.Style == HairStyle.Spiky ? 9 : 7;
                for (int i = 0; i < n; i++)
                {
                    // Angles run from 1.05 pi to 1.95 pi. With y growing downwards these point up,
                    // so the spikes fan over the head from left to right. Dividing by n - 1 puts
                    // the last spike at the end and needs n above 1.
                    float a = MathF.PI * (1.05f + 0.9f * i / (n - 1));
                    float bx = cx + MathF.Cos(a) * rx * 0.9f, byy = cy - r * 0.2f + MathF.Sin(a) * r * 0.8f;
                    float len = (c.Style == HairStyle.Spiky ? 0.45f : 0.28f) * r * rng.Range(0.7f, 1.2f);
                    float tx = bx + MathF.Cos(a + rng.Range(-0.3f, 0.3f)) * len, ty = byy + MathF.Sin(a) * len;
                    // The base is laid out at right angles to the spike's direction, 0.18 r to
                    // each side, and the tip is the point between.
                    p.Polygon([V(bx - MathF.Sin(a) * r * 0.18f, byy + MathF.Cos(a) * r * 0.18f), V(tx, ty), V(bx + MathF.Sin(a) * r * 0.18f, byy - MathF.Cos(a) * r * 0.18f)], sh);
                }
                for (int i = 0; i < 4; i++)
                {
                    float x = cx - rx * 0.7f + i * rx * 0.45f;
                    // Random tips end between 0.2 r and 0.38 r above the head centre, which keeps
                    // these locks clear of the eyes.
                    p.Polygon([V(x - rx * 0.28f, cy - r * 0.62f), V(x + rx * 0.3f, cy - r * 0.62f), V(x + rx * rng.Range(-0.1f, 0.2f), cy - r * rng.Range(0.2f, 0.38f))], sh);
                }
                break;
            }
            case HairStyle.Long:
            case HairStyle.Wavy:
            case HairStyle.Bob:
            case HairStyle.Ponytail:
            {
                p.Fill(crown, box, sh);
                // bangs
                int n = 6;
                for (int i = 0; i < n; i++)
                {
                    // Six strands spread evenly from -0.85 rx to +0.85 rx. They are 0.34 rx apart
                    // and 0.48 rx wide, so they overlap at the top.
                    float x = cx - rx * 0.85f + i * rx * 1.7f / (n - 1);
                    float depth = c.Style == HairStyle.Long ? 0.2f : 0.32f;
                    // Depth is measured upwards from the head centre, so the smaller value for
                    // Long gives longer bangs.
                    p.Polygon([V(x - rx * 0.24f, cy - r * 0.66f), V(x + rx * 0.24f, cy - r * 0.66f), V(x + rx * 0.04f, cy - r * depth)], sh);
                }
                // side locks
                float len = c.Style switch { HairStyle.Bob => 0.75f, HairStyle.Ponytail => 0.3f, _ => 1.35f };
                // Here len is the reach below the head centre in head radii. The chin lies at 1,
                // so Bob stops above it while Long and Wavy pass it.
                p.Polygon([V(cx - rx * 1.1f, cy - r * 0.55f), V(cx - rx * 0.72f, cy - r * 0.6f), V(cx - rx * 0.78f, cy + r * len), V(cx - rx * 1.12f, cy + r * len)], sh);
                p.Polygon([V(cx + rx * 1.1f, cy - r * 0.55f), V(cx + rx * 0.72f, cy - r * 0.6f), V(cx + rx * 0.78f, cy + r * len), V(cx + rx * 1.12f, cy + r * len)], sh);
                // Works because the eyes are already painted: the strand falls over most of the
                // one at cx + 0.42 rx.
                if (c.Style == HairStyle.Long)
                {
                    // a curtain of hair across her right eye
                    p.Polygon([V(cx + rx * 0.05f, cy - r * 0.7f), V(cx + rx * 0.9f, cy - r * 0.6f), V(cx + rx * 0.78f, cy + r * 0.3f), V(cx + rx * 0.38f, cy + r * 0.22f)], sh);
                }
                if (c.Style == HairStyle.Ponytail)
                {
                    // The tie sits where the tail from Draw meets the head and comes last, on top
                    // of the side lock.
                    p.Circle(cx + rx * 0.75f, cy - r * 0.75f, r * 0.1f, c.Accent);
                }
                break;
            }
        }
    }
}
