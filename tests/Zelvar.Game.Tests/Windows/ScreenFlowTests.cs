/*
 * Walks the game from the title through story and night and back, then checks smaller screen parts
 * and the security camera feeds. Tests act through clicks, queued keys or the manager's
 * transitions, step some frames, and read back active flags, colours, log lines and material
 * values. A night is entered by ToPlot, which picks the story, followed by ToFormalGame, which
 * opens the night window. Many limits are counted in frames, so they hold only for the frame
 * length passed to ScreensWorld.
 */
using Zelvar.Engine.Animation;
using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Tests.Windows;

public class ScreenFlowTests
{
    private const string Front = "WindowCanvas/FrontWnd";

    [Fact]
    public void New_game_writes_the_archive_plays_story_one_and_its_end_starts_the_night_with_its_tips()
    {
        // With hasArchive false the stored outpost of 4 does not count: Continue stays hidden, and
        // New Game writes outpost 1.
        using var w = new ScreensWorld(0.1f, "{\"outpost\":4,\"hasArchive\":false}");
        Assert.True(w.Shown(Front));
        Assert.False(w.Shown(Front + "/B_Continue"));
        Assert.False(w.Shown("WindowCanvas/PlotRoot"));

        w.Click(Front + "/B_NewGame");
        // Compared byte for byte, so field order, number format such as 0.0 and the absence of a
        // byte order mark are all part of the check.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"playerName\":\"\",\"UID\":0,\"outpost\":1,\"hasArchive\":true,\"allowCustom\":false,\"showMode\":2,\"vMusic\":0.0,\"vSound\":0.0}"),
            File.ReadAllBytes(w.ArchivePath));
        // One click saves twice; the prefix means "archive file saved to".
        Assert.Equal(2, w.Runtime.Logger.Entries.Count(e => e.Message.StartsWith("存档文件保存到", StringComparison.Ordinal)));
        Assert.False(w.Shown(Front));
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.Equal(0, w.Plot.nowPlot);

        w.Seconds(1.05f);
        w.Click("WindowCanvas/PlotRoot/PlotOther/B_skip"); // the dialogue group is hidden: this click opens it
        w.Seconds(3.2f);
        // The same button now skips the story, since the first click has already opened the
        // dialogue group.
        w.Click("WindowCanvas/PlotRoot/PlotOther/B_skip");
        w.Seconds(2.1f);
        Assert.False(w.Shown("WindowCanvas/PlotRoot"));
        Assert.True(w.Manager.basicRoot!.SceneObject.ActiveSelf);
        Assert.True(w.Manager.cutToRoot!.SceneObject.ActiveSelf);
        Assert.True(w.Manager.orletRoot!.SceneObject.ActiveSelf); // night 1's tips

        // The night window's return button: back at the title, which now offers to continue.
        w.Manager.Tofront();
        Assert.True(w.Shown(Front));
        Assert.True(w.Shown(Front + "/B_Continue"));
        Assert.False(w.Manager.basicRoot.SceneObject.ActiveSelf);
        Assert.False(w.Manager.cutToRoot.SceneObject.ActiveSelf);
        Assert.False(w.Manager.orletRoot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_several_returns_to_the_title_new_game_starts_one_story_and_saves_twice()
    {
        using var w = new ScreensWorld(0.1f, "{\"outpost\":3,\"hasArchive\":true}");
        // If each return to the title subscribed the entry's handler again, one click would run it
        // several times; the exact log counts below would catch that.
        for (int i = 0; i < 3; i++) w.Manager.Tofront();
        // Drops the start-up messages so that only those caused by the new game are counted.
        w.Runtime.Logger.ClearCaptured();
        w.Click(Front + "/B_NewGame");
        // Over a campaign at night 3 the title asks first.
        w.Click("MenuCanvas/ConfirmDlg/Box/B_Yes");
        Assert.Equal(1, w.Runtime.Logger.Entries.Count(e => e.Message.StartsWith("设置剧情为", StringComparison.Ordinal)));
        Assert.Equal(2, w.Runtime.Logger.Entries.Count(e => e.Message.StartsWith("存档文件保存到", StringComparison.Ordinal)));
        Assert.Equal(0, w.Plot.nowPlot); // a new game starts over, whatever night was reached
    }

    /// <summary>
    /// The story index is the night minus one, capped at 4: outpost 3 gives 2, outpost 5 gives 4,
    /// and outpost 12 gives 4 instead of 11.
    /// </summary>
    [Theory]
    [InlineData("{\"outpost\":3,\"hasArchive\":true}", 2)]
    [InlineData("{\"outpost\":5,\"hasArchive\":true}", 4)]
    [InlineData("{\"outpost\":12,\"hasArchive\":true}", 4)]
    public void Continue_resumes_at_the_archive_s_night(string archive, int story)
    {
        using var w = new ScreensWorld(0.1f, archive);
        w.Click(Front + "/B_Continue");
        Assert.Equal(story, w.Plot.nowPlot);
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.False(w.Shown(Front));
    }

    [Fact]
    public void A_survived_night_goes_on_to_the_next_story_and_custom_night_gets_no_tips()
    {
        using var w = new ScreensWorld(0.1f, "{\"outpost\":2,\"hasArchive\":true}");
        w.Manager.ToPlot(-1);
        w.Manager.ToFormalGame();
        // Closed by hand, so that finding the tips inactive at the end shows that night 6 did not
        // open them.
        w.Manager.orletRoot!.SetWndState(false);
        // Stands for surviving night 2: UnFormalGame reads the archive's night and goes on to
        // story 2, the one before night 3.
        w.Archive.Outpost = 3;
        w.Manager.UnFormalGame();
        Assert.Equal(2, w.Plot.nowPlot);
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.False(w.Manager.basicRoot!.SceneObject.ActiveSelf);
        Assert.False(w.Manager.cutToRoot!.SceneObject.ActiveSelf);

        w.Manager.ToPlot(6);
        w.Manager.ToFormalGame();
        Assert.Equal(6, WndManager.Day);
        Assert.False(w.Manager.orletRoot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Starting_up_hides_the_never_shown_night_window_once()
    {
        int toTitle = 0;
        // The subscription comes after the world is built, so the counter starts at zero whatever
        // start-up raised.
        using var w = new ScreensWorld(0.1f, null, () => { });
        // The start step ran in the fixture; a second hide shows the event is raised on every hide.
        EventManager.Add("ToTitle", () => toTitle++);
        w.Manager.Tofront();
        Assert.Equal(1, toTitle);
        Assert.True(w.Logged(LogLevel.Warning, "找到了存档")); // the manager's second read of the file
    }

    [Fact]
    public void The_title_marker_moves_beside_the_entry_under_the_pointer()
    {
        using var w = new ScreensWorld();
        var entry = w.Runtime.Find(Front + "/B_Continue")!;
        var marker = w.Runtime.Find(Front + "/Marker")!.GetComponent<RectTransform>()!;
        w.Runtime.Input.QueuePointerMove(w.Runtime.ResolveUiPoint!(Front + "/B_NewGame")!.Value);
        w.Frames(1);
        var first = marker.LocalPosition;
        var opt = entry.GetComponent<FrontOption>()!;
        opt.OnPointerEnter(new PointerEventData());
        // Marker and entry are both children of the title window, so their local positions can be
        // compared directly. No frame is stepped after the pointer enters, so the move must be
        // immediate.
        Assert.Equal(entry.GetComponent<RectTransform>()!.LocalPosition + new Vector3(-128, -17, 0), marker.LocalPosition);
        Assert.NotEqual(first, marker.LocalPosition);
    }

    [Fact]
    public void The_title_flickers_every_fifth_of_a_second_within_its_ranges()
    {
        using var w = new ScreensWorld(0.05f);
        var role = w.Manager.frontRoot!.froneRole!;
        int special = 0, changes = 0;
        var last = role.Color;
        for (int i = 0; i < 2000; i++)
        {
            w.Frames(1);
            var c = role.Color;
            // Only a new colour counts as a change. A picture that happened to repeat its colour
            // would be missed, which can lower the count but not raise it.
            if (c.Equals(last)) continue;
            changes++;
            last = c;
            Assert.InRange(c.A, 0.1f, 0.3f);
            // The sprite tells the two kinds apart: the special picture has full red, any other
            // stays between 0.12 and 0.35. Both share the alpha range checked above.
            if (role.Sprite == w.Manager.frontRoot.specialImage)
            {
                special++;
                Assert.Equal(1f, c.R);
            }
            else Assert.InRange(c.R, 0.12f, 0.35f);
        }
        // 100 s at one change per 0.2 s (longer after each special picture).
        Assert.InRange(changes, 380, 500);
        Assert.InRange(special, 10, 70);
    }
}

public class SmallPartsTests
{
    [Fact]
    public void The_cut_plays_a_burst_of_static_and_clears()
    {
        using var w = new ScreensWorld(0.05f);
        var cut = w.Manager.cutToRoot!;
        w.Manager.ToPlot(1);
        w.Manager.ToFormalGame();
        Assert.True(cut.SceneObject.ActiveSelf);
        var overlay = cut.SceneObject.Find("Static")!.GetComponent<UiImage>()!;
        cut.Play();
        // Three frames are 0.15 s into the burst, while the static is still strong; a second later
        // it must be gone.
        w.Frames(3);
        Assert.InRange(overlay.Color.A, 0.5f, 0.9f);
        w.Seconds(1f);
        Assert.Equal(0f, overlay.Color.A, 3);
        // An image can catch the pointer even at alpha 0, so being invisible is not enough to let
        // clicks through to the windows below.
        Assert.False(overlay.RaycastTarget);
    }

    /// <summary>
    /// One key wins and the moves do not add up: W with A moves as A, S with W as S, and Space with
    /// A as Space, by 0.01 on a single axis. Q is not a movement key and leaves the camera in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.A }, -0.01f, 0f, 0f)]
    [InlineData(new[] { Key.D }, 0.01f, 0f, 0f)]
    [InlineData(new[] { Key.S, Key.W }, 0f, 0f, -0.01f)]
    [InlineData(new[] { Key.Space, Key.A }, 0f, 0.01f, 0f)]
    [InlineData(new[] { Key.Q }, 0f, 0f, 0f)]
    public void The_test_camera_moves_by_the_held_key_with_the_lowest_code(Key[] held, float x, float y, float z)
    {
        using var w = new ScreensWorld();
        var move = new SceneObject("TestCamera").AddComponent<MainMove>();
        // Lets the new component start and log its message before a key is held, so the next frame
        // gives exactly one step of movement.
        w.Frames(1);
        Assert.True(w.Logged(LogLevel.Info, "测试"));
        foreach (var k in held) w.Runtime.Input.QueueKey(k, true);
        w.Frames(1);
        var p = move.Transform.LocalPosition;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void The_back_key_pauses_a_story_and_quits_only_from_the_title()
    {
        using var w = new ScreensWorld();
        w.Manager.ToPlot(1);
        // Press and release get a frame each, so a second call is a new press and not the same key
        // still held.
        void Back()
        {
            w.Runtime.Input.QueueKey(Key.Escape, true);
            w.Frames(1);
            w.Runtime.Input.QueueKey(Key.Escape, false);
            w.Frames(1);
        }
        Back();
        Assert.False(w.Runtime.QuitRequested);
        Assert.True(w.Manager.pauseMenu!.IsOpen);
        Back();
        Assert.False(w.Manager.pauseMenu.IsOpen);
        w.Manager.Tofront();
        Back();
        Assert.True(w.Runtime.QuitRequested);
    }

    [Fact]
    public void The_archive_s_volumes_reach_the_game_mixer_at_start()
    {
        using var w = new ScreensWorld(0.1f, "{\"vMusic\":-12.0,\"vSound\":-6.5}");
        var mixer = AudioManaqer.Instance!.audioMixer!;
        Assert.True(mixer.GetFloat("vMusic", out var music));
        Assert.True(mixer.GetFloat("vSound", out var sound));
        // The archive has no student volume of its own: vSound sets both vSound and vStudentSound,
        // while vMusic sets only the music.
        Assert.True(mixer.GetFloat("vStudentSound", out var students));
        Assert.Equal(-12f, music, 3);
        Assert.Equal(-6.5f, sound, 3);
        Assert.Equal(-6.5f, students, 3);
    }
}

public class CameraFeedTests
{
    // The feed effect as the manager sees it: only its on/off switch matters here.
    private sealed class Feature : RendererFeature
    {
        public override void Create() { }
        public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData) { }
    }

    /// <summary>The office view and three security cameras, their buttons, the office light and the feed effect; disposing it ends the world.</summary>
    private sealed record CameraNight(ScreensWorld W, Light Light, RendererData Urd) : IDisposable
    {
        public WndManager Manager => W.Manager;
        public List<UiButton> Buttons => ((PlayWnd)W.Manager.basicRoot!).btnList;
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Builds four cameras at the given yaw and enters the night. Camera 0 is the office view and
    /// gets no button, so camera i belongs to button i - 1: camera 3 is marked on buttons[2]. The
    /// cameras, effect and material are in place before ToFormalGame runs.
    /// </summary>
    private static CameraNight Night(float yaw = 90f)
    {
        var w = new ScreensWorld(0.1f, "{\"outpost\":2,\"hasArchive\":true}");
        var m = w.Manager;
        var night = (PlayWnd)m.basicRoot!;
        // The scene's own night brings its cameras and buttons; these cases use their own.
        m.cameras.Clear();
        night.btnList.Clear();
        for (int i = 0; i < 4; i++)
        {
            var cam = new SceneObject("Camera" + i).AddComponent<Camera>();
            cam.Transform.EulerAngles = new Vector3(20f, yaw, 0f);
            m.cameras.Add(cam);
            if (i == 0) continue;
            var b = UiBuilder.Button(new SceneObject("Buttons" + i), "B_" + i, null, Vector2.Zero, new Vector2(10, 10));
            var anim = b.SceneObject.AddComponent<Animator>();
            // The manager plays these states by name, and LastState compares the same names, so
            // they must match exactly.
            anim.AddState("Empty", new AnimationClip("Empty", 0.1f));
            anim.AddState("Btn_MinMap", new AnimationClip("Btn_MinMap", 0.5f, loop: true));
            night.btnList.Add(b);
        }
        // Reuses the scene's office and light where they exist and creates them only if missing,
        // so the light returned is the one the manager dims.
        var office = CursorManager.Instance ?? new SceneObject("Office").AddComponent<CursorManager>();
        office.lightBase ??= new SceneObject("LightBase").AddComponent<Light>();
        var urd = new RendererData();
        urd.rendererFeatures.Add(new Feature());
        m.urd = urd;
        m.material = new Material();
        m.ToPlot(-1);
        m.ToFormalGame();
        return new CameraNight(w, office.lightBase, urd);
    }

    private static string LastState(UiButton b) => b.SceneObject.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name;

    [Fact]
    public void Switching_between_cameras_marks_the_buttons_the_light_the_effect_and_raises_the_event()
    {
        using var n = Night();
        var m = n.Manager;
        var buttons = n.Buttons;
        var raised = new List<Camera>();
        // Collects the cameras passed with each event, so the order and number of switches can be
        // checked, including that the office raises none.
        EventManager.Add<Camera>("ToCamera", raised.Add);

        m.ToCamera(3);
        // Tinted red so that the white found after leaving camera 3 proves a reset.
        buttons[2].SceneObject.GetComponent<UiImage>()!.Color = new Color(1, 0, 0, 1);
        m.ToCamera(2);
        Assert.Equal("Empty", LastState(buttons[2]));
        Assert.Equal(new Color(1, 1, 1, 1), buttons[2].SceneObject.GetComponent<UiImage>()!.Color);
        Assert.Equal("Btn_MinMap", LastState(buttons[1]));
        Assert.Equal(2, m.lastCamera);
        Assert.Equal(new[] { false, false, true, false }, m.cameras.Select(c => c.SceneObject.ActiveSelf).ToArray());
        Assert.Equal(1f, n.Light.Intensity);
        Assert.True(n.Urd.rendererFeatures[0].isActive);
        Assert.Equal(new[] { m.cameras[3], m.cameras[2] }, raised);

        m.ToCamera(0);
        Assert.Equal("Empty", LastState(buttons[1]));
        // Going to the office keeps the last security camera remembered.
        Assert.Equal(2, m.lastCamera);
        Assert.Equal(2, raised.Count);
        // 12 % 12 is evaluated first and gives 0, so the expected intensity is 0.002, against 1 on
        // a security camera.
        Assert.Equal(12 % 12 * 0.001f + 0.002f, n.Light.Intensity, 5);
        Assert.False(n.Urd.rendererFeatures[0].isActive);
        Assert.True(m.cameras[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_the_camera_already_shown_replays_its_button_and_leaves_it_marked()
    {
        using var n = Night();
        var m = n.Manager;
        var buttons = n.Buttons;
        m.ToCamera(2);
        // A tint the reset would wipe to white. Choosing the same camera again must not first
        // unmark its button, or this colour would be lost.
        buttons[1].SceneObject.GetComponent<UiImage>()!.Color = new Color(1, 0.5f, 0, 1);
        m.ToCamera(2);
        Assert.Equal("Btn_MinMap", LastState(buttons[1]));
        Assert.Equal(new Color(1, 0.5f, 0, 1), buttons[1].SceneObject.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void A_forced_flash_fills_the_feed_with_noise_only_on_a_security_camera()
    {
        using var n = Night();
        var m = n.Manager;
        // A marker value: still finding 0.5 after the office frames shows that nothing wrote to
        // the noise there.
        m.material!.SetFloat("_NoiseIntensity", 0.5f);
        m.forcedFlash = 2f;
        n.W.Frames(3);
        Assert.Equal(0.5f, m.material.GetFloat("_NoiseIntensity")); // the office view is left alone
        m.ToCamera(1);
        // Set again so that the full two seconds start on this camera, whatever the office frames
        // did to the first value.
        m.forcedFlash = 2f;
        n.W.Frames(1);
        Assert.Equal(1f, m.material.GetFloat("_NoiseIntensity"));
        // One frame and 1.8 s make 1.9 s, still inside the flash; the 0.3 s below brings it to 2.2
        // s, past the end, and the noise must fall back to BaseNoise.
        n.W.Seconds(1.8f);
        Assert.Equal(1f, m.material.GetFloat("_NoiseIntensity"));
        n.W.Seconds(0.3f);
        Assert.Equal(WndManager.BaseNoise, m.material.GetFloat("_NoiseIntensity"));
    }

    [Fact]
    public void The_bands_change_every_0_3_seconds_within_their_ranges_on_any_screen()
    {
        using var w = new ScreensWorld(0.1f);
        // The manager and the test share this one material. No night is started, so the bands are
        // seen changing on the title.
        var mat = w.Manager.material = new Material();
        // Zero lies outside the range of _Top1, so the first value drawn counts as a change.
        float last = 0f;
        int changes = 0;
        bool below = false;
        for (int i = 0; i < 300; i++)
        {
            w.Frames(1);
            float top1 = mat.GetFloat("_Top1");
            if (top1 == last) continue;
            changes++;
            last = top1;
            float down1 = mat.GetFloat("_Down1"), top2 = mat.GetFloat("_Top2"), down2 = mat.GetFloat("_Down2");
            // The limits are widened by 0.0001 where float rounding could step past 0.3 or 0.99.
            Assert.InRange(top1, 0.2999f, 0.9901f);
            Assert.InRange(down1 - top1, -0.25f, 0.5901f);
            Assert.InRange(top2, 0.0999f, 0.7901f);
            Assert.InRange(down2 - top2, -0.15f, 0.4901f);
            // The down edge may fall under the top edge, as the negative lower limit allows; the
            // run must show this at least once.
            below |= down1 < top1;
        }
        Assert.InRange(changes, 80, 101); // 30 s: every third frame, sometimes the same value twice
        Assert.True(below);
    }

    [Fact]
    public void A_security_camera_swings_twenty_degrees_each_way_around_its_rest_yaw()
    {
        // A rest yaw of 90 keeps the whole swing, 70 to 110, away from the jump between 360 and 0,
        // where a plain minimum and maximum would mislead.
        using var n = Night(90f);
        var m = n.Manager;
        // The flag holds the swing's direction. Starting from true, seeing it false during the run
        // proves that the camera turned round.
        m.orient[1] = true;
        m.ToCamera(1);
        var t = m.cameras[1].Transform;
        float max = 0f, min = 360f;
        bool turned = false;
        for (int i = 0; i < 3000; i++)
        {
            n.W.Frames(1);
            float yaw = t.EulerAngles.Y;
            max = MathF.Max(max, yaw);
            min = MathF.Min(min, yaw);
            if (!m.orient[1]) turned = true;
            // Only the yaw may move; the pitch of 20 given in Night must survive each frame.
            Assert.Equal(20f, t.EulerAngles.X, 2);
        }
        Assert.True(turned);
        Assert.InRange(max, 104f, 110f); // turns back within 6° of 110
        Assert.InRange(min, 70f, 76f);
    }
}
