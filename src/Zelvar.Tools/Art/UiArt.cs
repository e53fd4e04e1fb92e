/*
 * Draws the interface's frames, buttons, click marker and icons in code, each on its own Pixmap
 * with sizes in pixels. Entries pairs an output name with a delegate, so a picture is drawn only
 * when that delegate is called; the icons come from running IconNames through Icon. The drawing
 * methods paint from back to front, so the order of calls decides what covers what. Many outlines
 * come from distance functions that are negative inside a shape: the absolute distance minus half
 * a width leaves a line along its edge. The wear comes from Scratches with fixed seeds, so the
 * same picture results each time.
 */
using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>Frames, buttons and icons in the style of a worn handheld monitor.</summary>
public static class UiArt
{
    /// <summary>
    /// Each name becomes an entry called UI/Icon_ plus the name and must match a case in Icon
    /// exactly, capitals included. A name without a case would still yield an entry, but with a
    /// blank picture, because that switch has no default.
    /// </summary>
    public static readonly string[] IconNames =
        ["Auto", "Skip", "Power", "Camera", "Radar", "Door", "Light", "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown", "Check", "Cross", "Click", "Battery", "Back"];

    public static IEnumerable<ArtGenerator.Entry> Entries()
    {
        // The last argument is the scratch seed; the two panels use 1 and 2 so that their wear
        // differs.
        yield return new("UI/Frame_Dialog", () => Panel(1600, 280, 18, 1));
        yield return new("UI/Frame_Name", NamePlate);
        yield return new("UI/Frame_Tip", TipFrame);
        yield return new("UI/Frame_Panel", () => Panel(1100, 760, 24, 2));
        yield return new("UI/Frame_Slot", Slot);
        yield return new("UI/Frame_Monitor", MonitorFrame);
        yield return new("UI/Button", () => Button(360, 90, false));
        yield return new("UI/Button_Option", () => Button(900, 96, false));
        yield return new("UI/Button_Round", () => RoundButton(120));
        yield return new("UI/Marker", Marker);
        foreach (var n in IconNames)
        {
            var name = n;
            yield return new($"UI/Icon_{name}", () => Icon(name));
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static readonly Color Bezel = Rgb(30, 33, 32);
    /// <summary>
    /// The outer outline of the frames and buttons alike, so a change here recolours them together;
    /// Marker and the icons don't use it.
    /// </summary>
    private static readonly Color Edge = Rgb(92, 110, 96);
    private static readonly Color ScreenDark = Rgb(8, 18, 13, 0.9f);

    /// <summary>A dark, slightly green glass panel in a scuffed bezel, with screws at the corners.</summary>
    private static Pixmap Panel(int w, int h, float radius, uint seed)
    {
        var p = new Pixmap(w, h);
        p.RoundRect(0, 0, w, h, radius, Bezel.WithAlpha(0.96f));
        // The glass is inset by 10 on each side, which leaves the bezel visible around it: a 1600
        // × 280 panel gets 1580 × 260 of glass. Its corner radius shrinks to 0.6 of the outer one
        // so the curves look nested.
        p.RoundRect(10, 10, w - 20, h - 20, radius * 0.6f, (x, y) => Color.Lerp(ScreenDark, Rgb(12, 30, 22, 0.9f), y / h));
        // Scanlines work on what is already painted, so they come before the outlines, scratches
        // and screws, which stay unstriped.
        p.Scanlines(0.25f, 3);
        p.RoundRectOutline(1, 1, w - 2, h - 2, radius, 3, Edge);
        p.RoundRectOutline(10, 10, w - 20, h - 20, radius * 0.6f, 2, Rgb(60, 90, 70, 0.7f));
        Scratches(p, w, h, seed);
        foreach (var (x, y) in new[] { (18f, 18f), (w - 18f, 18f), (18f, h - 18f), (w - 18f, h - 18f) })
        {
            p.Circle(x, y, 5, Rgb(80, 84, 80));
            p.Line(x - 3, y - 3, x + 3, y + 3, 1.5f, Rgb(30, 30, 30));
        }
        return p;
    }

    private static void Scratches(Pixmap p, int w, int h, uint seed)
    {
        // Seed, width and height alone decide the scratches. The random numbers are drawn in a
        // fixed sequence, so adding or reordering a draw changes the scratches that follow.
        var rng = new Zelvar.Engine.SeededRandom(seed * 31 + 7);
        for (int i = 0; i < 14; i++)
        {
            bool top = rng.Next() < 0.5f;
            // Strokes start 2 to 8 pixels from the top or bottom edge and drift by at most 2, so
            // they stay in the outer 10 pixels, on the bezel. Starting no further right than w -
            // 60 lets the longest stroke, 60, still end inside; the width must exceed 80 for the
            // range to hold.
            float x = rng.Range(20f, w - 60f), y = top ? rng.Range(2f, 8f) : h - rng.Range(2f, 8f);
            p.Line(x, y, x + rng.Range(10f, 60f), y + rng.Range(-2f, 2f), 1, Rgb(140, 150, 140, 0.5f));
        }
    }

    private static Pixmap NamePlate()
    {
        var p = new Pixmap(420, 72);
        p.Polygon([V(0, 0), V(400, 0), V(420, 36), V(400, 72), V(0, 72)], Bezel.WithAlpha(0.95f));
        p.Polygon([V(0, 0), V(12, 0), V(12, 72), V(0, 72)], Rgb(190, 40, 30));
        p.Fill((x, y) => MathF.Abs(Sdf.Polygon([V(0, 0), V(400, 0), V(420, 36), V(400, 72), V(0, 72)])(x, y)) - 1.5f, new RectF(0, 0, 420, 72), Edge);
        p.Scanlines(0.2f, 3);
        return p;
    }

    /// <summary>The tips window's speech frame: a small handheld screen with a speaker grille and a red lamp.</summary>
    private static Pixmap TipFrame()
    {
        var p = new Pixmap(900, 220);
        p.RoundRect(0, 0, 900, 220, 26, Rgb(44, 46, 44));
        p.RoundRect(6, 6, 888, 208, 22, Rgb(34, 36, 35));
        // The gradient is measured over the full height of 220, not the screen's 176, so the
        // screen shows only the middle of it: 22 / 220 = 0.1 at its top and 198 / 220 = 0.9 at its
        // bottom.
        p.RoundRect(120, 22, 740, 176, 10, (x, y) => Color.Lerp(Rgb(20, 52, 34), Rgb(10, 30, 20), y / 220f));
        p.Scanlines(0.3f, 3);
        // Centred on the screen, since 120 + 740 / 2 = 490 and 22 + 176 / 2 = 110; move it along
        // with the screen rectangle.
        p.Glow(490, 110, 420, 110, Rgb(60, 200, 120), 0.12f);
        p.RoundRectOutline(120, 22, 740, 176, 10, 3, Rgb(16, 18, 17));
        // The grille's holes span x 36 to 84 and y 70 to 142, in the strip left of the screen,
        // which starts at x = 120.
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 4; col++)
                p.Circle(36 + col * 16, 70 + row * 18, 4, Rgb(16, 16, 16));
        p.Circle(60, 40, 7, Rgb(200, 30, 20));
        p.Glow(60, 40, 18, 18, Rgb(255, 60, 40), 0.6f);
        p.RoundRectOutline(0, 0, 900, 220, 26, 3, Edge);
        Scratches(p, 900, 220, 3);
        return p;
    }

    /// <summary>A custom-night slot: a card with a window for the student's portrait.</summary>
    private static Pixmap Slot()
    {
        var p = new Pixmap(280, 360);
        p.RoundRect(0, 0, 280, 360, 14, Bezel.WithAlpha(0.95f));
        p.RoundRect(14, 14, 252, 180, 8, Rgb(10, 22, 16));
        p.Scanlines(0.25f, 3);
        p.RoundRectOutline(1, 1, 278, 358, 14, 3, Edge);
        p.RoundRectOutline(14, 14, 252, 180, 8, 2, Rgb(60, 90, 70));
        // Four ruled lines at y = 222, 254, 286 and 318, below the portrait window, which ends at
        // 14 + 180 = 194.
        for (int i = 0; i < 4; i++) p.Line(24, 222 + i * 32, 256, 222 + i * 32, 1, Rgb(60, 80, 66, 0.6f));
        return p;
    }

    /// <summary>The monitoring tablet's bezel; the screen area in the middle is clear.</summary>
    private static Pixmap MonitorFrame()
    {
        const int w = 1280, h = 720;
        var p = new Pixmap(w, h);
        var outer = Sdf.Box(w / 2f, h / 2f, w / 2f, h / 2f, 40);
        // Box takes half sizes, so subtracting 70 and 56 leaves a bezel that wide at the sides and
        // at top and bottom. The clear opening is 1280 - 140 = 1140 by 720 - 112 = 608.
        var screen = Sdf.Box(w / 2f, h / 2f, w / 2f - 70, h / 2f - 56, 24);
        p.Fill(Sdf.Subtract(outer, screen), new RectF(0, 0, w, h), (x, y) => Rgb(36, 38, 37) * (0.85f + 0.25f * Noise.Fbm(x * 0.01f, y * 0.01f, 601)));
        p.Fill((x, y) => MathF.Abs(screen(x, y)) - 3, new RectF(0, 0, w, h), Rgb(14, 15, 14));
        // Adding 2 to the distance moves the line inwards: it covers distances from -4 to 0 and so
        // lies wholly inside the pixmap instead of losing half its width at the border.
        p.Fill((x, y) => MathF.Abs(outer(x, y) + 2) - 2, new RectF(0, 0, w, h), Edge);
        p.Circle(w - 36, h / 2f, 10, Rgb(200, 30, 20));
        p.Glow(w - 36, h / 2f, 26, 26, Rgb(255, 60, 40), 0.5f);
        // The slots span x 18 to 48, within the 70 pixels of left bezel; the lamp above sits in
        // the right one, at x = 1244 with the opening ending at 1210.
        for (int i = 0; i < 6; i++) p.Line(18, h / 2f - 50 + i * 20, 48, h / 2f - 50 + i * 20, 4, Rgb(16, 16, 16));
        Scratches(p, w, h, 4);
        return p;
    }

    private static Pixmap Button(int w, int h, bool _)
    {
        var p = new Pixmap(w, h);
        p.RoundRect(0, 0, w, h, 10, Rgb(24, 26, 25, 0.95f));
        // The face starts 4 from the top but ends 8 above the bottom, so more of the dark base
        // shows below it and the button looks raised. For h = 90 it runs from 4 to 82.
        p.RoundRect(4, 4, w - 8, h - 12, 8, (x, y) => Color.Lerp(Rgb(70, 76, 72), Rgb(44, 48, 46), y / h));
        p.RoundRectOutline(0, 0, w, h, 10, 2, Edge);
        p.Line(14, 8, w - 14, 8, 1.5f, Rgb(160, 170, 160, 0.5f));
        // The width serves as the seed, so the 360 and 900 wide buttons get different scratches.
        Scratches(p, w, h, (uint)w);
        return p;
    }

    private static Pixmap RoundButton(int d)
    {
        var p = new Pixmap(d, d);
        float c = d / 2f;
        p.Circle(c, c, c - 1, Rgb(24, 26, 25));
        // Shifted up by 3 for the same raised look: with d = 120 the face spans y 7 to 107,
        // leaving 7 of rim above and 13 below.
        p.Ellipse(c, c - 3, c - 8, c - 10, (x, y) => Color.Lerp(Rgb(80, 86, 82), Rgb(44, 48, 46), y / d));
        // A ring of radius c - 2, 1.5 to either side, so it reaches c - 0.5 at most and isn't cut
        // off by the pixmap.
        p.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 2)) - 1.5f, new RectF(0, 0, d, d), Edge);
        return p;
    }

    /// <summary>The story's click marker: a ring with four ticks; the animation scales and fades it.</summary>
    private static Pixmap Marker()
    {
        var p = new Pixmap(96, 96);
        // Paints distances of 27 to 33 from the centre; the ticks below run from 36 to 46, clear
        // of both the ring and the picture's edge at 48.
        p.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) - 30) - 3, new RectF(0, 0, 96, 96), Rgb(200, 255, 210));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            p.Line(48 + MathF.Cos(a) * 36, 48 + MathF.Sin(a) * 36, 48 + MathF.Cos(a) * 46, 48 + MathF.Sin(a) * 46, 4, Rgb(200, 255, 210));
        }
        p.Circle(48, 48, 5, Rgb(200, 255, 210));
        return p;
    }

    /// <summary>A light glyph on a clear background (96 × 96), to be tinted by the button it sits on.</summary>
    internal static Pixmap Icon(string name)
    {
        var p = new Pixmap(96, 96);
        var c = Rgb(230, 236, 228);
        switch (name)
        {
            case "Auto":
            {
                // a looping arrow around a play mark
                var ring = new Func<float, float, float>((x, y) => MathF.Abs(MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) - 36) - 4);
                // Cuts two gaps into the ring by angle: 100 forces a point outside, -100 leaves
                // the ring's own distance to decide. With y growing downwards, negative angles lie
                // above the centre. Angles below -2.2 (upper left) and from -1.2 to -0.4 (upper
                // right) are cut, so -0.8 is a gap and 0 is ring; the arrowhead below fills the
                // right gap.
                p.Fill((x, y) => MathF.Max(ring(x, y), -(MathF.Atan2(y - 48, x - 48) + 2.2f) * 40 > 0 ? 100 : (MathF.Atan2(y - 48, x - 48) > -1.2f && MathF.Atan2(y - 48, x - 48) < -0.4f ? 100 : -100)), new RectF(0, 0, 96, 96), c);
                p.Polygon([V(62, 6), V(84, 24), V(58, 30)], c);
                p.Polygon([V(38, 30), V(64, 48), V(38, 66)], c);
                break;
            }
            case "Skip":
                p.Polygon([V(18, 26), V(46, 48), V(18, 70)], c);
                p.Polygon([V(46, 26), V(74, 48), V(46, 70)], c);
                p.Rect(76, 26, 6, 44, c);
                break;
            case "Power":
                p.Polygon([V(54, 8), V(24, 54), V(46, 54), V(38, 88), V(72, 38), V(50, 38)], Rgb(250, 220, 80));
                break;
            case "Camera":
                p.RoundRect(12, 32, 56, 36, 6, c);
                p.Polygon([V(68, 42), V(86, 30), V(86, 70), V(68, 58)], c);
                p.Circle(28, 50, 6, Rgb(30, 30, 30));
                p.Circle(78, 22, 5, Rgb(230, 40, 30));
                break;
            case "Radar":
                for (int k = 1; k <= 3; k++) p.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) - k * 13) - 1.5f, new RectF(0, 0, 96, 96), c);
                p.Polygon([V(48, 48), V(88, 30), V(88, 52)], Rgb(120, 255, 160, 0.7f));
                p.Circle(64, 32, 4, Rgb(255, 80, 60));
                p.Circle(32, 62, 4, Rgb(255, 80, 60));
                break;
            case "Door":
                p.RoundRect(22, 10, 52, 78, 4, c);
                for (int i = 0; i < 6; i++) p.Line(26, 20 + i * 11, 70, 20 + i * 11, 2, Rgb(60, 60, 60));
                break;
            case "Light":
                p.Circle(48, 40, 22, Rgb(255, 236, 160));
                p.Rect(38, 60, 20, 18, c);
                p.Line(38, 66, 58, 66, 2, Rgb(60, 60, 60));
                p.Line(38, 72, 58, 72, 2, Rgb(60, 60, 60));
                // Five rays from 1.1π to 1.9π in steps of 0.2π, which is the half above the bulb
                // since y grows downwards. They start at 28, leaving 6 clear of the bulb's radius
                // of 22.
                for (int i = 0; i < 5; i++) { float a = MathF.PI * (1.1f + i * 0.2f); p.Line(48 + MathF.Cos(a) * 28, 40 + MathF.Sin(a) * 28, 48 + MathF.Cos(a) * 38, 40 + MathF.Sin(a) * 38, 3, Rgb(255, 236, 160)); }
                break;
            case "ArrowLeft": p.Polygon([V(20, 48), V(66, 16), V(66, 80)], c); break;
            case "ArrowRight": p.Polygon([V(76, 48), V(30, 16), V(30, 80)], c); break;
            case "ArrowUp": p.Polygon([V(48, 18), V(80, 66), V(16, 66)], c); break;
            case "ArrowDown": p.Polygon([V(48, 78), V(80, 30), V(16, 30)], c); break;
            case "Check":
                p.Line(18, 50, 40, 72, 10, Rgb(120, 240, 140));
                p.Line(40, 72, 80, 24, 10, Rgb(120, 240, 140));
                break;
            case "Cross":
                p.Line(22, 22, 74, 74, 10, Rgb(240, 90, 80));
                p.Line(74, 22, 22, 74, 10, Rgb(240, 90, 80));
                break;
            case "Click":
                p.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) - 30) - 3, new RectF(0, 0, 96, 96), c);
                p.Circle(48, 48, 8, c);
                break;
            case "Battery":
                p.RoundRectOutline(10, 28, 68, 40, 5, 5, c);
                p.Rect(78, 40, 8, 16, c);
                for (int i = 0; i < 3; i++) p.Rect(18 + i * 19, 35, 14, 26, Rgb(120, 240, 140));
                break;
            case "Back":
                // The stroke ends at x = 40, inside the arrowhead whose back edge is at x = 42, so
                // the two join without a gap.
                p.Curve(V(70, 74), V(84, 34), V(40, 34), 8, c);
                p.Polygon([V(16, 34), V(42, 14), V(42, 54)], c);
                break;
        }
        return p;
    }
}
