namespace Zelvar.Game.Tests.Texts;

/// <summary>The language tables: which language a run starts in, and what a missing or damaged table gives.</summary>
public class LangTablesTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("zh_TW", "zh")]
    [InlineData("zh", "zh")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("en_GB", "en")]
    [InlineData("de_DE.UTF-8", "en")]   // any other language: English
    [InlineData("ja_JP", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void A_system_locale_gives_Chinese_for_zh_and_English_for_everything_else(string? locale, string expected) =>
        Assert.Equal(expected, LangTables.FromLocale(locale));

    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]      // first start: the system's
    [InlineData(null, null, "en_US.UTF-8", "en")]
    [InlineData(null, "zh", "en_US.UTF-8", "zh")]      // the saved choice beats the system
    [InlineData(null, "en", "zh_CN.UTF-8", "en")]
    [InlineData("en", "zh", "zh_CN.UTF-8", "en")]      // the command line beats both
    [InlineData("zh", "en", "en_US.UTF-8", "zh")]
    [InlineData(null, "fr", "zh_CN.UTF-8", "zh")]      // a saved language there is no table for: the system's
    [InlineData("fr", null, "en_US.UTF-8", "en")]      // likewise on the command line
    [InlineData(null, "", "de_DE", "en")]
    public void The_start_language_is_the_command_line_then_the_saved_choice_then_the_system(string? commandLine, string? saved, string? locale, string expected) =>
        Assert.Equal(expected, Lang.StartLanguage(commandLine, saved, locale, new[] { "zh", "en" }));

    [Theory]
    [InlineData("de_DE.UTF-8", "zh_CN.UTF-8", "en_US.UTF-8", "de_DE.UTF-8")]  // LC_ALL first
    [InlineData(null, "zh_CN.UTF-8", "en_US.UTF-8", "zh_CN.UTF-8")]           // then LC_MESSAGES
    [InlineData("", "", "en_GB.UTF-8", "en_GB.UTF-8")]                         // empty means unset
    [InlineData(null, null, null, null)]
    public void The_system_locale_is_read_as_the_C_library_reads_it(string? all, string? messages, string? lang, string? expected)
    {
        if (OperatingSystem.IsWindows()) return; // Windows answers its UI culture
        var saved = (Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", all);
            Environment.SetEnvironmentVariable("LC_MESSAGES", messages);
            Environment.SetEnvironmentVariable("LANG", lang);
            Assert.Equal(expected, LangTables.SystemLocale());
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", saved.Item1);
            Environment.SetEnvironmentVariable("LC_MESSAGES", saved.Item2);
            Environment.SetEnvironmentVariable("LANG", saved.Item3);
        }
    }

    /// <summary>A content folder with a Chinese and an English table of the given texts, in English.</summary>
    private sealed class Tables : IDisposable
    {
        public Tables(string zh, string? en)
        {
            Root = Directory.CreateTempSubdirectory("zelvar-lang-").FullName;
            Directory.CreateDirectory(Path.Combine(Root, "Lang", "zh"));
            Directory.CreateDirectory(Path.Combine(Root, "Lang", "en"));
            File.WriteAllText(Path.Combine(Root, "Lang", "zh", "Texts.json"), zh);
            if (en != null) File.WriteAllText(Path.Combine(Root, "Lang", "en", "Texts.json"), en);
            World = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = Root });
            Lang.CommandLine = "en";
        }

        public string Root { get; }
        public Runtime World { get; }

        public List<string> Warnings() => World.Logger.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

        public void Dispose()
        {
            World.Dispose();
            Directory.Delete(Root, true);
        }
    }

    private const string Chinese = """{ "a": "甲", "b": "乙", "night": "第{0}夜" }""";

    [Theory]
    // The English file, the key asked for, the text shown, and what the log says about it (empty: nothing).
    [InlineData("""{ "a": "A", "b": "B" }""", "b", "B", "")]
    [InlineData("""{ "a": "A" }""", "b", "乙", "Lang/en/Texts.json：缺少键 b")]                     // a missing key: Chinese, named
    [InlineData("""{ "a": 5, "b": "B" }""", "a", "甲", "Lang/en/Texts.json：键 a 的值应为文本")]     // a key that is not text
    [InlineData("""{ "a": "A", """, "a", "甲", "Lang/en/Texts.json：不是有效的 JSON")]              // damaged: the whole file is Chinese
    [InlineData("""[ "A", "B" ]""", "b", "乙", "Lang/en/Texts.json：内容应为一个 JSON 对象")]
    [InlineData(null, "a", "甲", "Lang/en/Texts.json：缺少键 a")]                                  // no English file at all
    [InlineData("""{ "a": "A" }""", "zz", "zz", "缺少键 zz（中文表中也没有）")]                      // a key no table has: the key itself
    public void A_text_the_language_lacks_falls_back_to_Chinese_with_one_warning(string? english, string key, string shown, string warning)
    {
        using var t = new Tables(Chinese, english);
        Assert.Equal(shown, Lang.T(key));
        Assert.Equal(shown, Lang.T(key));
        var warnings = t.Warnings().Where(w => w.Contains("Lang/") || w.Contains("键")).ToList();
        if (warning.Length == 0) Assert.Empty(warnings);
        // Asked twice, warned once; a damaged file warns once for the file, not for each of its keys.
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    [Fact]
    public void A_text_with_a_broken_placeholder_is_shown_as_written_with_a_warning()
    {
        using var t = new Tables(Chinese, """{ "a": "A", "b": "B", "night": "Night {1" }""");
        Assert.Equal("Night {1", Lang.Format("night", 3));
        Assert.Contains(t.Warnings(), w => w.Contains("占位符"));
        Lang.Use("zh");
        Assert.Equal("第3夜", Lang.Format("night", 3));
    }

    [Theory]
    [InlineData("en", 1, "1 night survived")]
    [InlineData("en", 2, "2 nights survived")]
    [InlineData("en", 0, "0 nights survived")]
    [InlineData("zh", 1, "平安度过1夜")]   // Chinese has one form
    [InlineData("zh", 5, "平安度过5夜")]
    public void A_count_takes_the_language_s_singular_or_plural(string code, int n, string expected)
    {
        using var t = new Tables("""{ "a": "甲", "survived": "平安度过{0}夜" }""", """{ "a": "A", "survived.one": "{0} night survived", "survived.other": "{0} nights survived" }""");
        Lang.Use(code);
        Assert.Equal(expected, Lang.Count("survived", n));
        Assert.Empty(t.Warnings());
    }

    [Fact]
    public void Switching_rewords_every_bound_text_and_refuses_a_language_without_a_table()
    {
        using var t = new Tables(Chinese, """{ "a": "A", "b": "B", "night": "Night {0}" }""");
        var label = new SceneObject("Label").AddComponent<UiText>();
        var worded = new SceneObject("Worded").AddComponent<UiText>();
        int day = 2;
        Lang.Bind(label, "a");
        Lang.Bind(worded, () => Lang.Format("night", day));
        int changes = 0;
        Lang.Changed += () => changes++;
        Assert.Equal(("A", "Night 2"), (label.Text, worded.Text));
        day = 3;
        Lang.Use("zh");
        Assert.Equal(("甲", "第3夜", 1), (label.Text, worded.Text, changes));
        Lang.Use("fr");
        Assert.Equal(("zh", "甲", 1), (Lang.Code, label.Text, changes));
        Assert.Contains(t.Warnings(), w => w.Contains("没有语言 fr"));
        // Binding a text again replaces its first binding.
        Lang.Bind(label, "b");
        Lang.Use("en");
        Assert.Equal("B", label.Text);
    }

    [Theory]
    // The English copy of a two-line story; the words shown, line by line; the warning it gives.
    [InlineData("""{ "title": "T", "data": [ { "name": "Me", "text": "One" }, { "name": "Zhou", "text": "Two", "option": ["A", "B"] } ] }""", "T|Me|One|Zhou|Two|A|B", "")]
    [InlineData("""{ "title": "T", "data": [ { "name": "Me", "text": "One" } ] }""", "T|Me|One|周叔|二|甲|乙", "data[1]")]
    [InlineData("""{ "title": "T", "data": [ { "name": "Me", "text": "One" }, { "name": "Zhou", "text": "Two", "option": ["A"] } ] }""", "T|Me|One|Zhou|Two|A|乙", "data[1].option[1]")]
    [InlineData("""{ "title": "T", "data": [ { "name": "Me" """, "题|我|一|周叔|二|甲|乙", "不是有效的 JSON")]
    [InlineData(null, "题|我|一|周叔|二|甲|乙", "找不到文件")]
    public void A_story_shows_its_translation_line_by_line_and_Chinese_where_it_has_none(string? english, string shown, string warning)
    {
        using var t = new Tables(Chinese, "{}");
        if (english != null)
        {
            Directory.CreateDirectory(Path.Combine(t.Root, "Lang", "en", "Stories"));
            File.WriteAllText(Path.Combine(t.Root, "Lang", "en", "Stories", "Test.json"), english);
        }
        var src = new PlotSource
        {
            file = "Stories/Test.json",
            title = "题",
            data = { new PlotNodeSource { name = "我", text = "一" }, new PlotNodeSource { name = "周叔", text = "二", option = { "甲", "乙" } } },
        };
        var story = StoryContent.Build(src);
        Lang.Track(story);
        string Words() => string.Join("|", new[] { story.title }.Concat(story.data.SelectMany(n => new[] { n.name, n.text }.Concat(n.option))));
        Assert.Equal(shown, Words());
        var warnings = t.Warnings().Where(w => w.Contains("Lang/en/Stories/Test.json")).ToList();
        if (warning.Length == 0) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(warning));
        // Back in Chinese, the story reads exactly as its file.
        Lang.Use("zh");
        Assert.Equal("题|我|一|周叔|二|甲|乙", Words());
    }
}
