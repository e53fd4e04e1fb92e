/*
 * Drives the scare that ends a night, and the swipe code that turns on the radar, against a whole
 * simulated night in a NightFixture. The scare tests call JumpKill with a hand-built student, then
 * run simulated time past each stage: the scare, the bond button, the return to the title. The
 * swipe tests feed the code either straight into CheatingJudgment or as queued pointer input
 * stepped frame by frame. Each test builds and disposes its own fixture, so no night's state
 * carries over to another test.
 */
using Zelvar.Engine.Animation;

namespace Zelvar.Game.Tests.Night;

public class JumpScareTests
{
    /// <summary>
    /// The student's name ends up in the bond button's label, and its animator needs a JumpKill
    /// state because the scare is checked by which state is playing.
    /// </summary>
    private static UnitController Killer(NightFixture f)
    {
        var unit = f.AddStudent(new UnitData_SO { name = "严铮" }, new Vector3(100, 0, 72.9f), "Killer");
        var anim = unit.SceneObject.AddComponent<Animator>();
        anim.AddState("Look", new AnimationClip("Look", 1f));
        anim.AddState("JumpKill", new AnimationClip("JumpKill", 1f));
        unit.anim = anim;
        return unit;
    }

    [Fact]
    public void TheScareThenTheBondButtonThenTheTitle()
    {
        // Starting with the tablet up makes the later checks on camera 0 and the closed monitor
        // meaningful: the scare itself has to bring the view back.
        using var f = NightFixture.TabletUp(0.05f, night: 3);
        var killer = Killer(f);
        f.Office.inJumpWait = true;
        f.Office.JumpKill(killer);
        var gg = f.Office.SceneObject.GetComponent<Animator>()!;
        Assert.True(gg.Enabled);
        Assert.True(gg.GetCurrentStateInfo(0).IsName("GG"));
        Assert.True(killer.anim!.GetCurrentStateInfo(0).IsName("JumpKill"));
        Assert.Equal(0, f.Manager.nowCameraIndex);
        Assert.False(f.Play.monitoring!.SceneObject.ActiveSelf);
        Assert.False(f.Office.inJumpWait);
        Assert.Equal(180f, f.Office.Transform.EulerAngles.Y, 1);
        Assert.Equal(StudentAudioState.KILL, killer.LastVoiceRequest.Voice);
        // The two runs bracket the button's arrival: absent at 2.9 s after the scare, present at
        // 3.1 s.
        f.Run(2.9f);
        Assert.False(f.Play.pally_plot!.ActiveSelf);
        f.Run(0.2f);
        Assert.True(f.Play.pally_plot.ActiveSelf);
        Assert.False(gg.Enabled);
        Assert.Equal("前往严铮的羁绊剧情", f.Play.pally_plot.GetChild(0).GetComponent<UiText>()!.Text);
        // This reaches about 7.9 s after the scare with the night still showing; the next run
        // passes 8 s, by when the return has happened.
        f.Run(4.8f);
        Assert.True(f.Play.SceneObject.ActiveSelf);
        f.Run(0.3f);
        Assert.False(f.Play.SceneObject.ActiveSelf);
        Assert.True(f.Manager.frontRoot!.SceneObject.ActiveSelf);
        Assert.Equal(0, f.Play.students!.ChildCount);
        Assert.Empty(f.Manager.students);
    }

    [Fact]
    public void TheBondButtonGoesToTheTitleAtOnceAndTheLateReturnDoesNothing()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Office.JumpKill(Killer(f));
        f.Run(3.1f);
        f.Events.Clear();
        f.Play.pally_plot!.GetComponent<UiButton>()!.Click();
        Assert.True(f.Manager.frontRoot!.SceneObject.ActiveSelf);
        Assert.Single(f.Events, "ToTitle");
        // The total is now 9.1 s, beyond the roughly 8 s at which the scare returns by itself, so
        // a second ToTitle would show here.
        f.Run(6f);
        Assert.Single(f.Events, "ToTitle");
        Assert.True(f.Manager.frontRoot.SceneObject.ActiveSelf);
    }

    private static Vector2 Swipe(char c) => c switch
    {
        'U' => new Vector2(0, 120),
        'D' => new Vector2(0, -120),
        'L' => new Vector2(-120, 0),
        'R' => new Vector2(120, 0),
        'X' => new Vector2(10, 10), // diagonal: counts as up
        _ => Vector2.Zero,          // a tap: counts as up
    };

    /// <summary>
    /// A wrong swipe can still begin a new attempt: in UUDUUDDLRLR the fourth swipe breaks the run
    /// but counts as the first U of the next. In UUDDLRLL the last L cannot begin one, so progress
    /// drops to 0.
    /// </summary>
    [Theory]
    [InlineData("UUDDLRLR", true, 0)]
    [InlineData("UUDUUDDLRLR", true, 0)]
    [InlineData("TTTTTTTT", false, 2)]
    [InlineData("XXDDLRLR", true, 0)]
    [InlineData("UUDDLRLL", false, 0)]
    [InlineData("UUDDLRL", false, 7)]
    public void TheSwipeCodeUnlocksTheRadar(string swipes, bool unlocked, int progress)
    {
        using var f = new NightFixture();
        f.StartNight(1);
        foreach (var c in swipes) f.Office.CheatingJudgment(Swipe(c), true);
        Assert.Equal(unlocked, f.Play.radar);
        Assert.Equal(progress, f.Office.CheatProgress);
        if (unlocked)
        {
            // Once on, further swipes are ignored for the night.
            f.Office.CheatingJudgment(Swipe('U'), true);
            // An up swipe would raise progress to 1 if the code were still being read.
            Assert.Equal(0, f.Office.CheatProgress);
        }
    }

    /// <summary>
    /// Press, move and release each get their own frame, and each swipe starts again from the
    /// centre.
    /// </summary>
    private static void SwipeCode(NightFixture f)
    {
        var centre = new Vector2(f.Runtime.Screen.Width * 0.5f, f.Runtime.Screen.Height * 0.5f);
        foreach (var c in "UUDDLRLR")
        {
            f.Runtime.Input.QueuePointerDown(centre);
            f.Step();
            f.Runtime.Input.QueuePointerMove(centre + Swipe(c));
            f.Step();
            f.Runtime.Input.QueuePointerUp(centre + Swipe(c));
            f.Step();
        }
    }

    [Fact]
    public void SwipesWithThePointerEnterTheCode()
    {
        using var f = new NightFixture(frameTime: 0.02f);
        f.StartNight(1);
        SwipeCode(f);
        Assert.True(f.Play.radar);
        // A new night locks the radar again.
        f.Manager.UnFormalGame();
        f.StartNight(2);
        Assert.False(f.Play.radar);
    }

    [Fact]
    public void SwipesOnTheTitleCountForNothing()
    {
        using var f = new NightFixture(frameTime: 0.02f);
        f.StartNight(1);
        f.Manager.Tofront(); // back on the title after a night, the radar locked
        Assert.False(f.Play.SceneObject.ActiveInHierarchy);
        SwipeCode(f);
        Assert.False(f.Play.radar);
        // Zero progress alone would also follow a completed code, so the radar is checked with it.
        Assert.Equal(0, f.Office.CheatProgress);
    }
}
