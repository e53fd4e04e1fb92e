namespace Zelvar.Engine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public BoxCollider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Ray casts against the box colliders of the scene.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest box collider along <paramref name="ray"/> within <paramref name="maxDistance"/>; only
    /// enabled colliders on active objects count, and a ray starting inside a box passes out of it unhit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float lenSq = ray.Direction.LengthSquared();
        if (!(lenSq > 0) || !float.IsFinite(lenSq) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        if (!float.IsFinite(ray.Origin.X) || !float.IsFinite(ray.Origin.Y) || !float.IsFinite(ray.Origin.Z)) return false;
        var dir = ray.Direction / MathF.Sqrt(lenSq);
        var list = BoxCollider.All;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c.Intersect(ray.Origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit = new RaycastHit { Collider = c, Distance = d, Point = ray.Origin + dir * d, Normal = n };
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(new Ray(origin, direction), out hit, maxDistance);
}
