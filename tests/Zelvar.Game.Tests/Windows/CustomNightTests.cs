/*
 * Exercises the custom night window, from its unlocking on the title through power steps and
 * student toggles to the start of the custom story. World supplies an archive that allows the
 * custom night and registers three students, and Open clicks the title entry. The tests read
 * results back from the power label, the slot images and the student list held in the plot at
 * CustomRoot.CustomPlot. Opening the window sets the power to 24000 and empties that list, while
 * cancelling leaves the list as it was.
 */
namespace Zelvar.Game.Tests.Windows;

public class CustomNightTests
{
    private const string Panel = "WindowCanvas/CustomRoot/Panel";

    /// <summary>
    /// Without allowCustom the title hides B_Custom and Open would have nothing to click. The rank
    /// strings appear in the slot text in the order given here.
    /// </summary>
    private static ScreensWorld World() => new(0.1f, "{\"outpost\":5,\"hasArchive\":true,\"allowCustom\":true}", () =>
    {
        ScreensWorld.RegisterStudent("Xiaomian", "A", "B", "EX", "C");
        ScreensWorld.RegisterStudent("Xiaoyu");
        ScreensWorld.RegisterStudent("Yanzheng", "S", "E", "D", "B");
    });

    private static string Power(ScreensWorld w) => w.Manager.customRoot!.T_havePower!.Text;

    /// <summary>
    /// A chosen slot is marked by enabling its image component; the slot object itself stays
    /// findable either way.
    /// </summary>
    private static bool Lit(ScreensWorld w, string id) => w.Runtime.Find(Panel + "/Layout/Slot_" + id)!.GetComponent<UiImage>()!.Enabled;

    /// <summary>
    /// Copies the names out of the plot's list in their stored order, so a result does not change
    /// with later clicks.
    /// </summary>
    private static List<string> Chosen(ScreensWorld w)
    {
        var names = new List<string>();
        foreach (var s in w.Plot.polt[CustomRoot.CustomPlot].students) names.Add(s.Name);
        return names;
    }

    private static void Open(ScreensWorld w) => w.Click("WindowCanvas/FrontWnd/B_Custom");

    [Fact]
    public void The_title_offers_the_custom_night_only_once_it_is_unlocked()
    {
        // This archive leaves out allowCustom, so a saved campaign alone brings up Continue but
        // not the custom night.
        using (var locked = new ScreensWorld(0.1f, "{\"outpost\":3,\"hasArchive\":true}"))
        {
            Assert.True(locked.Shown("WindowCanvas/FrontWnd/B_Continue"));
            Assert.False(locked.Shown("WindowCanvas/FrontWnd/B_Custom"));
        }
        using var w = World();
        Assert.True(w.Shown("WindowCanvas/FrontWnd/B_Custom"));
        Open(w);
        Assert.True(w.Shown("WindowCanvas/CustomRoot"));
        Assert.Equal("24000", Power(w));
    }

    [Fact]
    public void Each_slot_shows_its_student_s_four_ranks()
    {
        using var w = World();
        Open(w);
        // Relies on the slot's child order: the rank text is the second child.
        var text = w.Runtime.Find(Panel + "/Layout/Slot_Xiaomian")!.GetChild(1).GetComponent<UiText>()!.Text;
        Assert.Equal("体力：    A\n卑女力：B\n神秘：    EX\n速度：    C", text);
        Assert.Equal(Zelvar.Game.Scene.WindowsBuilder.CustomCandidates.Length, w.Runtime.Find(Panel + "/Layout")!.Children.Count); // one slot per candidate
    }

    [Fact]
    public void Power_moves_in_steps_of_6000_between_6000_and_96000()
    {
        using var w = World();
        Open(w);
        var seen = new List<string>();
        // From 24000 three clicks reach the floor of 6000; the fourth must change nothing.
        for (int i = 0; i < 4; i++)
        {
            w.Click(Panel + "/B_down");
            seen.Add(Power(w));
        }
        Assert.Equal(new[] { "18000", "12000", "6000", "6000" }, seen);
        // Fifteen steps lead from 6000 to 96000 (6000 + 15 × 6000), so the sixteenth tests the
        // ceiling.
        for (int i = 0; i < 16; i++) w.Click(Panel + "/B_up");
        Assert.Equal("96000", Power(w));
    }

    [Fact]
    public void Toggling_keeps_each_student_once_in_the_order_chosen_and_reopening_clears_the_choice()
    {
        using var w = World();
        Open(w);
        Assert.False(Lit(w, "Xiaomian"));
        w.Click(Panel + "/Layout/Slot_Xiaomian");
        w.Click(Panel + "/Layout/Slot_Xiaoyu");
        // The second click takes Xiaomian out, and the third, after Yanzheng, appends her at the
        // end instead of restoring her first place.
        w.Click(Panel + "/Layout/Slot_Xiaomian");
        Assert.False(Lit(w, "Xiaomian"));
        w.Click(Panel + "/Layout/Slot_Yanzheng");
        w.Click(Panel + "/Layout/Slot_Xiaomian");
        Assert.True(Lit(w, "Xiaomian"));
        Assert.Equal(new[] { "Xiaoyu", "Yanzheng", "Xiaomian" }, Chosen(w));

        // Raises the power to 30000, so that 24000 after reopening proves a reset and not just an
        // untouched value.
        w.Click(Panel + "/B_up");
        w.Click(Panel + "/B_cancel");
        Assert.False(w.Shown("WindowCanvas/CustomRoot"));
        Assert.True(w.Shown("WindowCanvas/FrontWnd")); // back at the title
        Assert.Equal(3, Chosen(w).Count); // kept until the window opens again

        Open(w);
        Assert.Equal("24000", Power(w));
        Assert.Empty(Chosen(w));
        Assert.False(Lit(w, "Xiaomian"));
        Assert.False(Lit(w, "Yanzheng"));
    }

    [Fact]
    public void Confirm_sets_the_night_s_power_and_starts_the_custom_story()
    {
        using var w = World();
        Open(w);
        w.Click(Panel + "/B_up");
        w.Click(Panel + "/B_confirm");
        Assert.False(w.Shown("WindowCanvas/CustomRoot"));
        Assert.False(w.Shown("WindowCanvas/FrontWnd"));
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.Equal(CustomRoot.CustomPlot, w.Plot.nowPlot);
        // 24000 plus one step of 6000, already handed to the night window while the story is still
        // showing.
        Assert.Equal(30000, w.Manager.basicRoot!.startPower);
        // Nobody was chosen, so this also shows that confirming with an empty list is accepted.
        Assert.Empty(Chosen(w));
    }

    [Fact]
    public void Templates_registered_later_in_the_scene_build_still_get_their_slots()
    {
        // Uses a bare Runtime because the student must be registered between Build and
        // EndSceneBuild. Build has already returned by then, so slots made only inside it would
        // miss Leiming.
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        rt.BeginSceneBuild();
        var built = Zelvar.Game.Scene.WindowsBuilder.Build();
        ScreensWorld.RegisterStudent("Leiming", "S", "A", "C", "SS");
        rt.EndSceneBuild();
        Assert.Single(built.Custom.student);
        Assert.Equal("Slot_Leiming", built.Custom.layout!.GetChild(0).Name);
        Assert.Equal(6, built.Plot.polt.Count);
    }
}
