/*
 * Paints nine night scenes of the school from code, each on a 960 × 540 pixmap. Entries pairs each
 * resource path with a delayed painter; running it makes a new pixmap, draws the scene shape by
 * shape and passes it through Finish for the shared vignette and grain. Indoor scenes start from
 * Room, which paints the five surfaces and returns a RoomView for placing things on the slanting
 * side walls, while Gate and Rooftop lay down their own sky and ground. Later shapes cover earlier
 * ones, so the order of statements is part of each picture. Randomness comes from fixed seeds.
 */
using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>The story backgrounds: the school at night, 960 × 540, shown stretched behind the dialogue.</summary>
public static class Backgrounds
{
    /// <summary>
    /// The painters mostly use fixed pixel positions laid out for this size, with W and H only at
    /// the picture's edges. Another size would stretch skies, floors and walls but leave desks,
    /// windows and lamps where they are.
    /// </summary>
    public const int W = 960, H = 540;

    /// <summary>
    /// The same nine names, in the same order, as the paths in Entries. Neither list is derived
    /// from the other, so a scene added or renamed in one has to be changed in the other too.
    /// </summary>
    public static readonly string[] Names =
        ["Gate", "Office", "Corridor", "Classroom", "Library", "ComputerRoom", "Gym", "Rooftop", "OldBuilding"];

    /// <summary>
    /// The lambdas run only when an entry's Paint is called, so listing the entries paints nothing,
    /// and each call paints afresh. ArtGenerator turns a path such as Story/Bg/Gate into
    /// Image/Story/Bg/Gate.png. The number handed to Finish is the grain seed, a different one for
    /// each scene.
    /// </summary>
    public static IEnumerable<ArtGenerator.Entry> Entries()
    {
        yield return new("Story/Bg/Gate", () => Finish(Gate(false), 11));
        yield return new("Story/Bg/Office", () => Finish(Office(), 12));
        yield return new("Story/Bg/Corridor", () => Finish(Corridor(), 13));
        yield return new("Story/Bg/Classroom", () => Finish(Classroom(), 14));
        yield return new("Story/Bg/Library", () => Finish(Library(), 15));
        yield return new("Story/Bg/ComputerRoom", () => Finish(ComputerRoom(), 16));
        yield return new("Story/Bg/Gym", () => Finish(Gym(), 17));
        yield return new("Story/Bg/Rooftop", () => Finish(Rooftop(), 18));
        yield return new("Story/Bg/OldBuilding", () => Finish(OldBuilding(), 19));
    }

    /// <summary>
    /// Changes the given pixmap in place and returns the same object, so a painter's result can be
    /// wrapped directly. The grain goes on after the vignette, so the vignette does not darken the
    /// grain itself.
    /// </summary>
    internal static Pixmap Finish(Pixmap p, uint seed)
    {
        p.Vignette(0.8f);
        p.Grain(0.05f, seed);
        return p;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Builds a shader that ignores x and blends by height. Color.Lerp clamps the fraction, so rows
    /// above y0 are plain top and rows below y1 plain bottom. With y0 = 0 and y1 = 378, row 189
    /// gets an even mix. The two heights must differ, as their difference is the divisor.
    /// </summary>
    private static Func<float, float, Color> VGrad(float y0, Color top, float y1, Color bottom) =>
        (_, y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>Stained plaster: a colour wobbled by noise.</summary>
    private static Func<float, float, Color> Plaster(Color c, float amount, uint seed, float scale = 0.02f) =>
        (x, y) => c * (1f - amount + 2 * amount * Noise.Fbm(x * scale, y * scale, seed));

    /// <summary>The back wall of a one-point room: the rectangle (X0..X1, Y0..Y1) that the side walls, the floor and the ceiling run to.</summary>
    private readonly record struct BackWall(float X0, float Y0, float X1, float Y1);

    /// <summary>A one-point room's picture: the room painted, the view vanishing at the centre of the back wall.</summary>
    private static RoomView Room(BackWall back, Color wall, Color side, Color floor, Color ceiling, uint seed)
    {
        // The room fills the whole picture: ceiling, floor and side walls are trapezoids from the
        // picture's corners to the back wall's corners, so the back wall must lie inside the
        // picture. Each surface takes its own noise seed, from seed to seed + 4; callers keep
        // their base seeds at least five apart so that rooms do not repeat each other's stains.
        // The right wall is shaded to 0.9 of the left, which keeps the two sides apart.
        var p = new Pixmap(W, H);
        var (bx0, by0, bx1, by1) = back;
        p.Polygon([V(0, 0), V(W, 0), V(bx1, by0), V(bx0, by0)], Plaster(ceiling, 0.06f, seed, 0.06f));
        p.Polygon([V(0, H), V(bx0, by1), V(bx1, by1), V(W, H)], Plaster(floor, 0.08f, seed + 1, 0.08f));
        p.Polygon([V(0, 0), V(bx0, by0), V(bx0, by1), V(0, H)], Plaster(side, 0.07f, seed + 2, 0.05f));
        p.Polygon([V(W, 0), V(W, H), V(bx1, by1), V(bx1, by0)], Plaster(side * 0.9f, 0.07f, seed + 3, 0.05f));
        p.Rect(bx0, by0, bx1 - bx0, by1 - by0, Plaster(wall, 0.06f, seed + 4, 0.05f));
        // the room's edges catch a little light
        p.Line(bx0, by0, bx1, by0, 1.5f, Rgb(255, 255, 255, 0.06f));
        p.Line(bx0, by1, bx1, by1, 1.5f, Rgb(255, 255, 255, 0.08f));
        p.Line(0, 0, bx0, by0, 1.5f, Rgb(255, 255, 255, 0.05f));
        p.Line(W, 0, bx1, by0, 1.5f, Rgb(255, 255, 255, 0.05f));
        p.Line(0, H, bx0, by1, 1.5f, Rgb(255, 255, 255, 0.07f));
        p.Line(W, H, bx1, by1, 1.5f, Rgb(255, 255, 255, 0.07f));
        return new RoomView(p, back);
    }

    /// <summary>A painted room and its back wall, for what stands on its side walls.</summary>
    private sealed class RoomView(Pixmap pixmap, BackWall back)
    {
        /// <summary>
        /// The pixmap Room painted on, not a copy: what a painter draws on it directly and what
        /// SideQuad draws land in the same picture, in call order.
        /// </summary>
        public Pixmap Pixmap => pixmap;
        public BackWall Back => back;

        /// <summary>A point on the left or right wall, between the near edge (t = 0) and the back wall (t = 1).</summary>
        public Vector2 OnSide(bool left, float t, float v)
        {
            // v: 0 = ceiling line, 1 = floor line
            float nearX = left ? 0 : W, farX = left ? back.X0 : back.X1;
            // Plain linear steps in t and v, with no clamping. In the office (back wall 250..710
            // by 110..380) the left wall at t = 0.5, v = 0.5 gives x = 125, a ceiling line at 55
            // and a floor line at 460, hence y = 257.5. Equal steps of t are equally wide on
            // screen; only the height shrinks with distance.
            float x = nearX + (farX - nearX) * t;
            float top = 0 + (back.Y0 - 0) * t, bottom = H + (back.Y1 - H) * t;
            return V(x, top + (bottom - top) * v);
        }

        /// <summary>A patch of a side wall, from t0 to t1 along it and from v0 to v1 down it.</summary>
        public void SideQuad(bool left, float t0, float t1, float v0, float v1, Func<float, float, Color> shader)
        {
            // The corners run round the outline, so the patch does not cross itself. The shader
            // goes to the polygon unchanged: it works in picture coordinates, not in t and v.
            pixmap.Polygon([OnSide(left, t0, v0), OnSide(left, t1, v0), OnSide(left, t1, v1), OnSide(left, t0, v1)], shader);
        }
    }

    /// <summary>
    /// Shared light colours: Moon and Lamp each serve several scenes, so a change here shifts the
    /// mood of all of those together.
    /// </summary>
    private static readonly Color Moon = Rgb(150, 175, 230);
    private static readonly Color Lamp = Rgb(255, 200, 130);
    private static readonly Color ExitGreen = Rgb(60, 230, 120);

    /// <summary>
    /// With title set, the yard gets another star pattern, another lit window and a layer of fog;
    /// the rest of the drawing is the same. The story background asks for the plain version.
    /// </summary>
    internal static Pixmap Gate(bool title)
    {
        var p = new Pixmap(W, H);
        p.Paint(VGrad(0, Rgb(6, 8, 18), H * 0.7f, Rgb(22, 28, 48)));
        // stars and moon
        var rng = new Zelvar.Engine.SeededRandom(title ? 77u : 7u);
        // Each star takes four draws in argument order: x, y, radius, alpha. Reordering them or
        // adding a draw moves all the stars after it. Stars reach down to y = 270, and the
        // building painted later hides those behind it.
        for (int i = 0; i < 90; i++) p.Circle(rng.Range(0f, W), rng.Range(0f, H * 0.5f), rng.Range(0.4f, 1.2f), Rgb(200, 210, 255, rng.Range(0.3f, 0.9f)));
        p.Circle(760, 90, 34, Rgb(225, 230, 240));
        // A translucent dark disc, shifted 12 left and 6 up, shades most of the moon and leaves a
        // bright crescent at its lower right.
        p.Circle(748, 84, 30, Rgb(14, 18, 34, 0.35f));
        p.Glow(760, 90, 160, 160, Moon, 0.18f);
        // school building
        var bld = Rgb(16, 18, 26);
        p.Rect(110, 170, 740, 250, bld);
        p.Rect(400, 120, 160, 60, bld);
        p.Rect(455, 130, 50, 40, Rgb(30, 32, 40));
        p.Circle(480, 150, 15, Rgb(60, 60, 64));
        p.Line(480, 150, 480, 140, 2, Rgb(10, 10, 12));
        p.Line(480, 150, 487, 153, 2, Rgb(10, 10, 12));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 12; col++)
            {
                float x = 135 + col * 60, y = 195 + row * 70;
                // Exactly one window is lit: row 1, column 8 (x = 615, y = 265) in the story
                // version, row 2, column 3 (x = 315, y = 335) on the title. && binds tighter than
                // ||, so each half stands on its own.
                bool lit = !title && row == 1 && col == 8 || title && row == 2 && col == 3;
                p.Rect(x, y, 36, 40, lit ? Rgb(210, 180, 110) : Rgb(24, 28, 42));
                if (lit) p.Glow(x + 18, y + 20, 60, 60, Lamp, 0.25f);
                p.Line(x + 18, y, x + 18, y + 40, 2, bld);
            }
        // ground and wall
        p.Rect(0, 420, W, 120, VGrad(420, Rgb(14, 15, 20), H, Rgb(6, 6, 8)));
        // The wall covers the top 6 rows of the ground and the foot of the building, and its cap
        // starts at 376, one pixel below the lowest windows, which end at 375.
        p.Rect(0, 380, W, 46, Rgb(30, 30, 36));
        p.Rect(0, 376, W, 6, Rgb(44, 44, 50));
        // gate pillars and bars
        p.Rect(300, 300, 46, 200, Rgb(40, 40, 46));
        p.Rect(614, 300, 46, 200, Rgb(40, 40, 46));
        p.Rect(296, 292, 54, 12, Rgb(52, 52, 58));
        p.Rect(610, 292, 54, 12, Rgb(52, 52, 58));
        for (int i = 0; i < 18; i++)
        {
            // The bars run from x = 352 to 598.5, between the pillars' inner edges at 346 and 614.
            // Count and spacing must change together to keep that fit.
            float x = 352 + i * 14.5f;
            p.Line(x, 330, x, 500, 3, Rgb(10, 10, 12));
            p.Circle(x, 328, 3, Rgb(10, 10, 12));
        }
        p.Line(346, 350, 614, 350, 4, Rgb(10, 10, 12));
        p.Line(346, 470, 614, 470, 4, Rgb(10, 10, 12));
        // nameplate
        p.Rect(304, 330, 38, 70, Rgb(70, 66, 56));
        // street lamp
        p.Line(860, 500, 860, 280, 6, Rgb(20, 20, 24));
        p.Line(860, 282, 890, 282, 5, Rgb(20, 20, 24));
        p.Ellipse(892, 288, 12, 6, Rgb(255, 220, 160));
        p.Glow(892, 300, 140, 200, Lamp, 0.28f);
        p.Glow(880, 520, 160, 40, Lamp, 0.2f);
        if (title)
        {
            // fog over the yard
            p.Paint((x, y) => Rgb(120, 140, 170, 0.25f * Pixmap.Smooth(300, 540, y) * Noise.Fbm(x * 0.01f, y * 0.03f, 99)));
        }
        return p;
    }

    private static Pixmap Office()
    {
        var room = Room(new BackWall(250, 110, 710, 380), Rgb(38, 44, 42), Rgb(30, 34, 34), Rgb(26, 24, 22), Rgb(16, 18, 18), 21);
        var p = room.Pixmap;
        // shutter doors on both sides, with buttons
        foreach (bool left in new[] { true, false })
        {
            // Integer division groups the rows into slats 9 pixels high, light for an even group
            // and dark for an odd one: y = 20 gives 2, light; y = 30 gives 3, dark. The slats stay
            // level on screen instead of following the wall's slant.
            room.SideQuad(left, 0.25f, 0.75f, 0.18f, 1f, (x, y) => (((int)(y / 9)) % 2 == 0 ? Rgb(46, 48, 50) : Rgb(34, 36, 38)));
            room.SideQuad(left, 0.25f, 0.75f, 0.16f, 0.2f, (_, _) => Rgb(70, 60, 20));
            // At t = 0.85 the buttons sit between the shutter, which ends at 0.75, and the back
            // wall.
            var b1 = room.OnSide(left, 0.85f, 0.5f);
            var b2 = room.OnSide(left, 0.85f, 0.6f);
            p.Circle(b1.X, b1.Y, 9, Rgb(180, 40, 30));
            p.Circle(b2.X, b2.Y, 9, Rgb(230, 210, 120));
        }
        // desk and monitors
        p.Polygon([V(180, 420), V(780, 420), V(880, 540), V(80, 540)], Rgb(44, 34, 26));
        p.Rect(180, 412, 600, 10, Rgb(60, 48, 36));
        for (int i = 0; i < 3; i++)
        {
            // Three monitors 120 wide with gaps of 20 span 280..680, centred on x = 480. Their
            // stands end at y = 414, just over the desk's edge that starts at 412, so they appear
            // to stand on it.
            float x = 280 + i * 140, y = 300;
            p.RoundRect(x, y, 120, 100, 8, Rgb(28, 30, 30));
            // The noise changes faster down than across, which draws the screen out into
            // horizontal streaks, and the index as seed gives each monitor a different pattern.
            p.Rect(x + 10, y + 10, 100, 72, (px, py) => Rgb(40, 110, 70) * (0.6f + 0.4f * Noise.Value(px * 0.3f, py * 0.8f, (uint)i)));
            p.Glow(x + 60, y + 46, 130, 110, Rgb(80, 220, 140), 0.22f);
            p.Rect(x + 50, y + 100, 20, 14, Rgb(24, 24, 24));
        }
        // wall clock and note board
        p.Circle(480, 190, 34, Rgb(200, 196, 180));
        p.Circle(480, 190, 30, Rgb(230, 226, 210));
        p.Line(480, 190, 480, 166, 3, Rgb(20, 20, 20));
        p.Line(480, 190, 496, 196, 3, Rgb(20, 20, 20));
        p.Rect(560, 160, 110, 80, Rgb(110, 84, 56));
        p.Rect(570, 168, 30, 36, Rgb(220, 214, 190));
        p.Rect(608, 172, 40, 28, Rgb(200, 190, 150));
        p.Rect(590, 208, 50, 26, Rgb(210, 200, 180));
        // hanging lamp
        p.Line(480, 0, 480, 70, 2, Rgb(12, 12, 12));
        p.Polygon([V(456, 90), V(504, 90), V(492, 70), V(468, 70)], Rgb(40, 44, 40));
        p.Glow(480, 140, 380, 300, Lamp, 0.22f);
        p.Glow(480, 470, 300, 90, Lamp, 0.12f);
        return p;
    }

    private static Pixmap Corridor()
    {
        var room = Room(new BackWall(400, 190, 560, 310), Rgb(18, 20, 26), Rgb(34, 38, 48), Rgb(30, 30, 34), Rgb(20, 22, 28), 31);
        var p = room.Pixmap;
        // floor tiles (lines towards the vanishing point)
        for (int i = -4; i <= 4; i++) p.Line(480 + i * 120, H, 480 + i * 10, room.Back.Y1, 1.5f, Rgb(14, 14, 18, 0.6f));
        // windows on the left with moonlight on the floor
        for (int i = 0; i < 4; i++)
        {
            float t0 = i * 0.22f + 0.04f, t1 = t0 + 0.12f;
            room.SideQuad(true, t0, t1, 0.2f, 0.55f, (_, _) => Rgb(40, 56, 90));
            var a = room.OnSide(true, t0, 1f);
            var b = room.OnSide(true, t1, 1f);
            // The patch starts at the window's foot on the floor line and reaches into the
            // corridor by a distance that shrinks with depth: 220 × 0.96 = 211 pixels for the
            // first window's near corner, 220 × 0.3 = 66 for the last. The tint's channels lie
            // above 1, highest in blue, to light up the floor already painted there.
            p.Tint([a, b, V(b.X + 160 * (1 - t1), b.Y - 4), V(a.X + 220 * (1 - t0), a.Y - 6)], new Color(1.9f, 2.0f, 2.4f), 3);
        }
        // classroom doors on the right
        for (int i = 0; i < 3; i++)
        {
            float t0 = i * 0.3f + 0.08f, t1 = t0 + 0.12f;
            room.SideQuad(false, t0, t1, 0.3f, 1f, (_, _) => Rgb(50, 36, 28));
            room.SideQuad(false, t0 + 0.02f, t1 - 0.03f, 0.36f, 0.55f, (_, _) => Rgb(20, 26, 36));
            var sign = room.OnSide(false, t0 + 0.06f, 0.22f);
            // The side walls have no scaling for free shapes, so the sign is shrunk by hand with 1
            // - t0: 28 becomes about 26 pixels wide at the first door and 9 at the third.
            p.Rect(sign.X - 14 * (1 - t0), sign.Y - 6 * (1 - t0), 28 * (1 - t0), 12 * (1 - t0), Rgb(180, 176, 160));
        }
        // exit sign and its green glow at the far end
        p.Rect(455, 200, 50, 18, ExitGreen);
        p.Rect(460, 204, 12, 10, Rgb(230, 255, 230));
        p.Glow(480, 230, 180, 120, ExitGreen, 0.25f);
        // far door
        p.Rect(450, 240, 60, 70, Rgb(10, 12, 14));
        p.Glow(480, 120, 420, 260, Moon, 0.05f);
        return p;
    }

    private static Pixmap Classroom()
    {
        var room = Room(new BackWall(150, 80, 810, 330), Rgb(44, 48, 52), Rgb(36, 40, 46), Rgb(40, 32, 26), Rgb(24, 26, 30), 41);
        var p = room.Pixmap;
        // blackboard
        p.Rect(270, 130, 420, 150, Rgb(70, 60, 44));
        p.Rect(280, 138, 400, 134, (x, y) => Rgb(26, 44, 36) * (0.8f + 0.4f * Noise.Fbm(x * 0.02f, y * 0.02f, 3)));
        // chalk writing: a date and scribbles
        var chalk = Rgb(220, 220, 210, 0.75f);
        p.Line(300, 160, 360, 160, 3, chalk); p.Line(370, 158, 392, 172, 3, chalk); p.Line(400, 160, 440, 160, 3, chalk);
        p.Curve(V(300, 200), V(360, 180), V(420, 210), 3, chalk);
        p.Curve(V(440, 200), V(500, 230), V(560, 196), 3, chalk);
        p.Line(600, 150, 600, 250, 2, Rgb(220, 220, 210, 0.3f));
        // The right end stays at 660 while the left end moves 9 pixels per line, so the strokes
        // shorten from 50 pixels towards nothing and form a wedge of writing.
        for (int i = 0; i < 7; i++) p.Line(610 + i * 9, 160 + i * 11, 660, 160 + i * 11, 2, Rgb(220, 220, 210, 0.4f));
        p.Rect(280, 272, 400, 6, Rgb(90, 80, 60));
        // windows on the left wall
        for (int i = 0; i < 3; i++)
        {
            float t0 = i * 0.3f + 0.06f, t1 = t0 + 0.2f;
            room.SideQuad(true, t0, t1, 0.15f, 0.6f, (x, y) => Color.Lerp(Rgb(50, 66, 104), Rgb(24, 32, 56), y / 400f));
            var m = room.OnSide(true, (t0 + t1) / 2, 0.4f);
            p.Glow(m.X + 60, m.Y + 160, 260, 120, Moon, 0.12f);
        }
        // desks in rows
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
            {
                // Row 0 is nearest. Size and column spacing shrink by 0.18 per row while the rows
                // climb 55 pixels: row 3 has depth 0.46 and cy = 355. Subtracting 2 from the
                // column centres the five desks on x = 480.
                float depth = 1f - row * 0.18f;
                float cx = 480 + (col - 2) * 150 * depth;
                float cy = 520 - row * 55;
                float w = 90 * depth, h = 30 * depth;
                p.Polygon([V(cx - w / 2, cy - h), V(cx + w / 2, cy - h), V(cx + w / 2 + 8 * depth, cy), V(cx - w / 2 - 8 * depth, cy)], Rgb(96, 76, 54));
                p.Rect(cx - w / 2 - 6 * depth, cy, w + 12 * depth, 8 * depth, Rgb(60, 46, 34));
                p.Line(cx - w / 2, cy + 8 * depth, cx - w / 2, cy + 40 * depth, 3 * depth, Rgb(40, 40, 44));
                p.Line(cx + w / 2, cy + 8 * depth, cx + w / 2, cy + 40 * depth, 3 * depth, Rgb(40, 40, 44));
                // A pale sheet lies on one desk only, the one centred at x = 576, y = 410.
                if (row == 2 && col == 3) p.Polygon([V(cx - 12 * depth, cy - h - 8), V(cx + 14 * depth, cy - h - 6), V(cx + 10 * depth, cy - 8), V(cx - 16 * depth, cy - 10)], Rgb(210, 200, 180));
            }
        return p;
    }

    private static Pixmap Library()
    {
        var room = Room(new BackWall(330, 150, 630, 330), Rgb(30, 24, 22), Rgb(34, 28, 24), Rgb(32, 24, 20), Rgb(18, 16, 16), 51);
        var p = room.Pixmap;
        // One generator serves both walls, so the left wall's draws decide what the right wall
        // gets.
        var rng = new Zelvar.Engine.SeededRandom(5);
        // shelves along both walls, full of books
        foreach (bool left in new[] { true, false })
        {
            for (int s = 0; s < 5; s++)
            {
                // Books stand on v0 and rise at most 0.14, while shelves are 0.16 apart and a
                // plank is 0.015 thick. The tallest book thus stops 0.005 below the plank above; a
                // larger height range needs wider shelf spacing.
                float v0 = 0.12f + s * 0.16f;
                room.SideQuad(left, 0.0f, 0.98f, v0, v0 + 0.015f, (_, _) => Rgb(70, 48, 30));
                for (float t = 0.02f; t < 0.95f; t += 0.025f)
                {
                    float h = rng.Range(0.09f, 0.14f);
                    // The book's colour from the raw bits, as the library has always been painted.
                    var c = (int)(rng.NextUInt() % 5u) switch { 0 => Rgb(90, 30, 28), 1 => Rgb(30, 50, 70), 2 => Rgb(70, 66, 40), 3 => Rgb(40, 60, 44), _ => Rgb(60, 44, 60) };
                    // The shader draws from rng each time the polygon calls it, which gives the
                    // spines their speckle. How many draws a book uses therefore depends on the
                    // area it covers, so changing the size of one book or of the room alters the
                    // height and colour of all the books after it.
                    room.SideQuad(left, t, t + 0.02f, v0 - h, v0, (_, _) => c * rng.Range(0.6f, 1.0f));
                }
            }
        }
        // back wall: a tall window
        p.Rect(420, 170, 120, 150, Rgb(40, 54, 86));
        p.Line(480, 170, 480, 320, 4, Rgb(20, 16, 14));
        p.Line(420, 240, 540, 240, 4, Rgb(20, 16, 14));
        p.Glow(480, 300, 200, 160, Moon, 0.12f);
        // reading table with a green lamp
        p.Polygon([V(300, 430), V(660, 430), V(740, 520), V(220, 520)], Rgb(66, 44, 28));
        p.Rect(220, 520, 520, 14, Rgb(44, 30, 20));
        p.Line(470, 428, 470, 390, 4, Rgb(160, 140, 80));
        p.Polygon([V(440, 392), V(500, 392), V(492, 372), V(448, 372)], Rgb(30, 90, 50));
        // The lamp's glow comes before the open book, so the pages keep their own pale colours.
        p.Glow(470, 420, 240, 110, Lamp, 0.35f);
        // an open book
        p.Polygon([V(400, 470), V(470, 462), V(470, 490), V(396, 498)], Rgb(220, 210, 180));
        p.Polygon([V(470, 462), V(540, 470), V(544, 498), V(470, 490)], Rgb(205, 195, 165));
        return p;
    }

    private static Pixmap ComputerRoom()
    {
        var room = Room(new BackWall(230, 120, 730, 320), Rgb(26, 30, 36), Rgb(24, 28, 34), Rgb(22, 24, 28), Rgb(14, 16, 20), 61);
        var p = room.Pixmap;
        // rows of old monitors
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 6; col++)
            {
                // Same scheme as the classroom desks: 0.22 smaller and 70 pixels higher per row.
                // With six columns the centre falls between two of them, hence 2.5.
                float depth = 1f - row * 0.22f;
                float cx = 480 + (col - 2.5f) * 140 * depth, cy = 500 - row * 70;
                p.Polygon([V(cx - 70 * depth, cy), V(cx + 70 * depth, cy), V(cx + 74 * depth, cy + 12 * depth), V(cx - 74 * depth, cy + 12 * depth)], Rgb(70, 70, 76));
                float w = 64 * depth, h = 54 * depth;
                p.RoundRect(cx - w / 2, cy - h - 6, w, h, 5 * depth, Rgb(150, 146, 130));
                bool on = row == 1 && col == 3;
                p.Rect(cx - w / 2 + 6 * depth, cy - h, w - 12 * depth, h - 14 * depth, on ? Rgb(40, 160, 90) : Rgb(20, 24, 26));
                if (on)
                {
                    // The remainder gives uneven text lines without random numbers: before scaling
                    // by depth, the five are 10, 23, 36, 19 and 32 pixels long.
                    for (int l = 0; l < 5; l++) p.Line(cx - w / 2 + 10 * depth, cy - h + 6 + l * 6 * depth, cx - w / 2 + (20 + (l * 13) % 30) * depth, cy - h + 6 + l * 6 * depth, 1.5f, Rgb(180, 255, 200));
                    p.Glow(cx, cy - h / 2, 200, 150, Rgb(60, 220, 120), 0.3f);
                }
            }
        // cables along the wall, a camera in the corner
        p.Curve(V(0, 100), V(300, 130), V(room.Back.X0, room.Back.Y0 + 20), 3, Rgb(10, 10, 12));
        p.Rect(690, 126, 30, 16, Rgb(60, 60, 64));
        p.Circle(716, 134, 4, Rgb(220, 40, 40));
        p.Glow(716, 134, 20, 20, Rgb(255, 40, 40), 0.5f);
        return p;
    }

    private static Pixmap Gym()
    {
        var room = Room(new BackWall(120, 60, 840, 300), Rgb(40, 36, 34), Rgb(34, 32, 30), Rgb(70, 50, 30), Rgb(18, 18, 20), 71);
        var p = room.Pixmap;
        // floor planks and court lines
        for (int i = -6; i <= 6; i++) p.Line(480 + i * 70, H, 480 + i * 25, room.Back.Y1, 1, Rgb(40, 28, 16, 0.5f));
        p.Ellipse(480, 400, 150, 44, Rgb(200, 190, 170, 0.5f));
        // Filling the inside again in floor colour leaves a ring about 4 pixels wide. This colour
        // must match the floor colour passed to Room. The fill also hides the plank lines inside,
        // and the line across the court has to come after it to stay visible.
        p.Ellipse(480, 400, 146, 40, Rgb(70, 50, 30));
        p.Line(0, 400, W, 400, 3, Rgb(200, 190, 170, 0.5f));
        // high windows with moonlight
        for (int i = 0; i < 6; i++) p.Rect(170 + i * 110, 80, 70, 40, Rgb(50, 66, 100));
        // Each light patch starts at the foot of the back wall with its window's x range and
        // spreads from 70 to 100 pixels wide at the picture's lower edge, so it must follow the
        // windows' spacing of 110.
        for (int i = 0; i < 6; i++) p.Tint([V(170 + i * 110, 300), V(240 + i * 110, 300), V(280 + i * 110, 540), V(180 + i * 110, 540)], new Color(1.6f, 1.7f, 2.0f), 6);
        // basketball hoop on the back wall
        p.Rect(430, 140, 100, 70, Rgb(200, 200, 196));
        p.RoundRectOutline(430, 140, 100, 70, 2, 3, Rgb(140, 40, 30));
        p.Ellipse(480, 214, 26, 6, Rgb(200, 80, 30));
        // The net narrows from 50 pixels across at the rim to 40 at its lower end.
        for (int i = 0; i < 6; i++) p.Line(456 + i * 10, 216, 462 + i * 8, 250, 1.5f, Rgb(200, 200, 200, 0.6f));
        // a lone ball
        p.Circle(650, 470, 22, Rgb(170, 80, 30));
        p.Curve(V(630, 462), V(650, 470), V(670, 480), 2, Rgb(40, 20, 10));
        p.Line(650, 448, 650, 492, 2, Rgb(40, 20, 10));
        return p;
    }

    private static Pixmap Rooftop()
    {
        var p = new Pixmap(W, H);
        // dusk sky: deep blue to a thin red band at the horizon
        p.Paint((x, y) =>
        {
            // The horizon lies at y = 330, so t is 1 there. The red starts to mix in at t = 0.8,
            // which is y = 264.
            float t = y / 330f;
            var c = Color.Lerp(Rgb(14, 16, 38), Rgb(60, 40, 70), Pixmap.Smooth(0.3f, 0.85f, t));
            return Color.Lerp(c, Rgb(150, 60, 50), Pixmap.Smooth(0.8f, 1.0f, t));
        });
        // Clouds thin out with height lost and reach zero strength at the horizon; the roof
        // painted later covers everything below it.
        p.Paint((x, y) => Rgb(30, 30, 50, 0.5f * Pixmap.Smooth(0.45f, 0.7f, Noise.Fbm(x * 0.006f, y * 0.02f, 8)) * (1 - y / 330f)));
        // city skyline with lit windows
        var rng = new Zelvar.Engine.SeededRandom(81);
        for (int i = 0; i < 30; i++)
        {
            float x = i * 34 - 10, w = rng.Range(24f, 40f), h = rng.Range(30f, 110f);
            // The houses reach 10 pixels below the horizon and the roof then covers their feet, so
            // no gap shows between them.
            p.Rect(x, 330 - h, w, h + 10, Rgb(12, 12, 20));
            for (int k = 0; k < 6; k++)
                if (rng.Next() < 0.5f) p.Rect(x + rng.Range(3f, w - 6), 330 - rng.Range(6f, h - 4), 3, 3, Rgb(230, 200, 120, 0.8f));
        }
        // roof floor
        p.Rect(0, 330, W, 210, Plaster(Rgb(42, 42, 46), 0.2f, 82, 0.03f));
        // railing fence
        for (int i = 0; i < 40; i++) p.Line(i * 25, 250, i * 25, 340, 3, Rgb(20, 20, 24));
        p.Line(0, 252, W, 252, 5, Rgb(26, 26, 30));
        p.Line(0, 300, W, 300, 3, Rgb(26, 26, 30));
        // water tank
        p.Rect(90, 160, 160, 180, Rgb(50, 54, 60));
        p.Ellipse(170, 160, 80, 14, Rgb(64, 68, 74));
        p.Rect(90, 340, 160, 20, Rgb(30, 30, 34));
        for (int i = 0; i < 4; i++) p.Line(100, 190 + i * 40, 240, 190 + i * 40, 2, Rgb(36, 38, 42));
        // stair door with a weak bulb
        p.Rect(700, 200, 180, 160, Rgb(40, 40, 44));
        p.Rect(750, 250, 70, 110, Rgb(20, 22, 24));
        p.Circle(785, 235, 6, Rgb(255, 220, 160));
        p.Glow(785, 260, 150, 140, Lamp, 0.25f);
        return p;
    }

    private static Pixmap OldBuilding()
    {
        var room = Room(new BackWall(380, 180, 580, 320), Rgb(14, 12, 12), Rgb(28, 24, 22), Rgb(22, 20, 18), Rgb(12, 10, 10), 91);
        var p = room.Pixmap;
        // soot stains climbing the walls
        p.Paint((x, y) => Rgb(4, 3, 3, 0.7f * Pixmap.Smooth(0.45f, 0.75f, Noise.Fbm(x * 0.01f, y * 0.02f, 92)) * (1 - y / (float)H * 0.6f)));
        // broken windows on the left, boarded
        for (int i = 0; i < 3; i++)
        {
            float t0 = i * 0.3f + 0.05f, t1 = t0 + 0.16f;
            room.SideQuad(true, t0, t1, 0.2f, 0.55f, (_, _) => Rgb(30, 40, 64));
            var a = room.OnSide(true, t0, 0.3f);
            var b = room.OnSide(true, t1, 0.45f);
            // The board runs aslant across the window, and its thickness follows the depth: 9.5
            // pixels on the nearest, 3.5 on the farthest.
            p.Line(a.X, a.Y, b.X, b.Y, 10 * (1 - t0), Rgb(60, 46, 34));
        }
        // a sealed door at the end with warning tape
        p.Rect(440, 220, 80, 100, Rgb(30, 22, 18));
        p.Line(430, 240, 530, 290, 8, Rgb(200, 170, 40));
        p.Line(430, 290, 530, 240, 8, Rgb(200, 170, 40));
        // The dark marks follow the tape that falls to the right: it drops 50 pixels over 100, and
        // each mark moves 16 across and 8 down. Moving that tape means moving the marks as well.
        for (int i = 0; i < 6; i++) p.Line(440 + i * 16, 245 + i * 8, 446 + i * 16, 248 + i * 8, 8, Rgb(20, 20, 20));
        // debris on the floor
        var rng = new Zelvar.Engine.SeededRandom(93);
        for (int i = 0; i < 40; i++)
        {
            // Size grows with y, so pieces nearer the viewer are larger: a factor of 0.9 at y =
            // 360 and about 1.33 at 530. The y range starts below the back wall's floor line at
            // 320, which keeps the debris off that wall.
            float x = rng.Range(60f, 900f), y = rng.Range(360f, 530f), s = rng.Range(4f, 14f) * (y / 400f);
            p.Polygon([V(x, y), V(x + s, y - s * 0.4f), V(x + s * 1.4f, y + s * 0.3f), V(x + s * 0.2f, y + s * 0.5f)], Rgb(18, 14, 12));
        }
        p.Glow(480, 270, 300, 200, Rgb(180, 60, 30), 0.06f);
        p.Glow(200, 300, 260, 240, Moon, 0.06f);
        return p;
    }
}
