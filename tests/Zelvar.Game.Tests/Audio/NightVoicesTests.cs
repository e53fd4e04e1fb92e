using Zelvar.Tools.Simulator;

namespace Zelvar.Game.Tests.Audio;

/// <summary>
/// The students' voices are not made at the start: a story, as it opens, asks the sound bank for the
/// voices of the kinds its night can bring (<see cref="PlotData_SO.KindIds"/>). A voice the night then
/// plays that was not asked for would be made on the frame that first plays it.
/// </summary>
public class NightVoicesTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void EveryVoiceANightPlaysIsOneItsStoryAskedFor(int fps)
    {
        var stories = StoryContent.LoadStories();
        var everyKind = GameContent.Current.Roster.Kinds.Select(k => k.Id).ToList();
        var anyVoice = SoundBank.VoiceClipsOf(everyKind).Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        // Nights 3 to 5 bring their rare student one night in ten: seeds 14 and 16 are such nights.
        var nights = (from night in Enumerable.Range(1, 5) from seed in new[] { 1, 2, 3, 14, 16 } select (night, seed)).ToList();
        var traces = new NightTrace[nights.Count];
        Parallel.For(0, nights.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, i =>
        {
            traces[i] = new NightTrace();
            Simulation.PlayNight(nights[i].night, SimPolicy.Steady, nights[i].seed, 1f / fps, traces[i]);
        });
        var failures = new List<string>();
        int voices = 0;
        bool rareHeard = false;
        for (int i = 0; i < nights.Count; i++)
        {
            var story = stories[nights[i].night - 1];
            var asked = SoundBank.VoiceClipsOf(story.KindIds()).Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var p in traces[i].Plays.Plays)
            {
                if (!anyVoice.Contains(p.Clip)) continue;
                voices++;
                if (story.Source?.rareStudents is { } rare && p.Clip.StartsWith(rare + "_", StringComparison.Ordinal)) rareHeard = true;
                if (!asked.Contains(p.Clip)) failures.Add($"night {nights[i].night} seed {nights[i].seed}: {p.Clip} at {p.Time:0.0} s");
            }
        }
        Assert.True(voices >= 100, $"only {voices} voices played: the fixture no longer tests anything");
        Assert.True(rareHeard, "no night brought its rare student: the fixture no longer covers one");
        Assert.True(failures.Count == 0, $"{failures.Count} voices played that their story never asked for:\n" + string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void TheKindsAreTheFilesLineUpUntilTheListIsEditedThenTheTemplatesKinds()
    {
        var story = StoryContent.LoadStories()[2];
        Assert.Equal(["Xiaoman", "Xiaoyu", "Xiaqing", "Yinuo", "Yanzheng", "Echo"], story.KindIds());

        // The custom night edits the line-up's templates directly: their kinds are the night's.
        using var world = new TestWorld();
        SceneObject Template(string kind)
        {
            var t = SceneObject.CreateTemplate(kind + "Template");
            t.AddComponent<UnitController>().attribute = new UnitData_SO { kindId = kind };
            return t;
        }
        story.students = [Template("Leiming"), Template("Tessarine"), Template("Leiming")];
        Assert.Equal(["Leiming", "Tessarine", "Echo"], story.KindIds());
        story.rareStudents = null;
        Assert.Equal(["Leiming", "Tessarine"], story.KindIds());

        // Every kind asked for has its voices, each clip once.
        var clips = SoundBank.VoiceClipsOf(story.KindIds());
        Assert.Equal(2 * SoundBank.VoiceClipsOf(["Leiming"]).Count, clips.Count);
        Assert.Equal(clips.Count, clips.Distinct().Count());
        Assert.Empty(SoundBank.VoiceClipsOf(["NoSuchKind"]));
    }
}
