using System.Globalization;

namespace Zelvar.Game.Tests.Windows;

public class SettingsTests
{
    private const string Settings = "MenuCanvas/SettingsWnd";

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    [InlineData(0.005f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void Slider_ends_are_silence_and_full_volume(float slider, float db) => Assert.Equal(db, VolumeCurve.ToDb(slider), 3);

    [Fact]
    public void The_middle_of_a_slider_is_about_half_as_loud_and_the_curve_turns_back()
    {
        // Half loudness is about −10 dB; a straight line of decibels would put −40 dB (near silence) there.
        float mid = VolumeCurve.ToDb(0.5f);
        Assert.InRange(mid, -13f, -9f);
        float last = -81f;
        for (int i = 1; i <= 100; i++)
        {
            float v = i / 100f, db = VolumeCurve.ToDb(v);
            Assert.True(db >= last, $"the scale goes down at {v}");
            last = db;
            if (db > VolumeCurve.SilentDb) Assert.Equal(v, VolumeCurve.ToSlider(db), 4);
        }
        Assert.Equal(0f, VolumeCurve.ToSlider(-80f));
        Assert.Equal(0f, VolumeCurve.ToSlider(float.NaN));
        Assert.Equal(1f, VolumeCurve.ToSlider(6f));
    }

    /// <summary>Drags a slider of the settings window from one fraction of its track to another, as the pointer does.</summary>
    private static void Drag(ScreensWorld w, string slider, float from, float to)
    {
        var rect = w.Runtime.Find(Settings + "/Box/" + slider)!.GetComponent<RectTransform>()!.GetScreenRect();
        Vector2 At(float f) => new(rect.X + rect.Width * f, rect.Y + rect.Height * 0.5f);
        w.Runtime.Input.QueuePointerMove(At(from));
        w.Runtime.Input.QueuePointerDown(At(from));
        w.Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            w.Runtime.Input.QueuePointerMove(At(from + (to - from) * i / 4f));
            w.Host.Step();
        }
        w.Runtime.Input.QueuePointerUp(At(to));
        w.Host.Step();
    }

    [Fact]
    public void Dragging_the_sliders_writes_the_volumes_by_name_and_saves_the_archive_in_its_own_format()
    {
        using var w = new ScreensWorld();
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry);
        Assert.True(w.Shown(Settings));
        var mixer = AudioManaqer.Instance!.audioMixer!;

        Drag(w, "S_Sound", 0.9f, 0.5f);
        float sound = VolumeCurve.ToDb(0.5f);
        Assert.Equal(sound, w.Archive.V_Sound, 2);
        Assert.True(mixer.GetFloat("vSound", out var vs) && MathF.Abs(vs - w.Archive.V_Sound) < 1e-4f);
        Assert.True(mixer.GetFloat("vStudentSound", out var vst) && MathF.Abs(vst - w.Archive.V_Sound) < 1e-4f);

        Drag(w, "S_Music", 0.5f, -0.2f);
        Assert.Equal(-80f, w.Archive.V_Music);
        Assert.True(mixer.GetFloat("vMusic", out var vm) && vm == -80f);

        string Float(float f)
        {
            var s = f.ToString("R", CultureInfo.InvariantCulture);
            return s.Contains('.') || s.Contains('E') ? s : s + ".0";
        }
        var expected = "{\"playerName\":\"\",\"UID\":0,\"outpost\":1,\"hasArchive\":false,\"allowCustom\":false,\"showMode\":2,\"vMusic\":" + Float(w.Archive.V_Music) + ",\"vSound\":" + Float(w.Archive.V_Sound) + "}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(w.ArchivePath));
        Assert.False(File.Exists(Path.Combine(w.DataDir, GameSettings.FileName)));

        // The display buttons: full screen, then borderless, then back to a window; each saved at once.
        var screen = w.Runtime.Screen;
        foreach (var (button, mode, full, borderless) in new[] { ("B_Display_1", 0, true, false), ("B_Display_2", 1, true, true), ("B_Display_0", 2, false, false) })
        {
            w.Click(Settings + "/Box/" + button);
            Assert.Equal(mode, (int)w.Archive.ShowMode);
            Assert.Equal((full, borderless), (screen.FullScreen, screen.Borderless));
            Assert.Contains("\"showMode\":" + mode + ",", File.ReadAllText(w.ArchivePath));
            // Back to a window keeps the window's size: no new size is asked for.
            Assert.Null(screen.RequestedSize);
        }
    }

    [Fact]
    public void What_is_heard_follows_the_sound_slider_silent_at_the_left_end()
    {
        using var w = new ScreensWorld();
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry);
        var source = new SceneObject("Probe").AddComponent<Zelvar.Engine.Audio.AudioSource>();
        var groups = AudioManaqer.Instance!.audioMixer!.FindMatchingGroups("Sound");
        source.OutputAudioMixerGroup = groups[0];
        source.Clip = Zelvar.Engine.Audio.AudioClip.Create("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        source.Loop = true;
        source.Play();
        // The title's music is silenced so the probe is all that sounds.
        w.Archive["V_Music"] = -80f;
        float Level(float slider)
        {
            Drag(w, "S_Sound", slider, slider);
            // The release plays a click through the same group; it is over after a second.
            w.Seconds(1f);
            var buf = new float[9600];
            // The first buffer glides to the new volume; the second, past the limiter's look-ahead, is at it.
            Zelvar.Engine.Audio.AudioSystem.Current.Mix(buf);
            Zelvar.Engine.Audio.AudioSystem.Current.Mix(buf);
            return buf[^2];
        }
        float full = Level(1f);
        Assert.Equal(0.5f, full, 3);
        // The middle of the slider: a quarter of the amplitude (−12 dB), heard as about half as loud.
        Assert.Equal(0.25f, Level(0.5f) / full, 2);
        Assert.InRange(Level(0f), -1e-4f, 1e-4f); // silence, within the mixer's last fade
    }

    [Theory]
    [InlineData(null, false, false, 0, false)]
    [InlineData("{\"reducedFlashing\":true,\"captions\":true,\"renderScale\":75}", true, true, 75, false)]
    [InlineData("{\"captions\":true,\"other\":1}", false, true, 0, false)]
    [InlineData("{not json", false, false, 0, true)]
    [InlineData("[true]", false, false, 0, true)]
    [InlineData("{\"reducedFlashing\":true,\"captions\":\"yes\"}", false, false, 0, true)]
    [InlineData("{\"captions\":true,\"renderScale\":60}", false, false, 0, true)]
    [InlineData("{\"renderScale\":1e300}", false, false, 0, true)]
    public void The_settings_file_gives_its_values_or_on_any_damage_the_defaults_with_a_log_line(string? text, bool flashing, bool captions, int scale, bool damaged)
    {
        using var w = new ScreensWorld(beforeBuild: null, archive: null, frameTime: 0.1f, settings: text);
        var s = GameSettings.Current;
        Assert.Equal((flashing, captions, scale), (s.ReducedFlashing, s.Captions, s.RenderScale));
        bool logged = w.Runtime.Logger.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("设置文件", StringComparison.Ordinal) && e.Message.Contains("使用默认设置"));
        Assert.Equal(damaged, logged);
        var path = Path.Combine(w.DataDir, GameSettings.FileName);
        if (text != null) Assert.Equal(text, File.ReadAllText(path));

        // A change writes the whole file anew (atomically) and leaves the save archive as it was.
        var archive = File.ReadAllBytes(w.ArchivePath);
        s.ReducedFlashing = !s.ReducedFlashing;
        s.RenderScale = 50;
        var reread = new GameSettings();
        Assert.True(reread.Read(File.ReadAllText(path), out _));
        Assert.Equal((!flashing, captions, 50), (reread.ReducedFlashing, reread.Captions, reread.RenderScale));
        Assert.Equal(archive, File.ReadAllBytes(w.ArchivePath));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }

    [Fact]
    public void The_settings_switches_write_the_settings_file_and_keys_drive_every_row()
    {
        using var w = new ScreensWorld();
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry);
        var wnd = w.Manager.settingsRoot!;
        w.Click(Settings + "/Box/B_Flash_1");
        w.Click(Settings + "/Box/B_Caption_1");
        w.Click(Settings + "/Box/B_Quality_3");
        Assert.Equal("{\"reducedFlashing\":true,\"captions\":true,\"renderScale\":100,\"lookSensitivity\":5,\"frameCap\":0,\"vsync\":true,\"showFps\":false,\"controls\":" + new ControlMap().ToJson() + "}",
            File.ReadAllText(Path.Combine(w.DataDir, GameSettings.FileName)));
        // The 3D quality goes where the renderer reads its scale each frame.
        Assert.Equal(Zelvar.Engine.Rendering.RenderScaleMode.Percent100, Zelvar.Engine.Rendering.RenderScale.Mode);

        // Keys: Right on the music row is one step up (heard), Down to the quality row, Left twice, Enter on "返回".
        w.Archive.V_Music = VolumeCurve.ToDb(0.5f);
        wnd.Refresh();
        Key(w, Zelvar.Engine.Key.Right);
        Assert.Equal(VolumeCurve.ToDb(0.55f), w.Archive.V_Music, 3);
        Assert.Contains("\"vMusic\":" + w.Archive.V_Music.ToString("R", CultureInfo.InvariantCulture), File.ReadAllText(w.ArchivePath));
        for (int i = 0; i < SettingsWnd.QualityRow; i++) Key(w, Zelvar.Engine.Key.Down);
        Assert.Equal(SettingsWnd.QualityRow, wnd.Focus);
        Key(w, Zelvar.Engine.Key.Left);
        Key(w, Zelvar.Engine.Key.Left);
        Assert.Equal(50, GameSettings.Current.RenderScale);
        Assert.Equal(Zelvar.Engine.Rendering.RenderScaleMode.Percent50, Zelvar.Engine.Rendering.RenderScale.Mode);
        for (int i = SettingsWnd.QualityRow; i < SettingsWnd.BackRow; i++) Key(w, Zelvar.Engine.Key.Down);
        Assert.Equal(SettingsWnd.BackRow, wnd.Focus);
        Key(w, Zelvar.Engine.Key.Enter);
        Assert.False(w.Shown(Settings));
    }

    internal static void Key(ScreensWorld w, Zelvar.Engine.Key key)
    {
        w.Runtime.Input.QueueKey(key, true);
        w.Host.Step();
        w.Runtime.Input.QueueKey(key, false);
        w.Host.Step();
    }

    [Fact]
    public void The_title_menu_follows_the_arrow_keys_over_the_shown_entries_and_Enter_presses_the_marked_one()
    {
        using var w = new ScreensWorld();
        var front = w.Manager.frontRoot!;
        var marker = w.Runtime.Find("WindowCanvas/FrontWnd/Marker")!.GetComponent<RectTransform>()!;
        // A new player: continue and the custom night are hidden, so the column is 新的值班, 操作, 设置, 退出.
        // The marker starts beside 新的值班, so the first Down moves it on to 操作.
        Assert.Equal("B_NewGame", front.Selected!.Name);
        string[] expected = { FrontWnd.ControlsEntry, FrontWnd.SettingsEntry, FrontWnd.QuitEntry, "B_NewGame", FrontWnd.ControlsEntry };
        foreach (var name in expected)
        {
            Key(w, Zelvar.Engine.Key.Down);
            Assert.Equal(name, front.Selected!.Name);
            var entry = front.Selected.GetComponent<RectTransform>()!;
            Assert.Equal(entry.LocalPosition + FrontOption.MarkerOffset, marker.LocalPosition);
        }
        Key(w, Zelvar.Engine.Key.Up);
        Assert.Equal("B_NewGame", front.Selected!.Name);
        Key(w, Zelvar.Engine.Key.Up);
        Assert.Equal(FrontWnd.QuitEntry, front.Selected!.Name);
        Key(w, Zelvar.Engine.Key.Up);
        Key(w, Zelvar.Engine.Key.Enter);
        Assert.True(w.Shown(Settings));
        Assert.False(w.Runtime.QuitRequested);
    }

    /// <summary>The Escape rules, screen by screen: what is on top closes, a night pauses, the bare title quits.</summary>
    [Theory]
    [InlineData("title", "quit")]
    [InlineData("custom", "custom closed")]
    [InlineData("settings", "settings closed")]
    [InlineData("story", "paused")]
    [InlineData("night", "paused")]
    [InlineData("paused", "resumed")]
    [InlineData("tips", "tips closed")]
    [InlineData("eyeRest", "resumed")]
    public void Escape_closes_what_is_on_top_pauses_a_night_and_quits_only_from_the_bare_title(string screen, string outcome)
    {
        using var w = new ScreensWorld(archive: "{\"outpost\":2,\"hasArchive\":true,\"allowCustom\":true}");
        var m = w.Manager;
        switch (screen)
        {
            case "custom": w.Click("WindowCanvas/FrontWnd/B_Custom"); break;
            case "settings": w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry); break;
            case "story": w.Click("WindowCanvas/FrontWnd/B_Continue"); break;
            case "night": case "paused": case "tips": case "eyeRest":
                w.StartNight(1);
                break;
        }
        if (screen == "paused") { m.pauseMenu!.Open(); w.Frames(1); }
        if (screen == "tips") { w.Seconds(OrletRoot.FirstLineDelay + 0.5f); Assert.True(m.orletRoot!.textFrame!.ActiveSelf); }
        if (screen == "eyeRest") { SettingsTests.Key(w, Zelvar.Engine.Key.P); Assert.Equal(0f, w.Runtime.Time.TimeScale); }
        if (screen == "night") Assert.False(m.orletRoot!.textFrame!.ActiveSelf);

        w.Runtime.Input.QueueKey(Zelvar.Engine.Key.Escape, true);
        w.Host.Step();
        w.Runtime.Input.QueueKey(Zelvar.Engine.Key.Escape, false);
        w.Host.Step();

        Assert.Equal(outcome == "quit", w.Runtime.QuitRequested);
        bool paused = m.pauseMenu!.IsOpen;
        Assert.Equal(outcome == "paused", paused);
        Assert.Equal(paused ? 0f : 1f, w.Runtime.Time.TimeScale);
        switch (outcome)
        {
            case "custom closed": Assert.False(w.Shown("WindowCanvas/CustomRoot")); Assert.True(w.Shown("WindowCanvas/FrontWnd")); break;
            case "settings closed": Assert.False(w.Shown(Settings)); Assert.True(w.Shown("WindowCanvas/FrontWnd")); break;
            case "tips closed": Assert.False(m.orletRoot!.SceneObject.ActiveSelf); Assert.True(m.basicRoot!.SceneObject.ActiveSelf); break;
            case "resumed": Assert.True(m.basicRoot!.SceneObject.ActiveSelf); break;
        }
    }

    /// <summary>A night paused by the player, with the question of the pause menu's quit button up.</summary>
    private static ScreensWorld QuitAskedOverAPausedNight()
    {
        var w = new ScreensWorld(archive: "{\"outpost\":2,\"hasArchive\":true}");
        try
        {
            w.PausedNight();
            w.Click("MenuCanvas/PauseMenu/Box/B_Quit");
            Assert.True(w.Shown("MenuCanvas/ConfirmDlg"));
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The question asked over the pause menu stands on solid glass: at the box's centre and near each
    /// of its inner corners, the dialog's own plain fills are fully opaque, so the menu's entries never
    /// show through the question.
    /// </summary>
    [Fact]
    public void The_question_over_the_pause_menu_hides_the_menu_behind_its_box()
    {
        using var w = QuitAskedOverAPausedNight();
        var dialog = w.Runtime.Find("MenuCanvas/ConfirmDlg")!;
        var box = w.Runtime.Find("MenuCanvas/ConfirmDlg/Box")!.GetComponent<RectTransform>()!.GetScreenRect();
        float inset = box.Width * 0.04f;
        var points = new[]
        {
            box.Center,
            new Vector2(box.X + inset, box.Y + inset), new Vector2(box.X + box.Width - inset, box.Y + inset),
            new Vector2(box.X + inset, box.Y + box.Height - inset), new Vector2(box.X + box.Width - inset, box.Y + box.Height - inset),
        };
        var all = new List<UiImage>();
        dialog.GetComponentsInChildren(all, false);
        var fills = all.Where(i => i.Sprite == null).ToList();
        foreach (var p in points)
        {
            float through = 1f;
            foreach (var img in fills)
                if (img.SceneObject.GetComponent<RectTransform>()!.ContainsScreenPoint(p)) through *= 1f - img.Color.A;
            Assert.True(through < 0.01f, $"{through:0.00} of the pause menu shows through the question at {p}");
        }
    }

    public enum PlayerPause { Menu, EyeRest, EyeRestThenMenu }

    // The publisher's resume (its app back in front, say) arrives while the player's own pause is up,
    // with or without a publisher's pause before it: time stays stopped until the player resumes.
    [Theory]
    [InlineData(PlayerPause.Menu, false)]
    [InlineData(PlayerPause.Menu, true)]
    [InlineData(PlayerPause.EyeRest, false)]
    [InlineData(PlayerPause.EyeRest, true)]
    [InlineData(PlayerPause.EyeRestThenMenu, false)]
    public void A_publishers_resume_under_the_players_pause_leaves_time_stopped_until_the_player_resumes(PlayerPause pause, bool publisherPausedFirst)
    {
        using var w = new ScreensWorld(archive: "{\"outpost\":2,\"hasArchive\":true}");
        var m = w.Manager;
        w.StartNight(1);
        var eyeRest = w.Runtime.FindFirst<Zelvar.Game.Bridge.HuYan>(true)!;
        if (publisherPausedFirst) eyeRest.游戏暂停();
        if (pause != PlayerPause.Menu) eyeRest.开启护眼();
        if (pause != PlayerPause.EyeRest) m.pauseMenu!.Open();
        w.Frames(1);
        float clock = w.Runtime.Time.Time;

        eyeRest.游戏继续();
        w.Frames(10);
        Assert.Equal(0f, w.Runtime.Time.TimeScale);
        Assert.Equal(clock, w.Runtime.Time.Time);

        // The player resumes: the menu first (the eye-rest panel still up keeps time stopped), then the panel.
        if (pause != PlayerPause.EyeRest)
        {
            m.pauseMenu!.Resume();
            w.Frames(1);
            Assert.Equal(pause == PlayerPause.Menu ? 1f : 0f, w.Runtime.Time.TimeScale);
        }
        if (pause != PlayerPause.Menu) eyeRest.Resume();
        w.Frames(10);
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        Assert.True(w.Runtime.Time.Time > clock + 0.5f, "time did not go on after the player resumed");
    }

    [Fact]
    public void Leaving_a_night_asks_once_and_only_yes_goes()
    {
        // Quit: asked; 取消 keeps the game paused and running.
        using var w = QuitAskedOverAPausedNight();
        var m = w.Manager;
        Assert.Equal(Lang.T(PauseMenu.AskQuit), w.Runtime.Find("MenuCanvas/ConfirmDlg/Box/T_Question")!.GetComponent<UiText>()!.Text);
        w.Click("MenuCanvas/ConfirmDlg/Box/B_No");
        Assert.False(w.Runtime.QuitRequested);
        Assert.True(m.pauseMenu!.IsOpen);

        // Return to the title: asked, and Enter on the question (which starts on 取消) answers no.
        w.Click("MenuCanvas/PauseMenu/Box/B_Title");
        SettingsTests.Key(w, Zelvar.Engine.Key.Enter);
        Assert.True(m.basicRoot!.SceneObject.ActiveSelf);
        w.Click("MenuCanvas/PauseMenu/Box/B_Title");
        w.Click("MenuCanvas/ConfirmDlg/Box/B_Yes");
        Assert.False(m.basicRoot.SceneObject.ActiveSelf);
        Assert.True(w.Shown("WindowCanvas/FrontWnd"));
        Assert.False(m.pauseMenu.IsOpen);
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        Assert.Equal(2, w.Archive.outpost);

        // Quit from a night, confirmed: one question, then the game ends.
        w.Click("WindowCanvas/FrontWnd/B_Continue");
        m.pauseMenu.Open();
        w.Frames(1);
        w.Click("MenuCanvas/PauseMenu/Box/B_Quit");
        w.Click("MenuCanvas/ConfirmDlg/Box/B_Yes");
        Assert.True(w.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("{\"outpost\":3,\"hasArchive\":true}", true)]
    [InlineData("{\"outpost\":1,\"hasArchive\":true}", false)]
    [InlineData(null, false)]
    public void A_new_game_over_a_campaign_under_way_asks_before_it_resets_the_night_reached(string? archive, bool asks)
    {
        using var w = new ScreensWorld(archive: archive);
        int before = w.Archive.outpost;
        w.Click("WindowCanvas/FrontWnd/B_NewGame");
        Assert.Equal(asks, w.Shown("MenuCanvas/ConfirmDlg"));
        if (asks)
        {
            Assert.Contains("第3夜", w.Runtime.Find("MenuCanvas/ConfirmDlg/Box/T_Question")!.GetComponent<UiText>()!.Text);
            w.Click("MenuCanvas/ConfirmDlg/Box/B_No");
            Assert.Equal(before, w.Archive.outpost);
            Assert.Contains("\"outpost\":3", File.ReadAllText(w.ArchivePath));
            Assert.True(w.Shown("WindowCanvas/FrontWnd"));
            w.Click("WindowCanvas/FrontWnd/B_NewGame");
            w.Click("MenuCanvas/ConfirmDlg/Box/B_Yes");
        }
        Assert.Equal(1, w.Archive.outpost);
        Assert.True(w.Archive.hasArchive);
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.Equal(0, w.Plot.nowPlot);
    }
}
