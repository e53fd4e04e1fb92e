namespace Zelvar.Game.Scene;

/// <summary>
/// One rigid piece of a student figure (a head with its hair and glasses, a forearm with its hand)
/// gathered into a single mesh with the colours in its vertices, so the whole piece is one batch
/// and one draw. Pieces are built from a few low-poly solids: ellipsoids (or a band of one), rounded
/// tapering tubes, cones, boxes and rings, each placed by a centre, a size and a turn.
/// </summary>
internal sealed class FigureShape
{
    private readonly List<Vector3> _v = new(512);
    private readonly List<Vector3> _n = new(512);
    private readonly List<Color> _c = new(512);
    private readonly List<int> _t = new(1536);

    public int VertexCount => _v.Count;

    /// <summary>An ellipsoid of the given diameters; <paramref name="fromDeg"/>..<paramref name="toDeg"/> keep a band of it (−90 the bottom pole, 90 the top).</summary>
    public FigureShape Ball(Vector3 centre, Vector3 size, Color c, int segments = 10, int rings = 6, Vector3 turn = default, float fromDeg = -90f, float toDeg = 90f)
    {
        var p = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / rings) * MathUtil.Deg2Rad;
            p[i] = new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }
        if (fromDeg <= -90f) p[0].X = 0f;
        if (toDeg >= 90f) p[^1].X = 0f;
        return Revolve(p, segments, Place(centre, size, turn), c);
    }

    /// <summary>A limb hanging from <paramref name="top"/> along the turned −y: <paramref name="length"/> long, <paramref name="width"/> across (x, z) at the top and <paramref name="taper"/> times that at the bottom, ends rounded.</summary>
    public FigureShape Tube(Vector3 top, float length, Vector2 width, float taper, Color c, int segments = 8, Vector3 turn = default, float round = 0.16f)
    {
        var p = RoundedTube(0f, -1f, 0.5f, 0.5f * taper, round);
        return Revolve(p, segments, Place(top, new Vector3(width.X, length, width.Y), turn), c);
    }

    /// <summary>A cone from a round base at <paramref name="baseCentre"/> (diameter <paramref name="width"/>) to a tip <paramref name="length"/> along the turned +y.</summary>
    public FigureShape Cone(Vector3 baseCentre, float width, float length, Color c, Vector3 turn, int segments = 5)
    {
        var p = new[] { new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 1f) };
        return Revolve(p, segments, Place(baseCentre, new Vector3(width, length, width), turn), c);
    }

    /// <summary>A cone from a round base at <paramref name="baseCentre"/> to a tip <paramref name="length"/> along <paramref name="direction"/>: a spike of hair, a tooth, a bow's loop.</summary>
    public FigureShape ConeTowards(Vector3 baseCentre, Vector3 direction, float width, float length, Color c, int segments = 5)
    {
        var p = new[] { new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 1f) };
        var m = Matrix4x4.CreateScale(width, length, width) * Matrix4x4.CreateFromQuaternion(FromUp(direction)) * Matrix4x4.CreateTranslation(baseCentre);
        return Revolve(p, segments, m, c);
    }

    /// <summary>The turn that takes +y onto <paramref name="direction"/>.</summary>
    private static Quaternion FromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A box of the given size, flat-shaded.</summary>
    public FigureShape Box(Vector3 centre, Vector3 size, Color c, Vector3 turn = default)
    {
        var m = Place(centre, size, turn);
        var nm = NormalMatrix(m);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in axes)
        {
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            int b = _v.Count;
            var normal = Vector3.Normalize(Vector3.TransformNormal(f, nm));
            for (int k = 0; k < 4; k++)
            {
                float su = k is 0 or 3 ? -0.5f : 0.5f, sw = k < 2 ? -0.5f : 0.5f;
                _v.Add(Vector3.Transform(f * 0.5f + u * su + w * sw, m));
                _n.Add(normal);
                _c.Add(c);
            }
            Facing(b, b + 1, b + 2);
            Facing(b, b + 2, b + 3);
        }
        return this;
    }

    /// <summary>A ring (a thin torus) facing +z before the turn: <paramref name="diameter"/> across, <paramref name="thickness"/> thick.</summary>
    public FigureShape Ring(Vector3 centre, Vector2 diameter, float thickness, Color c, Vector3 turn = default, int segments = 10)
    {
        // A small circle beside the axis, revolved about y, then stood up to face +z.
        var p = new Vector2[5];
        float r = thickness / MathF.Max(diameter.X, 1e-4f);
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.Tau * i / (p.Length - 1);
            p[i] = new Vector2(0.5f + MathF.Cos(a) * r * 0.5f, MathF.Sin(a) * r * 0.5f);
        }
        var stand = MathUtil.FromEuler(new Vector3(90f, 0f, 0f));
        var m = Matrix4x4.CreateScale(diameter.X, diameter.X, diameter.Y) * Matrix4x4.CreateFromQuaternion(stand)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(turn)) * Matrix4x4.CreateTranslation(centre);
        return Revolve(p, segments, m, c, closed: true);
    }

    /// <summary>
    /// The front of an ellipsoid of the given radii (facing +z) across ±<paramref name="halfWidthDeg"/> and
    /// from <paramref name="downDeg"/> to <paramref name="upDeg"/>, its middle <paramref name="acrossDeg"/> to the right: a mask, a jaw, a fringe.
    /// </summary>
    public FigureShape Shell(Vector3 centre, Vector3 radii, float halfWidthDeg, float downDeg, float upDeg, Color c, int cols = 8, int rows = 5, float acrossDeg = 0f)
    {
        int b = _v.Count;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
            {
                float th = (acrossDeg + halfWidthDeg - 2f * halfWidthDeg * i / cols) * MathUtil.Deg2Rad;
                float ph = (downDeg + (upDeg - downDeg) * j / rows) * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Cos(ph) * MathF.Sin(th), MathF.Sin(ph), MathF.Cos(ph) * MathF.Cos(th));
                _v.Add(centre + dir * radii);
                _n.Add(Vector3.Normalize(dir / radii));
                _c.Add(c);
            }
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = b + j * (cols + 1) + i, bb = a + 1, cc = a + cols + 1, d = cc + 1;
                Facing(a, cc, bb);
                Facing(bb, cc, d);
            }
        return this;
    }

    /// <summary>
    /// Shades the colours so far by a fixed light (for a piece drawn unlit): <paramref name="ambient"/>
    /// where the surface turns away from <paramref name="towards"/>, full colour where it faces it.
    /// </summary>
    public FigureShape BakeLight(Vector3 towards, float ambient)
    {
        var l = Vector3.Normalize(towards);
        for (int i = 0; i < _c.Count; i++)
        {
            float k = ambient + (1f - ambient) * MathF.Max(0f, Vector3.Dot(_n[i], l));
            var c = _c[i];
            _c[i] = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        return this;
    }

    /// <summary>The gathered solids as one mesh.</summary>
    public Mesh Build(string name)
    {
        var uv = new Vector2[_v.Count];
        return new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Uvs = uv, Triangles = _t.ToArray() };
    }

    private static Matrix4x4 Place(Vector3 centre, Vector3 size, Vector3 turn) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(turn)) * Matrix4x4.CreateTranslation(centre);

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>Turns a profile (radius, height) about the y axis, then places it; normals from the profile's slope.</summary>
    private FigureShape Revolve(Vector2[] profile, int segments, Matrix4x4 m, Color c, bool closed = false)
    {
        var nm = NormalMatrix(m);
        int rings = profile.Length;
        int b = _v.Count;
        for (int i = 0; i < rings; i++)
        {
            int ip = i - 1, inx = i + 1;
            if (closed) { ip = (ip + rings - 1) % (rings - 1); inx %= rings - 1; }
            var prev = profile[Math.Max(0, ip)];
            var next = profile[Math.Min(rings - 1, inx)];
            var t = next - prev;
            var n2 = t.LengthSquared() < 1e-12f ? new Vector2(1, 0) : Vector2.Normalize(new Vector2(t.Y, -t.X));
            if (!closed && profile[i].X <= 1e-5f) n2 = new Vector2(0, i == 0 ? -1f : 1f);
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                _v.Add(Vector3.Transform(new Vector3(profile[i].X * sin, profile[i].Y, profile[i].X * cos), m));
                var n = Vector3.TransformNormal(new Vector3(n2.X * sin, n2.Y, n2.X * cos), nm);
                _n.Add(n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n));
                _c.Add(c);
            }
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = b + i * (segments + 1) + s, bb = a + 1, cc = a + segments + 1, d = cc + 1;
                Facing(a, cc, bb);
                Facing(bb, cc, d);
            }
        return this;
    }

    // Clockwise seen from the outside: the face normal cross(b − a, c − a) agrees with the vertex normals.
    private void Facing(int a, int b, int c)
    {
        var fn = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (fn.LengthSquared() < 1e-16f) return;
        if (Vector3.Dot(fn, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    // A tube from yTop down to yBottom, radius rTop to rBottom, its ends rounded over `round` of its length.
    internal static Vector2[] RoundedTube(float yTop, float yBottom, float rTop, float rBottom, float round)
    {
        var pts = new List<Vector2>(12);
        float len = yTop - yBottom;
        float cap = round * len;
        for (int i = 0; i <= 2; i++)
        {
            float a = MathF.PI * 0.5f * i / 2f;
            pts.Add(new Vector2(rBottom * MathF.Sin(a), yBottom + cap * (1f - MathF.Cos(a))));
        }
        for (int i = 1; i <= 2; i++)
        {
            float t = i / 3f;
            pts.Add(new Vector2(rBottom + (rTop - rBottom) * t, yBottom + cap + (len - 2 * cap) * t));
        }
        for (int i = 2; i >= 0; i--)
        {
            float a = MathF.PI * 0.5f * i / 2f;
            pts.Add(new Vector2(rTop * MathF.Sin(a), yTop - cap * (1f - MathF.Cos(a))));
        }
        return pts.ToArray();
    }
}
