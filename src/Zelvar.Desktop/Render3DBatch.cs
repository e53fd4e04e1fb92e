using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;
using EngineMaterial = Zelvar.Engine.Material;
using EngineMesh = Zelvar.Engine.Mesh;

namespace Zelvar.Desktop;

/// <summary>
/// Every visible renderer of one mesh and material, merged into one vertex buffer in world space and
/// drawn with one call. The software rasteriser pays dearly for each draw and each instance, so static
/// scenery is worth merging: the buffer is rebuilt only when an object of the batch moves, appears or
/// goes, or its mesh changes.
/// </summary>
internal sealed unsafe class Render3DBatch(EngineMesh mesh, EngineMaterial material) : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public readonly EngineMesh Mesh = mesh;
    public readonly EngineMaterial Material = material;
    public Zelvar.Engine.Color Color;
    /// <summary>How far the batch's nearest object reaches back from the camera (for drawing nearest first).</summary>
    public float Distance;
    public Vector3 BoundsMin, BoundsMax;
    public long LastUsedFrame;

    private Matrix4x4[] _matrices = new Matrix4x4[8];
    // Each object's box in the world (engine space), in the order of the buffer.
    private Vector3[] _boxMin = new Vector3[8], _boxMax = new Vector3[8];
    private Matrix4x4[] _built = new Matrix4x4[8];
    private int _builtCount = -1;
    private int _builtVersion = int.MinValue;
    public int Count;

    private int _vertices;
    private int _capacity;
    private uint _vao, _vboPosition, _vboNormal, _vboUv, _vboColor;

    public int Rebuilds { get; private set; }

    /// <summary>The vertex buffers on the GPU, in bytes (positions, normals, texture coordinates and colours).</summary>
    public long GpuBytes => _vao == 0 ? 0 : (long)_capacity * (3 + 3 + 2 + 1) * 4;

    /// <summary>
    /// Adds one object's local-to-world matrix (in OpenGL space) for this frame, with its box in the
    /// world (engine space): its centre and half its size along each axis.
    /// </summary>
    public void Add(in Matrix4x4 glWorld, Vector3 centre, Vector3 halfSize)
    {
        if (Count == _matrices.Length)
        {
            Array.Resize(ref _matrices, Count * 2);
            Array.Resize(ref _boxMin, Count * 2);
            Array.Resize(ref _boxMax, Count * 2);
        }
        _matrices[Count] = glWorld;
        _boxMin[Count] = centre - halfSize;
        _boxMax[Count] = centre + halfSize;
        var r = halfSize;
        if (Count == 0)
        {
            BoundsMin = centre - r;
            BoundsMax = centre + r;
        }
        else
        {
            BoundsMin = Vector3.Min(BoundsMin, centre - r);
            BoundsMax = Vector3.Max(BoundsMax, centre + r);
        }
        Count++;
    }

    /// <summary>
    /// Draws the batch with the shader already bound, rebuilding its buffer first when the objects
    /// changed (through <paramref name="scratch"/>, which every batch shares: the vertices are only
    /// held on the GPU).
    /// </summary>
    public void Draw(MeshSource source, in Render3DAttributes attributes, Render3DScratch scratch) => Draw(source, attributes, scratch, 0, Count);

    /// <summary>Draws <paramref name="count"/> of the batch's objects from <paramref name="first"/> on (in the order they were added).</summary>
    public void Draw(MeshSource source, in Render3DAttributes attributes, Render3DScratch scratch, int first, int count)
    {
        if (NeedsRebuild(source)) Rebuild(source, attributes, scratch);
        if (_vertices == 0 || Count == 0 || !Rlgl.EnableVertexArray(_vao)) return;
        int each = _vertices / Count;
        Rlgl.DrawVertexArray(first * each, count * each);
        Rlgl.DisableVertexArray();
    }

    /// <summary>How far a point lies from one object's box (0 inside it).</summary>
    public float DistanceToObject(int index, Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, _boxMin[index], _boxMax[index]));

    // Compiled optimised at once (a loop over every instance each frame), not recompiled on the frame it first runs hot.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool NeedsRebuild(MeshSource source)
    {
        if (_builtCount != Count || _builtVersion != source.Version) return true;
        for (int i = 0; i < Count; i++)
            if (_matrices[i] != _built[i]) return true;
        return false;
    }

    // Compiled optimised at once (a loop over every vertex), not recompiled on the frame it first runs hot.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(MeshSource source, in Render3DAttributes attributes, Render3DScratch scratch)
    {
        using var work = FrameWork.Begin(FrameWorkKind.MeshBuild);
        Rebuilds++;
        _builtCount = Count;
        _builtVersion = source.Version;
        if (_built.Length < Count) _built = new Matrix4x4[_matrices.Length];
        Array.Copy(_matrices, _built, Count);

        int n = source.Count;
        _vertices = n * Count;
        bool grow = _vertices > _capacity;
        if (grow) _capacity = Math.Max(_vertices, _capacity * 2);
        scratch.Ensure(_capacity);
        float[] positions = scratch.Positions, normals = scratch.Normals, uvs = scratch.Uvs;
        uint[] colors = scratch.Colors;
        int at = 0;
        for (int i = 0; i < Count; i++)
        {
            var m = _matrices[i];
            if (!Matrix4x4.Invert(m, out var inverse)) inverse = Matrix4x4.Identity;
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int v = 0; v < n; v++, at++)
            {
                var p = Vector3.Transform(source.Positions[v], m);
                var nn = Vector3.TransformNormal(source.Normals[v], normalMatrix);
                float len = nn.Length();
                if (len > 1e-12f) nn /= len;
                positions[at * 3] = p.X; positions[at * 3 + 1] = p.Y; positions[at * 3 + 2] = p.Z;
                normals[at * 3] = nn.X; normals[at * 3 + 1] = nn.Y; normals[at * 3 + 2] = nn.Z;
                var uv = source.Uvs[v];
                uvs[at * 2] = uv.X; uvs[at * 2 + 1] = uv.Y;
                colors[at] = source.Colors[v];
            }
        }
        if (grow || _vao == 0) CreateBuffers(attributes, scratch);
        else
        {
            fixed (float* p = positions) Rlgl.UpdateVertexBuffer(_vboPosition, p, _vertices * 12, 0);
            fixed (float* p = normals) Rlgl.UpdateVertexBuffer(_vboNormal, p, _vertices * 12, 0);
            fixed (float* p = uvs) Rlgl.UpdateVertexBuffer(_vboUv, p, _vertices * 8, 0);
            fixed (uint* p = colors) Rlgl.UpdateVertexBuffer(_vboColor, p, _vertices * 4, 0);
        }
    }

    private void CreateBuffers(in Render3DAttributes a, Render3DScratch scratch)
    {
        float[] positions = scratch.Positions, normals = scratch.Normals, uvs = scratch.Uvs;
        uint[] colors = scratch.Colors;
        DeleteBuffers();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = positions) _vboPosition = Rlgl.LoadVertexBuffer(p, _capacity * 12, true);
        Attribute(a.Position, 3, GlFloat, false);
        fixed (float* p = normals) _vboNormal = Rlgl.LoadVertexBuffer(p, _capacity * 12, true);
        Attribute(a.Normal, 3, GlFloat, false);
        fixed (float* p = uvs) _vboUv = Rlgl.LoadVertexBuffer(p, _capacity * 8, true);
        Attribute(a.TexCoord, 2, GlFloat, false);
        fixed (uint* p = colors) _vboColor = Rlgl.LoadVertexBuffer(p, _capacity * 4, true);
        Attribute(a.Color, 4, GlUnsignedByte, true);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalized)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void DeleteBuffers()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vboPosition != 0) Rlgl.UnloadVertexBuffer(_vboPosition);
        if (_vboNormal != 0) Rlgl.UnloadVertexBuffer(_vboNormal);
        if (_vboUv != 0) Rlgl.UnloadVertexBuffer(_vboUv);
        if (_vboColor != 0) Rlgl.UnloadVertexBuffer(_vboColor);
        _vao = _vboPosition = _vboNormal = _vboUv = _vboColor = 0;
    }

    public void Dispose() => DeleteBuffers();
}

/// <summary>
/// The arrays a batch's vertices are put together in before they go to the GPU: one set for every
/// batch of a renderer (a batch is rebuilt and uploaded at once), as large as the largest batch.
/// </summary>
internal sealed class Render3DScratch
{
    public float[] Positions = [], Normals = [], Uvs = [];
    public uint[] Colors = [];

    public long Bytes => (Positions.LongLength + Normals.LongLength + Uvs.LongLength + Colors.LongLength) * 4;

    public void Ensure(int vertices)
    {
        if (Colors.Length >= vertices) return;
        Positions = new float[vertices * 3];
        Normals = new float[vertices * 3];
        Uvs = new float[vertices * 2];
        Colors = new uint[vertices];
    }
}

/// <summary>Where the lit shader takes its vertex inputs.</summary>
internal readonly record struct Render3DAttributes(int Position, int Normal, int TexCoord, int Color);
