using System.Numerics;
using Zelvar.Engine;
using EngineMesh = Zelvar.Engine.Mesh;

namespace Zelvar.Desktop;

/// <summary>A mesh made ready for the GPU: plain triangles (three corners each) in OpenGL's winding and texture orientation.</summary>
internal sealed class MeshSource
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public uint[] Colors = [];
    public int Count;
    public int Version = int.MinValue;
    public bool Drawable;
    /// <summary>Every vertex colour fully opaque: drawn in the opaque pass, the surface needs no blending.</summary>
    public bool Opaque;
}

/// <summary>
/// Engine meshes converted once each, and again only when the mesh reports a change. A mesh that
/// cannot be drawn (its arrays do not fit together) is reported once and skipped.
/// </summary>
internal sealed class Render3DMeshes
{
    private readonly Dictionary<EngineMesh, MeshSource> _sources = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many meshes are held converted, and the bytes of their copies.</summary>
    public (int Count, long Bytes) Held()
    {
        long bytes = 0;
        foreach (var s in _sources.Values)
            bytes += (s.Positions.LongLength + s.Normals.LongLength) * 12 + s.Uvs.LongLength * 8 + s.Colors.LongLength * 4;
        return (_sources.Count, bytes);
    }

    /// <summary>Whether the mesh's vertex colours are all opaque (as converted last; false for one not converted yet).</summary>
    public bool IsOpaque(EngineMesh mesh) => _sources.TryGetValue(mesh, out var source) && source.Drawable && source.Opaque;

    public bool TryGet(EngineMesh mesh, out MeshSource source)
    {
        if (!_sources.TryGetValue(mesh, out source!))
        {
            source = new MeshSource();
            _sources[mesh] = source;
        }
        if (source.Version != mesh.Version)
        {
            source.Version = mesh.Version;
            source.Drawable = false;
            if (!mesh.Validate(out var problem)) Log.Error($"Mesh {mesh.Name} cannot be drawn: {problem}");
            else if (mesh.TriangleCount > 0)
            {
                Convert(mesh, source);
                source.Drawable = true;
            }
        }
        return source.Drawable;
    }

    private static void Convert(EngineMesh mesh, MeshSource s)
    {
        using var work = FrameWork.Begin(FrameWorkKind.MeshBuild);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        var tris = mesh.Triangles;
        int count = tris.Length;
        s.Count = count;
        // A mesh that changes every frame (the dust in the lamp's light) keeps its arrays.
        if (s.Positions.Length != count)
        {
            s.Positions = new Vector3[count];
            s.Normals = new Vector3[count];
            s.Uvs = new Vector2[count];
            s.Colors = new uint[count];
        }
        bool opaque = true;
        for (int t = 0; t < count; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var faceNormal = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
            faceNormal = faceNormal.LengthSquared() > 1e-20f ? Vector3.Normalize(faceNormal) : Vector3.UnitY;
            if (Render3DSpace.FlipWinding) (ib, ic) = (ic, ib);
            for (int k = 0; k < 3; k++)
            {
                int src = k == 0 ? ia : k == 1 ? ib : ic;
                var c = colors.Length > 0 ? colors[src] : Color.White;
                s.Positions[t + k] = verts[src];
                s.Normals[t + k] = normals.Length > 0 ? normals[src] : faceNormal;
                s.Uvs[t + k] = Render3DSpace.TexCoord(uvs.Length > 0 ? uvs[src] : Vector2.Zero);
                s.Colors[t + k] = (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));
                opaque &= c.A8 == 255;
            }
        }
        s.Opaque = opaque;
    }
}
