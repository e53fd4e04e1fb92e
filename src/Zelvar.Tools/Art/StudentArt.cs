/*
 * Paints the student portraits and a shared sheet of faces in code, and offers them as named
 * entries paired with drawing delegates. Entries is the way in: for each kind it yields a delegate
 * to Icon, which clips a likeness from Portraits to a disc, and it ends with FaceAtlas. FaceAtlas
 * walks the grid cell by cell, gets a combination of eyes, mouth, brows and flags from FaceAt, and
 * has DrawFace paint it. The cell index ties these together: it selects the face and also fixes
 * its place on the sheet.
 */
using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>The students' pictures: a small portrait per kind and the shared face atlas.</summary>
public static class StudentArt
{
    /// <summary>
    /// A grid of 8 gives indices 0 to 63, and a key of Named beyond that range would never be
    /// painted. DrawFace spaces the features by fractions of FaceCell but sizes them in fixed
    /// pixels, so a larger cell would spread them apart without enlarging them.
    /// </summary>
    public const int FaceCell = 128, FaceGrid = 8;

    /// <summary>A badge for every kind of the roll book, then the face atlas they all share.</summary>
    public static IEnumerable<ArtGenerator.Entry> Entries(StudentRoster roster)
    {
        // As an iterator, this runs only while the result is enumerated. Portraits.Of is called as
        // each kind is reached, but no picture is painted until an entry's delegate is invoked.
        foreach (var k in roster.Kinds)
        {
            var c = Portraits.Of(k);
            // The delegate captures c, which is declared inside the loop, so each entry keeps its
            // own character.
            yield return new($"Student/Icon3/{k.Id}", () => Icon(c));
        }
        yield return new("Student/Faces", FaceAtlas);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A round badge with the student's big-headed likeness, 128 × 128.</summary>
    internal static Pixmap Icon(Character c)
    {
        var p = new Pixmap(128, 128);
        p.Circle(64, 64, 62, Rgb(14, 20, 18));
        // The likeness goes on a layer of its own so that its alpha can be cut to the circle
        // without touching the disc already painted on p.
        var badge = new Pixmap(128, 128);
        Portraits.Draw(badge, c, 64, 56, 38, 0.6f);
        // keep the likeness inside the badge
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // The 0.5 measures from the pixel's centre to the badge's centre at (64, 64).
                float d = MathF.Sqrt((x + 0.5f - 64) * (x + 0.5f - 64) + (y + 0.5f - 64) * (y + 0.5f - 64));
                var col = badge.Get(x, y);
                // Alpha is kept in full up to a distance of 59.5 and fades to nothing at 60.5, a
                // one-pixel soft edge. Pixel (64, 4) lies about 59.5 away and stays; (64, 3) lies
                // about 60.5 away and vanishes.
                col = col.WithAlpha(col.A * Math.Clamp(60.5f - d, 0, 1));
                if (col.A > 0) p.Blend(x, y, col, 1);
            }
        // The ring is centred on radius 61 and reaches 2.5 to each side, from 58.5 to 63.5. It
        // goes on last because it covers both the faded edge of the likeness and the rim of the
        // disc at 62.
        p.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 61) - 2.5f, new RectF(0, 0, 128, 128), c.Accent);
        return p;
    }

    /// <summary>
    /// FaceAt picks from these enums by position, so inserting, removing or reordering a value
    /// changes the filler faces. A new value also needs a case in DrawFace, or that feature is
    /// silently left out.
    /// </summary>
    public enum EyeKind { Open, Closed, Sleepy, Wide, Narrow, Hollow, Glow, SideGlance, LaughArc, Crying, Spiral, Dots, Bloodshot, Uneven }
    public enum MouthKind { Neutral, Small, Smile, Frown, OpenO, Grin, Scream, Gritted, Stitched, Wavy, Jagged, Yawn, LopsidedGrin, Laugh }
    public enum BrowKind { None, Flat, Angry, Sad, Raised }

    /// <summary>
    /// Blood depends on Tears: with Tears it darkens the tear streaks, and alone it adds red
    /// streaks of its own. Dark only swaps the skin tone.
    /// </summary>
    public readonly record struct Face(EyeKind Eyes, MouthKind Mouth, BrowKind Brows, bool Tears = false, bool Blood = false, bool Blush = false, bool Dark = false);

    /// <summary>The faces that the students' states ask for by index; the rest of the atlas is filled with variations.</summary>
    public static readonly Dictionary<int, Face> Named = new()
    {
        [24] = new(EyeKind.Closed, MouthKind.Small, BrowKind.Flat),                      // resting
        [26] = new(EyeKind.Glow, MouthKind.Scream, BrowKind.None, Blood: true, Dark: true),   // the jump-scare (the jump state's face)
        [29] = new(EyeKind.Narrow, MouthKind.Gritted, BrowKind.Angry),                   // angry
        [31] = new(EyeKind.Wide, MouthKind.Grin, BrowKind.Raised),                       // grinning
        [33] = new(EyeKind.Dots, MouthKind.Neutral, BrowKind.None, Dark: true),          // staring
        [34] = new(EyeKind.Narrow, MouthKind.Grin, BrowKind.Angry),                      // grinning with rage
        [35] = new(EyeKind.Wide, MouthKind.Scream, BrowKind.Angry),                      // shouting
        [36] = new(EyeKind.Narrow, MouthKind.LopsidedGrin, BrowKind.Raised),             // sly grin
        [37] = new(EyeKind.Hollow, MouthKind.OpenO, BrowKind.None, Dark: true),          // hollow
        [38] = new(EyeKind.Crying, MouthKind.Jagged, BrowKind.Sad, Tears: true, Blood: true), // black tears
        [39] = new(EyeKind.Bloodshot, MouthKind.Scream, BrowKind.Raised),                // frenzy
        [47] = new(EyeKind.SideGlance, MouthKind.Small, BrowKind.Raised),                // listening
        [50] = new(EyeKind.Wide, MouthKind.OpenO, BrowKind.Raised),                      // startled
        [51] = new(EyeKind.LaughArc, MouthKind.Laugh, BrowKind.Raised, Blush: true),     // laughing
        [53] = new(EyeKind.Crying, MouthKind.Frown, BrowKind.Sad, Tears: true),          // crying
        [56] = new(EyeKind.Open, MouthKind.Neutral, BrowKind.Flat),                      // walking
        [57] = new(EyeKind.Bloodshot, MouthKind.Jagged, BrowKind.Angry, Blood: true, Dark: true), // walking, menacing
    };

    /// <summary>The face at an atlas index: a named one, or a variation that differs from every other cell.</summary>
    public static Face FaceAt(int index)
    {
        // Named faces win over the computed ones. The arithmetic below needs an index of zero or
        // more, as a negative remainder would fall outside the arrays.
        if (Named.TryGetValue(index, out var f)) return f;
        var eyes = Enum.GetValues<EyeKind>();
        var mouths = Enum.GetValues<MouthKind>();
        var brows = Enum.GetValues<BrowKind>();
        // eyes and mouths stepped with coprime strides so no two filler cells share both
        var e = eyes[index % eyes.Length];
        // Filler cells with equal eyes lie a multiple of 14 apart, where index * 5 gives the same
        // remainder and index / 14 moves the mouth on by one. Index 1 gives Closed with Grin, 15
        // gives Closed with Scream. Over 64 cells the shift stays below 14, so no pair repeats. A
        // named face may still share a pair: 0 and 56 are both Open with Neutral and differ in
        // brows.
        var m = mouths[(index * 5 + index / eyes.Length) % mouths.Length];
        var b = brows[(index / 2) % brows.Length];
        // Blood is never set here, so only named faces can have it.
        return new Face(e, m, b, Tears: index % 11 == 3, Blush: index % 9 == 4, Dark: index % 13 == 7);
    }

    private static Pixmap FaceAtlas()
    {
        var p = new Pixmap(FaceCell * FaceGrid, FaceCell * FaceGrid);
        // Cells run left to right, then down: index 26 is column 2, row 3, so its corner is at
        // (256, 384).
        for (int i = 0; i < FaceGrid * FaceGrid; i++)
            DrawFace(p, (i % FaceGrid) * FaceCell, (i / FaceGrid) * FaceCell, FaceAt(i));
        return p;
    }

    /// <summary>One face filling a 128-pixel cell: skin edge to edge, features in the middle.</summary>
    internal static void DrawFace(Pixmap p, float ox, float oy, Face f)
    {
        float s = FaceCell;
        var skin = f.Dark ? Rgb(150, 156, 166) : Rgb(212, 216, 222);
        // The noise is sampled relative to the cell's corner, so the skin grain is the same in
        // each cell wherever it sits. This fill must come first, since it covers the whole cell.
        p.Rect(ox, oy, s, s, (x, y) => skin * (0.9f + 0.12f * Noise.Fbm((x - ox) * 0.05f, (y - oy) * 0.05f, 401)));
        var ink = Rgb(16, 14, 16);
        // With a 128-pixel cell the eyes sit 51.2 down and 25.6 to each side of the middle, and
        // the mouth 92.16 down. Nothing clips the features, so their offsets must keep them inside
        // the cell.
        float cx = ox + s / 2, ey = oy + s * 0.4f, dx = s * 0.2f, my = oy + s * 0.72f;
        // Side is -1 for the left eye and 1 for the right; multiplying an x offset by it mirrors
        // the offset about the nose.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * dx;
            switch (f.Eyes)
            {
                case EyeKind.Open:
                    p.Ellipse(x, ey, 10, 8, Rgb(240, 240, 240)); p.Circle(x, ey, 5, ink); break;
                case EyeKind.Closed:
                    p.Curve(V(x - 11, ey - 1), V(x, ey + 7), V(x + 11, ey - 1), 3, ink); break;
                case EyeKind.Sleepy:
                    p.Ellipse(x, ey + 2, 10, 4, Rgb(240, 240, 240)); p.Circle(x, ey + 3, 3, ink); p.Line(x - 11, ey, x + 11, ey, 3, ink); break;
                case EyeKind.Wide:
                    // The outline is a band 1.2 to each side of radius 13. Its bounds reach 15
                    // from the centre, enough to hold the outer edge at 14.2.
                    p.Circle(x, ey, 13, Rgb(245, 245, 245)); p.Circle(x, ey, 4, ink); p.Fill((px, py) => MathF.Abs(MathF.Sqrt((px - x) * (px - x) + (py - ey) * (py - ey)) - 13) - 1.2f, new RectF(x - 15, ey - 15, 30, 30), ink); break;
                case EyeKind.Narrow:
                    p.Polygon([V(x - 12, ey - side * 3 - 2), V(x + 12, ey + side * 3 - 2), V(x + 10, ey + 4), V(x - 10, ey + 4)], Rgb(240, 240, 240));
                    p.Circle(x, ey + 1, 3.5f, ink); break;
                case EyeKind.Hollow:
                    p.Ellipse(x, ey, 13, 15, Rgb(4, 4, 6)); break;
                case EyeKind.Glow:
                    p.Ellipse(x, ey, 14, 15, Rgb(4, 4, 6)); p.Circle(x, ey, 4, Rgb(255, 240, 200)); p.Glow(x, ey, 16, 16, Rgb(255, 60, 30), 0.8f); break;
                case EyeKind.SideGlance:
                    // The pupil's shift is not multiplied by side, so both eyes look the same way.
                    p.Ellipse(x, ey, 10, 8, Rgb(240, 240, 240)); p.Circle(x + 5, ey, 4.5f, ink); break;
                case EyeKind.LaughArc:
                    p.Curve(V(x - 10, ey + 4), V(x, ey - 8), V(x + 10, ey + 4), 3.5f, ink); break;
                case EyeKind.Crying:
                    p.Ellipse(x, ey, 10, 7, Rgb(240, 240, 240)); p.Circle(x, ey + 1, 4, ink); p.Ellipse(x, ey + 7, 10, 3, Rgb(150, 190, 230, 0.7f)); break;
                case EyeKind.Spiral:
                    // Three separate rings of radius 4, 8 and 12. The lambda captures the loop's
                    // one k, so this relies on Fill evaluating it before the next pass.
                    for (int k = 0; k < 3; k++) p.Fill((px, py) => MathF.Abs(MathF.Sqrt((px - x) * (px - x) + (py - ey) * (py - ey)) - (4 + k * 4)) - 1f, new RectF(x - 16, ey - 16, 32, 32), ink);
                    break;
                case EyeKind.Dots:
                    p.Circle(x, ey, 3, ink); break;
                case EyeKind.Bloodshot:
                    p.Circle(x, ey, 14, Rgb(250, 230, 226));
                    // Six veins 1.05 radians apart make almost a full turn. Each runs from radius
                    // 13 inward to 6, twisted by 0.3, and so stays clear of the pupil of radius 3.
                    for (int k = 0; k < 6; k++) { float a = k * 1.05f; p.Line(x + MathF.Cos(a) * 13, ey + MathF.Sin(a) * 13, x + MathF.Cos(a + 0.3f) * 6, ey + MathF.Sin(a + 0.3f) * 6, 1.2f, Rgb(200, 20, 20)); }
                    p.Circle(x, ey, 3, ink); break;
                case EyeKind.Uneven:
                    if (side < 0) { p.Circle(x, ey, 12, Rgb(240, 240, 240)); p.Circle(x, ey, 4, ink); }
                    else { p.Ellipse(x, ey, 7, 4, Rgb(240, 240, 240)); p.Circle(x, ey, 2.5f, ink); }
                    break;
            }
            float by = ey - 17;
            // None has no case, so no brow is drawn.
            switch (f.Brows)
            {
                case BrowKind.Flat: p.Line(x - 10, by, x + 10, by, 3, ink); break;
                case BrowKind.Angry: p.Line(x - 11, by - side * 5 - 2, x + 11, by + side * 5 - 2, 4, ink); break;
                case BrowKind.Sad: p.Line(x - 11, by + side * 5 - 2, x + 11, by - side * 5 - 2, 3, ink); break;
                case BrowKind.Raised: p.Curve(V(x - 11, by - 2), V(x, by - 10), V(x + 11, by - 2), 3, ink); break;
            }
            if (f.Tears) p.Line(x + side * 2, ey + 8, x + side * 4, oy + s * 0.65f, 3, f.Blood ? Rgb(20, 0, 0) : Rgb(140, 180, 230, 0.9f));
            if (f.Blush) p.Ellipse(x + side * 6, ey + 16, 9, 4, Rgb(230, 120, 130, 0.6f));
            // Skipped when Tears is set, because the line for tears has then already drawn a dark
            // streak from this eye.
            if (f.Blood && !f.Tears) p.Line(x, ey + 12, x - side * 2, oy + s * 0.7f, 2.5f, Rgb(110, 0, 0, 0.9f));
        }
        var dark = Rgb(40, 8, 10);
        var teeth = Rgb(236, 232, 220);
        switch (f.Mouth)
        {
            case MouthKind.Neutral: p.Line(cx - 12, my, cx + 12, my, 3, ink); break;
            case MouthKind.Small: p.Line(cx - 5, my, cx + 5, my, 3, ink); break;
            case MouthKind.Smile: p.Curve(V(cx - 16, my - 4), V(cx, my + 8), V(cx + 16, my - 4), 3, ink); break;
            case MouthKind.Frown: p.Curve(V(cx - 14, my + 5), V(cx, my - 6), V(cx + 14, my + 5), 3, ink); break;
            case MouthKind.OpenO: p.Ellipse(cx, my, 8, 11, dark); break;
            case MouthKind.Yawn: p.Ellipse(cx, my + 2, 10, 7, dark); break;
            case MouthKind.Grin:
            {
                var pts = new[] { V(cx - 32, my - 12), V(cx, my + 2), V(cx + 32, my - 12), V(cx + 18, my + 14), V(cx - 18, my + 14) };
                p.Polygon(pts, dark);
                // The tooth's y works out as my - 0.3 * |x - cx|, so the row bends upward at the
                // corners: 7.2 above my for the first tooth, about 1 for the fourth.
                for (int i = 0; i < 8; i++) { float x = cx - 24 + i * 6.9f; float y = my - 8 + MathF.Abs(x - cx) * -0.3f + 8; p.Rect(x - 2.6f, y - 4, 5.2f, 7, teeth); }
                break;
            }
            case MouthKind.LopsidedGrin:
                p.Polygon([V(cx - 20, my - 2), V(cx + 26, my - 14), V(cx + 16, my + 8), V(cx - 12, my + 6)], dark);
                // Each tooth steps 7 right and 2 up, following the slant of the mouth.
                for (int i = 0; i < 6; i++) p.Rect(cx - 14 + i * 7, my - 1 - i * 2, 5, 6, teeth);
                break;
            case MouthKind.Scream:
            {
                p.Ellipse(cx, my + 4, 20, 22, dark);
                // The upper teeth start lower the further they are from the middle one, following
                // the oval, while their tips stay level at my - 4.
                for (int i = 0; i < 5; i++) p.Polygon([V(cx - 16 + i * 8, my - 14 + MathF.Abs(i - 2) * 2), V(cx - 10 + i * 8, my - 14 + MathF.Abs(i - 2) * 2), V(cx - 13 + i * 8, my - 4)], teeth);
                // With four teeth the middle falls between two of them, hence 1.5. The bases rise
                // toward the sides and the tips stay level at my + 12.
                for (int i = 0; i < 4; i++) p.Polygon([V(cx - 13 + i * 8, my + 22 - MathF.Abs(i - 1.5f) * 3), V(cx - 7 + i * 8, my + 22 - MathF.Abs(i - 1.5f) * 3), V(cx - 10 + i * 8, my + 12)], teeth);
                break;
            }
            case MouthKind.Gritted:
                p.RoundRect(cx - 18, my - 6, 36, 12, 3, teeth);
                p.Line(cx - 18, my, cx + 18, my, 1.5f, ink);
                // Five lines split the 36-pixel width into six teeth; the outline drawn afterwards
                // closes the two ends.
                for (int i = 1; i < 6; i++) p.Line(cx - 18 + i * 6, my - 6, cx - 18 + i * 6, my + 6, 1.5f, ink);
                p.RoundRectOutline(cx - 19, my - 7, 38, 14, 3, 2, ink);
                break;
            case MouthKind.Stitched:
                p.Line(cx - 18, my, cx + 18, my, 3, ink);
                for (int i = 0; i < 6; i++) p.Line(cx - 15 + i * 6, my - 5, cx - 15 + i * 6, my + 5, 2, ink);
                break;
            case MouthKind.Wavy:
                p.Curve(V(cx - 16, my), V(cx - 8, my - 8), V(cx, my), 3, ink);
                p.Curve(V(cx, my), V(cx + 8, my + 8), V(cx + 16, my), 3, ink);
                break;
            case MouthKind.Jagged:
            {
                var pts = new List<Vector2>();
                for (int i = 0; i <= 8; i++) pts.Add(V(cx - 28 + i * 7, my - 10 + (i % 2) * 8));
                // The lower edge runs right to left so that the polygon continues from the end of
                // the upper edge; in the other direction its outline would cross itself.
                for (int i = 8; i >= 0; i--) pts.Add(V(cx - 24 + i * 6, my + 16 - (i % 2) * 6));
                p.Polygon(pts.ToArray(), dark);
                for (int i = 0; i < 7; i++) p.Polygon([V(cx - 22 + i * 7, my - 6 + (i % 2) * 4), V(cx - 16 + i * 7, my - 6 + (i % 2) * 4), V(cx - 19 + i * 7, my + 4)], teeth);
                break;
            }
            case MouthKind.Laugh:
                // The intersection keeps only the part of the ellipse that lies within the box.
                p.Fill(Sdf.Intersect(Sdf.Ellipse(cx, my - 2, 18, 14), Sdf.Box(cx, my + 8, 20, 10, 0)), new RectF(cx - 20, my - 16, 40, 32), dark);
                // Painted after the mouth to lie on top of it; its lowest point, my + 12, matches
                // that of the ellipse above.
                p.Ellipse(cx, my + 8, 8, 4, Rgb(200, 90, 100));
                break;
        }
    }
}
