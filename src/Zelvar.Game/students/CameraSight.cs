namespace Zelvar.Game.Students;

/// <summary>What a security camera counts as seeing: a point within 15 m, in front of it and inside its picture.</summary>
public static class CameraSight
{
    public const float Range = 15f;

    public static bool Sees(Camera camera, Vector3 point)
    {
        var cp = camera.Transform.Position;
        if (Vector3.Distance(cp, point) > Range) return false;
        var v = camera.WorldToViewportPoint(point);
        var delta = point - cp;
        var d = delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
        return Vector3.Dot(camera.Transform.Forward, d) > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }
}
