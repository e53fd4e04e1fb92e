namespace Zelvar.Engine;

/// <summary>
/// The room a camera stands in (a box that holds its inside, walls included) and the openings in its
/// walls it can see out through (the office's two doorways). What lies wholly outside the box can only
/// be seen through an opening: a renderer leaves out whatever no opening shows from the camera, which
/// is everything behind the walls (a software rasteriser would still rasterise it all, only to find it
/// hidden). An opening is a flat quad; it counts whether its door is shut or not.
/// </summary>
public sealed class ViewRoom
{
    private readonly List<Opening> _openings = new();

    /// <summary>A doorway's quad, its corners in order around it.</summary>
    public readonly record struct Opening(Vector3 A, Vector3 B, Vector3 C, Vector3 D);

    public ViewRoom(Vector3 min, Vector3 max)
    {
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public IReadOnlyList<Opening> Openings => _openings;

    /// <summary>An opening in the room's walls, as a quad (its corners in order around it).</summary>
    public ViewRoom AddOpening(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        _openings.Add(new Opening(a, b, c, d));
        return this;
    }

    /// <summary>
    /// Whether a sphere may be seen from <paramref name="eye"/> (inside the room): when it reaches into
    /// the room's box, or into the pyramid from the eye through one of the openings. Conservative: a
    /// sphere near a pyramid's edge may count as seen when it is not, never the other way round. From an
    /// eye outside the box everything may be seen.
    /// </summary>
    public bool MaySee(Vector3 eye, Vector3 centre, float radius)
    {
        // From outside the room the walls hide nothing this knows of.
        if (Vector3.Clamp(eye, Min, Max) != eye) return true;
        var nearest = Vector3.Clamp(centre, Min, Max);
        if (Vector3.DistanceSquared(nearest, centre) <= radius * radius) return true;
        for (int i = 0; i < _openings.Count; i++)
            if (Through(_openings[i], eye, centre, radius)) return true;
        return false;
    }

    private static bool Through(in Opening o, Vector3 eye, Vector3 centre, float radius)
    {
        var middle = (o.A + o.B + o.C + o.D) * 0.25f;
        // Beyond the opening's plane, on the far side from the eye.
        var normal = Vector3.Cross(o.B - o.A, o.D - o.A);
        if (normal.LengthSquared() < 1e-12f) return false;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, middle - eye) < 0f) normal = -normal;
        if (Vector3.Dot(normal, centre - middle) < -radius) return false;
        // Inside the four planes through the eye and each edge, each facing the opening's middle.
        return Inside(eye, o.A, o.B, middle, centre, radius) && Inside(eye, o.B, o.C, middle, centre, radius)
            && Inside(eye, o.C, o.D, middle, centre, radius) && Inside(eye, o.D, o.A, middle, centre, radius);
    }

    private static bool Inside(Vector3 eye, Vector3 p, Vector3 q, Vector3 middle, Vector3 centre, float radius)
    {
        var n = Vector3.Cross(p - eye, q - eye);
        if (n.LengthSquared() < 1e-12f) return true;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, middle - eye) < 0f) n = -n;
        return Vector3.Dot(n, centre - eye) >= -radius;
    }
}
