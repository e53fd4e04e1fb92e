using Xunit.Abstractions;

namespace Zelvar.Game.Tests.Night;

/// <summary>The pause menu in a night, the focus rule, the full-screen keys, reduced flashing and captions.</summary>
public class ComfortTests
{
    private readonly ITestOutputHelper output;

    public ComfortTests(ITestOutputHelper output) => this.output = output;

    private static void Press(NightFixture f, params Key[] keys)
    {
        foreach (var k in keys) f.Runtime.Input.QueueKey(k, true);
        f.Step();
        foreach (var k in keys) f.Runtime.Input.QueueKey(k, false);
        f.Step();
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_pause_menu_holds_the_clock_the_power_and_the_sounds_and_resume_gives_them_back(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime, night: 1);
        f.Office.SetDoor(true, true, true); // a closed door drains faster
        var hum = new SceneObject("TestHum").AddComponent<AudioSource>();
        hum.Clip = AudioClip.Create("hum", new float[48000 * 20], 1, 48000);
        hum.Loop = true;
        hum.Play();
        f.Run(3f);
        float before = f.Play.time;

        Press(f, Key.Escape);
        var menu = f.Manager.pauseMenu!;
        Assert.True(menu.IsOpen);
        float time = f.Play.time, power = f.Play.RemainPower;
        double sample = (double)hum.Time;
        Assert.InRange(time - before, 0f, 2.5f * frameTime);
        f.Run(20f);
        Assert.Equal(time, f.Play.time, 4);
        Assert.Equal(power, f.Play.RemainPower);
        Assert.True(AudioSystem.Current.Paused);
        Assert.Equal(sample, (double)hum.Time, 6);
        var mix = new float[512];
        AudioSystem.Current.Mix(mix);
        Assert.Equal(sample, (double)hum.Time, 6);

        // The settings from the pause menu, a volume changed there, back and resumed by Escape twice.
        f.Manager.settingsRoot!.Open(null);
        SettingsWnd.SetVolume("V_Sound", 0.5f);
        Press(f, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        Press(f, Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.False(AudioSystem.Current.Paused);
        f.Run(3f);
        Assert.InRange(f.Play.time - time, 2.9f, 3.2f);
        Assert.True(f.Play.RemainPower < power);
        Assert.True((double)hum.Time > sample);
        Assert.Equal(VolumeCurve.ToDb(0.5f), ArchivesData_SO.playArchive!.V_Sound, 3);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_night_once_and_not_the_title()
    {
        using var f = new NightFixture();
        f.Runtime.Screen.Focused = false;
        f.Step(3);
        Assert.False(f.Manager.pauseMenu!.IsOpen); // on the title nothing pauses
        f.Runtime.Screen.Focused = true;
        f.Step();
        f.StartNight(1);
        f.Step(2);
        f.Runtime.Screen.Focused = false;
        f.Step();
        Assert.True(f.Manager.pauseMenu.IsOpen);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        // Resumed while still without the focus (a click on the window): it does not pause again at once.
        f.Manager.pauseMenu.Resume();
        f.Step(3);
        Assert.False(f.Manager.pauseMenu.IsOpen);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(new[] { Key.F11 })]
    [InlineData(new[] { Key.LeftAlt, Key.Enter })]
    [InlineData(new[] { Key.RightAlt, Key.Enter })]
    public void The_full_screen_keys_switch_the_display_and_save_it_from_anywhere(Key[] keys)
    {
        using var f = new NightFixture();
        var path = Path.Combine(f.DataDir, ArchivesData_SO.FileName);
        var screen = f.Runtime.Screen;
        Assert.False(screen.FullScreen);
        Press(f, keys);
        Assert.True(screen.FullScreen);
        Assert.Contains("\"showMode\":0,", File.ReadAllText(path));
        f.StartNight(1);
        Press(f, keys);
        Assert.False(screen.FullScreen);
        Assert.Contains("\"showMode\":2,", File.ReadAllText(path));
        // Enter with Alt is not also the pause menu's or the title's Enter.
        Assert.False(f.Manager.pauseMenu!.IsOpen);
        Assert.True(f.Play.SceneObject.ActiveSelf);
    }

    // ---- reduced flashing ----

    /// <summary>
    /// Large brightness changes in a series sampled each frame: a change is a rise or a fall, in one
    /// direction, of at least <paramref name="threshold"/>. Returns the most changes in any one second.
    /// </summary>
    internal static int MostChangesInASecond(IReadOnlyList<float> v, float frameTime, float threshold, out float perSecond)
    {
        var at = new List<int>();
        float lo = v[0], hi = v[0], ext = v[0];
        int dir = 0;
        for (int i = 1; i < v.Count; i++)
        {
            float x = v[i];
            if (dir == 0)
            {
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
                if (x - lo >= threshold) { dir = 1; ext = x; at.Add(i); }
                else if (hi - x >= threshold) { dir = -1; ext = x; at.Add(i); }
            }
            else if (dir > 0)
            {
                if (x > ext) ext = x;
                else if (ext - x >= threshold) { dir = -1; ext = x; at.Add(i); }
            }
            else
            {
                if (x < ext) ext = x;
                else if (x - ext >= threshold) { dir = 1; ext = x; at.Add(i); }
            }
        }
        int window = (int)MathF.Round(1f / frameTime), most = 0;
        for (int a = 0, b = 0; b < at.Count; b++)
        {
            while (at[b] - at[a] >= window) a++;
            most = Math.Max(most, b - a + 1);
        }
        perSecond = at.Count / (v.Count * frameTime);
        return most;
    }

    private const float Frame = 1f / 60f;

    /// <summary>A large change: a fifth of the effect's brightest level.</summary>
    private const float LargeShare = 0.2f;

    /// <summary>Each effect: how to start it, what to sample (the brightness of its lit area), its brightest level and for how long.</summary>
    public static TheoryData<string> Effects => new() { "door light", "title art", "feed static", "tablet cut", "blackout", "hacker", "dying lamp", "jump-scare", "desk lamp", "room lamp", "monitor wall" };

    private static List<float> Sample(NightFixture f, string effect, out float peak)
    {
        var m = f.Manager;
        Func<float> read;
        Action<int> each = _ => { };
        float seconds = 5f;
        switch (effect)
        {
            case "door light":
                f.StartNight(1);
                f.Office.SetLight(true, true);
                read = () => f.Office.lightLeft!.Enabled ? f.Office.lightLeft.Intensity : 0f;
                peak = 1f;
                break;
            case "title art":
            {
                var role = m.frontRoot!.froneRole!;
                // The art over a dark background: what it adds is its grey level times its opacity; the
                // special picture at full grey and the highest opacity is the brightest (0.3).
                read = () => role.Color.R * role.Color.A;
                peak = 0.3f;
                seconds = 20f;
                break;
            }
            case "feed static":
                f.StartNight(1);
                f.Play.InMonitoring();
                f.Run(1.5f);
                // A student that vanishes and reappears forces full static for 0.4 s per point of mystery
                // (0.8 s at least); here one does so again and again, 0.1 s after each burst ended.
                each = i => { if (i % (int)(0.9f / Frame) == 0) m.forcedFlash = 0.8f; };
                read = () => m.material!.GetFloat("_NoiseIntensity");
                peak = 1f;
                break;
            case "tablet cut":
            {
                f.StartNight(1);
                var img = f.Runtime.Find("CutCanvas/CutToRoot/Static")!.GetComponent<UiImage>()!;
                // The tablet raised once a second, as fast as a player can.
                each = i => { if (i % (int)(1f / Frame) == 0) m.cutToRoot!.Play(); };
                read = () => img.SceneObject.ActiveInHierarchy ? img.Color.A : 0f;
                peak = 0.85f;
                break;
            }
            case "blackout":
            {
                f.StartNight(1);
                f.Play.RemainPower = 1f;
                f.Play.BaseCostPower();
                var banner = FindText(f, "BlackoutText");
                read = () => banner.SceneObject.ActiveInHierarchy ? banner.Color.A : 0f;
                peak = 1f;
                break;
            }
            case "hacker":
                f.StartNight(1);
                each = i => { if (i == 30) f.Play.HackerAttack(new SceneObject("Hacker").AddComponent<Zelvar.Game.Students.UnitController>()); };
                read = () => f.Office.lightRoom!.Enabled ? f.Office.lightRoom.Intensity : 0f;
                peak = 1f;
                seconds = 8f;
                break;
            case "dying lamp":
            {
                f.StartNight(1);
                var found = new List<Zelvar.Game.Night.OfficeSignals>();
                foreach (var root in f.Runtime.Roots) root.GetComponentsInChildren(found, true);
                var signals = found.First(s => s.dyingLamp != null);
                each = i => { if (i == 30) { f.Play.RemainPower = 1f; f.Play.BaseCostPower(); } };
                read = () => signals.dyingLamp!.Enabled ? signals.dyingLamp.Intensity : 0f;
                peak = f.Office.lightRoom!.Intensity > 0 ? f.Office.lightRoom.Intensity : 1f;
                seconds = 4f;
                break;
            }
            case "jump-scare":
            {
                f.StartNight(1, withStudents: true);
                f.Step();
                var framing = f.Office.SceneObject.GetComponent<Zelvar.Game.Night.ScareFraming>()!;
                var killer = f.Manager.students[0];
                each = i => { if (i == 30) killer.System!.Trans(Zelvar.Game.Students.StudentState.JUMP, false); };
                // The flash against the scare's steady light: what a reduced scare keeps is the steady light.
                read = () => framing.scareLight!.Enabled ? framing.scareLight.Intensity : framing.scareLightLevel;
                peak = 3f * framing.scareLightLevel;
                seconds = 3f;
                break;
            }
            case "desk lamp":
            {
                f.StartNight(1);
                var lamp = f.Runtime.Find("School/Office/Lights/DeskLampLight")!.GetComponent<Light>()!;
                read = () => lamp.Enabled ? lamp.Intensity : 0f;
                peak = 1f;
                // Long enough for its dips to come several times.
                seconds = 40f;
                break;
            }
            case "room lamp":
            {
                f.StartNight(1);
                var room = f.Office.lightRoom!;
                // As drawn: the rules' intensity times the lamp's waver.
                read = () => room.Enabled ? room.Intensity * room.Waver : 0f;
                peak = 1f;
                seconds = 40f;
                break;
            }
            case "monitor wall":
            {
                f.StartNight(1);
                var wall = f.Runtime.Find("School/Office/ScreensLit")!.GetComponent<Zelvar.Game.Night.MonitorStatic>()!;
                var screen = wall.screens[0];
                read = () => screen.GetColor(Material.SnowTintProperty).G;
                peak = screen.GetColor(Material.SnowTintProperty).G;
                break;
            }
            default: throw new ArgumentException(effect);
        }
        var values = new List<float>();
        int n = (int)(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            each(i);
            f.Step();
            values.Add(read());
        }
        return values;
    }

    private static UiText FindText(NightFixture f, string name)
    {
        var list = new List<UiText>();
        foreach (var c in f.Runtime.Find("NightCanvas")!.Children) c.GetComponentsInChildren(list, true);
        return list.First(t => t.SceneObject.Name == name);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Reduced_flashing_holds_every_effect_to_three_large_brightness_changes_a_second(string effect)
    {
        var measured = new (int Most, float Rate)[2];
        for (int pass = 0; pass < 2; pass++)
        {
            using var f = new NightFixture(frameTime: Frame, seed: 3);
            GameSettings.Current.ReducedFlashing = pass == 1;
            var values = Sample(f, effect, out float peak);
            Assert.True(values.Max() > 0.25f * peak, $"{effect}: the effect did not show (brightest {values.Max()})");
            int most = MostChangesInASecond(values, Frame, LargeShare * peak, out float rate);
            measured[pass] = (most, rate);
        }
        output.WriteLine($"{effect}: off {measured[0].Most} in the worst second ({measured[0].Rate:0.0}/s on average), reduced {measured[1].Most} ({measured[1].Rate:0.0}/s)");
        Assert.True(measured[1].Most <= 3, $"{effect} with reduced flashing: {measured[1].Most} large changes in one second");
    }

    [Fact]
    public void The_flash_counter_sees_a_flicker_and_not_a_slow_ramp()
    {
        var flicker = Enumerable.Range(0, 120).Select(i => (i / 6) % 2 == 0 ? 1f : 0.1f).ToList(); // 10 changes a second
        Assert.Equal(10, MostChangesInASecond(flicker, Frame, 0.2f, out _));
        var ramp = Enumerable.Range(0, 120).Select(i => i / 119f).ToList(); // one rise over two seconds
        Assert.Equal(1, MostChangesInASecond(ramp, Frame, 0.2f, out _));
        var waver = Enumerable.Range(0, 120).Select(i => (i / 3) % 2 == 0 ? 1f : 0.85f).ToList(); // small: no change
        Assert.Equal(0, MostChangesInASecond(waver, Frame, 0.2f, out _));
    }

    // ---- captions ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blow_on_each_door_is_captioned_with_its_side_and_the_line_goes_after_a_few_seconds(bool captionsOn)
    {
        using var f = new NightFixture(frameTime: 1f / 30f);
        GameSettings.Current.Captions = captionsOn;
        f.StartNight(1);
        float officeX = f.Manager.cameras[0].Transform.Position.X;
        foreach (var (dx, door, text) in new[] { (3f, f.Office.doorLift!, Captions.DoorBlowLeft), (-3f, f.Office.doorRight!, Captions.DoorBlowRight) })
        {
            var attacker = new SceneObject("Attacker");
            attacker.Transform.Position = new Vector3(officeX + dx, 0f, 0f);
            f.Office.InAttackDoor(attacker);
            // The blow sounds on that door, and the line names the same door.
            Assert.Same(f.Office.A_doorAttack, door.GetComponent<AudioSource>()!.Clip);
            f.Step();
            Assert.Equal(captionsOn ? Lang.T(text) : "", Captions.Shown);
            Assert.Equal(captionsOn, f.Runtime.Find("CaptionCanvas/Captions/T_Caption")!.ActiveInHierarchy);
            f.Run(Captions.ShowSeconds + 0.2f);
            Assert.Equal("", Captions.Shown);
            Assert.False(f.Runtime.Find("CaptionCanvas/Captions/T_Caption")!.ActiveInHierarchy);
        }
        // The power dying is captioned from its event.
        f.Play.RemainPower = 1f;
        f.Play.BaseCostPower();
        f.Step();
        Assert.Equal(captionsOn ? Lang.T(Captions.PowerDied) : "", Captions.Shown);
    }
}
