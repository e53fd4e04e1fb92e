namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The office's signals stay readable for eyes that do not tell red from green: under a deuteranopia
/// and a protanopia simulation (Machado's matrices, full severity, on linear light) each pair of states
/// is at least ΔE 40 apart (CIE 1976), or the two states differ in shape.
/// </summary>
public class SignalContrastTests
{
    private static readonly float[][] Deuteranopia =
    {
        new[] { 0.367322f, 0.860646f, -0.227968f }, new[] { 0.280085f, 0.672501f, 0.047413f }, new[] { -0.011820f, 0.042940f, 0.968881f },
    };
    private static readonly float[][] Protanopia =
    {
        new[] { 0.152286f, 1.052583f, -0.204868f }, new[] { 0.114503f, 0.786281f, 0.099216f }, new[] { -0.003882f, -0.048116f, 1.051998f },
    };

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Gamma(double l) { l = Math.Clamp(l, 0, 1); return l <= 0.0031308 ? 12.92 * l : 1.055 * Math.Pow(l, 1 / 2.4) - 0.055; }

    private static (double L, double A, double B) Lab(double r, double g, double b)
    {
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        double x = (0.4124 * lr + 0.3576 * lg + 0.1805 * lb) / 0.95047, y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb, z = (0.0193 * lr + 0.1192 * lg + 0.9505 * lb) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static (double, double, double) Seen(Color c, float[][]? m)
    {
        if (m == null) return Lab(c.R, c.G, c.B);
        double lr = Linear(c.R), lg = Linear(c.G), lb = Linear(c.B);
        double[] o = new double[3];
        for (int i = 0; i < 3; i++) o[i] = Gamma(m[i][0] * lr + m[i][1] * lg + m[i][2] * lb);
        return Lab(o[0], o[1], o[2]);
    }

    internal static double DeltaE(Color a, Color b, float[][]? m)
    {
        var (l1, a1, b1) = Seen(a, m);
        var (l2, a2, b2) = Seen(b, m);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Fact]
    public void TheSimulationGivesTheKnownGapOfPureRedAndGreen()
    {
        // A check of the helper itself: green and red collapse for a deuteranope.
        var green = new Color(0.18f, 0.9f, 0.35f);
        var red = new Color(1f, 0.14f, 0.08f);
        Assert.InRange(DeltaE(green, red, null), 145, 155);
        Assert.InRange(DeltaE(green, red, Deuteranopia), 20, 28);
    }

    private static Color ColourOf(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material!.Color;

    [Theory]
    [InlineData("Btn_doorLeft")]
    [InlineData("Btn_doorRight")]
    [InlineData("Btn_lightLeft")]
    [InlineData("Btn_lightRight")]
    public void AButtonsIdleAndLitCapsStayApartAndItsIconChangesShape(string name)
    {
        using var f = new NightFixture();
        var button = f.Runtime.FindFirst<CursorManager>(true)!;
        var o = name switch
        {
            "Btn_doorLeft" => button.Btn_doorLeft!,
            "Btn_doorRight" => button.Btn_doorRight!,
            "Btn_lightLeft" => button.Btn_lightLeft!,
            _ => button.Btn_lightRight!,
        };
        var idle = ColourOf(o.Find("Cap")!);
        var lit = ColourOf(o.Find("On/Lit")!);
        foreach (var m in new[] { Deuteranopia, Protanopia })
            Assert.True(DeltaE(idle, lit, m) >= 40, $"{name}: ΔE {DeltaE(idle, lit, m):0} under a simulation");
        // The icon shown with the lit cap is another shape than the idle one (the door down, the bulb shining).
        Assert.NotEqual(Layout(o.Find("Icon")!), Layout(o.Find("On/IconOn")!));
    }

    [Fact]
    public void ADoorLampIsAHollowFrameWhileOpenAndASolidBarWhileShut()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        var signals = f.Runtime.FindFirst<OfficeSignals>(true)!;
        foreach (var (open, shut) in new[] { (signals.openLeft!, signals.closedLeft!), (signals.openRight!, signals.closedRight!) })
        {
            // Green and red alone do not carry it for a deuteranope ...
            Assert.True(DeltaE(ColourOf(open.GetChild(0)), ColourOf(shut.GetChild(0)), Deuteranopia) < 40);
            // ... so the shapes do: nothing of the open lamp covers its middle, the shut one's bar does.
            Assert.DoesNotContain(open.Children, p => Covers(p, Vector3.Zero));
            Assert.Contains(shut.Children, p => Covers(p, Vector3.Zero));
            Assert.True(open.ActiveSelf && !shut.ActiveSelf);
            f.Office.SetDoor(open == signals.openLeft, true, true);
            f.Step();
            Assert.True(!open.ActiveSelf && shut.ActiveSelf);
        }
    }

    // The parts of an icon as they lie on the cap's face (height and width of each, where), in one order.
    private static string Layout(SceneObject icon) => string.Join(";", icon.Children
        .Select(p => FormattableString.Invariant($"{p.Transform.LocalPosition.Y:0.000},{p.Transform.LocalPosition.Z:0.000},{p.Transform.LocalScale.Y:0.000},{p.Transform.LocalScale.Z:0.000}"))
        .Order(StringComparer.Ordinal));

    // Whether a box part (placed in its lamp's frame) covers a point of the lamp's face (y, z).
    private static bool Covers(SceneObject part, Vector3 point)
    {
        var p = part.Transform.LocalPosition;
        var s = part.Transform.LocalScale;
        return MathF.Abs(point.Y - p.Y) <= s.Y * 0.5f && MathF.Abs(point.Z - p.Z) <= s.Z * 0.5f;
    }
}
