namespace Zelvar.Game.Scene;

/// <summary>
/// The smooth solids the student figures are made of, one of each per run, shared by every figure
/// (so the renderer merges each into one batch): a ball (⌀1), a limb hanging from its top (1 long,
/// ⌀1 at the top, tapering, rounded at both ends), the uniform's barrel and the skirt (1 high,
/// centred), and the face: the front of the ball, a little proud of it, with the picture on it.
/// Normals are the shapes' own, so they shade smoothly; each has few enough faces for software GL.
/// </summary>
internal sealed class FigureMeshSet
{
    public const int Segments = 12;

    public readonly Mesh Ball = Revolve("FigureBall", Arc(0.5f, -90f, 90f, 8), Segments);
    public readonly Mesh Limb = Revolve("FigureLimb", RoundedTube(0f, -1f, 0.5f, 0.4f, 0.16f), 10);
    public readonly Mesh Barrel = Revolve("FigureBarrel", RoundedTube(0.5f, -0.5f, 0.5f, 0.4f, 0.22f), Segments);
    public readonly Mesh Skirt = Revolve("FigureSkirt", RoundedTube(0.5f, -0.5f, 0.36f, 0.5f, 0.08f), Segments);
    public readonly Mesh Face = FacePatch("FigureFace", 0.5f * 1.03f, 56f, -48f, 44f, 8, 7);

    // A profile from the bottom pole to the top pole: (radius, height).
    private static Vector2[] Arc(float r, float fromDeg, float toDeg, int steps)
    {
        var p = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathUtil.Deg2Rad;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        p[0].X = 0f;
        p[^1].X = 0f;
        return p;
    }

    // A tube from yTop down to yBottom, radius rTop to rBottom, its ends rounded over `round` of its length.
    private static Vector2[] RoundedTube(float yTop, float yBottom, float rTop, float rBottom, float round)
    {
        var pts = new List<Vector2>();
        float len = yTop - yBottom;
        float cap = round * len;
        // Bottom cap: a quarter ellipse from the axis out to the wall.
        for (int i = 0; i <= 3; i++)
        {
            float a = MathF.PI * 0.5f * i / 3f;
            pts.Add(new Vector2(rBottom * MathF.Sin(a), yBottom + cap * (1f - MathF.Cos(a))));
        }
        for (int i = 1; i <= 3; i++)
        {
            float t = i / 4f;
            float y = yBottom + cap + (len - 2 * cap) * t;
            pts.Add(new Vector2(rBottom + (rTop - rBottom) * t, y));
        }
        for (int i = 3; i >= 0; i--)
        {
            float a = MathF.PI * 0.5f * i / 3f;
            pts.Add(new Vector2(rTop * MathF.Sin(a), yTop - cap * (1f - MathF.Cos(a))));
        }
        return pts.ToArray();
    }

    /// <summary>Turns a profile about the y axis; normals from the profile's slope.</summary>
    private static Mesh Revolve(string name, Vector2[] profile, int segments)
    {
        int rings = profile.Length;
        var v = new Vector3[rings * (segments + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int i = 0; i < rings; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rings - 1, i + 1)];
            var t = next - prev;
            var n2 = Vector2.Normalize(new Vector2(t.Y, -t.X));
            if (profile[i].X <= 1e-5f) n2 = new Vector2(0, i == 0 ? -1f : 1f);
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                int k = i * (segments + 1) + s;
                v[k] = new Vector3(profile[i].X * sin, profile[i].Y, profile[i].X * cos);
                n[k] = Vector3.Normalize(new Vector3(n2.X * sin, n2.Y, n2.X * cos));
                uv[k] = new Vector2(s / (float)segments, i / (float)(rings - 1));
            }
        }
        var tris = new List<int>();
        for (int i = 0; i + 1 < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                AddFacing(tris, v, n, a, c, b);
                AddFacing(tris, v, n, b, c, d);
            }
        return Build(name, v, n, uv, tris);
    }

    /// <summary>
    /// The front of a sphere of radius <paramref name="r"/> (facing +z), across ±<paramref name="halfWidthDeg"/>
    /// and from <paramref name="downDeg"/> to <paramref name="upDeg"/>, mapped like a quad turned to the
    /// front: u runs to the viewer's right (−x), v upwards.
    /// </summary>
    private static Mesh FacePatch(string name, float r, float halfWidthDeg, float downDeg, float upDeg, int cols, int rows)
    {
        var v = new Vector3[(cols + 1) * (rows + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
            {
                float u = i / (float)cols, w = j / (float)rows;
                float th = (halfWidthDeg - 2f * halfWidthDeg * u) * MathUtil.Deg2Rad;
                float ph = (downDeg + (upDeg - downDeg) * w) * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Cos(ph) * MathF.Sin(th), MathF.Sin(ph), MathF.Cos(ph) * MathF.Cos(th));
                int k = j * (cols + 1) + i;
                v[k] = dir * r;
                n[k] = dir;
                uv[k] = new Vector2(u, w);
            }
        var tris = new List<int>();
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = j * (cols + 1) + i, b = a + 1, c = a + cols + 1, d = c + 1;
                AddFacing(tris, v, n, a, c, b);
                AddFacing(tris, v, n, b, c, d);
            }
        return Build(name, v, n, uv, tris);
    }

    // Clockwise seen from the outside: the face normal cross(b − a, c − a) agrees with the vertex normals.
    private static void AddFacing(List<int> tris, Vector3[] v, Vector3[] n, int a, int b, int c)
    {
        var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (fn.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(fn, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    private static Mesh Build(string name, Vector3[] v, Vector3[] n, Vector2[] uv, List<int> tris)
    {
        var colors = new Color[v.Length];
        Array.Fill(colors, Color.White);
        return new Mesh(name) { Vertices = v, Normals = n, Uvs = uv, Colors = colors, Triangles = tris.ToArray() };
    }
}

public static partial class StudentTemplates
{
    private static readonly RuntimeStatic<FigureMeshSet> FigureMeshes = new(() => new FigureMeshSet());
}
