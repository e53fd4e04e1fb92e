/*
 * Feeds damaged, incomplete and sound story and tip files to the loader and checks both the
 * reports and what is left to play with. Some tests parse a string with StoryFiles and read the
 * problems from an issue list; others load a whole TempContent folder through StoryContent and
 * read them from the runtime's log. StoryContent.Build then turns a parsed source into the object
 * the game uses. Tests that load content create their runtime or world first, because that decides
 * which folder is read and where messages go.
 */
using System.Diagnostics;
namespace Zelvar.Game.Tests.Story;

/// <summary>Damaged story and tip files: every problem is named by file and field, and the game gets safe values.</summary>
public class StoryLoaderTests
{
    /// <summary>
    /// Each row is one kind of damage and a fragment its message must contain. The field fragments
    /// end in a space, so a message about data[0] cannot stand in for one about data. Field names
    /// are case-sensitive: "Background" is reported, as the accepted spelling is "BackGround".
    /// </summary>
    [Theory]
    [InlineData("{ not json", "不是有效的 JSON")]
    [InlineData("[1, 2]", "JSON 对象")]
    [InlineData("{\"title\":5,\"data\":[]}", "字段 title ")]
    [InlineData("{\"title\":\"t\"}", "字段 data ")]
    [InlineData("{\"title\":\"t\",\"data\":5}", "字段 data ")]
    [InlineData("{\"title\":\"t\",\"data\":[3]}", "字段 data[0] ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\"}]}", "字段 data[0].text ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":7}]}", "字段 data[0].text ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":\"b\",\"Background\":\"x\"}]}", "字段 data[0].Background ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":\"b\",\"option\":[\"1\",\"2\",\"3\"]}]}", "字段 data[0].option ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":\"b\",\"option\":\"yes\"}]}", "字段 data[0].option ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":\"b\",\"role\":3}]}", "字段 data[0].role ")]
    [InlineData("{\"title\":\"t\",\"data\":[{\"name\":\"a\",\"text\":\"b\",\"anim\":\"shake\"}]}", "字段 data[0].anim ")]
    [InlineData("{\"title\":\"t\",\"students\":\"Xiaoyu\",\"data\":[]}", "字段 students ")]
    [InlineData("{\"title\":\"t\",\"students\":[\"Xiaoyu\",4,\"\"],\"data\":[]}", "字段 students[1] ")]
    [InlineData("{\"title\":\"t\",\"dieBgm\":[],\"data\":[]}", "字段 dieBgm ")]
    public void Bad_story_file_is_reported_by_file_and_field_and_read_safely(string json, string expected)
    {
        var issues = new List<string>();
        var src = StoryFiles.ParsePlot(json, "Stories/Bad.json", issues);
        // One message must carry both the file and the field; two messages with half each do not
        // count.
        Assert.Contains(issues, i => i.Contains("Stories/Bad.json", StringComparison.Ordinal) && i.Contains(expected, StringComparison.Ordinal));
        Assert.NotNull(src.title);
        // The row with the ids "Xiaoyu", 4 and "" relies on this: the empty entry must not
        // survive.
        Assert.All(src.students, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.All(src.data, n =>
        {
            Assert.NotNull(n.name);
            Assert.NotNull(n.text);
            Assert.NotNull(n.option);
        });
        var plot = StoryContent.Build(src);
        // Build must give one playable line per parsed line, so damage is dropped while parsing
        // and not later.
        Assert.Equal(src.data.Count, plot.data.Count);
    }

    [Fact]
    public void Good_lines_around_a_bad_one_are_kept_in_order_with_their_fields()
    {
        var issues = new List<string>();
        var src = StoryFiles.ParsePlot("""
            {
              "title": "第一夜", // comments and trailing commas are fine for a writer
              "students": ["Xiaoyu", 7, "Xiaomian"],
              "rareStudents": "Echo",
              "dieBgm": "Death_1",
              "data": [
                {"name": "周叔", "text": "第一句", "role": "Story/Role/OldZhou", "bgm": "Calm", "option": ["甲", "乙"]},
                "not a line",
                {"name": "我", "text": "第二句", "anim": "invisible", "sound": "DoorHit", "BackGround": "Story/Bg/Office"},
              ],
            }
            """, "Stories/Story1.json", issues);
        Assert.Equal(2, issues.Count); // students[1] and data[1]
        // Losing single entries is reported but does not mark the whole source as damaged.
        Assert.False(src.damaged);
        Assert.Equal("第一夜", src.title);
        Assert.Equal(["Xiaoyu", "Xiaomian"], src.students);
        Assert.Equal("Echo", src.rareStudents);
        Assert.Equal("Death_1", src.dieBgm);
        // The bad middle entry leaves no gap, so the third entry in the file becomes src.data[1].
        // Messages still count by the position in the file.
        Assert.Equal(2, src.data.Count);
        Assert.Equal(("周叔", "第一句", "Story/Role/OldZhou", "Calm"), (src.data[0].name, src.data[0].text, src.data[0].role, src.data[0].bgm));
        Assert.Equal(["甲", "乙"], src.data[0].option);
        Assert.Equal(("第二句", "invisible", "DoorHit", "Story/Bg/Office"), (src.data[1].text, src.data[1].anim, src.data[1].sound, src.data[1].BackGround));
        // A line without "option" gets an empty list, not null, so callers can read its Count
        // directly.
        Assert.Empty(src.data[1].option);
    }

    /// <summary>
    /// In the file a tip has "key" and "value". "text" is a property of the parsed tip only, so a
    /// file that uses it is reported for that field.
    /// </summary>
    [Theory]
    [InlineData("{\"list\": 3}", "字段 list ")]
    [InlineData("{\"list\": [5]}", "字段 list[0] ")]
    [InlineData("{\"list\": [{\"key\": 5}]}", "字段 list[0].key ")]
    [InlineData("{\"list\": [{\"key\": \"a\", \"value\": 5}]}", "字段 list[0].value ")]
    [InlineData("{\"list\": [{\"text\": \"a\"}]}", "字段 list[0].text ")]
    [InlineData("nope", "不是有效的 JSON")]
    public void Bad_tip_file_is_reported_by_file_and_field(string json, string expected)
    {
        var issues = new List<string>();
        var src = StoryFiles.ParseTips(json, "Tips/Bad.json", issues);
        Assert.Contains(issues, i => i.Contains("Tips/Bad.json", StringComparison.Ordinal) && i.Contains(expected, StringComparison.Ordinal));
        Assert.All(src.list, l => Assert.NotNull(l.text));
        Assert.NotNull(StoryContent.Build(src).list);
    }

    /// <summary>A content folder of its own, with the given files, and a runtime that reads it.</summary>
    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// A fresh name for each instance keeps tests running side by side, or leftovers of a
        /// stopped run, from sharing a folder.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "zelvar-story-" + Guid.NewGuid().ToString("N"));
        public readonly Runtime Runtime;

        public TempContent(params (string path, string text)[] files)
        {
            // Made in advance because some tests put pictures here after construction, and neither
            // File.Copy nor WriteAllBytes creates folders.
            Directory.CreateDirectory(Path.Combine(Root, "Image", "Bg"));
            foreach (var (path, text) in files)
            {
                var f = Path.Combine(Root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, text);
            }
            Directory.CreateDirectory(Root);
            // Created once the files are in place. ContentRoot points at this folder, so the
            // shipped stories cannot fill in for missing ones.
            Runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = Root });
        }

        public List<string> Lines(LogLevel level) => Runtime.Logger.Entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

        /// <summary>
        /// The runtime goes first, while its content folder still exists; on some systems a folder
        /// with open files cannot be deleted.
        /// </summary>
        public void Dispose()
        {
            Runtime.Dispose();
            Directory.Delete(Root, true);
        }
    }

    /// <summary>
    /// Covers three states at once: story 1 and tip set 1 are readable but name missing assets,
    /// story 2 is not JSON, and the remaining files do not exist. The game must still get six of
    /// each, with empty stories in place of the unreadable ones.
    /// </summary>
    [Fact]
    public void Missing_and_damaged_files_still_give_six_stories_and_six_tip_sets_with_errors_naming_them()
    {
        using var c = new TempContent(
            ("Stories/Story1.json", """{"title":"一","students":[],"data":[{"name":"我","text":"好","BackGround":"Story/Bg/Nowhere","bgm":"NoSuchSong"}]}"""),
            ("Stories/Story2.json", "{ broken"),
            ("Tips/Tips1.json", """{"list":[{"key":"提示","value":"NoSuchVoice"}]}"""));
        var stories = StoryContent.LoadStories();
        var tips = StoryContent.LoadTips();

        Assert.Equal(6, stories.Count);
        Assert.Equal(6, tips.Count);
        Assert.Equal("一", stories[0].title);
        // The line is kept although its picture and its music are both missing; only those two
        // references are lost.
        Assert.Single(stories[0].data);
        Assert.Null(stories[0].data[0].BackGround); // the missing picture was dropped, not loaded
        Assert.Null(stories[0].data[0].bgm);
        Assert.All(stories.Skip(1), s => Assert.Empty(s.data));
        Assert.Single(tips[0].list);
        Assert.Null(tips[0].list[0].value);

        // A file that is missing or unreadable is an error, while a missing asset named by a
        // readable file is only a warning.
        var errors = c.Lines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("Stories/Story2.json") && e.Contains("不是有效的 JSON"));
        for (int n = 3; n <= 6; n++) Assert.Contains(errors, e => e.Contains($"Stories/Story{n}.json") && e.Contains("找不到文件"));
        for (int n = 2; n <= 6; n++) Assert.Contains(errors, e => e.Contains($"Tips/Tips{n}.json") && e.Contains("找不到文件"));
        var warnings = c.Lines(LogLevel.Warning);
        // The warning gives the path that was searched, not just the name in the file:
        // "Story/Bg/Nowhere" appears as "Image/Story/Bg/Nowhere", and "NoSuchSong" below as
        // "Audio/BGM/NoSuchSong".
        Assert.Contains(warnings, e => e.Contains("Stories/Story1.json") && e.Contains("data[0].BackGround") && e.Contains("Image/Story/Bg/Nowhere"));
        Assert.Contains(warnings, e => e.Contains("data[0].bgm") && e.Contains("Audio/BGM/NoSuchSong"));
        Assert.Contains(warnings, e => e.Contains("Tips/Tips1.json") && e.Contains("list[0].value"));
    }

    [Fact]
    public void Loaded_stories_share_their_pictures_and_a_damaged_picture_is_an_error_not_a_crash()
    {
        using var c = new TempContent(
            ("Stories/Story1.json", """{"title":"一","data":[{"name":"我","text":"甲","BackGround":"Bg/Good"},{"name":"我","text":"乙","BackGround":"Bg/Broken"}]}"""),
            ("Stories/Story2.json", """{"title":"二","data":[{"name":"我","text":"丙","BackGround":"Bg/Good"}]}"""));
        // The pictures must be in place before LoadStories, which drops references to files it
        // cannot find.
        File.Copy(Path.Combine(RuntimeOptions.DefaultContentRoot(), "Image", "UI", "Icon_Door.png"), Path.Combine(c.Root, "Image", "Bg", "Good.png"));
        // Starts like a PNG but ends after seven bytes, so the file exists and yet cannot be
        // opened as a picture.
        File.WriteAllBytes(Path.Combine(c.Root, "Image", "Bg", "Broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var stories = StoryContent.LoadStories();
        // Both files exist, so the name check has nothing to warn about; the damage must show up
        // as an error instead.
        Assert.DoesNotContain(c.Lines(LogLevel.Warning), l => l.Contains("Bg/"));

        var good = stories[0].data[0].BackGround;
        Assert.NotNull(good);
        Assert.Equal(96, good!.Width);
        // The same object, not an equal one: a picture used by two stories is loaded once.
        Assert.Same(good, stories[1].data[0].BackGround);
        Assert.Null(stories[0].data[1].BackGround);
        // Looked up after BackGround has been read, so the check holds even if the picture is only
        // opened at that read.
        Assert.Contains(c.Lines(LogLevel.Error), l => l.Contains("Image/Bg/Broken"));
    }

    [Fact]
    public void A_picture_whose_pixels_are_damaged_says_so_in_the_runtimes_log_when_decoded_in_the_background()
    {
        using var c = new TempContent(
            ("Stories/Story1.json", """{"title":"一","data":[{"name":"我","text":"甲","BackGround":"Bg/Torn"}]}"""));
        var bytes = File.ReadAllBytes(Path.Combine(RuntimeOptions.DefaultContentRoot(), "Image", "UI", "Icon_Door.png"));
        // A PNG's signature and header chunk take the first 33 bytes, so changing offsets 60 to 79
        // leaves the size readable.
        for (int i = 60; i < 80; i++) bytes[i] ^= 0x5A; // the header whole, the picture data damaged
        File.WriteAllBytes(Path.Combine(c.Root, "Image", "Bg", "Torn.png"), bytes);
        var stories = StoryContent.LoadStories();
        var torn = stories[0].data[0].BackGround;
        Assert.NotNull(torn); // the header is fine: the picture is shown, blank
        // Its pixels decoded off this thread, as the window's decoding ahead does: the report must still
        // reach this runtime's log, not a log of no runtime.
        var decoder = new Thread(() => _ = torn!.Texture.Pixels);
        decoder.Start();
        // Joining makes sure the decoding is over before the log is read, and the limit turns a
        // stuck decoder into a failure instead of a hang.
        Assert.True(decoder.Join(TimeSpan.FromSeconds(10)));
        Assert.Contains(c.Lines(LogLevel.Error), l => l.Contains("Torn.png could not be read") && l.Contains("shown blank"));
    }

    [Fact]
    public void Lineup_finds_registered_templates_at_first_read_and_the_custom_window_can_edit_it()
    {
        using var w = new TestWorld();
        var src = new PlotSource { title = "测试", students = ["Xiaoyu", "Nobody", "Xiaomian"], rareStudents = "Echo" };
        // Built before any template is registered: if Build looked the students up itself, it
        // would find none of them.
        var plot = StoryContent.Build(src);
        // templates are registered after the stories are loaded, as the scene does
        var xiaoyu = SceneObject.CreateTemplate("Xiaoyu");
        var xiaomian = SceneObject.CreateTemplate("Xiaomian");
        AssetStore.RegisterTemplate("Students/Xiaoyu", xiaoyu);
        AssetStore.RegisterTemplate("Students/Xiaomian", xiaomian);

        // The first read does the lookup. "Nobody" has no template and is left out, and the others
        // keep their order.
        Assert.Equal([xiaoyu, xiaomian], plot.students);
        Assert.Null(plot.rareStudents);
        // Fetched after both properties were read, since those reads are what produce the
        // warnings.
        var warnings = w.Lines(LogLevel.Warning);
        Assert.Contains(warnings, l => l.Contains("\"Nobody\"") && l.Contains("Students/Nobody"));
        Assert.Contains(warnings, l => l.Contains("\"Echo\""));

        // the custom night's window clears the list and appends its choices; they stay as chosen
        plot.students.Clear();
        plot.students.Add(xiaomian);
        // A second read must return the edited list, not look up the ids of the source again.
        Assert.Equal([xiaomian], plot.students);
    }

    [Fact]
    public void Lines_fetch_their_pictures_and_clips_on_first_use_and_share_a_picture()
    {
        using var w = new TestWorld();
        var issues = new List<string>();
        var src = StoryContent.ReadPlot(1, issues);
        var plot = StoryContent.Build(src, new Dictionary<string, Zelvar.Engine.UI.Sprite?>());
        // Source keeps the names from the file beside the fetched assets, so lines can be picked
        // by name without loading anything.
        var withOffice = plot.data.Where(n => n.Source!.BackGround == "Story/Bg/Office").ToList();
        Assert.True(withOffice.Count >= 1);
        var bg = withOffice[0].BackGround;
        Assert.NotNull(bg);
        Assert.Equal((960, 540), (bg!.Width, bg.Height));
        var again = plot.data.First(n => n.Source!.role == "Story/Role/OldZhou").role;
        Assert.Same(again, plot.data.Last(n => n.Source!.role == "Story/Role/OldZhou").role);
        // Rests on the shipped first story: giving its second line a picture would break this
        // check.
        Assert.Null(plot.data[1].BackGround); // a line without a picture keeps the current one
        Assert.NotNull(plot.data[0].bgm);
        Assert.True(plot.dieBgm!.Length > 1f);
        // a value set by code replaces the file's
        plot.data[0].BackGround = null;
        // Null counts as a set value: the getter must not take it for "not fetched yet" and load
        // the file's picture again.
        Assert.Null(plot.data[0].BackGround);
    }
}
