/*
 * Plays the camera tablet through a simulated night: opening and closing it, losing power,
 * students who strike around it, the radar and the hacker overlay. Tests build a NightFixture with
 * a chosen frame time, act through keys, clicks or direct calls, let game time pass with Run or
 * Step, and then read the state of Manager, Play and Office. Camera index 0 is the office and 1
 * upwards are the cameras, while the button and marker lists start at 0. Order matters throughout,
 * since an opening takes about 0.9 s and a closing holds the toggle for 0.2 s.
 */
namespace Zelvar.Game.Tests.Night;

/// <summary>
/// Play.inCut is true while the toggle is held and a further press is refused. Play.usageNow is 2
/// in the quiet office, and an open tablet or a lit door light adds 2 each.
/// </summary>
public class TabletTests
{
    /// <summary>
    /// Writes the state field directly, without System.Trans, so the student has the state's value
    /// but has not gone through a transition. The icon is a sprite of its own, which lets the
    /// hacker test recognise it by reference.
    /// </summary>
    private static UnitController Student(NightFixture f, StudentState state, Vector3 at, string name = "测试生")
    {
        var unit = f.AddStudent(new UnitData_SO { name = name, icon3 = Sprite.FromTexture(new Texture(4, 4, "icon3")) }, at);
        unit.state = state;
        return unit;
    }

    /// <summary>
    /// The second Q comes at 0.3 s. Had it restarted the opening, the camera would come up at about
    /// 1.2 s, and had it cancelled it, not at all; the camera being there at 0.95 s rules out both.
    /// The check at 0.8 s shows that it does not come early either.
    /// </summary>
    [Fact]
    public void OpeningTakesPointNineSecondsAndIgnoresQMeanwhile()
    {
        using var f = new NightFixture(frameTime: 0.01f);
        f.StartNight(1);
        f.Release(Key.Q);
        Assert.True(f.Play.inCut);
        f.Run(0.3f);
        f.Release(Key.Q); // refused: the opening is under way
        f.Run(0.5f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        f.Run(0.15f);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.True(f.Play.MonitoRoot!.ActiveSelf);
        Assert.False(f.Play.inCut);
        Assert.Equal(4f, f.Play.usageNow);

        // Closing: back at once, the toggle held for 0.2 s.
        f.Release(Key.Q);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.False(f.Play.MonitoRoot.ActiveSelf);
        Assert.Equal(2f, f.Play.usageNow);
        Assert.True(f.Play.inCut);
        f.Run(0.25f);
        Assert.False(f.Play.inCut);
    }

    /// <summary>
    /// The two ways a night stops in the test below: the GameEnd event, or a jump scare started
    /// through JumpKill.
    /// </summary>
    public enum Stop { SixStrikes, ScareBegins }

    /// <summary>
    /// With pressAfter false the stop falls 0.5 s into the opening, so the pending camera switch
    /// must be dropped. With true the night has already stopped and a new press must not start an
    /// opening. The extra frame times move the moment at which the stop falls between frames.
    /// </summary>
    [Theory]
    [InlineData(Stop.SixStrikes, false, 0.02f)] // Q, then six during the opening
    [InlineData(Stop.SixStrikes, true, 0.02f)]  // six first, then Q
    [InlineData(Stop.ScareBegins, false, 0.02f)]
    [InlineData(Stop.ScareBegins, true, 0.02f)]
    [InlineData(Stop.SixStrikes, false, 0.1f)]
    [InlineData(Stop.ScareBegins, false, 1f / 144f)]
    public void NoCameraComesUpAfterSixOrOnceTheScareHasBegun(Stop stop, bool pressAfter, float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        f.StartNight(1);
        void Happen()
        {
            if (stop == Stop.SixStrikes) BaseLibrary.EventManager.Trigger("GameEnd");
            else f.Office.JumpKill(Student(f, StudentState.JUMP, new Vector3(100, 0, 72.9f)));
        }
        // Looked up before the stop, while the HUD is in normal play. A null result leaves Q as
        // the only way of pressing in this test.
        var button = f.Runtime.ResolveUiPoint!("NightCanvas/PlayWnd/HUD/Btn_Monitoring");
        if (pressAfter)
        {
            Happen();
            f.Release(Key.Q);
            if (button != null)
            {
                f.Runtime.Input.QueuePointerDown(button.Value);
                f.Step();
                f.Runtime.Input.QueuePointerUp(button.Value);
                f.Step();
            }
        }
        else
        {
            f.Release(Key.Q);
            Assert.True(f.Play.inCut);
            f.Run(0.5f);
            Happen();
        }
        // Longer than a whole opening of 0.9 s, so a switch that was merely delayed would still be
        // caught.
        f.Run(2f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.False(f.Play.MonitoRoot!.ActiveSelf);
    }

    [Fact]
    public void TheToggleButtonOpensAndClosesLikeQ()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        var at = f.Runtime.ResolveUiPoint!("NightCanvas/PlayWnd/HUD/Btn_Monitoring");
        Assert.NotNull(at);
        // Press and release go into separate frames, so the button sees a pointer that goes down
        // on it and later comes up. The point is resolved once and serves for both clicks.
        void Click()
        {
            f.Runtime.Input.QueuePointerDown(at!.Value);
            f.Step();
            f.Runtime.Input.QueuePointerUp(at.Value);
            f.Step();
        }
        Click();
        Assert.True(f.Play.inCut);
        f.Run(1f);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.True(f.Play.MonitoRoot!.ActiveSelf);
        Click();
        Assert.Equal(0, f.Manager.nowCameraIndex);
        f.Run(0.3f);
        Assert.False(f.Play.inCut);
    }

    /// <summary>The toggle's label hides while the tablet moves and is back once it has come down, every time.</summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void TheToggleLabelReturnsAfterEveryOpeningAndClosing(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        f.StartNight(1);
        // The label is the first child of the toggle's object; adding another child in front of it
        // would make this test watch the wrong one.
        var label = f.Play.monitoring!.SceneObject.GetChild(0);
        // Repeated because a label left hidden, or a hold left set by one round, may only show in
        // the next. The waits of 1 s and 0.3 s outlast the opening and the closing hold.
        for (int round = 0; round < 3; round++)
        {
            f.Release(Key.Q);
            Assert.False(label.ActiveSelf);
            f.Run(1f);
            Assert.Equal(1, f.Manager.nowCameraIndex);
            Assert.True(label.ActiveSelf, "label on the open tablet, round " + round);
            f.Release(Key.Q);
            Assert.False(label.ActiveSelf);
            f.Run(0.3f);
            Assert.Equal(0, f.Manager.nowCameraIndex);
            Assert.True(label.ActiveSelf, "label back in the office, round " + round);
        }
    }

    /// <summary>
    /// Button 4 in the zero-based list is camera 5. The tablet is closed before the night is ended,
    /// so the 5 seen in night 2 comes from a remembered camera and not from a view left open.
    /// </summary>
    [Fact]
    public void TheTabletReopensOnTheLastCameraAlsoTheNextNight()
    {
        using var f = NightFixture.TabletUp(0.05f);
        f.Play.btnList[4].Click();
        Assert.Equal(5, f.Manager.nowCameraIndex);
        f.Release(Key.Q);
        f.Manager.UnFormalGame();
        f.StartNight(2);
        f.OpenTablet();
        Assert.Equal(5, f.Manager.nowCameraIndex);
    }

    [Fact]
    public void NoTabletWithoutPower()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        // This cost is enough to black out the office at once. Q must then not even begin an
        // opening, which is why inCut is checked along with the camera.
        f.Play.CostPower(24000);
        f.Release(Key.Q);
        f.Run(1.2f);
        Assert.False(f.Play.inCut);
        Assert.Equal(0, f.Manager.nowCameraIndex);
    }

    /// <summary>
    /// In a blackout the toggle's bar and label go dark (the tablet is dead), also when the power dies
    /// while the tablet is up or coming down; the next night lights them again.
    /// </summary>
    [Theory]
    [InlineData("office")]
    [InlineData("on a camera")]
    [InlineData("closing")]
    public void TheToggleGoesDarkInABlackoutAndLightsAgainNextNight(string where)
    {
        using var f = new NightFixture(frameTime: 1f / 60f);
        f.StartNight(1);
        var img = f.Play.monitoring!.SceneObject.GetComponent<UiImage>()!;
        var label = f.Play.monitoring.SceneObject.GetChild(0).GetComponent<UiText>()!;
        // Mean of the colour channels times alpha, so a part counts as dark whether its colour is
        // lowered or it is faded out: white at alpha 0.25 gives 0.25.
        static float Bright(Color c) => (c.R + c.G + c.B) / 3f * c.A;
        // Measured before anything happens, as the reference for both the dark limits and the
        // return to light in night 2.
        float litBar = Bright(img.Color), litLabel = Bright(label.Color);
        if (where != "office")
        {
            f.OpenTablet();
            Assert.Equal(1, f.Manager.nowCameraIndex);
        }
        // The power is cut right after this press, while the closing still holds the toggle; the
        // end of that hold must not light the toggle again.
        if (where == "closing") f.Release(Key.Q);
        f.Play.CostPower(24000);
        f.Run(0.5f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.True(Bright(img.Color) < litBar * 0.3f, $"bar {Bright(img.Color):0.00} in the dark, lit {litBar:0.00}");
        Assert.True(Bright(label.Color) < litLabel * 0.5f, $"label {Bright(label.Color):0.00} in the dark, lit {litLabel:0.00}");

        // Goes back to the front before the next night starts, with one frame in between for the
        // change to take effect.
        f.Manager.Tofront();
        f.Step();
        f.StartNight(2);
        Assert.Equal(litBar, Bright(img.Color), 3);
        Assert.Equal(litLabel, Bright(label.Color), 3);
    }

    /// <summary>
    /// The power goes just after the opening has begun. When its time is over the camera must stay
    /// down and inCut must be released, or the toggle would remain locked.
    /// </summary>
    [Fact]
    public void APowerFailureDuringTheOpeningKeepsTheOfficeDark()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Release(Key.Q);
        f.Play.CostPower(24000);
        f.Run(1.2f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.False(f.Play.MonitoRoot!.ActiveSelf);
        Assert.False(f.Play.inCut);
    }

    /// <summary>
    /// Searches inactive objects too, so a source is found wherever it sits in the scene. It
    /// matches on the clip's name and ignores sources that hold the clip without playing it.
    /// </summary>
    private static bool Sounding(NightFixture f, string clip)
    {
        var all = new List<Zelvar.Engine.Audio.AudioSource>();
        f.Runtime.FindAll(all, includeInactive: true);
        return all.Any(a => a.IsPlaying && a.Clip?.Name == clip);
    }

    /// <summary>
    /// Nobody hides behind the cameras: a student inside whose wait runs out while the player
    /// watches a camera breaks the feed into static with the failure sound, the tablet closes a
    /// moment later (usage back down, the toggle refused meanwhile), and the strike comes on the
    /// first frame back in the office. At every frame rate.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void ADeadlineRunningOutOnACameraFailsTheTabletAndStrikesInTheOffice(float frameTime)
    {
        using var f = NightFixture.TabletUp(frameTime);
        // The office is centred near x = 100, so this picks the attack point on its +x side, the
        // player's left.
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100).Transform.Position;
        var u = Zelvar.Game.Tests.Students.StudentFixture.Place(f, Zelvar.Game.Tests.Students.StudentFixture.Kind(), door);
        u.System!.Trans(StudentState.DEADLINE, false);
        var d = Assert.IsType<Stu_State_Deadline>(u.System.CurrentState);
        // The wait is taken from the running state, so the test keeps its timing if the length of
        // the wait changes.
        float wait = d.WaitTime;

        // Stops 0.2 s short of the deadline to show that nothing breaks early; the next step looks
        // for the failure within a second.
        f.Run(wait - 0.2f);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.False(f.Play.TabletFailing);
        Assert.Equal(StudentState.DEADLINE, u.state);

        // The limit is a count of frames, so it is derived from the frame time to stay at about
        // one second: 10 frames at 0.1 s, about 144 at 1/144 s.
        Assert.True(f.Host.RunUntil(() => f.Play.TabletFailing, (int)(1f / frameTime)));
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.True(f.Manager.forcedFlash > 0f, "the feed shows static");
        Assert.True(Sounding(f, "CameraFailure"));
        Assert.True(f.Play.inCut);
        f.Release(Key.Q); // refused while the tablet fails
        Assert.NotEqual(0, f.Manager.nowCameraIndex);
        Assert.Equal(StudentState.DEADLINE, u.state);

        Assert.True(f.Host.RunUntil(() => f.Manager.nowCameraIndex == 0, (int)(1f / frameTime)));
        Assert.Equal(2f, f.Play.usageNow);
        Assert.False(f.Play.MonitoRoot!.ActiveSelf);
        // On the frame that returns to the office the student has not struck yet; exactly one more
        // Step brings JUMP. Merging the two would take away the player's first frame back.
        Assert.NotEqual(StudentState.JUMP, u.state);
        f.Step();
        Assert.Equal(StudentState.JUMP, u.state);
    }

    /// <summary>
    /// Same set-up as the deadline test, but the hour is set to 6 before time passes. The student
    /// must stay in DEADLINE and camera 1 must stay up.
    /// </summary>
    [Fact]
    public void AtSixAStudentInsideNeitherBreaksTheTabletNorStrikes()
    {
        using var f = NightFixture.TabletUp(0.1f);
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100).Transform.Position;
        var u = Zelvar.Game.Tests.Students.StudentFixture.Place(f, Zelvar.Game.Tests.Students.StudentFixture.Kind(), door);
        u.System!.Trans(StudentState.DEADLINE, false);
        f.Play.hour = 6;
        f.Run(16f);
        Assert.False(f.Play.TabletFailing);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.Equal(StudentState.DEADLINE, u.state);
    }

    /// <summary>
    /// The student stands beside the office in each row, so only the state decides. DEADLINE and
    /// KILL raise the event and leave the toggle held; ATTACK and GRAND let the tablet open as
    /// usual.
    /// </summary>
    [Theory]
    [InlineData(StudentState.DEADLINE, true)]
    [InlineData(StudentState.KILL, true)]
    [InlineData(StudentState.ATTACK, false)]
    [InlineData(StudentState.GRAND, false)]
    public void OpeningBesideAKillerRaisesDeadInMonitorAndStaysShut(StudentState state, bool dead)
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        Student(f, state, new Vector3(106, 0, 72));
        f.Release(Key.Q);
        f.Run(1.5f);
        Assert.Equal(dead, f.Events.Contains("DeadInMonitor"));
        Assert.Equal(dead ? 0 : 1, f.Manager.nowCameraIndex);
        Assert.Equal(dead, f.Play.inCut);
        // Both kinds of row end at camera 0, for different reasons: after a death the toggle is
        // still held and nothing opens, otherwise this press closes the open tablet.
        f.Release(Key.Q);
        f.Run(1.5f);
        Assert.Equal(dead ? 0 : 0, f.Manager.nowCameraIndex);
    }

    /// <summary>
    /// Usage reads 4 before and after: 2 for the office plus 2 for the light, then 2 plus 2 for the
    /// tablet. The number alone cannot show that the light went out, so the lamp is checked as
    /// well.
    /// </summary>
    [Fact]
    public void OpeningSwitchesALitDoorLightOff()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Office.SetLight(true, true);
        Assert.Equal(4f, f.Play.usageNow);
        f.OpenTablet();
        Assert.False(f.Office.lightLeft!.Enabled);
        Assert.Equal(4f, f.Play.usageNow);
    }

    /// <summary>
    /// Builds cameras in the order given, all at height 3, so height never decides which one is
    /// nearest.
    /// </summary>
    private static List<Camera> Cameras(params (float X, float Z)[] at)
    {
        var list = new List<Camera>();
        foreach (var (x, z) in at)
        {
            var o = new SceneObject("cam");
            o.Transform.Position = new Vector3(x, 3, z);
            list.Add(o.AddComponent<Camera>());
        }
        return list;
    }

    /// <summary>
    /// Entry 0 of the camera list stands for the office and gets no marker, so the marker is the
    /// list index minus 1. For x = 20, the entries at 15 and 25 are both 5 away; the earlier one,
    /// index 2, wins and gives marker 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0)]      // nearest to camera 1
    [InlineData(20f, 0f, 1)]      // exactly between cameras 2 and 3: the lower wins
    [InlineData(30f, 1f, 2)]
    [InlineData(2000f, 0f, 0)]    // farther than 999 from all: camera 1's marker
    public void TheRadarPutsAnIconAtTheNearestCamerasMarker(float x, float z, int marker)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        var cams = Cameras((0, 0), (10, 0), (15, 0), (25, 0));
        Assert.Equal(marker, PlayWnd.NearestMarker(new Vector3(x, 0, z), cams, 4));
    }

    /// <summary>
    /// Students near one camera (or near two cameras side by side) get dots on one spot; their names
    /// never print over one another, also as they move between refreshes.
    /// </summary>
    [Theory]
    [InlineData(2, 7)]
    [InlineData(4, 11)]
    [InlineData(6, 23)]
    public void RadarNamesNeverOverlap(int students, int seed)
    {
        // The seed makes the random scatter of the dots repeatable, so a failing row fails again
        // in the same way.
        using var f = new NightFixture(frameTime: 0.05f, seed: seed);
        f.StartNight(1);
        var names = new[] { "林小雨", "孟小眠", "严铮", "甲", "乙", "丙" };
        var units = new List<UnitController>();
        // Places the students within about half a unit in x and 1.5 in z, so their dots crowd one
        // spot. The names array has six entries, the largest number of students a row may ask for.
        for (int i = 0; i < students; i++)
            units.Add(Student(f, StudentState.GRAND, new Vector3(53 + (i % 2) * 0.5f, 0, 50 + i * 0.3f), names[i]));
        f.Play.OpenRadar();
        for (int round = 0; round < 3; round++)
        {
            f.Step();
            var rects = units.Select(u => u.icon!.SceneObject.GetComponent<RadarIcon>()!.label!.RectTransform.GetScreenRect()).ToList();
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var a = rects[i];
                    var b = rects[j];
                    // Strict comparisons: rectangles that merely touch along an edge do not count
                    // as overlapping.
                    bool overlap = a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;
                    Assert.False(overlap, $"round {round}: the names of {units[i].attribute!.name} and {units[j].attribute!.name} overlap: " + string.Join(" | ", rects.Select((r, k) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0} icon {units[k].icon!.RectTransform.LocalPosition} label {units[k].icon!.SceneObject.GetComponent<RadarIcon>()!.label!.RectTransform.LocalPosition}")));
                }
            // They move on a little; the next look at the map places them again.
            foreach (var u in units) u.Transform.Position += new Vector3(0.2f, 0, 0.1f);
            f.Play.RefreshRadar();
        }
    }

    /// <summary>
    /// A radar dot sits beside its camera's button, never over it or over a neighbour's (camera 8 and
    /// camera 6 stand close on the map), and stays on the map, over refreshes with their scatter.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 5)]
    [InlineData(6, 2, 17)]
    [InlineData(3, 4, 29)]
    [InlineData(1, 1, 41)]
    [InlineData(7, 2, 53)]
    public void RadarDotsNeverCoverACamerasButton(int camera, int students, int seed)
    {
        using var f = new NightFixture(frameTime: 0.05f, seed: seed);
        f.StartNight(1);
        // Camera numbers index this list directly, because entry 0 is the office.
        var cam = f.Manager.cameras[camera].Transform.Position;
        var units = new List<UnitController>();
        // Small offsets from the camera keep it the nearest one for each student, so the dots
        // compete for room around the same button.
        for (int i = 0; i < students; i++)
            units.Add(Student(f, StudentState.GRAND, new Vector3(cam.X + 0.4f * i, 0, cam.Z - 0.3f * i), "生" + i));
        f.Release(Key.Q);
        f.Run(1f);
        f.Play.OpenRadar();
        var map = f.Runtime.Find("NightCanvas/PlayWnd/MonitoRoot/Map")!.GetComponent<RectTransform>()!.GetScreenRect();
        for (int round = 0; round < 6; round++)
        {
            f.Step();
            foreach (var u in units)
            {
                // Screen rectangles are compared because the dot, the map and the buttons hang
                // under different parents, which makes their local positions unsuitable here.
                var dot = u.icon!.RectTransform.GetScreenRect();
                Assert.True(dot.X >= map.X && dot.X + dot.Width <= map.X + map.Width && dot.Y >= map.Y && dot.Y + dot.Height <= map.Y + map.Height,
                    $"round {round}: the dot at {dot.X:0},{dot.Y:0} leaves the map {map.X:0},{map.Y:0} {map.Width:0}x{map.Height:0}");
                // Checks the buttons of all cameras, since a dot pushed away from its own button
                // may land on a neighbour's.
                for (int b = 0; b < f.Play.btnList.Count; b++)
                {
                    var r = f.Play.btnList[b].SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
                    bool overlap = dot.X < r.X + r.Width && dot.X + dot.Width > r.X && dot.Y < r.Y + r.Height && dot.Y + dot.Height > r.Y;
                    Assert.False(overlap, $"round {round}: a dot at {dot.X:0},{dot.Y:0} {dot.Width:0}x{dot.Height:0} covers camera {b + 1}'s button at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
                }
            }
            f.Play.RefreshRadar();
        }
    }

    [Fact]
    public void RadarIconsComeFromTheTemplateOnePerStudentNearTheirCamera()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        var a = Student(f, StudentState.GRAND, new Vector3(53, 0, 50), "甲");
        var b = Student(f, StudentState.GRAND, new Vector3(146, 0, 44), "乙");
        f.Play.OpenRadar();
        Assert.True(f.Play.radar);
        Assert.Equal(2, f.Play.iconRoot!.ChildCount);
        Assert.Equal("甲", a.icon!.SceneObject.Name);
        var map = f.Play.iconRoot.Parent!;
        // The markers are the map's children in camera order from 0, and iconRoot is their
        // sibling. Comparing local positions works only while iconRoot has no offset or scale of
        // its own.
        var markerA = map.GetChild(3).GetComponent<RectTransform>()!.LocalPosition; // camera 4, classroom A
        var markerB = map.GetChild(6).GetComponent<RectTransform>()!.LocalPosition; // camera 7, library
        var iconA = a.icon.RectTransform.LocalPosition;
        var iconB = b.icon!.RectTransform.LocalPosition;
        // Beside the marker (a step of 50 and a quarter of the scatter), never on it.
        Assert.InRange(MathF.Abs(iconA.X - markerA.X), 0, 56);
        Assert.InRange(MathF.Abs(iconA.Y - markerA.Y), 0, 56);
        Assert.InRange(MathF.Abs(iconB.X - markerB.X), 0, 56);
        Assert.InRange(MathF.Abs(iconB.Y - markerB.Y), 0, 56);
        // The limits per axis keep the dot near, and this one keeps it off the button. An offset
        // of (30, 30) would pass both axis checks but is only 42.4 away, so it fails here.
        Assert.True(Vector3.Distance(iconA, markerA) >= 44f, $"camera 4's dot at {iconA}, its button at {markerA}");
        Assert.True(Vector3.Distance(iconB, markerB) >= 44f, $"camera 7's dot at {iconB}, its button at {markerB}");
        // Hiding the window removes the icons.
        f.Manager.Tofront();
        Assert.Equal(0, f.Play.iconRoot.ChildCount);
    }

    /// <summary>
    /// The second attack comes at 3 s. The overlay is still up at 4.9 s and gone at 5.1 s, so the
    /// time runs from the first attack; a restart would have kept it until 8 s.
    /// </summary>
    [Fact]
    public void TheHackerOverlayLastsFiveSecondsFromTheFirstAttack()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        var hacker = Student(f, StudentState.KILL, new Vector3(106, 0, 72));
        var room = f.Office.lightRoom!;
        f.Play.HackerAttack(hacker);
        Assert.True(f.Play.hackerImage!.ActiveSelf);
        Assert.Same(hacker.attribute!.icon3, f.Play.hackerImage.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(0.05f, room.Intensity, 3);
        Assert.Equal(Color.Black, f.Manager.material!.GetColor("_Color"));
        f.Run(3f);
        f.Play.HackerAttack(hacker);
        f.Run(1.9f);
        Assert.True(f.Play.hackerImage.ActiveSelf);
        f.Run(0.2f);
        Assert.False(f.Play.hackerImage.ActiveSelf);
        Assert.Equal(1f, room.Intensity, 3);
        Assert.Equal(Color.White, f.Manager.material.GetColor("_Color"));
    }

    /// <summary>
    /// Intensity and Enabled are separate: the attack lowers the intensity to 0.05 and later
    /// restores it to 1, while the blackout keeps the lamp disabled. Restoring Enabled along with
    /// the intensity would light the office without power.
    /// </summary>
    [Fact]
    public void AHackerDuringABlackoutDimsTheDarkLampWithoutSwitchingItOn()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Play.CostPower(24000);
        var room = f.Office.lightRoom!;
        Assert.False(room.Enabled);
        f.Play.HackerAttack(Student(f, StudentState.GRAND, new Vector3(0, 0, 0)));
        Assert.Equal(0.05f, room.Intensity, 3);
        f.Run(5.1f);
        Assert.Equal(1f, room.Intensity, 3);
        Assert.False(room.Enabled);
    }
}
