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

    /// <summary>
    /// Writes the mesh in OpenGL's winding and texture orientation. Equal vertices are merged and drawn by
    /// index, so the software rasteriser shades each corner of a flat face once; a mesh with more distinct
    /// vertices than 16-bit indices reach is written as plain triangles instead.
    /// </summary>
    private static RlMesh Upload(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        var tris = mesh.Triangles;
        int count = tris.Length;
        var corners = new GpuVertex[count];
        for (int t = 0; t < count; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var faceNormal = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
            faceNormal = faceNormal.LengthSquared() > 1e-20f ? Vector3.Normalize(faceNormal) : Vector3.UnitY;
            if (Render3DSpace.FlipWinding) (ib, ic) = (ic, ib);
            for (int k = 0; k < 3; k++)
            {
                int src = k == 0 ? ia : k == 1 ? ib : ic;
                var c = colors.Length > 0 ? colors[src] : Zelvar.Engine.Color.White;
                corners[t + k] = new GpuVertex(verts[src], normals.Length > 0 ? normals[src] : faceNormal,
                    Render3DSpace.TexCoord(uvs.Length > 0 ? uvs[src] : Vector2.Zero),
                    (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24)));
            }
        }

        var index = new Dictionary<GpuVertex, int>(count);
        var unique = new List<GpuVertex>(count);
        var indices = new int[count];
        for (int i = 0; i < count; i++)
        {
            if (!index.TryGetValue(corners[i], out int at))
            {
                at = unique.Count;
                index[corners[i]] = at;
                unique.Add(corners[i]);
            }
            indices[i] = at;
        }
        bool indexed = unique.Count <= ushort.MaxValue;
        var m = new RlMesh { VertexCount = indexed ? unique.Count : count, TriangleCount = count / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        if (indexed)
        {
            m.AllocIndices();
            for (int i = 0; i < count; i++) m.Indices[i] = (ushort)indices[i];
        }
        for (int i = 0; i < m.VertexCount; i++)
        {
            var v = indexed ? unique[i] : corners[i];
            m.Vertices[i * 3] = v.Position.X;
            m.Vertices[i * 3 + 1] = v.Position.Y;
            m.Vertices[i * 3 + 2] = v.Position.Z;
            m.Normals[i * 3] = v.Normal.X;
            m.Normals[i * 3 + 1] = v.Normal.Y;
            m.Normals[i * 3 + 2] = v.Normal.Z;
            m.TexCoords[i * 2] = v.Uv.X;
            m.TexCoords[i * 2 + 1] = v.Uv.Y;
            m.Colors[i * 4] = (byte)v.Rgba;
            m.Colors[i * 4 + 1] = (byte)(v.Rgba >> 8);
            m.Colors[i * 4 + 2] = (byte)(v.Rgba >> 16);
            m.Colors[i * 4 + 3] = (byte)(v.Rgba >> 24);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private readonly record struct GpuVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, uint Rgba);

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Uploaded) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
