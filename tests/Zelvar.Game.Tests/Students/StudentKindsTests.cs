/*
 * Checks how student kinds are read from JSON, where a roll book lists the ids and each id has a
 * file of its own. The long test adds a kind to a copy of the content and follows it through art,
 * voices, asset loading and the custom night's window. The damage tests need no files of their
 * own: they hand StudentKinds.Load a function from path to text and swap in bad JSON. They then
 * compare what was kept with the warnings that TestWorld captured.
 */
using Zelvar.Tools.Art;

namespace Zelvar.Game.Tests.Students;

/// <summary>The roll book and the kinds' own files: one file and one roster line make a kind that every part of the game knows.</summary>
public class StudentKindsTests
{
    /// <summary>
    /// The long test compares several of these values literally: 77, 1.7, 333, the accent colour
    /// and the shown name. Change them here and there together. The name equals the id, while
    /// shownName differs from it, so a mix-up of the two shows.
    /// </summary>
    private const string NewKind = """
        {
          "name": "Xiaoxue",
          "about": "A kind added by a test.",
          "avoidancePriority": 77,
          "S_speed": "B",
          "S_sightRange": "C",
          "S_physicalMax": "C",
          "S_physicalRe": "C",
          "S_attackSpeed": "C",
          "S_mysterious": "C",
          "S_ignoble": "C",
          "S_surprise": "C",
          "S_physical": "C",
          "attackMinCount": 0,
          "attackMaxCount": 1,
          "isBoss": false,
          "lookSlow": false,
          "lookExciting": false,
          "steal": false,
          "hacker": false,
          "icon3": "Image/Student/Icon3/Xiaoxue",
          "expression": "Image/Student/Faces",
          "path_s": ["Gym_Stage", "Toilets", "Corridor_East", "EastWing"],
          "look": {
            "uniform": "#203040", "skirt": "#102030", "skin": "#E0D0C0", "hair": "#F0F0F0", "height": 1.7, "slump": 3,
            "portrait": { "hair": "#F0F0F0", "hairStyle": "Bob", "eyes": "Bright", "iris": "#2060A0", "outfit": "Uniform",
                          "accent": "#10C040", "accessories": ["Scarf", "Hairpin"], "mouth": "Smirk" }
          },
          "shownName": "苏小雪",
          "customNight": true,
          "skipsFirstStop": true,
          "voice": { "baseHz": 333, "formantScale": 1.3, "breath": 0.1, "rough": 0.2 }
        }
        """;

    /// <summary>A copy of the game's content with one more kind: its file and its line at the end of the roll book.</summary>
    private static Zelvar.Game.Tests.Content.ContentCopy ContentWithNewKind()
    {
        var content = new Zelvar.Game.Tests.Content.ContentCopy();
        // The new id goes in right after "Echo", which has to be the last entry for the Ids[^1]
        // checks to hold. If "Echo" were not in the text, Replace would change nothing and the new
        // file would stay unlisted.
        content.Edit("Students/Roster.json", text => text.Replace("\"Echo\"", "\"Echo\",\n    \"Xiaoxue\"", StringComparison.Ordinal));
        File.WriteAllText(content.PathOf("Students/Xiaoxue.json"), NewKind);
        // The caller owns the copy and disposes it.
        return content;
    }

    [Fact]
    public void A_kind_added_as_one_file_and_a_roster_line_reaches_every_part_of_the_game()
    {
        using var content = ContentWithNewKind();
        var roster = new GameContent(content.Root).Roster;
        Assert.Equal("Xiaoxue", roster.Ids[^1]);

        // The pictures: its badge and portrait are painted from its look; its badge is what the game then loads.
        var art = ArtGenerator.For(content.Root);
        Assert.Contains(art, e => e.Path == "Story/Role/Xiaoxue");
        Assert.Contains(art, e => e.Path == "Student/Faces");
        var badge = art.First(e => e.Path == "Student/Icon3/Xiaoxue").Paint();
        var ring = badge.Get(125, 64); // the badge's rim is the portrait's accent colour
        // The accent #10C040 is 16, 192, 64 in decimal. Get returns channels as fractions of 1, so
        // they are scaled by 255 and rounded before the comparison.
        Assert.Equal((16, 192, 64), ((int)MathF.Round(ring.R * 255), (int)MathF.Round(ring.G * 255), (int)MathF.Round(ring.B * 255)));
        // The kind's icon3 names Image/Student/Icon3/Xiaoxue, so the painted badge is saved there
        // before LoadAll, which is expected to find it.
        Directory.CreateDirectory(Path.Combine(content.Root, "Image", "Student", "Icon3"));
        File.WriteAllBytes(Path.Combine(content.Root, "Image", "Student", "Icon3", "Xiaoxue.png"), Png.Encode(new Texture(badge.Width, badge.Height, badge.ToRgba8())));

        // The voice: synthesised with the file's parameters, unlike any other kind's.
        var voices = StudentVoices.Profiles(roster);
        var voice = Assert.Single(voices, v => v.Id == "Xiaoxue");
        Assert.Equal((333f, 1.3f, 0.1f, 0.2f, false), (voice.BaseHz, voice.FormantScale, voice.Breath, voice.Rough, voice.Doubled));
        // The new kind is last in the roster, so voices[1] belongs to another one. The same line
        // rendered with other parameters must give other samples.
        Assert.NotEqual(StudentVoices.Render(voices[1], "Move_1"), StudentVoices.Render(voice, "Move_1"));

        // The static loaders below take no runtime argument, so this run has to exist first, with
        // the copy as its content. DataDir lies in the copy too, which keeps the run's data with
        // it.
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content.Root, DataDir = content.Root, LogToConsole = false, LogToFile = false, Seed = 3 });
        _ = new HeadlessHost(rt, 0.1f);
        GameAudio.RegisterAssets();
        Assert.Equal("Xiaoxue", RosterLoader.Ids[^1]);
        var entry = RosterLoader.LoadAll().Single(e => e.Id == "Xiaoxue");
        Assert.Equal("Xiaoxue", entry.Data.name);
        Assert.Equal(77, entry.Data.AvoidancePriority);
        Assert.True(entry.Data.skipFirstStop);
        Assert.Equal(1.7f, entry.Look.Height);
        Assert.NotNull(entry.Data.icon3);
        Assert.NotNull(entry.Data.expression!.MainTexture); // the shared face atlas
        // Its voice in that run: the sound bank of the runtime's content has its clips, rendered with its file's voice.
        Assert.Equal(2, entry.Data.AC_move.Count);
        var clip = AssetStore.Load<AudioClip>(StudentKinds.ClipPath("Xiaoxue", "Move_1"))!;
        // The same object and not merely equal samples: the kind's list holds the clip that the
        // store hands out.
        Assert.Same(clip, entry.Data.AC_move[0]);
        // The bank keeps its clips as 16-bit samples: the render, rounded so.
        Assert.Equal(StudentVoices.Render(voice, "Move_1").Select(v => AudioClip.ToPcm16(v) / AudioClip.Pcm16Scale), clip.ReadSamples());
        Assert.Contains(StudentKinds.ClipPath("Xiaoxue", "Kill_1"), SoundBank.Paths);
        Assert.Contains("Xiaoxue", WindowsBuilder.CustomCandidates);

        // The custom night's window offers it under the name the player reads.
        Zelvar.Game.Bridge.Splansh2024.isNoFirst = true;
        GameScene.Build(rt);
        // The slot is named after the id, while the label inside it shows the shownName.
        var slot = rt.Find("WindowCanvas/CustomRoot/Panel/Layout/Slot_Xiaoxue");
        Assert.NotNull(slot);
        Assert.Equal("苏小雪", slot!.Transform.Find("Name")!.SceneObject.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_game_s_kinds_are_those_of_the_roll_book_and_only_the_exchange_student_takes_the_short_cut()
    {
        using var w = new TestWorld();
        var roster = RosterLoader.Roster();
        // Ids are what the roll book lists and Kinds what was loaded from it. Equal sequences mean
        // that no listed kind was dropped and that the order was kept.
        Assert.Equal(roster.Ids, roster.Kinds.Select(k => k.Id));
        Assert.Equal(RosterLoader.Ids, roster.Ids);
        Assert.Equal(new[] { "Tessarine" }, roster.Kinds.Where(k => k.SkipsFirstStop).Select(k => k.Id));
        Assert.Equal(roster.Ids.Where(id => id != "Echo"), WindowsBuilder.CustomCandidates); // the rare one is not on offer
        Assert.Equal("Xiaoyu", roster.TitleKind!.Id);
        // The game's own content must load without a complaint, so a mistake in a kind's file that
        // is only warned about still fails here.
        Assert.Empty(w.Lines(LogLevel.Warning));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row holds the roll book's text, the ids that survive joined by commas, and a part of
    /// the message. Indexes count from 0, so students[1] is the second entry. A bad entry costs
    /// only itself, while a missing list or a root that is no object leaves no kinds at all.
    /// </summary>
    public static TheoryData<string, string, string> BadRosters() => new()
    {
        { "{\"students\": [\"Xiaoyu\", \"Xiaoyu\", \"../Map/School\", 7]}", "Xiaoyu", "字段 students[1] 的编号 \"Xiaoyu\" 重复" },
        { "{\"students\": [\"Xiaoyu\", \"../Map/School\"]}", "Xiaoyu", "字段 students[1] 的编号 \"../Map/School\" 不是纯字母数字" },
        { "{\"students\": [\"Xiaoyu\", 7]}", "Xiaoyu", "字段 students[1] 应为非空文字" },
        { "{\"students\": [\"Xiaoyu\", \"Nobody\"]}", "Xiaoyu", "学生文件 Students/Nobody.json：找不到文件" },
        { "{\"pupils\": [\"Xiaoyu\"]}", "", "字段 students 缺失" },
        { "{\"students\": [\"Xiaoyu\"], \"titleScreen\": \"Nobody\"}", "Xiaoyu", "字段 titleScreen 的学生 \"Nobody\" 不在名单上" },
        { "[\"Xiaoyu\"]", "", "学生文件 Students/Roster.json：内容不是对象" },
    };

    [Theory]
    [MemberData(nameof(BadRosters))]
    public void A_damaged_roll_book_keeps_the_kinds_it_can_and_names_the_problem(string json, string kinds, string problem)
    {
        using var w = new TestWorld();
        var source = GameContent.Files(RuntimeOptions.DefaultContentRoot());
        // Only the roll book is replaced. Other paths read the real content, so Xiaoyu loads from
        // its own file and Nobody has none.
        var roster = StudentKinds.Load(path => path == StudentKinds.RosterPath ? json : source(path));
        Assert.Equal(kinds, string.Join(",", roster.Kinds.Select(k => k.Id)));
        // Both levels are searched because the rows do not say whether a problem is a warning or
        // an error.
        Assert.Contains(w.Lines(LogLevel.Warning).Concat(w.Lines(LogLevel.Error)), l => l.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last value is what the field holds afterwards. A number out of range moves to the
    /// nearest bound, 5000 to 800, but an unknown key leaves baseHz at its default of 200. In a
    /// list only the bad item is dropped, so Scarf stays without Crown.
    /// </summary>
    [Theory]
    [InlineData("\"look\": {\"portrait\": {\"hairStyle\": \"Mohawk\"}}", "字段 look.portrait.hairStyle 的值 \"Mohawk\" 不是", "Short")]
    [InlineData("\"look\": {\"portrait\": {\"hairStyle\": \"3\"}}", "字段 look.portrait.hairStyle 的值 \"3\" 不是", "Short")]
    [InlineData("\"look\": {\"portrait\": {\"accessories\": [\"Scarf\", \"Crown\"]}}", "字段 look.portrait.accessories[1] 的值 \"Crown\" 不是饰物", "Scarf")]
    [InlineData("\"look\": {\"portrait\": 5}", "字段 look.portrait 应为对象", "Short")]
    [InlineData("\"voice\": {\"baseHz\": 5000}", "字段 voice.baseHz 的值 5000 超出 60 到 800，已改为 800", "800")]
    [InlineData("\"voice\": {\"pitch\": 300}", "字段 voice.pitch 是未知字段", "200")]
    [InlineData("\"customNight\": \"yes\"", "字段 customNight 应为 true 或 false", "False")]
    [InlineData("\"shownName\": \"\"", "字段 shownName 应为非空文字，已使用 \"测试生\"", "测试生")]
    public void A_wrong_field_of_a_kind_is_named_with_its_file_and_takes_its_safe_default(string field, string warning, string expected)
    {
        using var w = new TestWorld();
        // The field is spliced in after a valid name, so it is the only thing wrong with the file.
        var json = "{\"name\": \"测试生\", " + field + "}";
        // The loader asks for the path without an extension, although its messages name the file
        // with .json.
        var kind = StudentKinds.Load(path => path == "Students/Kind" ? json : null, "Kind")!;
        // Exactly one line: fields left out of the file must not be warned about, nor one mistake
        // reported twice.
        var line = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.StartsWith("学生文件 Students/Kind.json：", line);
        Assert.Contains(warning, line);
        // Splitting at the quotes leaves the field's key at index 1, as in "look". The accessories
        // case has to precede the plain look case, since both rows have that key and the first
        // match wins.
        string actual = field.Split('"')[1] switch
        {
            "look" when field.Contains("accessories") => kind.Portrait.Accessories.ToString(),
            "look" => kind.Portrait.HairStyle.ToString(),
            "voice" => kind.Voice.BaseHz.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "customNight" => kind.CustomNight.ToString(),
            _ => kind.ShownName,
        };
        Assert.Equal(expected, actual);
    }
}
