/*
 * Plays sets of tip lines in the tips window and checks when the frame, the text and the closing
 * come. Each test takes a prepared scene from World, starts a set by index with PlayPlot and moves
 * time on in fixed frames. The expected times rest on a 5 second wait, a fifth of a second per
 * character and a 2 second hold after a line.
 */
namespace Zelvar.Game.Tests.Windows;

public class TipsTests
{
    private const string Frame = "TipCanvas/OrletRoot/TextFrame";

    private static TipData_SO Set(params string[] lines)
    {
        var t = new TipData_SO();
        foreach (var l in lines) t.list.Add(new KVP<string, AudioClip?>(l, null));
        return t;
    }

    /// <summary>
    /// Replaces the scene's tips with six sets: index 0 holds lines of ten and five characters, 1
    /// to 5 one short line each.
    /// </summary>
    private static ScreensWorld World(float frameTime = 0.1f)
    {
        var w = new ScreensWorld(frameTime);
        var tips = w.Manager.orletRoot!;
        tips.list.Clear();
        tips.list.Add(Set("左右两边各有一扇门。", "按W关门。"));
        for (int i = 1; i < 6; i++) tips.list.Add(Set("提示组" + i));
        return w;
    }

    [Fact]
    public void Two_lines_of_ten_and_five_characters_play_at_5_and_9_seconds_and_close_at_12()
    {
        using var w = World(1f / 60f);
        var tips = w.Manager.orletRoot!;
        tips.PlayPlot(0);
        Assert.True(tips.SceneObject.ActiveSelf);
        // Each step comes in the frame after its countdown has run out, so a few frames late at most.
        float t = 0f;
        // t runs on between calls, so each result is the time since PlayPlot; the 60 second cap
        // ends a wait that never comes true, and the range check then fails.
        float Until(Func<bool> c) { while (!c() && t < 60f) { w.Frames(1); t += w.Host.FrameTime; } return t; }

        Assert.InRange(Until(() => w.Shown(Frame)), 5f, 5.04f);
        Assert.True(tips.SceneObject.GetComponent<Zelvar.Engine.UI.UiImage>()!.Enabled);
        Assert.True(w.Shown("TipCanvas/OrletRoot/B_skip"));
        Assert.InRange(Until(() => tips.T_text!.Text == "左右两边各有一扇门。"), 7f, 7.06f);
        // Line 2 begins at 9 s; its first character shows a fifth of a second later.
        Assert.InRange(Until(() => tips.T_text!.Text == "按"), 9.2f, 9.27f);
        Assert.InRange(Until(() => tips.T_text!.Text == "按W关门。"), 10f, 10.08f);
        Assert.InRange(Until(() => !tips.SceneObject.ActiveSelf), 12f, 12.1f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void Skip_closes_the_window_during_the_wait_or_a_line(float after)
    {
        using var w = World();
        var tips = w.Manager.orletRoot!;
        tips.PlayPlot(0);
        w.Seconds(after);
        // The skip button is only shown with the first line; before it a click cannot reach it.
        if (w.Shown("TipCanvas/OrletRoot/B_skip")) w.Click("TipCanvas/OrletRoot/B_skip");
        else tips.B_skip!.OnClick.Invoke();
        Assert.False(tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Playing_another_set_restarts_the_window_with_a_new_wait()
    {
        using var w = World();
        var tips = w.Manager.orletRoot!;
        tips.PlayPlot(0);
        w.Seconds(6f);
        tips.PlayPlot(5);
        Assert.False(w.Shown(Frame));
        w.Seconds(4.9f);
        Assert.False(w.Shown(Frame));
        // Now 6.9 s into set 5: its four characters were whole at 5.8 s and hold until 7.8 s.
        w.Seconds(2f);
        Assert.True(w.Shown(Frame));
        Assert.StartsWith("提示", tips.T_text!.Text);
    }

    [Fact]
    public void An_empty_set_never_shows_the_frame_and_closes_after_five_seconds()
    {
        using var w = World();
        var tips = w.Manager.orletRoot!;
        tips.list[2] = new TipData_SO();
        tips.PlayPlot(2);
        // With no line to play, the end of the wait closes the window, between 4.9 and 5.2 s.
        w.Seconds(4.9f);
        Assert.True(tips.SceneObject.ActiveSelf);
        w.Seconds(0.3f);
        Assert.False(tips.SceneObject.ActiveSelf);
        Assert.False(w.Shown(Frame));
    }
}
