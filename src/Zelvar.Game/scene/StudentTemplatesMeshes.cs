namespace Zelvar.Game.Scene;

/// <summary>
/// The painted face's mesh, one per run, shared by every figure: the front of a ball (⌀1), a little
/// proud of the skull, with the expression's picture on it.
/// </summary>
internal sealed class FigureMeshSet
{
    public readonly Mesh Face = FacePatch("FigureFace", 0.5f * 1.03f, 56f, -48f, 44f, 8, 7);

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
