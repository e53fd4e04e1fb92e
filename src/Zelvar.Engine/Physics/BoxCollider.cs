namespace Zelvar.Engine;

/// <summary>
/// A box-shaped target for ray casts on a scene object: a box of <see cref="Size"/> around
/// <see cref="Center"/>, both in the object's own space, so it moves, turns and scales with the object.
/// Only boxes on active objects with the component enabled are hit.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private static readonly RuntimeStatic<List<BoxCollider>> Live = new(() => new List<BoxCollider>());

    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal static List<BoxCollider> All => Live.Value;

    protected internal override void OnEnable()
    {
        var list = Live.Value;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Live.Value.Remove(this);

    /// <summary>
    /// Where a ray (unit direction) enters this box, at most <paramref name="maxDistance"/> along it. A ray
    /// that starts inside the box does not hit it.
    /// </summary>
    internal bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // flattened by a zero scale
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t0 = (lo - oi) / di, t1 = (hi - oi) / di;
            float s = -1;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = s;
            }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        // The local parameter equals the world distance: the direction was carried over unnormalised.
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        distance = tEnter;
        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
        return true;
    }
}
