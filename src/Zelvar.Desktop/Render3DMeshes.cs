using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;
using EngineMesh = Zelvar.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Zelvar.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU, once each, and again only when the mesh reports a change. A mesh
/// that cannot be drawn (its arrays do not fit together) is reported once and skipped.
/// </summary>
internal sealed unsafe class Render3DMeshes : IDisposable
{
    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public bool Uploaded;
        public bool Bad;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int UploadCount { get; private set; }

    /// <summary>The GPU copy of the mesh, uploading it first when it is new or changed; false when it cannot be drawn.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            if (e.Uploaded)
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Uploaded = false;
            }
            e.Bad = false;
            if (!mesh.Validate(out var problem))
            {
                e.Bad = true;
                Log.Error($"Mesh {mesh.Name} cannot be drawn: {problem}");
            }
            else if (mesh.TriangleCount > 0)
            {
                e.Gpu = Upload(mesh);
                e.Uploaded = true;
                UploadCount++;
            }
        }
        gpu = e.Gpu;
        return e.Uploaded && !e.Bad;
    }

    /// <summary>Writes the mesh as plain triangles (three vertices each) in OpenGL's winding and texture orientation.</summary>
    private static RlMesh Upload(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        var tris = mesh.Triangles;
        int count = tris.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = count / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        for (int t = 0; t < count; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var faceNormal = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
            if (Render3DSpace.FlipWinding) (ib, ic) = (ic, ib);
            faceNormal = faceNormal.LengthSquared() > 1e-20f ? Vector3.Normalize(faceNormal) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int src = k == 0 ? ia : k == 1 ? ib : ic;
                int dst = t + k;
                var p = verts[src];
                m.Vertices[dst * 3] = p.X;
                m.Vertices[dst * 3 + 1] = p.Y;
                m.Vertices[dst * 3 + 2] = p.Z;
                var n = normals.Length > 0 ? normals[src] : faceNormal;
                m.Normals[dst * 3] = n.X;
                m.Normals[dst * 3 + 1] = n.Y;
                m.Normals[dst * 3 + 2] = n.Z;
                var uv = Render3DSpace.TexCoord(uvs.Length > 0 ? uvs[src] : Vector2.Zero);
                m.TexCoords[dst * 2] = uv.X;
                m.TexCoords[dst * 2 + 1] = uv.Y;
                var c = colors.Length > 0 ? colors[src] : Zelvar.Engine.Color.White;
                m.Colors[dst * 4] = c.R8;
                m.Colors[dst * 4 + 1] = c.G8;
                m.Colors[dst * 4 + 2] = c.B8;
                m.Colors[dst * 4 + 3] = c.A8;
            }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Uploaded) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
