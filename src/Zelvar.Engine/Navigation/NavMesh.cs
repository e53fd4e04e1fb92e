namespace Zelvar.Engine;

/// <summary>
/// A navigation mesh: walkable convex polygons on the ground (x/z, y the floor height), joined where
/// they share an edge or part of one. Queries (paths, nearest points, moves along the floor) reuse the
/// mesh's own buffers and allocate nothing once warmed up; they are meant for the main thread only.
/// The mesh that game code and agents use is <see cref="Active"/>.
/// </summary>
public sealed class NavMesh
{
    /// <summary>The area mask that selects every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The number of area indices (area mask bits).</summary>
    public const int AreaCount = 32;

    // Joined edges may differ this much in height and still be walked across (a step or a ramp's seam).
    private const float LinkHeight = 1f;

    // Points this close outside a polygon's edge still count as inside it.
    private const float InsideEpsilon = 1e-4f;

    // Slightly below 1 so the search prefers polygons towards the goal without losing much optimality.
    private const float HeuristicScale = 0.999f;

    private static readonly RuntimeStatic<NavMesh?> ActiveMesh = new(() => null);

    /// <summary>The mesh of the loaded map, used by agents and by the game's queries; none before a map is loaded.</summary>
    public static NavMesh? Active
    {
        get => ActiveMesh.Value;
        set => ActiveMesh.Value = value;
    }

    // ---- polygons ----
    private readonly int _polyCount;
    private readonly Vector3[] _verts;
    private readonly int[] _polyFirst;
    private readonly int[] _polyVertCount;
    private readonly int[] _polyArea;
    private readonly float[] _minX, _maxX, _minZ, _maxZ;
    private readonly Vector3[] _centre;
    private readonly float[] _slopeX, _slopeZ;

    // ---- links: for each polygon, the openings into its neighbours, seen when leaving it ----
    private readonly int[] _linkFirst;
    private readonly int[] _linkCount;
    private readonly int[] _linkTo;
    private readonly Vector3[] _linkLeft;
    private readonly Vector3[] _linkRight;

    // ---- a uniform grid over the polygons' bounds for point queries ----
    private readonly float _gridMinX, _gridMinZ, _cellSize;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellFirst;
    private readonly int[] _cellItems;

    // ---- query scratch, sized once ----
    private readonly int[] _visitStamp;
    private int _visitGen;
    private readonly int[] _nodeStamp;
    private int _nodeGen;
    private readonly float[] _nodeG, _nodeF, _nodeH;
    private readonly int[] _nodeParent, _nodeParentLink;
    private readonly Vector3[] _nodePos;
    private readonly bool[] _nodeClosed;
    private readonly int[] _heap;
    private readonly int[] _heapIndex;
    private int _heapCount;
    private readonly int[] _corridor;
    private readonly int[] _corridorLink;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;

    private NavMesh(List<PolygonBuild> polys, NavMeshData data)
    {
        EdgeTolerance = data.EdgeTolerance > 0 && float.IsFinite(data.EdgeTolerance) ? data.EdgeTolerance : 0.05f;
        SnapDistance = data.SnapDistance >= 0 && float.IsFinite(data.SnapDistance) ? data.SnapDistance : 1f;
        SnapHeight = data.SnapHeight >= 0 && float.IsFinite(data.SnapHeight) ? data.SnapHeight : 2f;

        _polyCount = polys.Count;
        int vertTotal = 0;
        foreach (var p in polys) vertTotal += p.Vertices.Count;
        _verts = new Vector3[vertTotal];
        _polyFirst = new int[_polyCount];
        _polyVertCount = new int[_polyCount];
        _polyArea = new int[_polyCount];
        _minX = new float[_polyCount];
        _maxX = new float[_polyCount];
        _minZ = new float[_polyCount];
        _maxZ = new float[_polyCount];
        _centre = new Vector3[_polyCount];
        _slopeX = new float[_polyCount];
        _slopeZ = new float[_polyCount];

        int at = 0;
        for (int i = 0; i < _polyCount; i++)
        {
            var p = polys[i];
            _polyFirst[i] = at;
            _polyVertCount[i] = p.Vertices.Count;
            _polyArea[i] = p.Area;
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            var sum = Vector3.Zero;
            foreach (var v in p.Vertices)
            {
                _verts[at++] = v;
                sum += v;
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
            }
            _minX[i] = minX; _maxX[i] = maxX; _minZ[i] = minZ; _maxZ[i] = maxZ;
            _centre[i] = sum / p.Vertices.Count;
            // Floor plane from Newell's normal: y = centre.y + slopeX (x - cx) + slopeZ (z - cz).
            var n = Vector3.Zero;
            for (int k = 0; k < p.Vertices.Count; k++)
            {
                var a = p.Vertices[k];
                var b = p.Vertices[(k + 1) % p.Vertices.Count];
                n.X += (a.Y - b.Y) * (a.Z + b.Z);
                n.Y += (a.Z - b.Z) * (a.X + b.X);
                n.Z += (a.X - b.X) * (a.Y + b.Y);
            }
            if (MathF.Abs(n.Y) > 1e-9f)
            {
                _slopeX[i] = -n.X / n.Y;
                _slopeZ[i] = -n.Z / n.Y;
            }
        }

        BuildLinks(out _linkFirst, out _linkCount, out _linkTo, out _linkLeft, out _linkRight);
        BuildGrid(out _gridMinX, out _gridMinZ, out _cellSize, out _gridW, out _gridH, out _cellFirst, out _cellItems);

        _visitStamp = new int[_polyCount];
        _nodeStamp = new int[_polyCount];
        _nodeG = new float[_polyCount];
        _nodeF = new float[_polyCount];
        _nodeH = new float[_polyCount];
        _nodeParent = new int[_polyCount];
        _nodeParentLink = new int[_polyCount];
        _nodePos = new Vector3[_polyCount];
        _nodeClosed = new bool[_polyCount];
        _heap = new int[_polyCount];
        _heapIndex = new int[_polyCount];
        _corridor = new int[_polyCount];
        _corridorLink = new int[_polyCount];
        _portalLeft = new Vector3[_polyCount + 1];
        _portalRight = new Vector3[_polyCount + 1];
    }

    public float EdgeTolerance { get; }
    public float SnapDistance { get; }
    public float SnapHeight { get; }

    public int PolygonCount => _polyCount;

    /// <summary>The number of one-way openings between polygons (each shared edge counts twice).</summary>
    public int LinkCount => _linkTo.Length;

    public int GetPolygonArea(int polygon) => _polyArea[polygon];

    // ================================================================ building

    private sealed class PolygonBuild
    {
        public int Area;
        public List<Vector3> Vertices = new();
    }

    /// <summary>
    /// Builds a mesh from a description. Unusable polygons (fewer than three distinct corners, no area,
    /// not convex, not finite) are skipped with a warning naming <paramref name="source"/> and the polygon.
    /// </summary>
    public static NavMesh Build(NavMeshData data, string source = "navigation mesh")
    {
        ArgumentNullException.ThrowIfNull(data);
        var polys = new List<PolygonBuild>();
        var list = data.Polygons ?? new List<NavPolygonData>();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var built = Validate(p, i, source);
            if (built != null) polys.Add(built);
        }
        if (polys.Count == 0) Log.Warning($"Navigation mesh {source}: no usable polygon; every path query will fail");
        return new NavMesh(polys, data);
    }

    private static PolygonBuild? Validate(NavPolygonData? p, int index, string source)
    {
        if (p?.Vertices == null || p.Vertices.Count < 3)
        {
            Log.Warning($"Navigation mesh {source}: polygon {index} has fewer than 3 vertices and is skipped");
            return null;
        }
        var result = new PolygonBuild { Area = p.Area };
        if (p.Area < 0 || p.Area >= AreaCount)
        {
            Log.Warning($"Navigation mesh {source}: polygon {index} has area {p.Area} outside 0..31; area 0 used");
            result.Area = 0;
        }
        foreach (var v in p.Vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Log.Warning($"Navigation mesh {source}: polygon {index} has a vertex that is not a finite number and is skipped");
                return null;
            }
            var verts = result.Vertices;
            if (verts.Count > 0 && DistXZSq(verts[^1], v) < 1e-10f) continue;
            verts.Add(v);
        }
        var vs = result.Vertices;
        while (vs.Count > 1 && DistXZSq(vs[0], vs[^1]) < 1e-10f) vs.RemoveAt(vs.Count - 1);
        if (vs.Count < 3)
        {
            Log.Warning($"Navigation mesh {source}: polygon {index} has fewer than 3 distinct vertices and is skipped");
            return null;
        }
        float area2 = 0;
        for (int k = 0; k < vs.Count; k++)
        {
            var a = vs[k];
            var b = vs[(k + 1) % vs.Count];
            area2 += a.X * b.Z - b.X * a.Z;
        }
        if (MathF.Abs(area2) < 1e-8f)
        {
            Log.Warning($"Navigation mesh {source}: polygon {index} has no floor area and is skipped");
            return null;
        }
        if (area2 < 0) vs.Reverse();
        for (int k = 0; k < vs.Count; k++)
        {
            var a = vs[k];
            var b = vs[(k + 1) % vs.Count];
            var c = vs[(k + 2) % vs.Count];
            float len = MathF.Sqrt(DistXZSq(a, b) * DistXZSq(b, c));
            if (Cross(a, b, c) < -1e-5f * MathF.Max(len, 1e-6f))
            {
                Log.Warning($"Navigation mesh {source}: polygon {index} is not convex and is skipped");
                return null;
            }
        }
        return result;
    }

    private void BuildLinks(out int[] first, out int[] count, out int[] to, out Vector3[] left, out Vector3[] right)
    {
        var links = new List<(int From, int To, Vector3 Left, Vector3 Right)>();
        float tol = EdgeTolerance;
        for (int p = 0; p < _polyCount; p++)
        {
            for (int q = p + 1; q < _polyCount; q++)
            {
                if (_minX[q] > _maxX[p] + tol || _maxX[q] < _minX[p] - tol || _minZ[q] > _maxZ[p] + tol || _maxZ[q] < _minZ[p] - tol)
                    continue;
                for (int i = 0; i < _polyVertCount[p]; i++)
                {
                    var a = _verts[_polyFirst[p] + i];
                    var b = _verts[_polyFirst[p] + (i + 1) % _polyVertCount[p]];
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                    float len = ab.Length();
                    if (len < 1e-6f) continue;
                    var dir = ab / len;
                    for (int j = 0; j < _polyVertCount[q]; j++)
                    {
                        var c = _verts[_polyFirst[q] + j];
                        var d = _verts[_polyFirst[q] + (j + 1) % _polyVertCount[q]];
                        var cd = new Vector2(d.X - c.X, d.Z - c.Z);
                        // Neighbours walk their shared edge in opposite directions (both are counter-clockwise).
                        if (Vector2.Dot(cd, dir) >= 0) continue;
                        var ac = new Vector2(c.X - a.X, c.Z - a.Z);
                        var ad = new Vector2(d.X - a.X, d.Z - a.Z);
                        if (MathF.Abs(ac.X * dir.Y - ac.Y * dir.X) > tol || MathF.Abs(ad.X * dir.Y - ad.Y * dir.X) > tol) continue;
                        float tc = Vector2.Dot(ac, dir), td = Vector2.Dot(ad, dir);
                        float t0 = MathF.Max(0, MathF.Min(tc, td));
                        float t1 = MathF.Min(len, MathF.Max(tc, td));
                        if (t1 - t0 <= tol) continue;
                        var p0 = Vector3.Lerp(a, b, t0 / len);
                        var p1 = Vector3.Lerp(a, b, t1 / len);
                        var q0 = PointOnEdge(c, d, p0);
                        var q1 = PointOnEdge(c, d, p1);
                        if (MathF.Abs(p0.Y - q0.Y) > LinkHeight || MathF.Abs(p1.Y - q1.Y) > LinkHeight) continue;
                        // Leaving a counter-clockwise polygon, the end further along its edge is on the left.
                        links.Add((p, q, p1, p0));
                        links.Add((q, p, p0, p1));
                    }
                }
            }
        }
        links.Sort(static (x, y) => x.From != y.From ? x.From.CompareTo(y.From) : x.To.CompareTo(y.To));
        first = new int[_polyCount];
        count = new int[_polyCount];
        to = new int[links.Count];
        left = new Vector3[links.Count];
        right = new Vector3[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (count[l.From] == 0) first[l.From] = i;
            count[l.From]++;
            to[i] = l.To;
            left[i] = l.Left;
            right[i] = l.Right;
        }
    }

    private static Vector3 PointOnEdge(Vector3 c, Vector3 d, Vector3 p)
    {
        var cd = new Vector2(d.X - c.X, d.Z - c.Z);
        float lenSq = cd.LengthSquared();
        float t = lenSq < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(new Vector2(p.X - c.X, p.Z - c.Z), cd) / lenSq, 0f, 1f);
        return Vector3.Lerp(c, d, t);
    }

    private void BuildGrid(out float minX, out float minZ, out float cell, out int w, out int h, out int[] cellFirst, out int[] items)
    {
        minX = 0; minZ = 0; cell = 1; w = 1; h = 1;
        if (_polyCount == 0)
        {
            cellFirst = new int[2];
            items = Array.Empty<int>();
            return;
        }
        float maxX = float.MinValue, maxZ = float.MinValue;
        minX = float.MaxValue; minZ = float.MaxValue;
        for (int i = 0; i < _polyCount; i++)
        {
            minX = MathF.Min(minX, _minX[i]); maxX = MathF.Max(maxX, _maxX[i]);
            minZ = MathF.Min(minZ, _minZ[i]); maxZ = MathF.Max(maxZ, _maxZ[i]);
        }
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        int perSide = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(_polyCount) * 2f), 1, 256);
        cell = MathF.Max(extent / perSide, 0.01f);
        w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell) + 1);
        h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell) + 1);
        cellFirst = new int[w * h + 1];
        for (int i = 0; i < _polyCount; i++)
        {
            CellRange(i, minX, minZ, cell, w, h, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                cellFirst[z * w + x + 1]++;
        }
        for (int c = 0; c < w * h; c++) cellFirst[c + 1] += cellFirst[c];
        items = new int[cellFirst[w * h]];
        var fill = new int[w * h];
        Array.Copy(cellFirst, fill, w * h);
        for (int i = 0; i < _polyCount; i++)
        {
            CellRange(i, minX, minZ, cell, w, h, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                items[fill[z * w + x]++] = i;
        }
    }

    private void CellRange(int i, float minX, float minZ, float cell, int w, int h, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellX(_minX[i] - EdgeTolerance, minX, cell, w);
        x1 = CellX(_maxX[i] + EdgeTolerance, minX, cell, w);
        z0 = CellX(_minZ[i] - EdgeTolerance, minZ, cell, h);
        z1 = CellX(_maxZ[i] + EdgeTolerance, minZ, cell, h);
    }

    private static int CellX(float v, float min, float cell, int n) => Math.Clamp((int)MathF.Floor((v - min) / cell), 0, n - 1);

    // ================================================================ geometry

    private static float DistXZSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Twice the signed area of the triangle a, b, c seen from above; positive when c is left of a→b.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private bool InMask(int poly, int mask) => (mask & (1 << _polyArea[poly])) != 0;

    /// <summary>The floor height of a polygon's plane at (x, z).</summary>
    private float HeightOn(int poly, float x, float z)
    {
        var c = _centre[poly];
        return c.Y + _slopeX[poly] * (x - c.X) + _slopeZ[poly] * (z - c.Z);
    }

    private bool ContainsXZ(int poly, float x, float z)
    {
        if (x < _minX[poly] - InsideEpsilon || x > _maxX[poly] + InsideEpsilon || z < _minZ[poly] - InsideEpsilon || z > _maxZ[poly] + InsideEpsilon)
            return false;
        int first = _polyFirst[poly], n = _polyVertCount[poly];
        for (int i = 0; i < n; i++)
        {
            var a = _verts[first + i];
            var b = _verts[first + (i + 1 == n ? 0 : i + 1)];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float cross = ex * (z - a.Z) - ez * (x - a.X);
            if (cross < 0 && cross * cross > InsideEpsilon * InsideEpsilon * (ex * ex + ez * ez)) return false;
        }
        return true;
    }

    /// <summary>The point of a polygon nearest to (x, z) seen from above, with its floor height.</summary>
    private Vector3 ClosestOnPolygon(int poly, float x, float z)
    {
        if (ContainsXZ(poly, x, z)) return new Vector3(x, HeightOn(poly, x, z), z);
        int first = _polyFirst[poly], n = _polyVertCount[poly];
        float best = float.MaxValue;
        float bx = x, bz = z;
        for (int i = 0; i < n; i++)
        {
            var a = _verts[first + i];
            var b = _verts[first + (i + 1 == n ? 0 : i + 1)];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float lenSq = ex * ex + ez * ez;
            float t = lenSq < 1e-12f ? 0 : Math.Clamp(((x - a.X) * ex + (z - a.Z) * ez) / lenSq, 0f, 1f);
            float px = a.X + ex * t, pz = a.Z + ez * t;
            float d = (px - x) * (px - x) + (pz - z) * (pz - z);
            if (d < best)
            {
                best = d;
                bx = px;
                bz = pz;
            }
        }
        return new Vector3(bx, HeightOn(poly, bx, bz), bz);
    }

    /// <summary>
    /// The nearest mesh point to <paramref name="p"/> on a polygon of the mask. With <paramref name="flat"/>
    /// the horizontal distance counts (within <paramref name="radius"/>, at most <paramref name="maxDy"/> above
    /// or below); otherwise the straight 3D distance counts, within <paramref name="radius"/>.
    /// </summary>
    private bool FindNearest(Vector3 p, float radius, float maxDy, bool flat, int mask, out int poly, out Vector3 point, out float distance)
    {
        poly = -1;
        point = default;
        distance = float.MaxValue;
        if (_polyCount == 0 || !(radius >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float r = MathF.Min(radius, 1e6f);
        float qx0 = p.X - r, qx1 = p.X + r, qz0 = p.Z - r, qz1 = p.Z + r;
        float gridMaxX = _gridMinX + _gridW * _cellSize, gridMaxZ = _gridMinZ + _gridH * _cellSize;
        if (qx1 < _gridMinX || qx0 > gridMaxX || qz1 < _gridMinZ || qz0 > gridMaxZ) return false;
        int cx0 = CellX(qx0, _gridMinX, _cellSize, _gridW), cx1 = CellX(qx1, _gridMinX, _cellSize, _gridW);
        int cz0 = CellX(qz0, _gridMinZ, _cellSize, _gridH), cz1 = CellX(qz1, _gridMinZ, _cellSize, _gridH);
        if (++_visitGen == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visitGen = 1;
        }
        float bestKey = float.MaxValue, bestDy = float.MaxValue;
        float rSq = r * r;
        for (int cz = cz0; cz <= cz1; cz++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int cell = cz * _gridW + cx;
                for (int k = _cellFirst[cell], end = _cellFirst[cell + 1]; k < end; k++)
                {
                    int i = _cellItems[k];
                    if (_visitStamp[i] == _visitGen) continue;
                    _visitStamp[i] = _visitGen;
                    if (!InMask(i, mask)) continue;
                    if (_minX[i] > qx1 || _maxX[i] < qx0 || _minZ[i] > qz1 || _maxZ[i] < qz0) continue;
                    var c = ClosestOnPolygon(i, p.X, p.Z);
                    float dxz = DistXZSq(c, p);
                    float dy = MathF.Abs(c.Y - p.Y);
                    float key;
                    if (flat)
                    {
                        if (dxz > rSq || dy > maxDy) continue;
                        key = dxz;
                    }
                    else
                    {
                        key = dxz + dy * dy;
                        if (key > rSq) continue;
                    }
                    // Stacked floors: on a tie, the floor nearer in height wins.
                    if (key < bestKey - 1e-7f || (key <= bestKey + 1e-7f && dy < bestDy))
                    {
                        bestKey = key;
                        bestDy = dy;
                        poly = i;
                        point = c;
                    }
                }
            }
        }
        if (poly < 0) return false;
        distance = MathF.Sqrt(bestKey);
        return true;
    }

    // ================================================================ public queries

    /// <summary>
    /// The nearest point on the mesh within <paramref name="maxDistance"/> (straight-line) of
    /// <paramref name="point"/>, on a polygon whose area is in <paramref name="areaMask"/>.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!FindNearest(point, maxDistance, float.MaxValue, false, areaMask, out int poly, out var p, out float d)) return false;
        hit = new NavMeshHit { Position = p, Distance = d, Area = _polyArea[poly], Polygon = poly, Hit = true };
        return true;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> over the polygons of the mask, written
    /// into <paramref name="path"/>. Ends off the mesh are moved onto it within <see cref="SnapDistance"/>
    /// (and <see cref="SnapHeight"/>); farther off, the path is invalid. An end that cannot be reached gives
    /// a partial path to the reachable point nearest to it. True unless the path is invalid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var work = FrameWork.Begin(FrameWorkKind.PathSearch);
        path.Reset();
        path.Status = NavMeshPathStatus.Invalid;
        if (!FindNearest(from, SnapDistance, SnapHeight, true, areaMask, out int startPoly, out var start, out _)) return false;
        if (!FindNearest(to, SnapDistance, SnapHeight, true, areaMask, out int endPoly, out var end, out _)) return false;
        return FindPath(startPoly, start, endPoly, end, areaMask, path);
    }

    internal bool FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask, NavMeshPath path)
    {
        path.Reset();
        if (startPoly == endPoly)
        {
            path.Add(start);
            path.Add(end);
            path.Status = NavMeshPathStatus.Complete;
            return true;
        }
        int reached = Search(startPoly, start, endPoly, end, areaMask);
        var status = NavMeshPathStatus.Complete;
        if (reached != endPoly)
        {
            status = NavMeshPathStatus.Partial;
            end = ClosestOnPolygon(reached, end.X, end.Z);
        }
        int n = BuildCorridor(reached);
        StringPull(n, start, end, path);
        path.Status = status;
        return true;
    }

    // ---- A* over polygons; the cost of a step is the walk between the midpoints of the openings ----

    private int Search(int startPoly, Vector3 start, int endPoly, Vector3 end, int mask)
    {
        if (++_nodeGen == int.MaxValue)
        {
            Array.Clear(_nodeStamp);
            _nodeGen = 1;
        }
        _heapCount = 0;
        int best = startPoly;
        float bestH = Vector3.Distance(start, end);
        OpenNode(startPoly, -1, -1, start, 0f, bestH * HeuristicScale);
        _nodeH[startPoly] = bestH;

        while (_heapCount > 0)
        {
            int cur = Pop();
            _nodeClosed[cur] = true;
            if (cur == endPoly) return endPoly;
            float h = _nodeH[cur];
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            var curPos = _nodePos[cur];
            float curG = _nodeG[cur];
            for (int l = _linkFirst[cur], last = l + _linkCount[cur]; l < last; l++)
            {
                int nb = _linkTo[l];
                if (!InMask(nb, mask)) continue;
                bool seen = _nodeStamp[nb] == _nodeGen;
                if (seen && _nodeClosed[nb]) continue;
                var mid = (_linkLeft[l] + _linkRight[l]) * 0.5f;
                float g = curG + Vector3.Distance(curPos, mid);
                float toEnd = Vector3.Distance(mid, end);
                float f;
                if (nb == endPoly)
                {
                    g += toEnd;
                    f = g;
                }
                else f = g + toEnd * HeuristicScale;
                if (!seen)
                {
                    OpenNode(nb, cur, l, mid, g, f);
                    _nodeH[nb] = nb == endPoly ? 0 : toEnd;
                }
                else if (f < _nodeF[nb])
                {
                    _nodeParent[nb] = cur;
                    _nodeParentLink[nb] = l;
                    _nodePos[nb] = mid;
                    _nodeG[nb] = g;
                    _nodeF[nb] = f;
                    _nodeH[nb] = nb == endPoly ? 0 : toEnd;
                    SiftUp(_heapIndex[nb]);
                }
            }
        }
        return best;
    }

    private void OpenNode(int poly, int parent, int link, Vector3 pos, float g, float f)
    {
        _nodeStamp[poly] = _nodeGen;
        _nodeClosed[poly] = false;
        _nodeParent[poly] = parent;
        _nodeParentLink[poly] = link;
        _nodePos[poly] = pos;
        _nodeG[poly] = g;
        _nodeF[poly] = f;
        Seat(_heapCount, poly);
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            Seat(0, _heap[_heapCount]);
            SiftDown(0);
        }
        return top;
    }

    /// <summary>Puts polygon <paramref name="node"/> at place <paramref name="i"/> of the heap, and notes where it is.</summary>
    private void Seat(int i, int node)
    {
        _heap[i] = node;
        _heapIndex[node] = i;
    }

    private void SiftUp(int i)
    {
        int node = _heap[i];
        float f = _nodeF[node];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pn = _heap[parent];
            if (_nodeF[pn] <= f) break;
            Seat(i, pn);
            i = parent;
        }
        Seat(i, node);
    }

    private void SiftDown(int i)
    {
        int node = _heap[i];
        float f = _nodeF[node];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _nodeF[_heap[child + 1]] < _nodeF[_heap[child]]) child++;
            int cn = _heap[child];
            if (_nodeF[cn] >= f) break;
            Seat(i, cn);
            i = child;
        }
        Seat(i, node);
    }

    /// <summary>Fills the corridor of polygons from the start to <paramref name="last"/>; returns its length.</summary>
    private int BuildCorridor(int last)
    {
        int n = 0;
        for (int p = last; p >= 0; p = _nodeParent[p]) n++;
        int i = n - 1;
        for (int p = last; p >= 0; p = _nodeParent[p])
        {
            _corridor[i] = p;
            _corridorLink[i] = _nodeParentLink[p];
            i--;
        }
        return n;
    }

    // ---- the funnel: pull the path tight through the openings of the corridor ----

    private void StringPull(int corridorLength, Vector3 start, Vector3 end, NavMeshPath path)
    {
        int portals = 0;
        _portalLeft[portals] = start;
        _portalRight[portals] = start;
        portals++;
        for (int i = 1; i < corridorLength; i++)
        {
            int l = _corridorLink[i];
            _portalLeft[portals] = _linkLeft[l];
            _portalRight[portals] = _linkRight[l];
            portals++;
        }
        _portalLeft[portals] = end;
        _portalRight[portals] = end;
        portals++;

        var apex = start;
        var left = _portalLeft[0];
        var right = _portalRight[0];
        int leftIndex = 0, rightIndex = 0;
        path.Add(start);

        for (int i = 1; i < portals; i++)
        {
            var pl = _portalLeft[i];
            var pr = _portalRight[i];

            // A side crossed the other: that other side's point is a corner, and the funnel starts again from it.
            void RestartAt(Vector3 corner, int index)
            {
                AddCorner(path, corner);
                apex = left = right = corner;
                leftIndex = rightIndex = i = index;
            }

            // Narrow the funnel from the right.
            if (Cross(apex, right, pr) >= 0f)
            {
                if (SameXZ(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    RestartAt(left, leftIndex);
                    continue;
                }
            }

            // Narrow the funnel from the left.
            if (Cross(apex, left, pl) <= 0f)
            {
                if (SameXZ(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    RestartAt(right, rightIndex);
                    continue;
                }
            }
        }

        if (path.CornerCount >= 2 && SameXZ(path.GetCorner(path.CornerCount - 1), end)) path.SetLast(end);
        else path.Add(end);
    }

    private static bool SameXZ(Vector3 a, Vector3 b) => DistXZSq(a, b) < 1e-12f;

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.CornerCount > 0 && SameXZ(path.GetCorner(path.CornerCount - 1), p)) return;
        path.Add(p);
    }

    // ================================================================ agent support

    /// <summary>The polygon under or nearest to a point within a horizontal radius (agents' placement).</summary>
    internal bool Locate(Vector3 p, float radius, float maxDy, int mask, out int poly, out Vector3 onMesh)
        => FindNearest(p, radius, maxDy, true, mask, out poly, out onMesh, out _);

    /// <summary>
    /// Moves from <paramref name="from"/> on <paramref name="poly"/> straight towards <paramref name="target"/>
    /// over the floor: the move passes into a neighbour only through an opening between the two, and where
    /// it meets a wall it stops on the polygon's border at the point nearest the target (sliding along the
    /// wall). Meant for short steps (an agent's frame); returns the new point and updates the polygon.
    /// </summary>
    internal Vector3 MoveAlongSurface(ref int poly, Vector3 from, Vector3 target, int mask)
    {
        int cur = poly, prev = -1;
        float px = from.X, pz = from.Z;
        float pass = EdgeTolerance + 1e-3f;
        for (int iter = 0; iter < 8; iter++)
        {
            if (ContainsXZ(cur, target.X, target.Z))
            {
                poly = cur;
                return new Vector3(target.X, HeightOn(cur, target.X, target.Z), target.Z);
            }
            // Where the segment leaves this convex polygon.
            int first = _polyFirst[cur], n = _polyVertCount[cur];
            float tExit = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                ExitParameter(first, n, i, px, pz, target, out float t);
                if (t < tExit) tExit = t;
            }
            if (tExit == float.MaxValue) tExit = 0;
            float qx = px + (target.X - px) * tExit, qz = pz + (target.Z - pz) * tExit;
            // The way on is an opening on the edge (or, at a corner, one of the edges) the move leaves by.
            int next = -1;
            for (int i = 0; i < n && next < 0; i++)
            {
                ExitParameter(first, n, i, px, pz, target, out float t);
                if (t > tExit + 1e-5f) continue;
                var a = _verts[first + i];
                var b = _verts[first + (i + 1 == n ? 0 : i + 1)];
                for (int l = _linkFirst[cur], last = l + _linkCount[cur]; l < last; l++)
                {
                    int nb = _linkTo[l];
                    // Never straight back: near an opening's end the way out and the way back both lie within reach.
                    if (nb == prev || !InMask(nb, mask)) continue;
                    if (LineDistanceXZ(a, b, _linkLeft[l]) > pass || LineDistanceXZ(a, b, _linkRight[l]) > pass) continue;
                    if (SegmentDistanceXZ(_linkLeft[l], _linkRight[l], qx, qz) > pass) continue;
                    next = nb;
                    break;
                }
            }
            if (next < 0) break;
            prev = cur;
            cur = next;
            px = qx;
            pz = qz;
        }
        poly = cur;
        return ClosestOnPolygon(cur, target.X, target.Z);
    }

    /// <summary>Where along from→target the move crosses polygon edge i outwards (float.MaxValue when it does not).</summary>
    private void ExitParameter(int first, int n, int i, float px, float pz, Vector3 target, out float t)
    {
        var a = _verts[first + i];
        var b = _verts[first + (i + 1 == n ? 0 : i + 1)];
        float ex = b.X - a.X, ez = b.Z - a.Z;
        // Outward distance (times the edge length) of the start and of the target.
        float sp = (px - a.X) * ez - (pz - a.Z) * ex;
        float st = (target.X - a.X) * ez - (target.Z - a.Z) * ex;
        if (st <= 0)
        {
            t = float.MaxValue;
            return;
        }
        t = sp >= 0 ? 0f : -sp / (st - sp);
    }

    private static float LineDistanceXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len = MathF.Sqrt(ex * ex + ez * ez);
        if (len < 1e-9f) return MathF.Sqrt(DistXZSq(a, p));
        return MathF.Abs((p.X - a.X) * ez - (p.Z - a.Z) * ex) / len;
    }

    private static float SegmentDistanceXZ(Vector3 a, Vector3 b, float x, float z)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float lenSq = ex * ex + ez * ez;
        float t = lenSq < 1e-12f ? 0 : Math.Clamp(((x - a.X) * ex + (z - a.Z) * ez) / lenSq, 0f, 1f);
        float dx = a.X + ex * t - x, dz = a.Z + ez * t - z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
