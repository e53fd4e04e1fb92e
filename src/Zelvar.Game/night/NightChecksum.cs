using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// One number for the state of the night that a replay must reproduce: the clock, the power and the
/// usage, both doors and lights, and each student's state, position and stamina. Replays record it
/// once a second and compare it when they are played back. Allocates nothing.
/// </summary>
public static class NightChecksum
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute()
    {
        ulong h = Offset;
        var manager = WndManager.Instance;
        var play = manager?.basicRoot;
        if (play != null)
        {
            Mix(ref h, play.time);
            Mix(ref h, play.hour);
            Mix(ref h, play.RemainPower);
            Mix(ref h, play.usageNow);
            Mix(ref h, play.SceneObject.ActiveSelf ? 1 : 0);
        }
        var office = CursorManager.Instance;
        if (office != null)
        {
            Mix(ref h, office.LeftDoorDown ? 1 : 0);
            Mix(ref h, office.RightDoorDown ? 1 : 0);
            Mix(ref h, office.lightLeft?.Enabled == true ? 1 : 0);
            Mix(ref h, office.lightRight?.Enabled == true ? 1 : 0);
        }
        if (manager != null)
        {
            Mix(ref h, manager.nowCameraIndex);
            var students = manager.students;
            for (int i = 0; i < students.Count; i++)
            {
                var s = students[i];
                if (s == null || s.IsDestroyed) continue;
                Mix(ref h, (int)s.state);
                Vector3 p = s.Transform.Position;
                Mix(ref h, p.X);
                Mix(ref h, p.Y);
                Mix(ref h, p.Z);
                Mix(ref h, s.physical);
            }
        }
        return h;
    }

    private static void Mix(ref ulong h, float value) => Mix(ref h, BitConverter.SingleToInt32Bits(value));

    private static void Mix(ref ulong h, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
    }
}
