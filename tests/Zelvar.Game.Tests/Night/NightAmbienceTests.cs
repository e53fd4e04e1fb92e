/*
 * Listens to a night through an AudioPlayLog and checks the room tone, the distant sounds and the
 * change at a blackout. Night builds the fixture, attaches the log and then starts the night, so
 * the sounds of the start are logged too; Ambience finds the one NightAmbience in the scene. The
 * tests run game time and then read the logged plays, the shared random stream or the tone's own
 * state.
 */
using Zelvar.Engine.Audio;

namespace Zelvar.Game.Tests.Night;

/// <summary>The school's own sounds around a night, and what a blackout does to them.</summary>
public class NightAmbienceTests
{
    private static (NightFixture F, AudioPlayLog Log) Night(int seed = 7)
    {
        var f = new NightFixture(frameTime: 0.05f, seed: seed);
        var log = new AudioPlayLog();
        AudioSystem.Current.PlayLog = log;
        f.StartNight(1);
        return (f, log);
    }

    /// <summary>
    /// Searches below each root, inactive objects included. The set keeps a component reached twice
    /// from counting twice, and Single fails if there is none or more than one.
    /// </summary>
    private static NightAmbience Ambience(NightFixture f)
    {
        var found = new HashSet<NightAmbience>();
        foreach (var root in f.Runtime.Roots)
        {
            var some = new List<NightAmbience>();
            root.GetComponentsInChildren(some, includeInactive: true);
            found.UnionWith(some);
        }
        return Assert.Single(found);
    }

    [Fact]
    public void ANightHearsTheRoomToneAndDistantSoundsFromBothSidesAtItsOwnIntervals()
    {
        var (f, log) = Night();
        // A tuple cannot be disposed, so the fixture gets its own using variable.
        using var _ = f;
        f.Run(240f);
        var plays = log.Plays;
        Assert.Contains(plays, p => p.Clip == "RoomTone");
        var far = plays.Where(p => p.Clip is "Creak" or "DistantDoor" or "Wind").ToList();
        // 240 s at one every 7 to 20 s.
        Assert.InRange(far.Count, 240 / 20 - 1, 240 / 7 + 1);
        Assert.Contains(far, p => p.HasSide && p.OnLeft);
        Assert.Contains(far, p => p.HasSide && !p.OnLeft);
        Assert.True(far.Select(p => p.Clip).Distinct().Count() >= 2, "always the same distant sound");
        var gaps = far.Zip(far.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // The tenth of a second allows for two frames of 0.05 s, since a play can start only on a
        // frame.
        Assert.All(gaps, g => Assert.InRange(g, NightAmbience.MinGapSeconds - 0.1, NightAmbience.MaxGapSeconds + 0.1));
        Assert.All(far, p => Assert.True(MathF.Max(p.Left, p.Right) < 0.9f, "a distant sound is not as loud as one in the office"));
    }

    [Fact]
    public void TheAmbienceLeavesTheStudentsDiceAlone()
    {
        // The same seed with and without the distant sounds: the rules' random stream is the same.
        float Draw(bool quiet)
        {
            using var f = new NightFixture(frameTime: 0.05f, seed: 11);
            f.StartNight(1);
            if (quiet) Ambience(f).Enabled = false;
            f.Run(120f);
            return Rand.Range(0f, 1f);
        }
        // Had the ambience drawn from Rand, its plays over 120 s would have moved the stream on
        // and the next draws would differ.
        Assert.Equal(Draw(false), Draw(true));
    }

    [Fact]
    public void ABlackoutKillsTheRoomToneRunsTheGeneratorDownAndTurnsTheMusicDark()
    {
        var (f, log) = Night();
        using var _ = f;
        f.Run(5f);
        var tone = Ambience(f).tone!;
        Assert.True(tone.IsPlaying);
        // The cast drops any fraction, so one more is added: 23990.5 left gives a cost of 23991,
        // which empties the budget.
        f.Play.CostPower((int)f.Play.RemainPower + 1);
        f.Run(1f);
        Assert.False(tone.IsPlaying);
        Assert.Contains(log.Plays, p => p.Clip == "PowerDown");
        Assert.Contains(log.Plays, p => p.Clip == "Dark");
        Assert.True(Ambience(f).Dark);
    }
}
