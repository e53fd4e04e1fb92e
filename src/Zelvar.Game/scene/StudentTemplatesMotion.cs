using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>The five animation states of a student figure, each a pose worked out over its time and laid down as keys.</summary>
public static partial class StudentTemplates
{
    /// <summary>Keys a second the states are laid down at: fine enough for a twitch, a jerk of the head, the walk's knee.</summary>
    public const float PoseKeysPerSecond = 25f;
    /// <summary>How long the scare's pose runs before it holds: the scare and the bond button after it.</summary>
    public const float JumpKillSeconds = 9f;
    /// <summary>The lunge's part of the scare: the jaw is wide open when it ends.</summary>
    public const float JawOpenAt = 0.38f;

    /// <summary>Every joint of the figure at one moment (degrees; positions in metres).</summary>
    private struct Pose
    {
        public Vector3 Body, Torso, TorsoAt, Head, ArmL, ArmR, LegL, LegR;
        public float HeadScale, ElbowL, ElbowR, KneeL, KneeR, Jaw, JawTilt;
        public bool Scare;
    }

    /// <summary>
    /// The five states. "Look" stands stiff, the head tilted and turning slowly, with sudden small
    /// twitches of the head and a shoulder; "Rest" slumps on sagging knees, the head hanging; "Move"
    /// walks: the legs swing in turn, the knee of the leg coming forward bends and the stance leg
    /// stays straight, the arms swing against the legs, the body dips as the legs part and rises as
    /// they pass; "Attack" raises both fists and brings them down on the door; "JumpKill" lunges at
    /// the camera with the arms thrown forward, the head swollen and jerking, the painted face
    /// swapped for the scare's and the jaw dropping open by the time the face hits, then chattering.
    /// The walk's pace follows the student's speed (see <see cref="FigureMotion"/>); all play on the game clock.
    /// </summary>
    public static void AddStates(Animator anim, FigureRig rig)
    {
        float h = rig.Height;
        var hip = new Vector3(0, rig.HipY, 0);
        anim.AddState("Look", Sampled("Look", 5f, true, t => LookPose(t, hip)));
        anim.AddState("Rest", Sampled("Rest", 3.2f, true, t => RestPose(t, hip, h, rig.Slump)));
        anim.AddState("Move", Sampled("Move", 1f, true, t => WalkPose(t, hip, rig)));
        anim.AddState("Attack", Sampled("Attack", 1f, false, t => AttackPose(t, hip, h)));
        anim.AddState("JumpKill", Sampled("JumpKill", JumpKillSeconds, false, t => JumpPose(t, hip, rig)));
    }

    private static Pose Stand(Vector3 hip) => new() { TorsoAt = hip, HeadScale = 1f };

    private static Pose LookPose(float t, Vector3 hip)
    {
        var p = Stand(hip);
        p.Torso = V(6f + 0.5f * Wave(t, 5f), 0, 1f);
        // The head turns slowly from one side to the other and back, tilted over.
        float yaw = t < 1.8f ? Ease(-24f, 22f, t / 1.8f) : t < 2.8f ? 22f : t < 4.4f ? Ease(22f, -24f, (t - 2.8f) / 1.6f) : -24f;
        p.Head = V(5f, yaw, 14f + 3f * Wave(t, 5f));
        // Twitches: the head jerks over and back, later a shoulder hitches.
        p.Head.Z += 16f * Spike(t, 1.2f, 0.12f) - 10f * Spike(t, 4.1f, 0.1f);
        p.Head.Y -= 12f * Spike(t, 3.4f, 0.1f);
        p.Head.X += 8f * Spike(t, 3.4f, 0.1f);
        p.ArmL = V(-8f, 0, 5f);
        p.ArmR = V(-8f - 14f * Spike(t, 3.42f, 0.12f), 0, -5f - 8f * Spike(t, 3.42f, 0.12f));
        p.ElbowL = p.ElbowR = -6f;
        p.LegL = V(0, 0, 2f);
        p.LegR = V(0, 0, -2f);
        p.KneeL = p.KneeR = 3f;
        return p;
    }

    private static Pose RestPose(float t, Vector3 hip, float h, float slump)
    {
        var p = Stand(hip);
        float breath = Wave(t, 3.2f);
        p.Torso = V(22f + slump + 4f * breath, 0, 0);
        p.TorsoAt = hip - new Vector3(0, h * (0.05f + 0.008f * breath), 0);
        p.Body = new Vector3(0, -h * 0.01f, 0);
        p.Head = V(34f + 4f * breath, 0, 8f + 2f * breath);
        p.ArmL = V(-14f + 2f * breath, 0, 2f);
        p.ArmR = V(-14f + 2f * breath, 0, -2f);
        p.ElbowL = p.ElbowR = -18f;
        p.LegL = V(-8f, 0, 0);
        p.LegR = V(6f, 0, 0);
        p.KneeL = 14f;
        p.KneeR = 10f;
        return p;
    }

    /// <summary>How a kind walks, after the steps its file says are heard: how far the legs swing, how high the swinging knee comes, how the arms swing, the lean, the head's hang, a sway, a stiff right knee.</summary>
    public readonly record struct WalkShape(float Swing, float KneeLift, float ArmSwing, float Lean, float HeadDrop, float Sway, bool Limp);

    internal static WalkShape WalkOf(Gait gait) => gait switch
    {
        // Dragging feet: short steps, the knees hardly lifting, the arms hanging, the head down.
        Gait.Shuffle => new(17f, 16f, 8f, 16f, 12f, 2f, false),
        // A heavy step and a dragged one: the right knee stays stiff and the body lurches over it.
        Gait.Limp => new(22f, 40f, 18f, 12f, 2f, 7f, true),
        // Hard heels: upright, quick short steps, the hips swaying.
        Gait.Heels => new(21f, 36f, 20f, 4f, -2f, 5f, false),
        // Bare feet: soft and wary, the arms held close.
        Gait.Bare => new(24f, 34f, 13f, 12f, 6f, 2f, false),
        _ => new(26f, 42f, 24f, 10f, 0f, 2f, false),
    };

    /// <summary>One stride of the walk, <paramref name="t"/> from 0 to 1: the left leg passes under the body at 0 going forward, the right at 0.5.</summary>
    private static Pose WalkPose(float t, Vector3 hip, FigureRig rig)
    {
        var p = Stand(hip);
        var g = rig.Walk;
        float a = MathF.Tau * t;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        // Forward is a negative pitch: the left leg forward while s > 0, the right the other way.
        p.LegL = V(-g.Swing * s, 0, 1f);
        p.LegR = V(g.Swing * s, 0, -1f);
        // The knee of the leg swinging forward bends (most as it passes under the body); the stance leg stays nearly straight.
        p.KneeL = 4f + g.KneeLift * Sq(MathF.Max(0f, c));
        p.KneeR = 4f + (g.Limp ? 8f : g.KneeLift) * Sq(MathF.Max(0f, -c));
        // The arms against the legs: the left arm back while the left leg is forward.
        p.ArmL = V(g.ArmSwing * s, 0, 5f);
        p.ArmR = V(-g.ArmSwing * s, 0, -5f);
        p.ElbowL = -(12f + 18f * MathF.Max(0f, -s));
        p.ElbowR = -(12f + 18f * MathF.Max(0f, s));
        // The body drops as far as the straight stance leg's angle takes the hip down, and rises as the legs pass;
        // a limp drops it further onto the stiff leg.
        float drop = rig.HipY * (1f - MathF.Cos(g.Swing * MathF.Abs(s) * MathUtil.Deg2Rad));
        if (g.Limp && s > 0f) drop *= 1.8f;
        p.Body = new Vector3(0, -drop, 0);
        p.Torso = V(g.Lean + rig.Slump * 0.3f + 2f * MathF.Abs(s), -7f * s * g.ArmSwing / 24f, g.Sway * s);
        p.Head = V(-8f + g.HeadDrop + 3f * MathF.Abs(s), 6f * s, 4f - g.Sway * 0.5f * s);
        return p;
    }

    /// <summary>Metres one stride covers: each foot passes back under a straight leg from the swing ahead to the swing behind, twice.</summary>
    internal static float StrideOf(float hipY, WalkShape walk) => 4f * hipY * MathF.Sin(walk.Swing * MathUtil.Deg2Rad);

    private static Pose AttackPose(float t, Vector3 hip, float h)
    {
        var p = Stand(hip);
        // Fists up over the head (0 to 0.45 s), down on the shutter at 0.62 s, back to the guard.
        float up = Ease(0f, 1f, t / 0.45f), down = Ease(0f, 1f, (t - 0.45f) / 0.17f), back = Ease(0f, 1f, (t - 0.62f) / 0.38f);
        float torso = -6f - 6f * up + 38f * down - 16f * back;
        float arm = -60f - 110f * up + 115f * down - 15f * back;
        p.Torso = V(torso, 0, 0);
        p.Head = V(-10f - 8f * up + 30f * down - 12f * back, 0, 0);
        p.ArmL = V(arm, 0, 10f + 4f * up - 8f * down + 2f * back);
        p.ArmR = V(arm, 0, -(10f + 4f * up - 8f * down + 2f * back));
        p.ElbowL = p.ElbowR = -40f + 25f * up - 10f * down + 5f * back;
        p.LegL = V(-14f, 0, 0);
        p.LegR = V(12f, 0, 0);
        p.KneeL = 12f;
        p.KneeR = 8f + 10f * down - 10f * back;
        p.TorsoAt = hip - new Vector3(0, h * 0.03f * (down - back), 0);
        return p;
    }

    // The head's jerks in the scare: at each moment it snaps to a new twist (yaw, roll) and holds it.
    private static readonly (float At, float Yaw, float Roll)[] Jerks =
    [
        (0f, 8f, 12f), (0.1f, -10f, -14f), (0.2f, 12f, 8f), (0.35f, -6f, -18f), (0.5f, 10f, 14f), (0.62f, -12f, 6f),
        (0.8f, 4f, -16f), (1.05f, -9f, 18f), (1.2f, 11f, -8f), (1.5f, -4f, 14f), (1.62f, 13f, -15f), (2.0f, -11f, 9f),
        (2.3f, 6f, -12f), (2.45f, -13f, 16f), (2.9f, 9f, -6f), (3.3f, -7f, 17f), (3.42f, 12f, -13f), (3.9f, -10f, 10f),
        (4.3f, 5f, -17f), (4.6f, -12f, 12f), (5.1f, 10f, -9f), (5.5f, -8f, 15f), (5.62f, 13f, -14f), (6.2f, -5f, 11f),
        (6.6f, 9f, -16f), (7.1f, -13f, 7f), (7.5f, 7f, -12f), (8.0f, -9f, 16f), (8.4f, 11f, -10f),
    ];

    private static Pose JumpPose(float t, Vector3 hip, FigureRig rig)
    {
        float h = rig.Height;
        var p = Stand(hip);
        p.Scare = true;
        var g = rig.Walk;
        int j = 0;
        while (j + 1 < Jerks.Length && Jerks[j + 1].At <= t) j++;
        var jerk = Jerks[j];
        // The lunge: a running stride, the arms thrown at the camera, the body pitched forward.
        float lunge = Math.Clamp(t / JawOpenAt, 0f, 1f);
        float stride = MathF.Sin(MathF.Tau * 2.5f * MathF.Min(t, JawOpenAt));
        p.LegL = V(-30f * stride, 0, 0);
        p.LegR = V(30f * stride, 0, 0);
        p.KneeL = 25f + 15f * MathF.Max(0f, stride);
        p.KneeR = 25f + 15f * MathF.Max(0f, -stride);
        // Pitched forward, a stooping walker lower; a limper hangs over to one side.
        p.Torso = V(12f + 0.4f * g.Lean + 6f * lunge + 3f * Wave(t, 0.3f), 4f * Wave(t, 0.6f), (g.Limp ? 9f : 0f) * lunge);
        p.TorsoAt = hip + new Vector3(0, h * (0.04f + 0.015f * Wave(t, 0.3f)), h * 0.2f);
        // The face turned up at the seated player; a tall student's swollen head comes in higher and looks down more.
        float lookUp = -30f + Math.Clamp((h - 1.5f) * 70f, 0f, 28f);
        p.Head = V(lookUp + 4f * Wave(t, 0.45f), jerk.Yaw, jerk.Roll);
        float big = 2.3f * (1f + 0.09f * Spike(t % 0.6f, 0.1f, 0.1f) + 0.1f * Spike(t % 0.6f, 0.4f, 0.1f));
        p.HeadScale = big;
        // The arms thrown at the camera: a listless walker's lower and wider, a brisk one's high.
        float reach = Ease(0f, 1f, t / 0.2f), high = 0.55f + 0.45f * g.ArmSwing / 24f, wide = 1.6f - 0.6f * g.ArmSwing / 24f;
        p.ArmL = V(-60f - 45f * high * reach + 8f * Wave(t, 0.3f), -20f * reach, 24f * wide + 6f * Wave(t, 0.6f));
        p.ArmR = V(-60f - 40f * high * reach - 8f * Wave(t, 0.3f), 20f * reach, -24f * wide - 6f * Wave(t, 0.6f));
        p.ElbowL = p.ElbowR = -30f + 18f * reach;
        // The jaw drops as the face comes, gapes wider at the hit, then chatters.
        float open = rig.JawOpen * Ease(0f, 1f, (t - 0.04f) / (JawOpenAt - 0.04f));
        if (t > JawOpenAt) open += 6f * Spike(t, JawOpenAt + 0.05f, 0.1f) - 7f * Sq(MathF.Sin(MathF.PI * 7f * (t - JawOpenAt)));
        p.Jaw = open;
        p.JawTilt = rig.JawTilt * Ease(0f, 1f, t / JawOpenAt);
        return p;
    }

    /// <summary>A clip from a pose over time: every joint's track, keyed <see cref="PoseKeysPerSecond"/> times a second (a loop ends where it began).</summary>
    private static AnimationClip Sampled(string name, float length, bool loop, Func<float, Pose> pose)
    {
        int n = Math.Max(2, (int)MathF.Round(length * PoseKeysPerSecond));
        var body = new (float, Vector3)[n + 1];
        var torso = new (float, Vector3)[n + 1];
        var torsoAt = new (float, Vector3)[n + 1];
        var head = new (float, Vector3)[n + 1];
        var headScale = new (float, Vector3)[n + 1];
        var armL = new (float, Vector3)[n + 1];
        var armR = new (float, Vector3)[n + 1];
        var elbowL = new (float, Vector3)[n + 1];
        var elbowR = new (float, Vector3)[n + 1];
        var legL = new (float, Vector3)[n + 1];
        var legR = new (float, Vector3)[n + 1];
        var kneeL = new (float, Vector3)[n + 1];
        var kneeR = new (float, Vector3)[n + 1];
        var jaw = new (float, Vector3)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = length * i / n;
            var p = pose(loop && i == n ? 0f : t);
            body[i] = (t, p.Body);
            torso[i] = (t, p.Torso);
            torsoAt[i] = (t, p.TorsoAt);
            head[i] = (t, p.Head);
            headScale[i] = (t, new Vector3(p.HeadScale));
            armL[i] = (t, p.ArmL);
            armR[i] = (t, p.ArmR);
            elbowL[i] = (t, V(p.ElbowL, 0, 0));
            elbowR[i] = (t, V(p.ElbowR, 0, 0));
            legL[i] = (t, p.LegL);
            legR[i] = (t, p.LegR);
            kneeL[i] = (t, V(p.KneeL, 0, 0));
            kneeR[i] = (t, V(p.KneeR, 0, 0));
            jaw[i] = (t, V(p.Jaw, 0, p.JawTilt));
        }
        bool scare = pose(0f).Scare;
        return new AnimationClip(name, length, loop)
            .LocalPosition(BodyPath, body)
            .LocalEuler(TorsoPath, torso)
            .LocalPosition(TorsoPath, torsoAt)
            .LocalEuler(HeadPath, head)
            .LocalScale(HeadPath, headScale)
            .LocalEuler(ArmLeftPath, armL)
            .LocalEuler(ArmRightPath, armR)
            .LocalEuler(ElbowLeftPath, elbowL)
            .LocalEuler(ElbowRightPath, elbowR)
            .LocalEuler(LegLeftPath, legL)
            .LocalEuler(LegRightPath, legR)
            .LocalEuler(KneeLeftPath, kneeL)
            .LocalEuler(KneeRightPath, kneeR)
            .LocalEuler(JawPath, jaw)
            // The painted face in every state but the scare, which shows its own.
            .Active(FacePath, (0f, !scare), (length, !scare))
            .Active(ScareFacePath, (0f, scare), (length, scare));
    }

    /// <summary>−1..1 once round in <paramref name="period"/> seconds.</summary>
    private static float Wave(float t, float period) => MathF.Sin(MathF.Tau * t / period);

    /// <summary>A quick jerk: 0, up to 1 at <paramref name="at"/> within a third of <paramref name="width"/>, back to 0 by its end.</summary>
    internal static float Spike(float t, float at, float width)
    {
        float rise = width / 3f;
        if (t < at - rise || t > at + width - rise) return 0f;
        return t < at ? (t - (at - rise)) / rise : 1f - (t - at) / (width - rise);
    }

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> as <paramref name="u"/> goes 0 to 1 (held outside), easing in and out.</summary>
    private static float Ease(float a, float b, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return a + (b - a) * u * u * (3f - 2f * u);
    }

    private static float Sq(float x) => x * x;
}
