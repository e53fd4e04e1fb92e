using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>The title screen: its background and the flickering girl, in her usual and her rare picture.</summary>
public static class TitleArt
{
    /// <summary>The girl is the roll book's "titleScreen" kind, drawn paler and larger than in her portrait.</summary>
    public static IEnumerable<ArtGenerator.Entry> Entries(StudentRoster roster)
    {
        var girl = roster.TitleKind != null ? Portraits.Of(roster.TitleKind) : Portraits.Of(Placeholder);
        yield return new("Title/Bg", () => Backgrounds.Finish(Backgrounds.Gate(true), 101));
        yield return new("Title/Role_Normal", () => Girl(girl, false));
        yield return new("Title/Role_Special", () => Girl(girl, true));
        yield return new("Plot/TitlePicture", ClassPhoto);
        yield return new("Plot/TitleBorder", Border);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A girl of no kind, for a roll book with no one on it.</summary>
    private static readonly StudentKind Placeholder = new()
    {
        Id = "Title",
        File = StudentKinds.RosterPath + ".json",
        ShownName = "",
        Look = new FigureLook(),
        Portrait = new PortraitLook { HairStyle = HairStyle.Long },
        Voice = new VoiceParameters(),
    };

    /// <summary>A girl in uniform whose hair hides her face; in the rare picture she looks up.</summary>
    internal static Pixmap Girl(Character kind, bool special)
    {
        var p = new Pixmap(720, 1080);
        var c = kind with { Skin = Rgb(226, 230, 236), Iris = Rgb(20, 20, 24), Eyes = special ? EyeStyle.Hollow : EyeStyle.Normal };
        float cx = 360, cy = 330, r = 150;
        Portraits.Draw(p, c, cx, cy, r, 1.1f);
        if (!special)
        {
            // her fringe falls over both eyes: a shadow band
            p.Fill(Sdf.Box(cx, cy + r * 0.02f, r * 0.72f, r * 0.16f, r * 0.1f), new RectF(cx - r, cy - r * 0.2f, 2 * r, r * 0.4f), Rgb(14, 14, 20), 6);
        }
        else
        {
            // eyes wide open and black, a grin from ear to ear
            p.Ellipse(cx - r * 0.34f, cy + r * 0.05f, r * 0.2f, r * 0.17f, Rgb(0, 0, 0));
            p.Ellipse(cx + r * 0.34f, cy + r * 0.05f, r * 0.2f, r * 0.17f, Rgb(0, 0, 0));
            p.Circle(cx - r * 0.34f, cy + r * 0.05f, r * 0.03f, Rgb(255, 255, 255));
            p.Circle(cx + r * 0.34f, cy + r * 0.05f, r * 0.03f, Rgb(255, 255, 255));
            var mouth = new[] { V(cx - r * 0.55f, cy + r * 0.4f), V(cx, cy + r * 0.62f), V(cx + r * 0.55f, cy + r * 0.4f), V(cx + r * 0.3f, cy + r * 0.8f), V(cx, cy + r * 0.86f), V(cx - r * 0.3f, cy + r * 0.8f) };
            p.Polygon(mouth, Rgb(20, 4, 6));
            for (int i = 0; i < 10; i++)
            {
                float t = i / 9f;
                float x = cx - r * 0.45f + t * r * 0.9f;
                float y = cy + r * 0.4f + MathF.Sin(t * MathF.PI) * r * 0.2f;
                p.Polygon([V(x - r * 0.045f, y), V(x + r * 0.045f, y), V(x, y + r * 0.12f)], Rgb(230, 226, 210));
            }
            // dark streaks running from the eyes
            p.Line(cx - r * 0.36f, cy + r * 0.2f, cx - r * 0.4f, cy + r * 0.7f, r * 0.03f, Rgb(30, 0, 0, 0.8f));
            p.Line(cx + r * 0.32f, cy + r * 0.2f, cx + r * 0.36f, cy + r * 0.6f, r * 0.03f, Rgb(30, 0, 0, 0.8f));
        }
        Portraits.FadeBottom(p, 820, 1080);
        p.Grain(0.04f, special ? 2u : 1u);
        return p;
    }

    /// <summary>An old class photo, two rows of figures, burnt at the edges. Shown on every story's title card.</summary>
    private static Pixmap ClassPhoto()
    {
        var p = new Pixmap(960, 540);
        p.Paint((x, y) => Color.Lerp(Rgb(120, 130, 110), Rgb(60, 70, 62), y / 540f) * (0.85f + 0.3f * Noise.Fbm(x * 0.01f, y * 0.01f, 301)));
        // the building behind them
        p.Rect(0, 80, 960, 200, Rgb(80, 86, 76));
        for (int i = 0; i < 10; i++) p.Rect(40 + i * 92, 120, 50, 60, Rgb(50, 56, 50));
        p.Rect(0, 280, 960, 260, Rgb(96, 100, 88));
        // eight students, five at the back and three in front; the eighth face is scratched out
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < (row == 0 ? 5 : 3); i++)
            {
                float cx = (row == 0 ? 200 : 340) + i * 140, cy = row == 0 ? 220 : 300;
                var body = Rgb(36, 40, 44);
                p.Fill(Sdf.Box(cx, cy + 150, 58, 110, 30), new RectF(cx - 60, cy + 40, 120, 230), body);
                p.Ellipse(cx, cy, 34, 42, Rgb(180, 176, 160));
                p.Fill(Sdf.Intersect(Sdf.Ellipse(cx, cy - 4, 38, 44), Sdf.Box(cx, cy - 34, 40, 18, 0)), new RectF(cx - 40, cy - 50, 80, 40), Rgb(30, 28, 26));
                bool blotted = row == 1 && i == 2;
                if (blotted)
                {
                    // the eighth face scratched out
                    var rng = new Zelvar.Engine.SeededRandom(303);
                    for (int k = 0; k < 40; k++)
                    {
                        float a = rng.Range(0f, MathF.PI);
                        float len = rng.Range(30f, 60f);
                        p.Line(cx - MathF.Cos(a) * len / 2, cy - 10 - MathF.Sin(a) * len / 2 + rng.Range(-20f, 30f), cx + MathF.Cos(a) * len / 2, cy - 10 + MathF.Sin(a) * len / 2 + rng.Range(-20f, 30f), 3, Rgb(10, 8, 8, 0.8f));
                    }
                }
                else
                {
                    p.Circle(cx - 12, cy, 3, Rgb(30, 30, 30));
                    p.Circle(cx + 12, cy, 3, Rgb(30, 30, 30));
                    p.Line(cx - 8, cy + 18, cx + 8, cy + 18, 2, Rgb(90, 60, 50));
                }
            }
        // burnt edges: noise eats the border into black
        p.Paint((x, y) =>
        {
            float edge = MathF.Min(MathF.Min(x, 960 - x), MathF.Min(y, 540 - y));
            float n = Noise.Fbm(x * 0.02f, y * 0.02f, 305) * 90;
            float k = 1f - Pixmap.Smooth(10, 60, edge + n - 30);
            return new Color(0.04f, 0.02f, 0.01f, k);
        });
        p.Paint((x, y) =>
        {
            float edge = MathF.Min(MathF.Min(x, 960 - x), MathF.Min(y, 540 - y));
            float n = Noise.Fbm(x * 0.02f, y * 0.02f, 305) * 90;
            float d = edge + n - 30;
            return Rgb(200, 80, 20, 0.5f * MathF.Max(0, 1 - MathF.Abs(d - 55) / 8));
        });
        p.Scanlines(0.12f, 2);
        p.Grain(0.08f, 306);
        return p;
    }

    /// <summary>A frame for the title card: a thin double line with corner marks; the middle is clear.</summary>
    private static Pixmap Border()
    {
        var p = new Pixmap(1040, 620);
        var line = Rgb(170, 190, 170, 0.9f);
        p.RoundRectOutline(8, 8, 1024, 604, 6, 4, line);
        p.RoundRectOutline(22, 22, 996, 576, 4, 2, Rgb(170, 190, 170, 0.5f));
        foreach (var (x, y, sx, sy) in new[] { (8f, 8f, 1f, 1f), (1032f, 8f, -1f, 1f), (8f, 612f, 1f, -1f), (1032f, 612f, -1f, -1f) })
        {
            p.Line(x, y, x + sx * 90, y, 10, Rgb(200, 40, 30));
            p.Line(x, y, x, y + sy * 60, 10, Rgb(200, 40, 30));
        }
        // strips of tape holding the photo
        p.Polygon([V(60, 30), V(200, 10), V(210, 44), V(70, 64)], Rgb(210, 200, 150, 0.55f));
        p.Polygon([V(840, 560), V(980, 580), V(972, 612), V(832, 594)], Rgb(210, 200, 150, 0.55f));
        return p;
    }
}
