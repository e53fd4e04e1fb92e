using static Zelvar.Game.Tests.Windows.ScreensWorld;

namespace Zelvar.Game.Tests.Windows;

public class StoryPlayerTests
{
    private const string Other = "WindowCanvas/PlotRoot/PlotOther";

    /// <summary>Shows story 1 with the given lines and waits until its title card has fully faded in.</summary>
    private static ScreensWorld StoryWith(float frameTime, params PlotNode[] lines)
    {
        var w = new ScreensWorld(frameTime);
        w.Plot.polt[0] = MakeStory("第一夜 · 值班", lines);
        w.Manager.ToPlot(1);
        w.Seconds(1.05f);
        return w;
    }

    [Fact]
    public void The_title_card_waits_for_its_fade_then_each_click_in_the_next_two_seconds_shows_a_line()
    {
        using var w = new ScreensWorld();
        w.Plot.polt[0] = MakeStory("第一夜 · 值班", Line("老周", "一"), Line("老周", "二"), Line("老周", "三"), Line("老周", "四"));
        w.Manager.ToPlot(1);
        Assert.Equal("第一夜 · 值班", w.Plot.T_title!.Text);
        Assert.False(w.Shown(Other));
        w.Seconds(0.4f);
        w.ClickStory(); // the card is still fading in
        Assert.Equal(0, w.Plot.progress);
        w.Seconds(0.6f);
        Assert.Equal(1f, w.Plot.title!.Color.A);

        w.ClickStory();
        Assert.Equal(1, w.Plot.progress);
        Assert.True(w.Shown(Other));
        Assert.False(w.Plot.black!.Enabled);
        w.ClickStory(); // still within the 2 s the title stays up
        Assert.Equal(2, w.Plot.progress);
        w.Seconds(3.2f); // the card's title has faded out by now
        Assert.False(w.Plot.title.SceneObject.ActiveSelf);
        w.ClickStory();
        Assert.Equal(3, w.Plot.progress);
    }

    [Fact]
    public void A_line_types_ten_characters_a_second_after_three_tenths_of_a_second()
    {
        using var w = StoryWith(0.1f, Line("林小雨", Chars(20)), Line("林小雨", "下一句"));
        w.ClickStory(); // the line is shown in the frame of the release: one typing step so far
        Assert.Equal("", w.Typed);
        w.Frames(2); // 0.3 s
        Assert.Equal("", w.Typed);
        w.Frames(1);
        Assert.Equal(Chars(1), w.Typed);
        w.Frames(9); // 1.3 s
        Assert.Equal(Chars(10), w.Typed);
        w.Frames(9);
        Assert.Equal(Chars(19), w.Typed);
        w.Frames(1); // 2.3 s
        Assert.Equal(Chars(20), w.Typed);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_line_always_ends_whole_whatever_the_frame_time(float frameTime)
    {
        using var w = StoryWith(frameTime, Line("钱小满", "电线又被人拉过了，谁干的？"));
        w.ClickStory();
        w.Seconds(1.8f);
        Assert.Equal("电线又被人拉过了，谁干的？", w.Typed);
    }

    private const string StoryAuto = Other + "/B_auto";

    [Fact]
    public void With_auto_on_each_line_waits_its_length_times_0_11_plus_2_seconds()
    {
        using var w = StoryWith(0.05f, Line("老周", "开始"), Line("老周", Chars(20)), Line("老周", "第三句"));
        w.ClickStory();
        w.Seconds(3.2f); // the card's title has gone
        w.Click(StoryAuto);
        Assert.InRange(w.Plot.Auto, 2.9f, 3f);
        Assert.Equal(PlotRoot.AutoOnColor, AutoColor(w));

        // The first automatic advance comes 3 s after switching on.
        float first = SecondsUntil(w, () => w.Plot.progress == 2);
        Assert.InRange(first, 2.95f, 3.1f);
        // Twenty characters: the next line 20 × 0.11 + 2 = 4.2 s later (the countdown ends within a
        // frame or two of zero).
        float next = SecondsUntil(w, () => w.Plot.progress == 3);
        Assert.InRange(next, 4.2f, 4.35f);

        w.Click(StoryAuto); // off again: white, no more advances
        Assert.Equal(-1f, w.Plot.Auto);
        Assert.Equal(Color.White, AutoColor(w));
        w.Seconds(10f);
        Assert.Equal(3, w.Plot.progress);
    }

    [Fact]
    public void With_auto_on_the_end_of_the_story_switches_auto_off()
    {
        using var w = StoryWith(0.05f, Line("老周", "最后一句"));
        w.ClickStory();
        w.Seconds(3.2f);
        w.Click(StoryAuto);
        w.Seconds(3.1f);
        Assert.Equal(-1f, w.Plot.Auto);
        Assert.Equal(Color.White, AutoColor(w));
        Assert.True(w.Plot.title!.SceneObject.ActiveSelf); // the card comes back at the end
    }

    private static float SecondsUntil(ScreensWorld w, Func<bool> condition)
    {
        int frames = 0;
        while (!condition() && frames < 10000)
        {
            w.Frames(1);
            frames++;
        }
        return frames * w.Host.FrameTime;
    }

    private static Color AutoColor(ScreensWorld w) => w.Plot.B_auto!.SceneObject.GetComponent<Zelvar.Engine.UI.UiImage>()!.Color;

    [Fact]
    public void Options_hold_the_story_until_one_is_taken_and_a_second_press_waits_for_the_cool_down()
    {
        using var w = StoryWith(0.1f,
            Line("程一诺", "你看见了吗？", "看见了", "什么也没有", "第三个不给"),
            Line("程一诺", "再问一次？", "是", "否"),
            Line("程一诺", "好吧。"));
        w.ClickStory();
        Assert.False(w.Shown(Other + "/B_OptionA"));
        w.Seconds(1f);
        Assert.True(w.Shown(Other + "/B_OptionA"));
        Assert.True(w.Shown(Other + "/B_OptionB"));
        Assert.Equal("看见了", w.Plot.T_OptionA!.Text);
        Assert.Equal("什么也没有", w.Plot.T_OptionB!.Text);

        w.ClickStory(); // the window does not advance past a question
        Assert.Equal(1, w.Plot.progress);
        w.Click(Other + "/B_OptionA"); // the card's title is still fading out: the press waits
        Assert.Equal(1, w.Plot.progress);
        Assert.True(w.Shown(Other + "/B_OptionA"));

        w.Seconds(1.5f); // the title has gone and the cool-down has run out
        w.Click(Other + "/B_OptionB");
        Assert.Equal(2, w.Plot.progress);
        Assert.False(w.Shown(Other + "/B_OptionA"));
        Assert.False(w.Shown(Other + "/B_OptionB"));
        Assert.InRange(w.Plot.OptionCool, 1.85f, PlotRoot.OptionCoolDown);

        w.Seconds(0.9f); // the next question is up, but the cool-down is not over
        Assert.True(w.Shown(Other + "/B_OptionA"));
        w.Click(Other + "/B_OptionA");
        Assert.Equal(2, w.Plot.progress);
        w.Seconds(1f);
        w.Click(Other + "/B_OptionA");
        Assert.Equal(3, w.Plot.progress);
    }

    [Fact]
    public void A_single_option_offers_only_the_first_button_and_a_click_finishes_the_typing_first()
    {
        using var w = StoryWith(0.1f, Line("夏晴", Chars(30), "继续"), Line("夏晴", "好。"));
        w.ClickStory();
        w.Frames(5);
        w.ClickStory(); // typing is finished, the story does not move on
        Assert.Equal(1, w.Plot.progress);
        w.Frames(1);
        Assert.Equal(Chars(30), w.Typed);
        Assert.True(w.Shown(Other + "/B_OptionA"));
        Assert.False(w.Shown(Other + "/B_OptionB"));
    }

    [Fact]
    public void A_click_during_typing_of_a_plain_line_shows_the_next_line_at_once()
    {
        using var w = StoryWith(0.1f, Line("老周", Chars(30)), Line("孟小眠", "嗯……"));
        w.ClickStory();
        w.Frames(3);
        w.ClickStory();
        Assert.Equal(2, w.Plot.progress);
        Assert.Equal("孟小眠", w.Plot.T_name!.Text);
    }

    [Fact]
    public void The_portrait_follows_its_lines_and_hides_for_invisible()
    {
        var face = Zelvar.Engine.UI.Sprite.FromTexture(new Zelvar.Engine.UI.Texture(4, 4), "face");
        var a = Line("林小雨", "我在这里。");
        a.role = face;
        var b = Line("林小雨", "你看不见我。");
        b.role = face;
        b.anim = "invisible";
        var c = Line("林小雨", "……");
        var d = Line("林小雨", "现在呢？");
        d.role = face;
        using var w = StoryWith(0.1f, a, b, c, d);
        Assert.False(w.Plot.role!.SceneObject.ActiveSelf);
        w.ClickStory();
        Assert.True(w.Plot.role.SceneObject.ActiveSelf);
        Assert.Same(face, w.Plot.role.Sprite);
        w.ClickStory();
        Assert.False(w.Plot.role.SceneObject.ActiveSelf);
        w.ClickStory(); // no picture: left as it is
        Assert.False(w.Plot.role.SceneObject.ActiveSelf);
        w.ClickStory();
        Assert.True(w.Plot.role.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 跳过 pressed while the title card is still going out (during its two seconds and during its
    /// fade) ends the story just as from a line: the card is back whole, the night comes two seconds
    /// later, at every frame rate.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.1f, 2.5f)]
    [InlineData(1f / 60f, 0.2f)]
    [InlineData(1f / 60f, 2.9f)]
    [InlineData(1f / 144f, 1.5f)]
    public void Skip_while_the_title_card_goes_out_ends_the_story(float frameTime, float after)
    {
        using var w = StoryWith(frameTime, Line("老周", "一"), Line("老周", "二"), Line("老周", "三"));
        w.ClickStory();
        w.Seconds(after);
        Assert.True(w.Plot.title!.SceneObject.ActiveSelf);
        w.Click(Other + "/B_skip");
        Assert.Equal(-1f, w.Plot.Auto);
        Assert.False(w.Plot.SceneObject.GetComponent<Zelvar.Engine.UI.UiButton>()!.Enabled);
        w.Seconds(1.2f);
        Assert.True(w.Plot.title.SceneObject.ActiveSelf);
        Assert.Equal(1f, w.Plot.title.Color.A);
        Assert.False(w.Plot.title_p!.SceneObject.ActiveSelf);
        Assert.True(w.Plot.SceneObject.ActiveSelf);
        w.Seconds(1.0f);
        Assert.False(w.Plot.SceneObject.ActiveSelf);
        Assert.True(w.Manager.basicRoot!.SceneObject.ActiveSelf);
    }

    /// <summary>The story's title plate lies over none of the dialogue's parts, so the first line types in the clear.</summary>
    [Fact]
    public void The_title_plate_covers_no_part_of_the_dialogue()
    {
        using var w = StoryWith(0.1f, Line("老周", "一"));
        var plate = w.Runtime.Find("WindowCanvas/PlotRoot/TitleCard/Title")!.GetComponent<RectTransform>()!.GetScreenRect();
        foreach (var part in new[] { "Dialog", "NamePlate", "T_text", "B_OptionA", "B_OptionB", "B_auto", "B_skip" })
        {
            var r = w.Runtime.Find(Other + "/" + part)!.GetComponent<RectTransform>()!.GetScreenRect();
            bool overlap = plate.X < r.X + r.Width && plate.X + plate.Width > r.X && plate.Y < r.Y + r.Height && plate.Y + plate.Height > r.Y;
            Assert.False(overlap, $"the title plate lies over {part}");
        }
    }

    [Fact]
    public void Skip_ends_the_story_brings_the_card_back_and_starts_the_night_two_seconds_later()
    {
        using var w = StoryWith(0.1f, Line("老周", "一"), Line("老周", "二"), Line("老周", "三"));
        w.ClickStory();
        w.Seconds(3.2f); // title gone
        w.Click(StoryAuto);
        w.Click(Other + "/B_skip");
        Assert.Equal(-1f, w.Plot.Auto);
        Assert.Equal(Color.White, w.Plot.B_auto!.SceneObject.GetComponent<Zelvar.Engine.UI.UiImage>()!.Color);
        Assert.True(w.Plot.title!.SceneObject.ActiveSelf);
        Assert.False(w.Plot.SceneObject.GetComponent<Zelvar.Engine.UI.UiButton>()!.Enabled);
        w.Seconds(1.8f);
        Assert.True(w.Plot.SceneObject.ActiveSelf);
        w.Seconds(0.3f);
        Assert.False(w.Plot.SceneObject.ActiveSelf);
        Assert.Equal(0, w.Plot.progress);
        Assert.True(w.Manager.basicRoot!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_question_skipped_while_typing_leaves_no_options_for_the_next_story()
    {
        using var w = StoryWith(0.1f, Line("老周", Chars(60), "是", "不是"), Line("老周", "二"));
        w.ClickStory();
        w.Seconds(3.2f); // title gone, the question still typing
        Assert.True(w.Typed.Length < 60);
        w.Click(Other + "/B_skip");
        w.Seconds(2.2f); // the night has started
        w.Plot.polt[0] = MakeStory("第二夜", Line("林小雨", "新的一夜"), Line("林小雨", "二"));
        w.Manager.UnFormalGame(); // the story of the archive's night, as after a survived night
        w.Seconds(4f); // long enough for the old question to have finished typing
        Assert.False(w.Plot.B_OptionA!.SceneObject.ActiveSelf);
        Assert.False(w.Plot.B_OptionB!.SceneObject.ActiveSelf);
        w.ClickStory();
        w.Seconds(3.2f);
        Assert.Equal("新的一夜", w.Typed);
        Assert.False(w.Plot.B_OptionA.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_showing_binds_no_second_set_of_handlers()
    {
        using var w = StoryWith(0.1f, Line("老周", "一"), Line("老周", "二"), Line("老周", "三"));
        w.Manager.UnFormalGame(); // shown again, as after a night
        w.Seconds(1.05f);
        w.ClickStory();
        w.Seconds(3.2f);
        w.ClickStory();
        Assert.Equal(2, w.Plot.progress);
        w.Click(StoryAuto);
        Assert.InRange(w.Plot.Auto, 2.8f, 3f);
    }

    [Fact]
    public void Every_release_moves_the_click_marker_and_plays_its_animation()
    {
        using var w = StoryWith(0.1f, Line("老周", "一"));
        w.Host.Click(400, 300);
        var info = w.Plot.animator!.GetCurrentStateInfo(0);
        Assert.True(info.IsName("PlotClick"));
        var marker = w.Plot.cilckEffect!.GetComponent<Zelvar.Engine.UI.RectTransform>()!;
        var screen = marker.GetScreenRect().Center;
        var expected = w.Runtime.MapCanvasToScreen(new System.Numerics.Vector2(400, 300));
        Assert.InRange(screen.X, expected.X - 1, expected.X + 1);
        Assert.InRange(screen.Y, expected.Y - 1, expected.Y + 1);
    }

    [Fact]
    public void Set_plot_logs_the_story_number()
    {
        using var w = new ScreensWorld();
        w.Plot.SetPlot(4);
        Assert.True(w.Logged(LogLevel.Warning, "设置剧情为4"));
        Assert.Same(w.Plot.polt[4], w.Plot.GetPlotData());
    }
}
