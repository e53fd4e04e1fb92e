/*
 * Checks the built-in primitive meshes and the upkeep of hand-made ones. The primitive tests read
 * vertices and triangles and work out size, facing and closedness from them, using the rule that
 * cross(b − a, c − a) points out of the front. The solid test counts directed edges with Count, on
 * positions that Round has first made comparable. The remaining tests cover the messages from
 * Validate, normals and bounds after a change, and how long a shared primitive lives.
 */
namespace Zelvar.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    // Round shapes are polygons, so their width falls a little short where no corner lies on the axis.
    [InlineData(PrimitiveType.Box, 1f, 1f, 1f, 1e-4f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f, 0.06f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f, 0.06f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f, 0.06f)]
    [InlineData(PrimitiveType.Plane, 1f, 0f, 1f, 1e-4f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f, 1e-4f)]
    public void PrimitivesHaveTheirSizeAndFitTogether(PrimitiveType type, float sx, float sy, float sz, float tolerance)
    {
        var mesh = Mesh.CreatePrimitive(type);
        Assert.True(mesh.Validate(out var problem), problem);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        var (min, max) = mesh.Bounds;
        var size = max - min;
        // The tolerance loosens width and depth only. Height is held to 1e-4 for each shape, so
        // the round ones must still reach their full top and bottom.
        Assert.True(MathF.Abs(sx - size.X) <= tolerance && MathF.Abs(sy - size.Y) <= 1e-4f && MathF.Abs(sz - size.Z) <= tolerance, $"size {size}");
        Assert.True(MathF.Abs(min.Y + max.Y) < 1e-4f, "centred on the origin");
        foreach (var uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Box)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void SolidsAreClosedAndClockwiseFromOutside(PrimitiveType type)
    {
        var mesh = Mesh.CreatePrimitive(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Edges are keyed by position, not by vertex index, because triangles that meet at an edge
        // may use separate vertices there, with their own normals or uvs. By index such an edge
        // would look open.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Clockwise seen from the front (left-handed): the facing is cross(b − a, c − a), and it points outwards.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The triangle's centre serves as the outward direction. This works because these
            // solids are convex and surround the origin.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, $"triangle {i / 3} faces inwards");
            // A dot product of 0.99 is an angle of about 8°, the most a stored normal may lean
            // away from the flat facing of its triangle.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n, mesh.Normals[t[i + k]]) > 0.99f, $"triangle {i / 3}: stored normal disagrees with its facing");
            Count(edges, Round(a), Round(b));
            Count(edges, Round(b), Round(c));
            Count(edges, Round(c), Round(a));
        }
        // Closed: every edge is walked once in each direction by the two triangles beside it.
        foreach (var ((from, to), n) in edges)
        {
            // A count of 2 would mean that two triangles walk the edge the same way, so one is
            // turned over or doubled. A missing reverse edge, checked next, would mean a hole.
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from} → {to} has no neighbour");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void FlatPrimitivesFaceTheirFront(PrimitiveType type, float nx, float ny, float nz)
    {
        var mesh = Mesh.CreatePrimitive(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), n) < 1e-4f, $"triangle {i / 3} faces {n}");
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, 3, 0, "not a whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, 3, 0, "index 3 at position 2")]
    [InlineData(new[] { 0, 1, -1 }, 3, 0, "index -1 at position 2")]
    [InlineData(new[] { 0, 1, 2 }, 3, 2, "2 normals for 3 vertices")]
    public void BrokenMeshesSayWhatIsWrong(int[] triangles, int vertices, int normals, string expected)
    {
        // The vertices can all stay at zero because the expected messages concern counts and
        // indices. With 3 vertices the valid indices are 0 to 2, so 3 is the first one too high. A
        // count of 0 normals gives an empty array.
        var mesh = new Mesh("bad") { Vertices = new Vector3[vertices], Triangles = triangles, Normals = normals == 0 ? [] : new Vector3[normals] };
        Assert.False(mesh.Validate(out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void RecalculatedNormalsFollowTheWinding()
    {
        // One triangle in the x–y plane, clockwise seen from −z: it faces −z.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], Triangles = [0, 1, 2] };
        // Version is read after the initialiser has set the arrays, so the difference below comes
        // from RecalculateNormals alone.
        int before = mesh.Version;
        mesh.RecalculateNormals();
        // Here cross((0,1,0), (1,0,0)) = (0, 0, −1), and all three corners take that one facing.
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(new Vector3(0, 0, -1), n) < 1e-5f));
        Assert.NotEqual(before, mesh.Version);
    }

    [Fact]
    public void BoundsFollowChangesToTheVertices()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 2, 3)] };
        // Reading the bounds before the edit matters: a result kept from this call would be stale
        // after it.
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max);
        mesh.Vertices[1] = new Vector3(4, 0, 0);
        // Writing an array element does not go through the Vertices setter, so the mesh has to be
        // told that its contents changed.
        mesh.MarkChanged();
        Assert.Equal(new Vector3(4, 0, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void SharedPrimitivesAreOnePerRun()
    {
        Mesh first;
        using (var w = new TestWorld())
        {
            first = Mesh.GetPrimitive(PrimitiveType.Sphere);
            Assert.Same(first, Mesh.GetPrimitive(PrimitiveType.Sphere));
            Assert.NotSame(first, Mesh.CreatePrimitive(PrimitiveType.Sphere));
        }
        using var w2 = new TestWorld();
        // The first world has been disposed by now, so a shared primitive must not be carried over
        // from one runtime to the next.
        Assert.NotSame(first, Mesh.GetPrimitive(PrimitiveType.Sphere));
    }

    /// <summary>
    /// Four decimals let corners that differ by float error give equal keys, such as 0.49999997 and
    /// 0.5. Adding 0f turns −0 into +0, so a key holds one form of zero.
    /// </summary>
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4) + 0f, MathF.Round(p.Y, 4) + 0f, MathF.Round(p.Z, 4) + 0f);

    /// <summary>
    /// The pair is directed: (a, b) and (b, a) are counted apart, which the check on neighbouring
    /// triangles relies on.
    /// </summary>
    private static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b) =>
        edges[(a, b)] = edges.TryGetValue((a, b), out var n) ? n + 1 : 1;
}
