namespace Zelvar.Engine;

public enum PrimitiveType { Box, Plane, Quad, Sphere, Cylinder, Capsule }

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates, in the object's local
/// space. Triangles are listed clockwise as seen from their front side (the left-handed convention), so
/// a triangle's normal is cross(b − a, c − a). Meshes are assets: renderers share them by reference.
/// </summary>
public sealed class Mesh
{
    private static readonly RuntimeStatic<Dictionary<PrimitiveType, Mesh>> SharedPrimitives = new(() => new Dictionary<PrimitiveType, Mesh>());

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name ?? "Mesh";

    public string Name { get; set; }

    /// <summary>Counts changes, so a renderer knows when to upload the mesh again.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }

    /// <summary>One normal per vertex, or empty (then the renderer uses each triangle's own facing).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }

    /// <summary>One colour per vertex, or empty (white).</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }

    /// <summary>Texture coordinates (0..1, origin bottom-left of the picture), one per vertex, or empty.</summary>
    public Vector2[] Uvs { get => _uvs; set { _uvs = value ?? []; Version++; } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? []; Version++; } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Call after changing the arrays in place, so renderers upload the mesh again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Checks that the arrays fit together; the reason when they do not.</summary>
    public bool Validate(out string? problem)
    {
        int n = _vertices.Length;
        problem = null;
        if (_triangles.Length % 3 != 0) problem = $"{_triangles.Length} indices is not a whole number of triangles";
        else if (_normals.Length != 0 && _normals.Length != n) problem = $"{_normals.Length} normals for {n} vertices";
        else if (_colors.Length != 0 && _colors.Length != n) problem = $"{_colors.Length} colours for {n} vertices";
        else if (_uvs.Length != 0 && _uvs.Length != n) problem = $"{_uvs.Length} texture coordinates for {n} vertices";
        else
        {
            for (int i = 0; i < _triangles.Length; i++)
            {
                if ((uint)_triangles[i] >= (uint)n)
                {
                    problem = $"index {_triangles[i]} at position {i} is outside the {n} vertices";
                    break;
                }
            }
        }
        return problem == null;
    }

    /// <summary>Normals from the triangles: each vertex gets the average facing of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length) continue;
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    private (Vector3 Min, Vector3 Max) _bounds;
    private int _boundsVersion = -1;

    /// <summary>The smallest box around the vertices, in local space (kept until the mesh changes).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            _boundsVersion = Version;
            if (_vertices.Length == 0) return _bounds = (Vector3.Zero, Vector3.Zero);
            Vector3 min = _vertices[0], max = _vertices[0];
            for (int i = 1; i < _vertices.Length; i++)
            {
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }
            return _bounds = (min, max);
        }
    }

    /// <summary>
    /// One shared mesh of each primitive kind per run. Shared meshes are drawn by many renderers; change a
    /// copy (<see cref="CreatePrimitive"/>) instead.
    /// </summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        var cache = SharedPrimitives.Value;
        if (!cache.TryGetValue(type, out var mesh))
        {
            mesh = CreatePrimitive(type);
            cache[type] = mesh;
        }
        return mesh;
    }

    /// <summary>
    /// A new low-poly, flat-shaded primitive centred on the origin: a 1 × 1 × 1 box; a 1 × 1 plane in x–z
    /// facing +y; a 1 × 1 quad in x–y facing −z (towards a camera that looks along +z); a sphere of
    /// diameter 1; a cylinder and a capsule of diameter 1 and height 2 along y.
    /// </summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => CreateBox(Vector3.One),
        PrimitiveType.Plane => CreatePlane(1f, 1f),
        PrimitiveType.Quad => CreateQuad(1f, 1f),
        PrimitiveType.Sphere => CreateSphere(0.5f),
        PrimitiveType.Cylinder => CreateCylinder(0.5f, 2f),
        PrimitiveType.Capsule => CreateCapsule(0.5f, 2f),
        _ => CreateBox(Vector3.One),
    };

    public static Mesh CreateBox(Vector3 size)
    {
        var b = new MeshBuilder(Vector3.Zero);
        var h = size * 0.5f;
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        b.Quad(p[0], p[1], p[3], p[2]); // −z
        b.Quad(p[4], p[5], p[7], p[6]); // +z
        b.Quad(p[0], p[2], p[6], p[4]); // −x
        b.Quad(p[1], p[3], p[7], p[5]); // +x
        b.Quad(p[0], p[1], p[5], p[4]); // −y
        b.Quad(p[2], p[3], p[7], p[6]); // +y
        return b.ToMesh("Box");
    }

    /// <summary>A flat rectangle in the x–z plane facing +y, split into <paramref name="subdivisions"/> squares a side.</summary>
    public static Mesh CreatePlane(float width, float depth, int subdivisions = 1)
    {
        int n = Math.Clamp(subdivisions, 1, 128);
        var b = new MeshBuilder(new Vector3(0, -1, 0));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = (i / (float)n - 0.5f) * width, x1 = ((i + 1) / (float)n - 0.5f) * width;
                float z0 = (j / (float)n - 0.5f) * depth, z1 = ((j + 1) / (float)n - 0.5f) * depth;
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1),
                    new Vector2(i / (float)n, j / (float)n), new Vector2((i + 1) / (float)n, j / (float)n),
                    new Vector2((i + 1) / (float)n, (j + 1) / (float)n), new Vector2(i / (float)n, (j + 1) / (float)n));
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A flat rectangle in the x–y plane facing −z.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var b = new MeshBuilder(new Vector3(0, 0, 1));
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.ToMesh("Quad");
    }

    public static Mesh CreateSphere(float radius, int segments = 10, int rings = 6)
    {
        rings = Math.Clamp(rings, 2, 64);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }
        return Revolve("Sphere", profile, segments);
    }

    public static Mesh CreateCylinder(float radius, float height, int segments = 10)
    {
        float h = height * 0.5f;
        return Revolve("Cylinder", [new(0, -h), new(radius, -h), new(radius, h), new(0, h)], segments);
    }

    /// <summary>A cylinder with half-sphere ends; <paramref name="height"/> is the whole length, ends included.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 10, int capRings = 2)
    {
        capRings = Math.Clamp(capRings, 1, 32);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Sin(a) * radius, -half - MathF.Cos(a) * radius));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }
        return Revolve("Capsule", profile.ToArray(), segments);
    }

    /// <summary>Turns a profile of (radius, height) points, listed bottom to top, around the y axis.</summary>
    private static Mesh Revolve(string name, Vector2[] profile, int segments)
    {
        segments = Math.Clamp(segments, 3, 128);
        var b = new MeshBuilder(Vector3.Zero);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
            for (int k = 0; k + 1 < profile.Length; k++)
            {
                Vector2 lo = profile[k], hi = profile[k + 1];
                float v0 = k / (float)(profile.Length - 1), v1 = (k + 1) / (float)(profile.Length - 1);
                var p00 = Ring(lo, a0); var p01 = Ring(lo, a1);
                var p10 = Ring(hi, a0); var p11 = Ring(hi, a1);
                if (lo.X < 1e-6f && hi.X < 1e-6f) continue;
                if (lo.X < 1e-6f) b.Triangle(p00, p10, p11, new(u0, v0), new(u0, v1), new(u1, v1));
                else if (hi.X < 1e-6f) b.Triangle(p00, p01, p10, new(u0, v0), new(u1, v0), new(u0, v1));
                else b.Quad(p00, p01, p11, p10, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        }
        return b.ToMesh(name);
    }

    private static Vector3 Ring(Vector2 p, float angle) => new(MathF.Cos(angle) * p.X, p.Y, MathF.Sin(angle) * p.X);

    /// <summary>
    /// Collects flat-shaded triangles (three vertices each, with the triangle's own normal). Every shape it
    /// builds is convex or flat, so each triangle is turned to face away from a point inside the shape
    /// (or towards <c>-inside</c> for the flat ones).
    /// </summary>
    private sealed class MeshBuilder(Vector3 inside)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
            Quad(a, b, c, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            Triangle(a, b, c, ua, ub, uc);
            Triangle(a, c, d, ua, uc, ud);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-16f) return;
            n = Vector3.Normalize(n);
            var outward = (a + b + c) / 3f - inside;
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
                n = -n;
            }
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        }

        public Mesh ToMesh(string name)
        {
            var tris = new int[_v.Count];
            for (int i = 0; i < tris.Length; i++) tris[i] = i;
            var colors = new Color[_v.Count];
            Array.Fill(colors, Color.White);
            return new Mesh(name)
            {
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                Uvs = _uv.ToArray(),
                Colors = colors,
                Triangles = tris,
            };
        }
    }
}
