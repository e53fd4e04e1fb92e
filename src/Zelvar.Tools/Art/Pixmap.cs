/*
 * Paints pictures in memory: shapes are distance functions that become per-pixel coverage, get
 * blended into a float buffer and are exported as bytes at the end. Shape methods pair a function
 * from Sdf with a RectF around it and hand both to Fill, which calls Blend where the shape has
 * coverage. Vignette, Grain, Scanlines, Glow and Tint instead change stored colours in place and
 * leave alpha alone, so they affect only what was painted before them. Noise keeps no state and
 * depends only on position and seed, so a shader using it repeats exactly.
 */
using Color = Zelvar.Tools.Art.ArtColor;

namespace Zelvar.Tools.Art;

/// <summary>
/// A picture being painted by the art generator: straight-alpha RGBA floats, origin top-left.
/// Shapes are given as signed distance functions in pixels (negative inside), which gives
/// anti-aliased edges for free.
/// </summary>
public sealed class Pixmap
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A, row by row from the top. A new picture is all
    /// zeros, which is fully transparent. Set and Blend do not hold colours to 0..1.
    /// </summary>
    private readonly float[] _px;

    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>
    /// The caller must keep x and y inside the picture: an x equal to Width gives the index of the
    /// next row's first pixel, not an error of its own.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>
    /// Replaces all four channels, alpha included, where Blend would mix with what is there. It
    /// needs the same coordinate range as Get.
    /// </summary>
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
    }

    /// <summary>Paints colour c over the pixel with the given coverage (0..1), "over" compositing.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // A negative coordinate turns into a huge uint, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        // Half-transparent white over opaque black gives a = 0.5, da = 1, oa = 1 and k = 0.5, so
        // each colour becomes (1 * 0.5 + 0 * 0.5) / 1 = 0.5. Dividing by oa brings the sum back to
        // straight alpha; over an empty pixel k is 0 and the new colour comes through undimmed.
        float oa = a + da * (1f - a);
        if (oa <= 1e-6f) return;
        float k = da * (1f - a);
        _px[i] = (c.R * a + _px[i] * k) / oa;
        _px[i + 1] = (c.G * a + _px[i + 1] * k) / oa;
        _px[i + 2] = (c.B * a + _px[i + 2] * k) / oa;
        _px[i + 3] = oa;
    }

    public void Clear(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Set(x, y, c);
    }

    /// <summary>Fills every pixel with a colour computed from its centre.</summary>
    public void Paint(Func<float, float, Color> shader)
    {
        // Goes through Blend at full coverage, so the shader's alpha still counts: alpha 0 leaves
        // a pixel as it was, and a translucent shader lays a layer over the existing picture.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, shader(x + 0.5f, y + 0.5f), 1f);
    }

    /// <summary>Fills the shape (distance function, negative inside) within its bounds.</summary>
    public void Fill(Func<float, float, float> sdf, RectF bounds, Func<float, float, Color> shader, float soft = 1f)
    {
        // The bounds only choose which pixels are tried, so they must enclose the shape or it is
        // cut off. The margin of soft + 1 leaves room for the blurred edge, and the clamps keep
        // the loops inside the picture.
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X - soft - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - soft - 1));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.X + bounds.W + soft + 1));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Y + bounds.H + soft + 1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                // With soft = 1, coverage is 1 at d = -0.5, one half on the outline and 0 at d =
                // 0.5; soft = 6 stretches the same ramp from -3 to 3. As a divisor, soft must be
                // above 0.
                float cov = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (cov <= 0f) continue;
                Blend(x, y, shader(px, py), cov);
            }
    }

    public void Fill(Func<float, float, float> sdf, RectF bounds, Color c, float soft = 1f) => Fill(sdf, bounds, (_, _) => c, soft);

    // ---- shapes -------------------------------------------------------------------------

    public void Rect(float x, float y, float w, float h, Color c) =>
        Fill(Sdf.Box(x + w / 2, y + h / 2, w / 2, h / 2, 0), new RectF(x, y, w, h), c);

    public void Rect(float x, float y, float w, float h, Func<float, float, Color> shader) =>
        Fill(Sdf.Box(x + w / 2, y + h / 2, w / 2, h / 2, 0), new RectF(x, y, w, h), shader);

    public void RoundRect(float x, float y, float w, float h, float r, Color c) =>
        Fill(Sdf.Box(x + w / 2, y + h / 2, w / 2, h / 2, r), new RectF(x, y, w, h), c);

    public void RoundRect(float x, float y, float w, float h, float r, Func<float, float, Color> shader) =>
        Fill(Sdf.Box(x + w / 2, y + h / 2, w / 2, h / 2, r), new RectF(x, y, w, h), shader);

    /// <summary>Only the outline of a rounded rectangle, of the given thickness.</summary>
    public void RoundRectOutline(float x, float y, float w, float h, float r, float thickness, Color c)
    {
        // The box runs along the middle of the stroke, so the outline stays inside the given
        // rectangle. For w = 100 and thickness = 4 its half width is 48, and the Abs below keeps
        // the band from 46 to 50 pixels off centre.
        var box = Sdf.Box(x + w / 2, y + h / 2, w / 2 - thickness / 2, h / 2 - thickness / 2, Math.Max(0, r - thickness / 2));
        Fill((px, py) => MathF.Abs(box(px, py)) - thickness / 2, new RectF(x, y, w, h), c);
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill(Sdf.Circle(cx, cy, r), new RectF(cx - r, cy - r, 2 * r, 2 * r), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Fill(Sdf.Ellipse(cx, cy, rx, ry), new RectF(cx - rx, cy - ry, 2 * rx, 2 * ry), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Color> shader) =>
        Fill(Sdf.Ellipse(cx, cy, rx, ry), new RectF(cx - rx, cy - ry, 2 * rx, 2 * ry), shader);

    /// <summary>
    /// The segment has round ends of radius width / 2, which reach past both end points; padding by
    /// the full width encloses them.
    /// </summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c) =>
        Fill(Sdf.Segment(x0, y0, x1, y1, width / 2), RectF.Around(width, new Vector2(x0, y0), new Vector2(x1, y1)), c);

    public void Polygon(Vector2[] pts, Color c) => Fill(Sdf.Polygon(pts), RectF.Around(0, pts), c);

    public void Polygon(Vector2[] pts, Func<float, float, Color> shader) => Fill(Sdf.Polygon(pts), RectF.Around(0, pts), shader);

    /// <summary>A quadratic curve drawn as a chain of short segments.</summary>
    public void Curve(Vector2 a, Vector2 ctrl, Vector2 b, float width, Color c, int steps = 16)
    {
        var prev = a;
        for (int i = 1; i <= steps; i++)
        {
            // Starts at i = 1 because prev already holds a, and t reaches exactly 1 on the last
            // step, so the chain ends on b. The round segment ends cover the joints.
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctrl + t * t * b;
            Line(prev.X, prev.Y, p.X, p.Y, width, c);
            prev = p;
        }
    }

    // ---- whole-picture passes ------------------------------------------------------------

    /// <summary>Multiplies the colour by a darkening towards the corners.</summary>
    public void Vignette(float strength, float radius = 0.75f)
    {
        float cx = Width / 2f, cy = Height / 2f;
        // Half the diagonal, so d is 0 in the middle and 1 at the corner. With the default radius
        // the darkening starts at d = 0.3, and at the corner k is about 1 - 0.99 * strength.
        float norm = MathF.Sqrt(cx * cx + cy * cy);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / norm;
                float k = 1f - strength * Smooth(radius * 0.4f, 1.05f, d);
                int i = (y * Width + x) * 4;
                _px[i] *= k; _px[i + 1] *= k; _px[i + 2] *= k;
            }
    }

    /// <summary>Adds film grain (the same on every run for the same seed).</summary>
    public void Grain(float amount, uint seed)
    {
        var rng = new Zelvar.Engine.SeededRandom(seed);
        for (int i = 0; i < _px.Length; i += 4)
        {
            // One number per pixel, shared by all three channels, shifts brightness and not hue.
            // Transparent pixels draw one too, so the pattern does not depend on what was painted.
            float n = (rng.Next() - 0.5f) * amount;
            _px[i] = Math.Clamp(_px[i] + n, 0, 1);
            _px[i + 1] = Math.Clamp(_px[i + 1] + n, 0, 1);
            _px[i + 2] = Math.Clamp(_px[i + 2] + n, 0, 1);
        }
    }

    /// <summary>Darkens every other band of rows, like an old monitor.</summary>
    public void Scanlines(float strength, int period = 3)
    {
        for (int y = 0; y < Height; y++)
        {
            // Only the first row of each group is darkened: rows 0, 3, 6 and so on for a period of
            // 3. The period must not be 0.
            if (y % period != 0) continue;
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                _px[i] *= 1 - strength; _px[i + 1] *= 1 - strength; _px[i + 2] *= 1 - strength;
            }
        }
    }

    /// <summary>Adds light: a soft round pool of colour that brightens what is under it.</summary>
    public void Glow(float cx, float cy, float rx, float ry, Color c, float intensity)
    {
        int x0 = Math.Max(0, (int)(cx - rx)), x1 = Math.Min(Width, (int)(cx + rx) + 1);
        int y0 = Math.Max(0, (int)(cy - ry)), y1 = Math.Min(Height, (int)(cy + ry) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = dx * dx + dy * dy;
                if (d >= 1f) continue;
                // The light fades smoothly to nothing at the rim. Since d is the squared distance,
                // halfway out d = 0.25 and k = 0.75 * 0.75 * intensity, about 0.56 of the full
                // strength.
                float k = (1f - d) * (1f - d) * intensity;
                int i = (y * Width + x) * 4;
                // Light needs something to fall on: empty pixels are skipped, and c.A plays no
                // part.
                if (_px[i + 3] <= 0f) continue;
                _px[i] = Math.Min(1f, _px[i] + c.R * k);
                _px[i + 1] = Math.Min(1f, _px[i + 1] + c.G * k);
                _px[i + 2] = Math.Min(1f, _px[i + 2] + c.B * k);
            }
    }

    /// <summary>Multiplies colours inside a polygon (a shadow or a tint), keeping alpha.</summary>
    public void Tint(Vector2[] pts, Color mul, float soft = 1f)
    {
        var sdf = Sdf.Polygon(pts);
        var b = RectF.Around(soft + 1, pts);
        int x0 = Math.Max(0, (int)b.X), y0 = Math.Max(0, (int)b.Y);
        int x1 = Math.Min(Width, (int)(b.X + b.W) + 1), y1 = Math.Min(Height, (int)(b.Y + b.H) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f) / soft, 0f, 1f);
                if (cov <= 0) continue;
                int i = (y * Width + x) * 4;
                // Slides the factor from 1 outside to mul inside, so the edge stays soft: mul.R =
                // 0.5 at half coverage multiplies by 0.75. mul.A is not used.
                _px[i] *= 1 + (mul.R - 1) * cov;
                _px[i + 1] *= 1 + (mul.G - 1) * cov;
                _px[i + 2] *= 1 + (mul.B - 1) * cov;
            }
    }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba8()
    {
        var b = new byte[Width * Height * 4];
        // Clamping comes before the cast because a byte cast would wrap values outside 0..255.
        // Alpha stays straight.
        for (int i = 0; i < _px.Length; i++)
            b[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return b;
    }

    /// <summary>
    /// An S-curve from 0 at e0 to 1 at e1, flat at both ends: Smooth(10, 60, 22.5) has t = 0.25 and
    /// gives about 0.16. Swapped edges give a falling curve; equal edges would divide by zero.
    /// </summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>An axis-aligned rectangle in pixels (top-left origin).</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    /// <summary>
    /// The smallest box around the points, grown by pad on each side: (0, 0) and (10, 4) with pad 2
    /// give X = -2, Y = -2, W = 14, H = 8. It needs at least one point, or the starting extremes
    /// remain.
    /// </summary>
    public static RectF Around(float pad, params Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }
}

/// <summary>Signed distance functions (pixels, negative inside).</summary>
public static class Sdf
{
    public static Func<float, float, float> Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An approximate ellipse distance, good enough for edges of a pixel.</summary>
    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) =>
        {
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            float k0 = MathF.Sqrt(nx * nx + ny * ny);
            // At the centre k0 and k1 are both 0 and the formula below would be 0 / 0, so the
            // depth to the nearest edge is returned directly.
            if (k0 < 1e-6f) return -MathF.Min(rx, ry);
            float gx = nx / rx, gy = ny / ry;
            float k1 = MathF.Sqrt(gx * gx + gy * gy);
            // Dividing by the gradient length k1 turns the scaled distance back into pixels. With
            // rx = ry it is exact; for rx = 20, ry = 10, a point 30 to the right has k0 = 1.5, k1
            // = 0.075 and distance 10.
            return k0 * (k0 - 1f) / k1;
        };

    public static Func<float, float, float> Box(float cx, float cy, float hw, float hh, float r) =>
        (x, y) =>
        {
            // hw and hh are half sizes that include the rounding: the box is shrunk by r here and
            // grown again by the final - r, which rounds the corners.
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root measures outside points and the Min term inside ones. With r = 0, a point 3
            // past one side and 4 past the other is 5 away.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };

    public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float r) =>
        (x, y) =>
        {
            float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
            float len2 = bax * bax + bay * bay;
            // h is the nearest point's place along the segment, held to 0..1 so the ends stay
            // round. A segment of no length takes h = 0 and becomes a circle of radius r.
            float h = len2 < 1e-9f ? 0 : Math.Clamp((pax * bax + pay * bay) / len2, 0f, 1f);
            float dx = pax - bax * h, dy = pay - bay * h;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        };

    /// <summary>
    /// The returned function keeps the array itself, so changing the points later changes the
    /// shape. An empty array fails at the first evaluation.
    /// </summary>
    public static Func<float, float, float> Polygon(Vector2[] v) =>
        (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                float h = Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-9f), 0f, 1f);
                var b = w - e * h;
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Each edge crossed by a sideways ray from p flips the sign, so an odd count means
                // inside. The points may run in either direction, and an area covered twice counts
                // as outside.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };

    public static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) =>
        (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>
    /// Negating b swaps its inside and outside, which leaves the part of a that is not in b; the
    /// order of the arguments matters.
    /// </summary>
    public static Func<float, float, float> Subtract(Func<float, float, float> a, Func<float, float, float> b) =>
        (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) =>
        (x, y) => MathF.Max(a(x, y), b(x, y));
}

/// <summary>Smooth value noise for textures (walls, clouds, stains).</summary>
public static class Noise
{
    private static float Hash(int x, int y, uint seed)
    {
        // Relies on uint arithmetic wrapping round, which also lets negative grid coordinates
        // through.
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the largest result is 16777215 / 16777216
        // and never rounds up to 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    public static float Value(float x, float y, uint seed)
    {
        // Floor, unlike a plain cast, rounds down below zero too: x = -0.25 gives xi = -1 and fx =
        // 0.75, so the pattern has no break at 0.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Smoothed weights flatten out at grid points, which hides the creases plain linear mixing
        // would show between cells.
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed);
        float c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Fractal noise in [0, 1), several octaves.</summary>
    public static float Fbm(float x, float y, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave has its own seed, so the layers do not repeat one grid at different
            // scales.
            sum += Value(x, y, seed + (uint)i * 17u) * amp;
            norm += amp;
            x *= 2; y *= 2; amp *= 0.5f;
        }
        // Dividing by the summed weights, 0.9375 for four octaves, restores the full range. At
        // least one octave is needed, or this is 0 / 0.
        return sum / norm;
    }
}
