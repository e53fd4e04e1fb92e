/*
 * Checks how GameContent.Current follows the running runtime, caches what it has read and reports
 * problems in the files. Tests that need altered content edit a ContentCopy and start a runtime on
 * it; the others use TestWorld and the shipped folder. Current depends on the runtime that is
 * alive, so runtimes here follow one another and do not overlap.
 */
namespace Zelvar.Game.Tests.Content;

/// <summary>The game's content as one object: read once per runtime from the runtime's folder, and the only reader of its files.</summary>
public class GameContentTests
{
    /// <summary>
    /// The data folder lies inside the content copy, so deleting the copy removes it too. Console
    /// and file logging are off, yet messages can still be read from Logger.Entries, which Lines
    /// filters by level.
    /// </summary>
    private static Runtime RuntimeOn(string contentRoot) =>
        new(new RuntimeOptions { ContentRoot = contentRoot, DataDir = Path.Combine(contentRoot, "data"), LogToConsole = false, LogToFile = false, Seed = 1 });

    private static List<string> Lines(Runtime rt, LogLevel level) => rt.Logger.Entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

    [Fact]
    public void The_shipped_content_loads_whole_and_clean_in_one_pass()
    {
        using var w = new TestWorld();
        var content = GameContent.Current.LoadAll();
        // LoadAll fills and returns the current object instead of making a new one, and the
        // repeated Bond call below has to return the same cached instance.
        Assert.Same(content, GameContent.Current);
        Assert.Equal(RuntimeOptions.DefaultContentRoot(), content.Root);
        Assert.NotNull(content.Map);
        Assert.True(content.Roster.Kinds.Count >= 7);
        Assert.Equal(content.Roster.Ids, content.Roster.Kinds.Select(k => k.Id));
        Assert.Equal(StoryContent.StoryCount, content.Stories.Count);
        Assert.Equal(StoryContent.TipSetCount, content.Tips.Count);
        Assert.All(content.Stories, s => Assert.False(s.damaged, s.file));
        Assert.All(content.Tips, t => Assert.False(t.damaged, t.file));
        Assert.All(content.Roster.Ids, id => Assert.False(content.Bond(id).damaged, id));
        Assert.Same(content.Bond("Xiaoyu"), content.Bond("Xiaoyu"));
        Assert.Equal("zh", content.Languages.Codes[0]);
        Assert.Empty(w.Lines(LogLevel.Warning));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Each_runtime_has_the_content_of_its_own_folder()
    {
        using var copy = new ContentCopy();
        copy.Edit("Students/Roster.json", text => text.Replace("\"titleScreen\": \"Xiaoyu\"", "\"titleScreen\": \"Echo\"", StringComparison.Ordinal));
        GameContent a, b;
        // The block ends this runtime before TestWorld starts its own. The object kept in a
        // outlives it only for the comparison at the end, which shows that the second runtime did
        // not reuse the first one's content.
        using (var rt = RuntimeOn(copy.Root))
        {
            a = GameContent.Current;
            Assert.Equal(copy.Root, a.Root);
            Assert.Equal("Echo", a.Roster.TitleKind!.Id);
        }
        using (var w = new TestWorld())
        {
            b = GameContent.Current;
            Assert.Equal("Xiaoyu", b.Roster.TitleKind!.Id);
        }
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Once_read_the_content_is_all_the_whole_game_needs_and_each_problem_is_told_once()
    {
        // Declared before the runtime, so it is disposed after it: the folder goes only once the
        // runtime is finished with it.
        using var copy = new ContentCopy();
        // Drops the opening brace and puts a new one with an unknown field before the rest, so
        // {"a":1} turns into { "colour": "red","a":1}. The JSON stays valid, and the only thing to
        // report is the extra field.
        copy.Edit("Students/Xiaoyu.json", text => "{\n  \"colour\": \"red\"," + text.TrimStart()[1..]);
        using var rt = RuntimeOn(copy.Root);
        _ = new HeadlessHost(rt, 0.1f);
        // Must come before the folders are deleted, since content not read by now could no longer
        // be found when the scene is built.
        GameContent.Current.LoadAll();
        // Nothing below reads these folders again: the title, the night, the students, the stories and the archive come from the object.
        foreach (var folder in new[] { "Students", "Stories", "Tips", "Map", "Lang", "GameData" }) Directory.Delete(copy.PathOf(folder), recursive: true);
        Zelvar.Game.Bridge.Splansh2024.isNoFirst = true;
        GameScene.Build(rt);
        Assert.Empty(Lines(rt, LogLevel.Error));
        Assert.Single(Lines(rt, LogLevel.Warning), l => l.Contains("学生文件 Students/Xiaoyu.json：字段 colour 是未知字段", StringComparison.Ordinal));
        // The check above finds the expected message once; this one counts whatever starts with
        // the student file prefix, so a second complaint about any student file would fail it.
        Assert.Single(Lines(rt, LogLevel.Warning), l => l.StartsWith("学生文件", StringComparison.Ordinal));
        Assert.NotNull(AssetStore.Load<SceneObject>(StudentTemplates.PathPrefix + "Xiaoyu"));
        Assert.NotNull(rt.Find("WindowCanvas/CustomRoot/Panel/Layout/Slot_Xiaoyu"));
        var manager = WndManager.Instance!;
        Assert.Equal(StoryContent.StoryCount, manager.plotRoot!.polt.Count);
        Assert.Equal(GameContent.Current.Roster.Kinds.Count, manager.bondRoot!.cards.Count);
        Assert.NotNull(manager.basicRoot);
    }
}
