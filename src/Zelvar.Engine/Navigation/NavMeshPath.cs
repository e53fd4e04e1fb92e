namespace Zelvar.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path leads to the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: an end lies off the mesh, or no mesh is loaded.</summary>
    Invalid,
}

/// <summary>
/// The result of a path query: the corners from start to end and a status. The corner buffer is kept
/// and reused by later queries into the same path, so holding one path per caller costs nothing per query.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners;

    public NavMeshPath(int capacity = 16) => _corners = new Vector3[Math.Max(2, capacity)];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    public int CornerCount { get; private set; }

    /// <summary>The corners of the path, start first; valid until the next query into this path.</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, CornerCount);

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)CornerCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _corners[index];
    }

    /// <summary>Empties the path (status invalid, no corners).</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void SetLast(Vector3 corner) => _corners[CornerCount - 1] = corner;

    internal void Reset() => CornerCount = 0;
}

/// <summary>A point found on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (y on the floor).</summary>
    public Vector3 Position;

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>The area index of the polygon the point lies on.</summary>
    public int Area;

    /// <summary>The area mask bit of that area (1 &lt;&lt; Area).</summary>
    public readonly int Mask => 1 << Area;

    /// <summary>Index of the polygon within the mesh.</summary>
    public int Polygon;

    public bool Hit;
}
