/*
 * Checks the bodies, faces, poses and walks that StudentTemplates gives the students. Several
 * tests build a bare figure with Figure, put it at a chosen moment with Animator.Play, and read
 * transforms or mesh vertices straight away without stepping the world, so they rely on Play
 * posing the joints at once. The frame-rate and pace tests go through Walk, which steps an
 * instantiated template through game time, and the twitch test runs a student inside a night.
 * Shapes are compared through FrontView, a small software drawing of the head, or through the
 * vertices themselves.
 */
using Zelvar.Engine.Animation;
using Zelvar.Game.Students;

namespace Zelvar.Game.Tests.Students;

/// <summary>The student figures: each kind its own head and scare face, hair as in its portrait, a jaw that drops in the scare, a walk that is a walk.</summary>
public class FigureTests
{
    /// <summary>
    /// Registers the game's sounds as soon as the world exists, before a test builds a student. The
    /// caller owns the world and disposes it. The 0.1 s frame matters only to a test that steps the
    /// world; Walk passes its own.
    /// </summary>
    private static TestWorld World(float frameTime = 0.1f)
    {
        var w = new TestWorld(frameTime);
        GameAudio.RegisterAssets();
        return w;
    }

    /// <summary>
    /// The two steps can't be swapped, since AddStates needs the rig that BuildFigure returns. No
    /// controller or agent is added here, so the test's own Play calls choose the state.
    /// </summary>
    private static (SceneObject Root, StudentTemplates.FigureRig Rig, Animator Anim, RosterEntry Entry) Figure(string id)
    {
        var entry = RosterLoader.Load(id)!;
        var o = new SceneObject(id);
        var rig = StudentTemplates.BuildFigure(o, entry);
        var anim = o.AddComponent<Animator>();
        StudentTemplates.AddStates(anim, rig);
        return (o, rig, anim, entry);
    }

    /// <summary>The mesh's vertices in world space, with their colours.</summary>
    private static IEnumerable<(Vector3 At, Color Colour)> Vertices(SceneObject part)
    {
        // An iterator body runs when it is enumerated, so the matrix shows the part as it stands
        // at that moment, not when the method was called. Vertices and colours are matched by
        // index.
        var r = part.GetComponent<MeshRenderer>()!;
        var m = part.Transform.LocalToWorld;
        var mesh = r.Mesh!;
        for (int i = 0; i < mesh.VertexCount; i++) yield return (Vector3.Transform(mesh.Vertices[i], m), mesh.Colors[i]);
    }

    /// <summary>
    /// The head seen from the front as a coarse picture: per cell, what the nearest surface is
    /// (0 nothing, 1 dark, 2 middling, 3 pale). Triangles are filled, the nearest wins.
    /// </summary>
    private static int[,] FrontView(SceneObject root, float headSize, params string[] parts)
    {
        // A cell is 0.05 head sizes both ways (1.6 / 32 and 2 / 40), so cells are square. The
        // first one is sampled at its middle, x = -0.775 and y = -0.575.
        const int W = 32, H = 40;
        var cells = new int[W, H];
        var depth = new float[W, H];
        // The nearest surface is the one with the greatest Z, as the figure faces along +Z, so an
        // empty cell has to start below any real depth.
        for (int x = 0; x < W; x++) for (int y = 0; y < H; y++) depth[x, y] = float.NegativeInfinity;
        var head = root.Find(StudentTemplates.HeadPath)!.Transform.Position;
        foreach (var path in parts)
        {
            var part = root.Find(path)!;
            var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
            var m = part.Transform.LocalToWorld;
            // Only the head's position is taken off, not its turn, so a caller who wants a face-on
            // view must straighten the figure first. Dividing by the head size lets kinds of
            // different heights be laid over each other.
            var p = mesh.Vertices.Select(v => (Vector3.Transform(v, m) - head) / headSize).ToArray();
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
                // The first corner's colour stands for the whole triangle; nothing is blended
                // between corners.
                var col = mesh.Colors[t[i]];
                // Weighted brightness: 0.4 on each channel gives 0.4 and counts as middling, while
                // black gives 0 and counts as dark.
                float luma = 0.3f * col.R + 0.59f * col.G + 0.11f * col.B;
                int kind = luma < 0.15f ? 1 : luma < 0.5f ? 2 : 3;
                for (int x = 0; x < W; x++)
                    for (int y = 0; y < H; y++)
                    {
                        // Cells across −0.8..0.8 head sizes, from −0.6 below the neck's top to 1.4 above.
                        float px = -0.8f + 1.6f * (x + 0.5f) / W, py = -0.6f + 2f * (y + 0.5f) / H;
                        // Twice the triangle's signed area as seen from the front. Divided by it,
                        // u, v and 1 - u - v weigh the corners a, b and c at the cell's middle.
                        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                        // A triangle seen edge on covers no area, and dividing by its d would give
                        // infinite or meaningless weights.
                        if (MathF.Abs(d) < 1e-9f) continue;
                        float u = ((b.Y - c.Y) * (px - c.X) + (c.X - b.X) * (py - c.Y)) / d;
                        float v = ((c.Y - a.Y) * (px - c.X) + (a.X - c.X) * (py - c.Y)) / d;
                        // A negative weight puts the point outside, and u + v above 1 means the
                        // third weight is negative. Because d keeps its sign, this works for
                        // either winding: back faces are filled too, and only depth decides what
                        // shows.
                        if (u < 0 || v < 0 || u + v > 1) continue;
                        float z = u * a.Z + v * b.Z + (1 - u - v) * c.Z;
                        // At equal depth the triangle drawn first stays, so the order of the parts
                        // settles ties.
                        if (z <= depth[x, y]) continue;
                        depth[x, y] = z;
                        cells[x, y] = kind;
                    }
            }
        }
        return cells;
    }

    /// <summary>
    /// Draws each kind at the moment its scare jaw is wide and compares the drawings pair by pair,
    /// so two kinds with the same head shape and face fail here whatever else sets them apart.
    /// </summary>
    [Fact]
    public void EveryKindHasItsOwnHeadAndScareFace()
    {
        using var w = World();
        var views = new Dictionary<string, int[,]>();
        foreach (var id in RosterLoader.Ids)
        {
            var (o, rig, anim, _) = Figure(id);
            // Play takes its start as a share of the state's length, hence seconds divided by
            // seconds.
            anim.Play("JumpKill", 0, StudentTemplates.JawOpenAt / StudentTemplates.JumpKillSeconds);
            // Face on, unturned, at the figure's own scale: only the shapes count.
            foreach (var path in new[] { StudentTemplates.TorsoPath, StudentTemplates.HeadPath })
            {
                // This must follow Play, which poses the figure. Left turned or swollen, two heads
                // of the same shape would differ in the drawing and the test would pass for the
                // wrong reason.
                o.Find(path)!.Transform.LocalRotation = Quaternion.Identity;
                o.Find(path)!.Transform.LocalScale = Vector3.One;
            }
            views[id] = FrontView(o, rig.Height * 0.14f, StudentTemplates.HeadPath + "/Skull", StudentTemplates.ScareFacePath + "/Mask", StudentTemplates.JawPath + "/Chin");
        }
        var ids = views.Keys.ToArray();
        // Starting j after i compares each pair once and no kind with itself.
        for (int i = 0; i < ids.Length; i++)
            for (int j = i + 1; j < ids.Length; j++)
            {
                int differ = 0;
                var (a, b) = (views[ids[i]], views[ids[j]]);
                foreach (var (x, y) in Enumerable.Range(0, a.GetLength(0)).SelectMany(x => Enumerable.Range(0, a.GetLength(1)).Select(y => (x, y))))
                    if (a[x, y] != b[x, y]) differ++;
                // The picture has 32 × 40 = 1280 cells, and whole-number division by 25 sets the
                // bar at 51 cells, about 4 %.
                Assert.True(differ >= a.Length / 25, $"{ids[i]} and {ids[j]} look alike head on in the scare: {differ} of {a.Length} cells differ");
            }
    }

    /// <summary>Where a kind's hair reaches, in head sizes above the head's pivot (the top of the neck), as its portrait's style has it.</summary>
    [Fact]
    public void TheHairFollowsThePortraitsStyle()
    {
        using var w = World();
        var seen = new HashSet<HairStyle>();
        foreach (var id in RosterLoader.Ids)
        {
            var (o, rig, _, entry) = Figure(id);
            // One head size is 0.14 of the figure's height, 0.224 m for a height of 1.6 m, so the
            // limits below suit tall and short kinds alike.
            float hs = rig.Height * 0.14f;
            var style = entry.Kind.Portrait.HairStyle;
            Color hair = entry.Kind.Portrait.Hair;
            var head = o.Find(StudentTemplates.HeadPath)!.Transform.Position;
            // The hair's own colour or a shade of it: the same hue, 80 to 100 % as bright.
            bool IsHair(Color c)
            {
                // Each channel is divided by the hair's own. Hair of (0.5, 0.4, 0.2) shaded to
                // (0.45, 0.36, 0.18) gives 0.9 three times: no spread, so the same hue, and within
                // the brightness range. The 1e-3 floor avoids dividing by a channel of zero.
                float kr = c.R / MathF.Max(hair.R, 1e-3f), kg = c.G / MathF.Max(hair.G, 1e-3f), kb = c.B / MathF.Max(hair.B, 1e-3f);
                return MathF.Max(kr, MathF.Max(kg, kb)) - MathF.Min(kr, MathF.Min(kg, kb)) < 0.06f && kr is > 0.8f and < 1.02f;
            }
            var ys = Vertices(o.Find(StudentTemplates.HeadPath + "/Skull")!).Where(v => IsHair(v.Colour)).Select(v => (v.At - head) / hs).ToArray();
            // Checked before the extremes are taken, because Min and Max throw on an empty array
            // and would hide which kind had no hair.
            Assert.True(ys.Length > 50, $"{id}: no hair found");
            float low = ys.Min(v => v.Y), high = ys.Max(v => v.Y);
            // Both are distances outward from the middle, so even hair gives equal numbers. Hair
            // from X = -0.5 to 0.7 gives 0.7 and 0.5, a difference of 0.2 that passes as a
            // ponytail.
            float leftMost = ys.Max(v => v.X), rightMost = -ys.Min(v => v.X);
            const float Crown = 1.09f; // the top of the skull
            string at = $"{id} ({style}): hair from {low:0.00} to {high:0.00} head sizes, {leftMost:0.00} / {rightMost:0.00} to the sides";
            // Measured from the crown at 1.09, spiky or messy hair must rise above 1.24, a buzz
            // cut stay below 1.17 and the default below 1.21. The low bounds tell long hair from
            // short.
            switch (style)
            {
                case HairStyle.Long or HairStyle.Wavy:
                    Assert.True(low < -0.4f, "long hair falls past the chin to the shoulders: " + at);
                    break;
                case HairStyle.Bob:
                    Assert.True(low is > -0.2f and < 0.25f, "a bob ends at the jaw: " + at);
                    break;
                case HairStyle.Ponytail:
                    Assert.True(low < -0.15f && MathF.Abs(leftMost - rightMost) > 0.1f, "a tail falls at one side: " + at);
                    break;
                case HairStyle.Spiky or HairStyle.Messy:
                    Assert.True(high > Crown + 0.15f && low > 0.3f, "short hair that sticks up, nothing long: " + at);
                    break;
                case HairStyle.Buzz:
                    Assert.True(high < Crown + 0.08f && low > 0.35f, "cropped close: " + at);
                    break;
                // A style without a case of its own is held to these limits, so a new style that
                // is not short needs its own case.
                default:
                    Assert.True(high < Crown + 0.12f && low is > 0f and < 0.5f, "short hair over the back of the head: " + at);
                    break;
            }
            // The set ignores repeats, so the count below is of styles and not of kinds. It keeps
            // the switch from passing on just a few of its cases.
            seen.Add(style);
        }
        Assert.True(seen.Count >= 6, "the roll book's kinds wear at least six hair styles: " + string.Join(", ", seen));
    }

    /// <summary>
    /// Checks that the painted face and the scare face trade places only in JumpKill, then follows
    /// the jaw through the scare: nearly shut at the start, opening at each sampled moment, and
    /// still open long after.
    /// </summary>
    [Fact]
    public void TheScareSwapsThePaintedFaceForOneWhoseJawDropsByTheHit()
    {
        using var w = World();
        foreach (var id in new[] { "Xiaoyu", "Yanzheng", "Xiaomian" })
        {
            var (o, rig, anim, _) = Figure(id);
            var jaw = o.Find(StudentTemplates.JawPath)!;
            var chin = jaw.Find("Chin")!.GetComponent<MeshRenderer>()!.Mesh!;
            // The lower lip: the jaw's front top, in the scare face's own frame.
            var tip = chin.Vertices.OrderByDescending(v => v.Z + v.Y).First();
            // Applies only the jaw's own turn and place, leaving out the head's and body's. The
            // scare moves and swells those as well, which would otherwise be mistaken for the lip
            // dropping.
            float ChinY() => Vector3.Transform(tip, jaw.Transform.LocalRotation).Y + jaw.Transform.LocalPosition.Y;
            // A unit quaternion's W is the cosine of half its angle: a jaw turned 20 degrees has W
            // = 0.985, which gives 20 back. The absolute value is there because q and -q are the
            // same turn, and the clamp because rounding can push W past 1, where Acos gives NaN.
            float Open() => 2f * MathF.Acos(Math.Clamp(MathF.Abs(jaw.Transform.LocalRotation.W), 0f, 1f)) * MathUtil.Rad2Deg;

            foreach (var state in new[] { "Look", "Rest", "Move", "Attack" })
            {
                anim.Play(state, 0, 0.3f);
                Assert.True(o.Find(StudentTemplates.FacePath)!.ActiveSelf && !o.Find(StudentTemplates.ScareFacePath)!.ActiveSelf, $"{id} {state}: the painted face shows, not the scare's");
            }
            // Seconds into the scare, in rising order, since each opening must exceed the one
            // before. JawOpenAt therefore has to lie beyond 0.3 s.
            float[] moments = [0f, 0.1f, 0.2f, 0.3f, StudentTemplates.JawOpenAt];
            var open = new List<float>();
            var chinY = new List<float>();
            foreach (float t in moments)
            {
                anim.Play("JumpKill", 0, t / StudentTemplates.JumpKillSeconds);
                Assert.False(o.Find(StudentTemplates.FacePath)!.ActiveSelf, $"{id}: the painted face is gone in the scare");
                Assert.True(o.Find(StudentTemplates.ScareFacePath)!.ActiveSelf, $"{id}: the scare face shows");
                open.Add(Open());
                chinY.Add(ChinY());
            }
            string all = $"{id}: jaw open {string.Join(" ", open.Select(a => a.ToString("0.0")))} degrees at {string.Join(" ", moments)} s";
            Assert.True(open[0] < 2f, all);
            for (int i = 1; i < open.Count; i++) Assert.True(open[i] > open[i - 1], "the jaw keeps opening as the face comes: " + all);
            // JawOpen is the kind's full opening in degrees. The second condition sets a floor of
            // 12, so that a kind can't pass by hardly opening its mouth at all.
            Assert.True(open[^1] >= rig.JawOpen * 0.9f && rig.JawOpen >= 12f, all);
            // It drops: the lower lip goes down, by a good part of the head.
            Assert.True(chinY[0] - chinY[^1] > rig.Height * 0.14f * 0.12f, $"{id}: the lower lip drops from {chinY[0]:0.000} to {chinY[^1]:0.000}");
            // And it stays open, chattering, while the face fills the view.
            foreach (float t in new[] { 0.6f, 1f, 2f, 3f, 5f })
            {
                anim.Play("JumpKill", 0, t / StudentTemplates.JumpKillSeconds);
                // Half the full opening leaves room for the chattering, which moves the jaw up and
                // down around these moments.
                Assert.True(Open() > rig.JawOpen * 0.5f, $"{id}: the jaw at {t} s is open {Open():0.0} degrees");
            }
        }
        // The mouths differ: the clenched prefect's jaw parts least, the sleepy pout gapes most.
        var jaws = new[] { "Yanzheng", "Xiaoyu", "Xiaomian" }.Select(id => StudentTemplates.BuildFigure(new SceneObject(id), RosterLoader.Load(id)!).JawOpen).ToArray();
        Assert.True(jaws[0] < jaws[1] && jaws[1] < jaws[2], string.Join(" ", jaws));
    }

    /// <summary>Every joint's turn and the body's and torso's place: the figure's whole pose.</summary>
    private static float[] PoseOf(SceneObject o)
    {
        var pose = new List<float>();
        // Eleven joints with seven numbers each make 77 values. Their order is fixed, so two poses
        // can be compared index by index.
        foreach (var path in new[] { StudentTemplates.BodyPath, StudentTemplates.TorsoPath, StudentTemplates.HeadPath, StudentTemplates.ArmLeftPath, StudentTemplates.ArmRightPath, StudentTemplates.ElbowLeftPath, StudentTemplates.ElbowRightPath, StudentTemplates.LegLeftPath, StudentTemplates.LegRightPath, StudentTemplates.KneeLeftPath, StudentTemplates.KneeRightPath })
        {
            var t = o.Find(path)!.Transform;
            var q = t.LocalRotation;
            pose.AddRange([q.X, q.Y, q.Z, q.W, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z]);
        }
        return pose.ToArray();
    }

    /// <summary>A real student, as the night places it, walking at <paramref name="speed"/> for <paramref name="seconds"/> of game time; its rules switched off so only the walk moves it.</summary>
    private static (float[] Pose, float Strides) Walk(float frameTime, float speed, float seconds)
    {
        using var w = World(frameTime);
        var mixer = new SceneObject("Audio").AddComponent<AudioManaqer>();
        mixer.audioMixer = GameMixer.Create();
        // The mixer object gets a frame of its own before the template is built and copied.
        w.Step();
        var template = StudentTemplates.Build("Xiaqing")!;
        var copy = template.Instantiate();
        // Left on, the controller and the cues could change the state or the speed in the middle
        // of the walk. The agent and the animator stay on.
        copy.GetComponent<UnitController>()!.Enabled = false;
        copy.GetComponent<StudentCues>()!.Enabled = false;
        w.Step();
        copy.GetComponent<NavMeshAgent>()!.Speed = speed;
        var anim = copy.GetComponent<Animator>()!;
        anim.Play("Move");
        // Rounding matters: 1.5 s at 144 fps is 216 frames, but the float division can land just
        // under that, and a bare cast would then lose a frame.
        w.Step((int)MathF.Round(seconds / frameTime));
        // NormalizedTime keeps counting past 1 as the state loops, so it tells how many strides
        // have been walked.
        return (PoseOf(copy), anim.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Takes the walk at 60 fps as the measure and holds 30 and 144 fps to it, so a pace that
    /// gained or lost time with the frame length would show as a different pose or stride count.
    /// </summary>
    [Fact]
    public void TheWalksPoseAtAMomentIsTheSameAtEveryFrameRate()
    {
        // 1.5 s is a whole number of frames at each rate; the stroll and the scamper (twice as fast).
        foreach (float speed in new[] { 2.0f, 4.0f })
        {
            var (at60, strides) = Walk(1f / 60f, speed, 1.5f);
            foreach (int fps in new[] { 30, 144 })
            {
                var (pose, s) = Walk(1f / fps, speed, 1.5f);
                // The single worst number is judged, not an average, so one joint out of step
                // among many still fails.
                float most = pose.Zip(at60, (a, b) => MathF.Abs(a - b)).Max();
                Assert.True(most < 2e-3f, $"at {fps} fps and speed {speed} the walk's pose after 1.5 s differs from 60 fps by {most}");
                Assert.Equal(strides, s, 3);
            }
        }
    }

    /// <summary>
    /// One cycle of the walk must cover one stride of ground or the feet would slide. At one stride
    /// per second, 2 s give 2 cycles; at twice that speed, 4.
    /// </summary>
    [Fact]
    public void TheWalksPaceFollowsTheStudentsSpeed()
    {
        float stride = StudentTemplates.BuildFigure(new SceneObject("x"), RosterLoader.Load("Xiaqing")!).Stride;
        var (_, slow) = Walk(1f / 60f, stride * 1f, 2f);
        var (_, fast) = Walk(1f / 60f, stride * 2f, 2f);
        Assert.Equal(2f, slow, 2);
        Assert.Equal(4f, fast, 2);
    }

    /// <summary>
    /// Samples one walk cycle at 32 even moments and gathers the extremes, which are judged only
    /// after the loop.
    /// </summary>
    [Fact]
    public void TheWalkSwingsArmsAgainstLegsBendsTheSwingingKneeAndBobs()
    {
        using var w = World();
        var (o, rig, anim, _) = Figure("Xiaoyu");
        var kneeL = o.Find(StudentTemplates.KneeLeftPath)!.Transform;
        var kneeR = o.Find(StudentTemplates.KneeRightPath)!.Transform;
        var handL = o.Find(StudentTemplates.HandLeftPath)!.Transform;
        var handR = o.Find(StudentTemplates.ElbowRightPath + "/Hand")!.Transform;
        var body = o.Find(StudentTemplates.BodyPath)!.Transform;
        float legSpread = 0, armSpread = 0, lowest = float.MaxValue, highest = float.MinValue;
        int opposed = 0, counted = 0;
        // Starts at 90 so that the straight-leg check can't pass unless a bent left knee was
        // really found.
        float bentL = 0, straightRWhileBentL = 90;
        static float Bend(Transform t) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(t.LocalRotation.W), 0f, 1f)) * MathUtil.Rad2Deg;
        for (int i = 0; i < 32; i++)
        {
            anim.Play("Move", 0, i / 32f);
            // Positive when the left side is ahead, for the legs and the hands alike, so opposite
            // signs mean that arms and legs swing against each other.
            float legs = kneeL.Position.Z - kneeR.Position.Z, arms = handL.Position.Z - handR.Position.Z;
            legSpread = MathF.Max(legSpread, MathF.Abs(legs));
            armSpread = MathF.Max(armSpread, MathF.Abs(arms));
            // Near the crossing the distances are almost zero and their signs say little, so only
            // clearly parted moments are counted.
            if (MathF.Abs(legs) > 0.05f && MathF.Abs(arms) > 0.03f)
            {
                counted++;
                if (MathF.Sign(legs) != MathF.Sign(arms)) opposed++;
            }
            lowest = MathF.Min(lowest, body.LocalPosition.Y);
            highest = MathF.Max(highest, body.LocalPosition.Y);
            // Keeps the right knee's bend from the same moment as the left knee's greatest,
            // instead of its own extreme elsewhere in the cycle.
            if (Bend(kneeL) > bentL)
            {
                bentL = Bend(kneeL);
                straightRWhileBentL = Bend(kneeR);
            }
        }
        Assert.True(legSpread > 0.15f && armSpread > 0.1f, $"the legs part by {legSpread:0.00} m, the hands by {armSpread:0.00} m");
        // The floor of 16 out of 32 moments matters: a figure that hardly moved would otherwise
        // pass with 0 of 0.
        Assert.True(counted >= 16 && opposed == counted, $"the arms swing against the legs in {opposed} of {counted} moments");
        Assert.True(bentL > 30f && straightRWhileBentL < 10f, $"the swinging knee bends {bentL:0} degrees while the other stands at {straightRWhileBentL:0}");
        Assert.True(highest - lowest > rig.Height * 0.01f, $"the body rises and falls by {highest - lowest:0.000} m");
    }

    /// <summary>
    /// A student standing in the picture of the camera the player watches twitches (the head
    /// snaps over) at the same moments of watching at every frame rate; not watched, or watched
    /// on a camera that does not see it, it keeps the pose of its state.
    /// </summary>
    [Fact]
    public void AStudentWatchedOnACameraTwitchesAtTheSameMomentsAtEveryFrameRate()
    {
        // Each rate divides by both 6 and 2, so the waits below are whole frames: 5 and 15 at 30
        // fps, 10 and 30 at 60, 24 and 72 at 144.
        foreach (int fps in new[] { 30, 60, 144 })
        {
            using var f = new Zelvar.Game.Tests.Night.NightFixture(frameTime: 1f / fps);
            f.StartNight(1, withStudents: true);
            f.Step(2);
            var u = f.Manager.students[0];
            // With the controller off, the student stays in the place and state set below while
            // FigureMotion goes on running.
            u.Enabled = false;
            var cam = f.Manager.cameras[3].Transform;
            // Dropping the height from the camera's direction and normalizing again makes the 4.5
            // m below a distance along the floor, however far the camera is tilted.
            var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
            u.agent!.Warp(new Vector3(cam.Position.X, 0, cam.Position.Z) + flat * 4.5f);
            u.LookCamera(3);
            var anim = u.anim!;
            anim.Play("Look");
            var motion = u.SceneObject.GetComponent<FigureMotion>()!;
            var head = u.SceneObject.Find(StudentTemplates.HeadPath)!.Transform;
            // The head's turn away from the pose its state gives it this moment.
            float Twitch()
            {
                // The current turn is read before Play overwrites it with the state's bare pose,
                // and put back afterwards, so measuring leaves the head as it was and can be
                // repeated.
                var now = head.LocalRotation;
                // Playing from the state's present time gives the pose of this very moment;
                // another time would add the state's own head movement to the result.
                anim.Play("Look", 0, anim.GetCurrentStateInfo(0).NormalizedTime);
                var pose = head.LocalRotation;
                head.LocalRotation = now;
                return 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(now, pose)), 0f, 1f)) * MathUtil.Rad2Deg;
            }
            // The student stands before camera 3, so half a second on camera 1 must count as no
            // watching at all.
            f.Manager.ToCamera(1);
            f.Step(fps / 2);
            Assert.Equal(0f, motion.WatchedFor);
            Assert.True(Twitch() < 0.5f, $"{fps} fps: unseen on camera 1, the head keeps its pose");
            f.Manager.ToCamera(3);
            // A sixth of a second into the watching (a whole number of frames at each rate): the head's snap is at its height.
            f.Step(fps / 6);
            Assert.Equal(1f / 6f, motion.WatchedFor, 3);
            float snap = Twitch();
            Assert.True(snap > 12f, $"{fps} fps: watched for 1/6 s, the head is turned {snap:0.0} degrees off its pose");
            // Half a second later it is back in its pose until the next twitch.
            f.Step(fps / 2);
            Assert.True(Twitch() < 0.5f, $"{fps} fps: between twitches the head keeps its pose ({Twitch():0.0} degrees off)");
            // Leaving the camera must reset the count to zero within one frame, so that a later
            // look starts the twitches from the beginning.
            f.Manager.ToCamera(0);
            f.Step(1);
            Assert.Equal(0f, motion.WatchedFor);
        }
    }

    /// <summary>Each kind walks as its steps sound: the shuffler barely lifts its knees, the limper keeps one knee stiff, heels walk upright.</summary>
    [Fact]
    public void EachKindWalksAsItsStepsSound()
    {
        using var w = World();
        static float Bend(Transform t) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(t.LocalRotation.W), 0f, 1f)) * MathUtil.Rad2Deg;
        var walks = new Dictionary<string, (float KneeL, float KneeR, float Lean, float Stride)>();
        foreach (var id in new[] { "Xiaoman", "Xiaomian", "Yanzheng", "Xiaqing" })
        {
            var (o, rig, anim, _) = Figure(id);
            float kneeL = 0, kneeR = 0, lean = 0;
            for (int i = 0; i < 32; i++)
            {
                anim.Play("Move", 0, i / 32f);
                kneeL = MathF.Max(kneeL, Bend(o.Find(StudentTemplates.KneeLeftPath)!.Transform));
                kneeR = MathF.Max(kneeR, Bend(o.Find(StudentTemplates.KneeRightPath)!.Transform));
                // Adds a 32nd of each sample, giving the mean over the cycle. Bend is the torso's
                // whole turn, whichever way it goes.
                lean += Bend(o.Find(StudentTemplates.TorsoPath)!.Transform) / 32f;
            }
            // Divided by the height, strides of tall and short kinds can be compared.
            walks[id] = (kneeL, kneeR, lean, rig.Stride / rig.Height);
        }
        string all = string.Join("; ", walks.Select(kv => $"{kv.Key} knees {kv.Value.KneeL:0}/{kv.Value.KneeR:0}, lean {kv.Value.Lean:0}, stride {kv.Value.Stride:0.00} heights"));
        var (shoes, shuffle, limp, heels) = (walks["Xiaoman"], walks["Xiaomian"], walks["Yanzheng"], walks["Xiaqing"]);
        // The limits are relative to the plain walker: if her knee bends 50 degrees, the
        // shuffler's must stay under 30.
        Assert.True(shuffle.KneeL < shoes.KneeL * 0.6f && shuffle.Stride < shoes.Stride * 0.8f, "the shuffle lifts its knees less and steps shorter: " + all);
        Assert.True(limp.KneeR < 15f && limp.KneeL > 30f && MathF.Abs(shoes.KneeL - shoes.KneeR) < 1f, "the limp keeps its right knee stiff: " + all);
        Assert.True(heels.Lean < shoes.Lean - 3f && heels.Lean < shuffle.Lean - 8f, "heels walk upright: " + all);

        // And they strike as they walk: a second into the scare the listless shuffler's hands come in
        // lower than the brisk walker's, the limper hangs over to one side.
        (float Hand, float Roll) Strike(string id)
        {
            var (o, _, anim, _) = Figure(id);
            anim.Play("JumpKill", 0, 1f / StudentTemplates.JumpKillSeconds);
            var torso = o.Find(StudentTemplates.TorsoPath)!.Transform;
            // The torso's own up axis after its turn; the X part shows how far it hangs to the
            // side.
            var up = Vector3.Transform(Vector3.UnitY, torso.LocalRotation);
            float hand = o.Find(StudentTemplates.HandLeftPath)!.Transform.Position.Y - torso.Position.Y;
            // Measures only the sideways tilt, to either side. An up axis of (0.174, 0.985, 0)
            // gives 10 degrees, and a plain forward lean gives 0.
            return (hand, MathF.Atan2(MathF.Abs(up.X), up.Y) * MathUtil.Rad2Deg);
        }
        var (shoesStrike, shuffleStrike, limpStrike) = (Strike("Xiaoman"), Strike("Xiaomian"), Strike("Yanzheng"));
        Assert.True(shuffleStrike.Hand < shoesStrike.Hand - 0.05f, $"the shuffler's hands at {shuffleStrike.Hand:0.00} m above the hips, the walker's at {shoesStrike.Hand:0.00}");
        Assert.True(limpStrike.Roll > 5f && shoesStrike.Roll < 2f, $"the limper hangs over by {limpStrike.Roll:0.0} degrees, the walker by {shoesStrike.Roll:0.0}");
    }
}
