namespace Zelvar.Game.Night;

/// <summary>
/// The office camera at rest: its place under the office rig and its angles (pitch, yaw, roll in
/// degrees), looking towards −z and a little down at the desk. The office is built in this pose,
/// every night starts from it, and the jump-scare shakes around it.
/// </summary>
public static class OfficeCameraPose
{
    public static readonly Vector3 LocalPosition = new(-5.8f, -2f, 13.2f);
    public const float Pitch = 10f;
    public const float Yaw = 180f;
    public const float Roll = 0f;

    public static Vector3 Euler => new(Pitch, Yaw, Roll);
    public static Quaternion Rotation => MathUtil.FromEuler(Pitch, Yaw, Roll);
}
