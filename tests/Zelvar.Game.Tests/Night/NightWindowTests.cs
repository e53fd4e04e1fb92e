/*
 * Plays nights from start to dawn, or parts of them, and checks the clock, the power drain, the
 * quarter indicators, the blackout and the saved progress. Settings that a night takes up at its
 * start, such as startPower and the archive's outpost, are written before StartNight. The tests
 * then run game time or call CostPower and RenovateUsage directly, and compare PlayWnd's numbers
 * with the texts it shows. Tests of the dawn go on to the window that opens next and to the save
 * file.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Zelvar.Game.Tests.Night;

public class NightWindowTests
{
    private readonly ITestOutputHelper _out;

    public NightWindowTests(ITestOutputHelper output) => _out = output;

    private static string Text(SceneObject? o) => o?.GetComponent<UiText>()?.Text ?? "<none>";

    /// <summary>
    /// An hour is 90 s: from 12 to 6 makes 6 × 90 = 540 s, and night 4 starts at 11, so 7 × 90 =
    /// 630 s.
    /// </summary>
    [Theory]
    [InlineData(1, 540f, "12  凌晨")]
    [InlineData(4, 630f, "11  凌晨")]
    [InlineData(6, 540f, "12  凌晨")]
    public void TheClockRunsNinetySecondsAnHourToSix(int night, float seconds, string firstText)
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(night);
        Assert.Equal(firstText, Text(f.Play.TimeNumText));
        Assert.Equal(string.Format("第{0}夜", night), Text(f.Play.NightNumText));
        var texts = new List<string>();
        // Minus one means not ended yet; the handler below puts in the play clock's time at the
        // event.
        float endedAt = -1;
        BaseLibrary.EventManager.Add("GameEnd", () => endedAt = f.Play.time);
        string last = Text(f.Play.TimeNumText);
        // The five extra seconds end the loop if GameEnd never comes, so the range check fails
        // instead of the test hanging.
        while (endedAt < 0 && f.Play.time < seconds + 5)
        {
            f.Step();
            var now = Text(f.Play.TimeNumText);
            if (now != last) texts.Add(now);
            last = now;
        }
        // The end falls on a frame of 0.05 s, so it may come up to one frame late; the thousandth
        // below covers rounding in the summed time.
        Assert.InRange(endedAt, seconds - 0.001f, seconds + 0.06f);
        Assert.Equal(6, f.Play.hour);
        Assert.Equal("6  AM", texts[^1]);
        // Only changes are collected, not the first text: 1 to 6 makes six, and night 4 has 12 as
        // well.
        Assert.Equal(night == 4 ? 7 : 6, texts.Count);
        Assert.Equal(night == 4 ? "12  AM" : "1  AM", texts[0]);
        Assert.Single(f.Events, "GameEnd");
    }

    /// <summary>
    /// The drain is a rule of the game, not of the machine: over a minute it takes 10 × night factor
    /// × usage a second within 1 % at any frame rate, also when a tick is shorter than a frame.
    /// </summary>
    public static TheoryData<int, int, int, float> Drains()
    {
        // Three nights at four frame rates make twelve cases. Usage starts at 2, so night 5 with 6
        // extra has usage 8, and a factor of 1.05 gives 10 × 1.05 × 8 = 84 a second.
        var data = new TheoryData<int, int, int, float>();
        // (night, extra usage, power a second): each at every frame rate.
        foreach (var (night, extraUsage, perSecond) in new[] { (1, 0, 17f), (5, 6, 84f), (6, 10, 132f) })
            foreach (int fps in new[] { 10, 30, 60, 144 })
                data.Add(fps, night, extraUsage, perSecond);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drains))]
    public void TheDrainOverAMinuteIsTheSameAtEveryFrameRate(int fps, int night, int extraUsage, float perSecond)
    {
        using var f = new NightFixture(frameTime: 1f / fps);
        f.StartNight(night);
        f.Play.RenovateUsage(extraUsage);
        // Gets past the first tick, which comes at 1 s, so the minute measured holds only the
        // steady drain.
        f.Run(1.5f);
        float before = f.Play.RemainPower, from = f.Play.time;
        f.Run(60f);
        float taken = before - f.Play.RemainPower;
        // Uses the time the play clock really moved, as whole frames need not add up to exactly 60
        // s.
        float expected = perSecond * (f.Play.time - from);
        // Power goes in steps of 10, so one tick more or less must fit: 17 × 60 = 1020 allows
        // about 10 either way.
        Assert.InRange(taken, expected * 0.99f, expected * 1.01f);
    }

    [Theory]
    [InlineData(1, 1, false, 2, true)]   // a story night moves the campaign on to the next story
    [InlineData(5, 5, false, 5, false)]  // the last story night opens the custom night and ends on the title
    [InlineData(6, 1, true, 1, false)]   // the custom night leaves the campaign where it was
    [InlineData(6, 3, true, 3, false)]
    public void TheDawnSavesProgressOnlyForStoryNights(int night, int outpost, bool allowCustom, int outpostAfter, bool storyNext)
    {
        using var f = new NightFixture(frameTime: 0.1f);
        f.Manager.archives!.outpost = outpost;
        f.Manager.archives.allowCustom = allowCustom;
        // Far more than a night can drain, so no blackout gets in the way of the dawn.
        f.Play.startPower = 999999;
        f.StartNight(night);
        f.Manager.orletRoot?.SetWndState(false);
        // Two minutes more than the 540 s of nights 1 and 6, which leaves room for the dawn and
        // the change of window.
        f.Run(660f);
        Assert.Contains("GameEnd", f.Events);
        Assert.Equal(outpostAfter, f.Manager.archives.outpost);
        // Asks for the custom night to be open just from night 5 on; for night 1 the second half
        // makes the check pass.
        Assert.True(f.Manager.archives.allowCustom || night < 5);
        Assert.Equal(storyNext, f.Manager.plotRoot!.SceneObject.ActiveSelf);
        if (!storyNext) Assert.True(f.Manager.frontRoot!.SceneObject.ActiveSelf);
        var saved = File.ReadAllText(Path.Combine(f.DataDir, Zelvar.Game.Persistence.ArchivesData_SO.FileName));
        // The comma closes the number, so 2 cannot match a value such as 20.
        Assert.Contains($"\"outpost\":{outpostAfter},", saved);
    }

    [Theory]
    [InlineData(1, 0, 17f)]
    [InlineData(1, 2, 34f)]
    [InlineData(4, 3, 50f)]
    [InlineData(6, 5, 77f)]
    public void TheBaseDrainFollowsTheNightAndTheUsage(int night, int extraUsage, float perSecond)
    {
        // A very short frame keeps each tick close to the moment it is due.
        using var f = new NightFixture(frameTime: 1f / 500f);
        f.StartNight(night);
        f.Play.RenovateUsage(extraUsage);
        f.Run(20f);
        float taken = 24000f - f.Play.RemainPower;
        // Ticks of 10 at 1 s, then one every 10 / perSecond seconds.
        float ticks = 1 + MathF.Floor((f.Play.time - 1f) * perSecond / 10f);
        // At 17 a second and 20 s, ticks are 1 + floor(19 × 1.7) = 33, so 330 is expected and 320
        // to 340 accepted.
        Assert.InRange(taken, (ticks - 1) * 10f, (ticks + 1) * 10f);
        Assert.InRange(taken / (f.Play.time - 1f), perSecond * 0.93f, perSecond * 1.07f);
    }

    /// <summary>
    /// The edges of three rules. A cost is shown from 101 up, not at 100; a cost above what is left
    /// takes and shows just the rest, so 1200 from 500 reads -500; and the first indicator goes out
    /// at exactly 18000, even when the night began with 30000.
    /// </summary>
    [Theory]
    [InlineData(24000, 100, 23900, "", 4, 0)]
    [InlineData(24000, 101, 23899, "-101", 4, 0)]
    [InlineData(500, 1200, 0, "-500", 0, 1)]
    [InlineData(18001, 1, 18000, "", 3, 0)]
    [InlineData(24000, 0, 24000, "", 4, 0)]
    [InlineData(30000, 11999, 18001, "-11999", 4, 0)]
    [InlineData(30000, 12000, 18000, "-12000", 3, 0)]
    public void TakingPowerHidesQuartersShowsLargeCostsAndBlacksOutOnce(int start, int cost, int remain, string shown, int indicators, int blackouts)
    {
        using var f = new NightFixture();
        f.Play.startPower = start;
        f.StartNight(1);
        Assert.Equal(start, (int)f.Play.RemainPower);
        f.Play.CostPower(cost);
        Assert.Equal(remain, (int)f.Play.RemainPower);
        Assert.Equal(remain.ToString(), Text(f.Play.RemainText));
        Assert.Equal(shown, Text(f.Play.RemainCostText));
        Assert.Equal(indicators, f.Play.energyObj.FindAll(o => o.ActiveSelf).Count);
        Assert.Equal(indicators, f.Play.ShownIndicators);
        // StartNight clears the event list, so these are the blackouts of this cost alone.
        Assert.Equal(blackouts, f.Events.FindAll(e => e == "Blackout").Count);
        if (remain == 0)
        {
            // Nothing more is taken or shown once the power is gone.
            f.Play.CostPower(1200);
            Assert.Equal(0, (int)f.Play.RemainPower);
            Assert.Equal(shown, Text(f.Play.RemainCostText));
            Assert.Single(f.Events, "Blackout");
        }
    }

    [Fact]
    public void EveryNightStartsWithAllQuarterIndicatorsAndTheFullBudget()
    {
        using var f = new NightFixture();
        f.Play.startPower = 30000;
        f.StartNight(1);
        f.Play.CostPower(26000);
        // 30000 less 26000 leaves 4000, which is in the last quarter.
        Assert.Single(f.Play.energyObj.FindAll(o => o.ActiveSelf));
        f.Manager.UnFormalGame();
        f.StartNight(2);
        // The 30000 set above held for the first night; the next one starts from 24000 again.
        Assert.Equal(24000, (int)f.Play.RemainPower);
        Assert.Equal(4, f.Play.energyObj.Count);
        Assert.All(f.Play.energyObj, o => Assert.True(o.ActiveSelf));
        // The steps work again: the first quarter goes at 18000.
        f.Play.CostPower(6000);
        Assert.Equal(3, f.Play.energyObj.FindAll(o => o.ActiveSelf).Count);
        f.Play.CostPower(1);
        // 17999 is still in the third quarter, so the step already taken must not be taken twice.
        Assert.Equal(3, f.Play.energyObj.FindAll(o => o.ActiveSelf).Count);
    }

    [Fact]
    public void UsageNeverFallsBelowTwoAndTheBlackoutSetsTheFloor()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        f.Play.RenovateUsage(-10);
        Assert.Equal(2f, f.Play.usageNow);
        // Counts up from the floor of 2, not from 2 - 10 = -8: the result is 9, and the bar, full
        // at 10, stands at 0.9.
        f.Play.RenovateUsage(7);
        Assert.Equal("9", Text(f.Play.UsageText));
        Assert.Equal(0.9f, f.Play.UsageImage!.GetComponent<UiImage>()!.FillAmount, 3);
        // More than the whole budget, so the blackout comes at once and usage falls from 9 back to
        // 2.
        f.Play.CostPower(30000);
        Assert.Equal(2f, f.Play.usageNow);
        Assert.Equal("2", Text(f.Play.UsageText));
    }

    [Fact]
    public void DuringABlackoutTheClockRunsTheDrainStopsAndTheKeysStillMoveDoors()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        f.Play.CostPower(24000);
        float t = f.Play.time;
        // The tablet key is tried without power: no camera may come up, while the door key below
        // must still work.
        f.Release(Key.Q);
        Assert.False(f.Play.inCut);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        f.Release(Key.W);
        Assert.True(f.Office.LeftDoorDown);
        f.Run(3f);
        Assert.Equal(0f, f.Play.RemainPower);
        Assert.True(f.Play.time > t + 2.9f);
        // The repeating drain call must be cancelled, not just left with nothing to take.
        Assert.False(f.Play.IsInvoking("BaseCostPower"));
    }

    /// <summary>
    /// Nights 1 to 4 raise the outpost by one; 5 is the highest. Reaching it opens the custom night
    /// and leads to the title instead of a story.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(3, 4, false)]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, true)]
    public void ASurvivedNightRaisesProgressAndLeadsOn(int outpost, int expected, bool toTitle)
    {
        using var f = new NightFixture(frameTime: 0.1f);
        f.Manager.archives!.outpost = outpost;
        f.StartNight(outpost);
        // Waits for the play window to close, which comes after the dawn; the limit makes a night
        // that never closes fail instead of hang.
        Assert.True(f.Host.RunUntil(() => !f.Play.SceneObject.ActiveSelf, 20000));
        Assert.Equal(expected, f.Manager.archives.outpost);
        Assert.Equal(toTitle, f.Manager.archives.allowCustom);
        if (toTitle) Assert.True(f.Manager.frontRoot!.SceneObject.ActiveSelf);
        else
        {
            Assert.True(f.Manager.plotRoot!.SceneObject.ActiveSelf);
            // Stories count from 0 and the outpost from 1, so outpost 2 shows story 1.
            Assert.Equal(expected - 1, f.Manager.plotRoot.nowPlot);
        }
    }

    [Fact]
    public void AWholeNightWithoutStudentsReachesTheNextStoryAndSavesProgress()
    {
        using var f = new NightFixture(frameTime: 1f / 30f);
        f.Manager.archives!.outpost = 1;
        var clock = Stopwatch.StartNew();
        f.StartNight(1);
        // Both conditions are needed: the window must be open and already hold the second story,
        // number 1.
        bool reached = f.Host.RunUntil(() => f.Manager.plotRoot!.SceneObject.ActiveSelf && f.Manager.plotRoot.nowPlot == 1, 30000);
        clock.Stop();
        _out.WriteLine($"night 1 to the story of night 2: {clock.Elapsed.TotalMilliseconds:0} ms, {f.Runtime.Time.FrameCount} frames");
        Assert.True(reached);
        Assert.False(f.Play.SceneObject.ActiveSelf);
        // Reads the file itself, so progress that was raised in memory but not written would fail
        // here.
        var json = File.ReadAllText(Path.Combine(f.DataDir, "ZelvarArchives.json"));
        Assert.Contains("\"outpost\":2", json);
        Assert.Contains("ToTitle", f.Events);
    }
}
