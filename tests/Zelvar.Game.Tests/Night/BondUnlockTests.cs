namespace Zelvar.Game.Tests.Night;

/// <summary>A bond story is unlocked by the pupil's first jump-scare, and the rare pupil's by its first showing on a camera.</summary>
public class BondUnlockTests
{
    private static UnitController Student(NightFixture f, string kindId, string name, Vector3 at) =>
        f.AddStudent(new UnitData_SO { name = name, kindId = kindId }, at);

    private static string ProgressFile(NightFixture f) => Path.Combine(f.DataDir, BondProgress.FileName);

    [Fact]
    public void The_first_scare_unlocks_the_story_and_the_button_still_goes_to_the_title_at_once_which_marks_the_archive()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        Assert.False(f.Runtime.Find("WindowCanvas/FrontWnd/B_Bond")!.ActiveSelf);
        var killer = Student(f, "Xiaoyu", "林小雨", new Vector3(100, 0, 72.9f));
        f.Office.JumpKill(killer);
        Assert.True(BondProgress.Current.IsNew("Xiaoyu"));
        Assert.Equal("{\"unlocked\":[\"Xiaoyu\"],\"read\":[]}", File.ReadAllText(ProgressFile(f)));
        var archive = Path.Combine(f.DataDir, ArchivesData_SO.FileName);
        var archiveBefore = File.ReadAllBytes(archive);

        f.Run(3.1f);
        Assert.Equal("前往林小雨的羁绊剧情", f.Play.pally_plot!.GetChild(0).GetComponent<UiText>()!.Text);
        f.Events.Clear();
        f.Play.pally_plot.GetComponent<UiButton>()!.Click();
        // At once, and to the title, not into the story.
        Assert.True(f.Manager.frontRoot!.SceneObject.ActiveSelf);
        Assert.False(f.Play.SceneObject.ActiveSelf);
        Assert.False(f.Manager.plotRoot!.SceneObject.ActiveSelf);
        Assert.Single(f.Events, "ToTitle");
        Assert.True(f.Runtime.Find("WindowCanvas/FrontWnd/B_Bond")!.ActiveInHierarchy);
        Assert.True(f.Runtime.Find("WindowCanvas/FrontWnd/B_Bond/New")!.ActiveInHierarchy);
        Assert.Equal(archiveBefore, File.ReadAllBytes(archive)); // the archive's file is not the progress file

        // A second scare by the same pupil writes nothing.
        BondProgress.WriteText.Value = (_, _) => throw new InvalidOperationException("no write expected");
        f.StartNight(1);
        f.Office.JumpKill(Student(f, "Xiaoyu", "林小雨", new Vector3(100, 0, 72.9f)));
        Assert.Equal(new[] { "Xiaoyu" }, BondProgress.Current.Unlocked);
    }

    [Fact]
    public void A_student_made_by_hand_unlocks_nothing()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Office.JumpKill(Student(f, "", "严铮", new Vector3(100, 0, 72.9f)));
        Assert.False(BondProgress.Current.AnyUnlocked);
        Assert.False(File.Exists(ProgressFile(f)));
    }

    public static TheoryData<string, bool, float, int, bool> Sightings => new()
    {
        // student kind, the night has the rare Echo, metres in front of the camera (negative: behind), camera shown, unlocked
        { "Echo", true, 5f, 1, true },
        { "Echo", true, -5f, 1, false },   // behind the camera
        { "Echo", true, 25f, 1, false },   // too far to make out
        { "Echo", true, 5f, 0, false },    // the tablet is down: the office view
        { "Xiaoyu", true, 5f, 1, false },  // an ordinary pupil on camera unlocks nothing
        { "Echo", false, 5f, 1, false },   // a night without a rare pupil
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void The_rare_pupil_s_first_showing_on_a_camera_unlocks_its_story(string kind, bool rareNight, float ahead, int shown, bool unlocked)
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(3);
        if (rareNight)
        {
            var template = SceneObject.CreateTemplate("Echo");
            template.AddComponent<UnitController>().attribute = new UnitData_SO { name = "回声", kindId = "Echo" };
            f.Manager.plotRoot!.GetPlotData().rareStudents = template;
        }
        var cam = f.Manager.cameras[1].Transform;
        Student(f, kind, kind, cam.Position + cam.Forward * ahead);
        f.Manager.ToCamera(shown);
        f.Step(3);
        Assert.Equal(unlocked, BondProgress.Current.IsUnlocked(kind));
        Assert.Equal(unlocked, File.Exists(ProgressFile(f)));
    }
}
