namespace Zelvar.Game.Tests.Night;

/// <summary>The scare as a strike: the real night's students lunging from the door into the office camera's face.</summary>
public class ScareStrikeTests
{
    /// <summary>Night 1 with its real students, the first one waiting at the open door of <paramref name="left"/>, the look turned to it.</summary>
    private static UnitController AtTheDoor(NightFixture f, bool left)
    {
        f.StartNight(1, withStudents: true);
        f.Step();
        var u = f.Manager.students[0];
        foreach (var other in f.Manager.students)
            if (other != u) other.SceneObject.SetActive(false);
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100 == left).Transform.Position;
        u.agent!.Warp(door);
        f.PointAt(left ? 0.02f : 0.98f, 0.5f);
        f.Run(4f);
        f.PointAt(0.5f, 0.5f);
        f.Step();
        return u;
    }

    private static Transform Face(UnitController u) => u.SceneObject.Find(ScareFraming.FacePath)!.Transform;

    /// <summary>The face's box on the screen (y up), from its eight corners.</summary>
    private static Rect FaceOnScreen(NightFixture f, UnitController u)
    {
        var cam = f.Office.list[0];
        var t = Face(u);
        var half = t.LossyScale * 0.5f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var p = cam.WorldToScreenPoint(t.Position + Vector3.Transform(local, t.Rotation));
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The killer is seen coming: from the door it waited at, its face closes in on the camera over
    /// the lunge (never appearing close at once), and the view starts from where the player looked
    /// (no cut) and ends on the face. Both doors, at several frame rates.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 30f)]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 1f / 144f)]
    public void TheKillerLungesFromTheDoorIntoTheFace(bool left, float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        var u = AtTheDoor(f, left);
        var cam = f.Office.list[0].Transform;
        float lookYaw = cam.EulerAngles.Y;
        Assert.Equal(left ? CursorManager.MinYaw : CursorManager.MaxYaw, lookYaw, 1);
        float Distance() => Vector3.Distance(Face(u).Position, cam.Position);
        float start = Distance();
        u.System!.Trans(StudentState.JUMP, false);
        f.Step();
        Assert.True(MathF.Abs(cam.EulerAngles.Y - lookYaw) < 4f, $"the first frame of the scare looks at {cam.EulerAngles.Y:0.0}, the player at {lookYaw:0.0}");
        var distances = new List<float> { Distance() };
        Assert.True(distances[0] > 3f, $"the killer starts {distances[0]:0.00} m away (it stood {start:0.00} m away)");
        for (int i = 1; i <= 4; i++)
        {
            f.Run(0.1f);
            distances.Add(Distance());
        }
        string all = string.Join(" ", distances.Select(d => d.ToString("0.00")));
        for (int i = 1; i < distances.Count; i++)
            Assert.True(distances[i] < distances[i - 1] - 0.05f || distances[i] < 1.3f, "the distance must fall over the lunge: " + all);
        Assert.True(distances[^1] < 1.3f, "the face is in the camera's face after the lunge: " + all);
        f.Run(0.5f);
        var to = Vector3.Normalize(Face(u).Position - cam.Position);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(to, cam.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 10f, $"the view is {off:0.0}° off the face");
    }

    /// <summary>A killer that strikes from far off (not at a door) comes from the scare's usual start, still lunging.</summary>
    [Fact]
    public void AKillerFarOffLungesFromTheScaresStart()
    {
        using var f = new NightFixture(frameTime: 1f / 60f);
        f.StartNight(1, withStudents: true);
        f.Step();
        var u = f.Manager.students[0];
        u.System!.Trans(StudentState.JUMP, false);
        var jump = Assert.IsType<Stu_state_Jump>(u.System.CurrentState);
        Assert.Equal(AreaManager.Map!.JumpScareFrom, jump.LungeFrom);
        f.Run(Stu_state_Jump.LungeSeconds + 0.05f);
        Assert.Equal(1f, jump.LungeProgress);
        Assert.True(Vector3.Distance(u.Transform.Position, AreaManager.Map.JumpScareTo) < 0.01f);
    }

    /// <summary>
    /// Once the scare strikes the night is over: the HUD (with the tablet bar) leaves the screen, the
    /// clock and the power stand still; the bond-story button, when it comes, lies below the face and
    /// never over it. The next night brings the HUD back.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 30f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(false, 1f / 144f)]
    public void TheScareStopsTheNightAndTheBondButtonStaysBelowTheFace(bool left, float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        var u = AtTheDoor(f, left);
        var hud = f.Runtime.Find("NightCanvas/PlayWnd/HUD")!;
        Assert.True(hud.ActiveInHierarchy);
        u.System!.Trans(StudentState.JUMP, false);
        f.Step();
        float power = f.Play.RemainPower, clock = f.Play.time;
        Assert.False(hud.ActiveInHierarchy);
        f.Run(CursorManager.ScareSeconds + 0.3f);
        Assert.Equal(power, f.Play.RemainPower);
        Assert.Equal(clock, f.Play.time);
        Assert.False(hud.ActiveInHierarchy);
        var button = f.Play.pally_plot!;
        Assert.True(button.ActiveSelf);
        var b = button.GetComponent<RectTransform>()!.GetScreenRect();
        // Over the rest of the button's time, whatever the tremble does.
        for (int i = 0; i < 10; i++)
        {
            var face = FaceOnScreen(f, u);
            Assert.True(face.Y > b.Y + b.Height, $"the face ({face.X:0},{face.Y:0} {face.Width:0}x{face.Height:0}) reaches down to the bond button ({b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0})");
            f.Run(0.3f);
        }
        f.Manager.Tofront();
        f.Step();
        f.StartNight(1);
        Assert.True(hud.ActiveInHierarchy);
    }
}
