namespace Zelvar.Tools.Art;

/// <summary>
/// The painter's colour: float channels 0..1 with straight alpha. Scaling a colour by a number
/// shades it (alpha is kept), so a darker tone of an opaque colour stays opaque.
/// </summary>
public readonly struct ArtColor
{
    public readonly float R, G, B, A;

    public ArtColor(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public ArtColor WithAlpha(float a) => new(R, G, B, a);

    public static ArtColor Lerp(ArtColor a, ArtColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static ArtColor operator *(ArtColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static ArtColor operator *(ArtColor a, ArtColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
