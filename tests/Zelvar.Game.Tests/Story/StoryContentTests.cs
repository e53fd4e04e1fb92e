/*
 * Holds the shipped stories, tips, portraits and fonts to the limits of the screen and to the
 * names that exist. Roster() parses the student table in docs/ARCHITECTURE.md, which supplies the
 * cases of the bond theory and the reference for line-ups, bond files and portraits. The scene and
 * bond theories read a file through ReadClean, which demands an empty issue list, then apply the
 * shared CheckLines and Portraits. Tests that read stories or load assets open a TestWorld first
 * and keep it until they end.
 */
using System.Text.RegularExpressions;
using Zelvar.Tools.Art;

namespace Zelvar.Game.Tests.Story;

/// <summary>The shipped stories and tips: complete, every name they use exists, every character can be drawn.</summary>
public class StoryContentTests
{
    private static string ContentRoot => RuntimeOptions.DefaultContentRoot();
    /// <summary>
    /// The content folder must sit directly under the repository root, or docs/ is not found. A
    /// trailing separator would also break this, as GetParent then returns the content folder
    /// itself.
    /// </summary>
    private static string RepoRoot => Directory.GetParent(ContentRoot)!.FullName;

    /// <summary>The student kinds published in docs/ARCHITECTURE.md, section "Student roster": (id, rare).</summary>
    internal static List<(string id, bool rare)> Roster()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot, "docs", "ARCHITECTURE.md"));
        int start = doc.IndexOf("## Student roster", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/ARCHITECTURE.md has no Student roster section");
        // The section runs to the next level-two heading, or to the end of the document if it is
        // the last one. A "### " subheading does not end it, because the pattern needs a space
        // after two hashes.
        int end = doc.IndexOf("\n## ", start + 5, StringComparison.Ordinal);
        var section = end < 0 ? doc[start..] : doc[start..end];
        var list = new List<(string, bool)>();
        // A row counts when its first cell is an id of ASCII letters in backticks, so the table's
        // header and separator rows are passed over. "| `Echo` (rare) |" gives ("Echo", true);
        // without "(rare)" the second group fails and the flag is false.
        foreach (Match m in Regex.Matches(section, @"^\| `([A-Za-z]+)`( \(rare\))? \|", RegexOptions.Multiline))
            list.Add((m.Groups[1].Value, m.Groups[2].Success));
        return list;
    }

    /// <summary>
    /// Numbers 1 to 5 are nights with a set line-up; 6 is the custom night, whose file must list no
    /// students, as the line-up test below checks.
    /// </summary>
    public static TheoryData<int> StoryNumbers => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(StoryNumbers))]
    public void Story_is_a_complete_scene_and_every_name_in_it_exists(int n)
    {
        using var w = new TestWorld();
        var src = ReadClean(issues => StoryContent.ReadPlot(n, issues));

        Assert.False(string.IsNullOrWhiteSpace(src.title));
        Assert.InRange(src.data.Count, 15, 30);
        CheckLines(src);
        // CheckLines accepts lines without answers, so it would pass a story that asks nothing;
        // this requires at least one question.
        Assert.Contains(src.data, line => line.option.Count == 2);
        // A line without a picture keeps the one before it, and the first line has nothing before
        // it to keep.
        Assert.NotNull(src.data[0].BackGround);
        Assert.NotNull(src.data[0].bgm);
        // The first line already accounts for one clip, so this asks for a later line that names
        // one too.
        Assert.True(src.data.Count(l => l.bgm != null) >= 2, "a story changes its music at least once");
        Assert.Contains(src.data, l => l.sound != null);
        Assert.NotNull(src.dieBgm);
        // Called for its assertions alone; the map it returns matters only to the bond stories.
        Portraits(src);

        var roster = Roster();
        // The whole pair is looked up, so a rare kind listed among the regular students fails just
        // as an unknown id does.
        Assert.All(src.students, id => Assert.Contains((id, false), roster));
        if (src.rareStudents != null) Assert.Contains((src.rareStudents, true), roster);
        var kindsFolder = Path.Combine(ContentRoot, "Students");
        // Append adds the rare student even when it is null, and OfType drops that null, so a
        // story without one is still checked.
        if (Directory.Exists(kindsFolder))
            foreach (var id in src.students.Append(src.rareStudents).OfType<string>())
                Assert.True(File.Exists(Path.Combine(kindsFolder, id + ".json")), $"{src.file} names the student {id}, which has no data file");
    }

    /// <summary>A shipped story read and its names checked: no problem found, nothing dropped or damaged.</summary>
    private static PlotSource ReadClean(Func<List<string>, PlotSource> read)
    {
        var issues = new List<string>();
        var src = read(issues);
        StoryContent.CheckNames(src, issues); // drops and reports every picture or clip that does not exist
        // Checked after both passes, so a problem found by the reader and a name that does not
        // exist fail at the same place, with all of them listed.
        Assert.Empty(issues);
        Assert.False(src.damaged);
        return src;
    }

    /// <summary>Every line has a speaker and a text that fit the dialogue box and the name plate.</summary>
    private static void CheckLines(PlotSource src)
    {
        Assert.All(src.data, line =>
        {
            Assert.False(string.IsNullOrWhiteSpace(line.name));
            Assert.False(string.IsNullOrWhiteSpace(line.text));
            Assert.True(line.text.Length <= 90, $"{src.file}: \"{line.text}\" does not fit three rows of the dialogue box");
            Assert.True(line.name.Length <= 8, $"{src.file}: the name \"{line.name}\" does not fit the name plate");
            // An empty list is a plain line. Exactly two entries make a question, so one answer or
            // three fail.
            Assert.True(line.option.Count is 0 or 2, $"{src.file}: \"{line.text}\" offers {line.option.Count} answers; a question has two");
            Assert.All(line.option, o => Assert.True(o.Length <= 18, $"{src.file}: the answer \"{o}\" does not fit its button"));
        });
    }

    /// <summary>A speaker on screen always has the same portrait; the player's own lines hide it. Speaker → portrait.</summary>
    private static Dictionary<string, string> Portraits(PlotSource src)
    {
        var portraits = new Dictionary<string, string>();
        foreach (var line in src.data)
        {
            // Skipped before the role check, so the player's own lines may lack a portrait and
            // their speaker does not enter the map.
            if (line.anim == "invisible") continue;
            Assert.True(line.role != null, $"{src.file}: \"{line.name}\" speaks without a portrait");
            // The first visible line of a speaker fixes the portrait, and each later visible line
            // must repeat it. The comparison is by name, so two paths to identical pictures would
            // still fail.
            if (portraits.TryGetValue(line.name, out var p)) Assert.Equal(p, line.role);
            else portraits[line.name] = line.role!;
        }
        return portraits;
    }

    /// <summary>
    /// One case per row of the document's table, so adding a kind there also demands its bond
    /// story. This is evaluated outside the test body with no TestWorld open, and so rests on the
    /// document alone.
    /// </summary>
    public static TheoryData<string> KindIds()
    {
        var data = new TheoryData<string>();
        foreach (var (id, _) in Roster()) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindIds))]
    public void Bond_story_tells_its_pupil_in_ten_to_sixteen_lines_and_every_name_in_it_exists(string id)
    {
        using var w = new TestWorld();
        var src = ReadClean(issues => StoryContent.ReadBond(id, issues));

        // The id comes from the document but the kind from the game's own roster, so an id that
        // only the document knows fails here.
        var kind = Zelvar.Game.Students.RosterLoader.Roster().Find(id);
        Assert.NotNull(kind);
        // The card shows the name; the title card reads "name · what the story is about".
        Assert.StartsWith(kind!.ShownName + " · ", src.title, StringComparison.Ordinal);
        // The limit covers the name and the three-character separator too: a two-character name
        // leaves 11 for the subject.
        Assert.True(src.title.Length <= 16, $"{src.file}: the title \"{src.title}\" does not fit the title card");
        Assert.InRange(src.data.Count, 10, 16);
        CheckLines(src);
        Assert.NotNull(src.data[0].BackGround);
        Assert.NotNull(src.data[0].bgm);
        // The first line has a picture, so the lower bound is already met; the real rule is at
        // most two different backgrounds.
        Assert.InRange(src.data.Where(l => l.BackGround != null).Select(l => l.BackGround).Distinct().Count(), 1, 2);

        // The pupil tells it, under its own name and portrait, and says most of the lines.
        var portraits = Portraits(src);
        // Portraits leaves out "invisible" lines, so a pupil who speaks only in those counts as
        // never speaking.
        Assert.True(portraits.TryGetValue(kind.ShownName, out var portrait), $"{src.file}: {kind.ShownName} never speaks");
        Assert.Equal("Story/Role/" + id, portrait);
        // Doubling the count avoids integer division and asks for a strict majority: 8 of 15 lines
        // pass (16 > 15), 8 of 16 do not.
        Assert.True(src.data.Count(l => l.name == kind.ShownName) * 2 > src.data.Count, $"{src.file}: {kind.ShownName} says less than half of the story");
    }

    [Fact]
    public void Every_bond_story_belongs_to_a_kind_of_the_roll_book()
    {
        var folder = Path.Combine(ContentRoot, "Stories", "Bond");
        var files = Directory.GetFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).OrderBy(x => x).ToList();
        // Comparing the two sorted lists catches both directions: a kind without a story and a
        // story file without a kind.
        Assert.Equal(Roster().Select(k => k.id).OrderBy(x => x).ToList(), files);
    }

    [Fact]
    public void Lineups_grow_from_two_slow_students_to_the_whole_school()
    {
        using var w = new TestWorld();
        var counts = new List<int>();
        var nights = new List<PlotSource>();
        for (int n = 1; n <= 6; n++) nights.Add(StoryContent.ReadPlot(n, new List<string>()));
        for (int n = 0; n < 5; n++) counts.Add(nights[n].students.Count);

        Assert.InRange(counts[0], 1, 2);
        // Growth must be strict: an equal count fails. The index is zero-based, so counts[i]
        // belongs to night i + 1.
        for (int i = 1; i < 5; i++) Assert.True(counts[i] > counts[i - 1], $"night {i + 1} has no more students than night {i}");
        var regular = Roster().Where(k => !k.rare).Select(k => k.id).OrderBy(x => x).ToList();
        Assert.True(regular.Count >= 6);
        // Index 4 is the fifth night. It must hold exactly the regular kinds, so a new regular
        // kind in the document has to join this line-up as well.
        Assert.Equal(regular, nights[4].students.OrderBy(x => x).ToList());
        Assert.All(nights.Take(5), s => Assert.Equal(s.students.Count, s.students.Distinct().Count()));
        Assert.Empty(nights[5].students); // the custom night's students are chosen in its window
        Assert.Contains(Roster(), k => k.rare);
    }

    /// <summary>
    /// Each row pairs a tip set with words that at least one of its tips must contain. The single
    /// letters are default keys, so changing a default binding means changing its row.
    /// </summary>
    public static TheoryData<int, string> TipTopics => new()
    {
        { 1, "左边或右边" }, { 1, "W" }, { 1, "E" }, { 1, "门灯" },
        { 2, "Q" }, { 2, "摄像头" },
        { 3, "用电量" }, { 3, "砸" },
        { 4, "休息" }, { 4, "迟缓" },
        { 5, "上、上、下、下、左、右、左、右" },
        { 6, "雷达" },
    };

    [Theory]
    [MemberData(nameof(TipTopics))]
    public void Tip_set_teaches_its_nights_controls_and_names_only_existing_clips(int n, string topic)
    {
        using var w = new TestWorld();
        var issues = new List<string>();
        var src = StoryContent.ReadTips(n, issues);
        StoryContent.CheckNames(src, issues);
        Assert.Empty(issues);
        Assert.InRange(src.list.Count, 3, 8);
        Assert.All(src.list, l => Assert.False(string.IsNullOrWhiteSpace(l.text)));
        // a tip is read in a small speech frame: two rows of about nineteen characters, once its
        // "{DoorLeft}" and the like name the keys (the default keyboard keys here)
        Assert.All(src.list, l => Assert.True(Controls.Fill(l.text).Length <= 38, $"{src.file}: \"{Controls.Fill(l.text)}\" is too long for the speech frame"));
        // The search runs on the filled text, so a file that writes a placeholder still matches
        // the key's letter. It is case-sensitive.
        Assert.Contains(src.list, l => Controls.Fill(l.text).Contains(topic, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_character_of_every_text_is_in_the_bundled_font()
    {
        using var w = new TestWorld();
        var fonts = Directory.GetFiles(Path.Combine(ContentRoot, "Fonts")).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf") || f.EndsWith(".ttc")).ToList();
        Assert.NotEmpty(fonts);
        // The fonts count together: a character is covered when any one of them has it.
        var covers = fonts.Select(f => new FontCoverage(File.ReadAllBytes(f))).ToList();

        // Each text keeps its origin, so that a missing character can be reported with the file
        // that uses it.
        var texts = new List<(string where, string text)>();
        for (int n = 1; n <= 6; n++)
        {
            var s = StoryContent.ReadPlot(n, new List<string>());
            texts.Add((s.file + " title", s.title));
            foreach (var l in s.data)
            {
                texts.Add((s.file, l.name));
                texts.Add((s.file, l.text));
                foreach (var o in l.option) texts.Add((s.file, o));
            }
            var t = StoryContent.ReadTips(n, new List<string>());
            foreach (var l in t.list) texts.Add((t.file, l.text));
        }
        foreach (var (id, _) in Roster())
        {
            var s = StoryContent.ReadBond(id, new List<string>());
            // A story that could not be read would add no texts and hide its missing characters,
            // since the issue list is thrown away here.
            Assert.NotEmpty(s.data);
            texts.Add((s.file + " title", s.title));
            foreach (var l in s.data)
            {
                texts.Add((s.file, l.name));
                texts.Add((s.file, l.text));
                foreach (var o in l.option) texts.Add((s.file, o));
            }
        }
        // Every language's table and translated stories and tips: all their words.
        foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, "Lang"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // Walks the document with an explicit stack, at any depth. The order of visits does
            // not matter, because the findings are sorted.
            var stack = new Stack<System.Text.Json.JsonElement>();
            stack.Push(doc.RootElement);
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                // Gathers string values only, not property names or numbers: {"a":["x",{"b":"y"}]}
                // gives x and y.
                if (e.ValueKind == System.Text.Json.JsonValueKind.String) texts.Add((file, e.GetString()!));
                else if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var x in e.EnumerateArray()) stack.Push(x);
                else if (e.ValueKind == System.Text.Json.JsonValueKind.Object) foreach (var x in e.EnumerateObject()) stack.Push(x.Value);
            }
        }
        // Guards against passing on nothing: without texts there would be no missing characters
        // either.
        Assert.True(texts.Count > 200);
        var missing = new SortedSet<string>();
        // Goes by runes, not chars, so a character stored as a surrogate pair is looked up as one
        // code point. A line break needs no glyph and is skipped.
        foreach (var (where, text) in texts)
            foreach (var r in text.EnumerateRunes())
                if (r.Value != '\n' && !covers.Any(c => c.Has(r.Value))) missing.Add($"U+{r.Value:X4} '{r}' in {where}");
        Assert.Empty(missing);
    }

    /// <summary>
    /// The font test above is worth only as much as FontCoverage: a reader that answered yes to
    /// everything would let it pass. So the negative cases matter here as much as the positive
    /// ones.
    /// </summary>
    [Fact]
    public void Font_reader_tells_covered_from_uncovered_characters()
    {
        var font = new FontCoverage(File.ReadAllBytes(Directory.GetFiles(Path.Combine(ContentRoot, "Fonts"), "*.ttf")[0]));
        Assert.True(font.Has('A'));
        Assert.True(font.Has('夜'));
        Assert.True(font.Has('，'));
        Assert.False(font.Has(0xE000)); // private use
        Assert.False(font.Has(0x1F47B)); // an emoji
    }

    [Fact]
    public void Every_student_kind_has_its_small_portrait_and_the_face_atlas_is_eight_by_eight()
    {
        using var w = new TestWorld();
        var ids = Roster().Select(k => k.id).OrderBy(x => x).ToList();
        // The document and the game must list the same ids, which makes the loop below cover each
        // kind the game loads.
        Assert.Equal(ids, Zelvar.Game.Students.RosterLoader.Ids.OrderBy(x => x).ToList());
        foreach (var id in ids)
        {
            var icon = AssetStore.Load<Sprite>("Image/Student/Icon3/" + id);
            Assert.NotNull(icon);
            Assert.Equal(128, icon!.Width);
        }
        var faces = AssetStore.Load<Texture>("Image/Student/Faces");
        Assert.NotNull(faces);
        // The expected size follows StudentArt.FaceCell, so changing the cell size without
        // redrawing the atlas fails here.
        Assert.Equal(StudentArt.FaceCell * 8, faces!.Width);
        Assert.Equal(StudentArt.FaceCell * 8, faces.Height);
    }
}
