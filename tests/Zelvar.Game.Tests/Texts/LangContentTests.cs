using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zelvar.Game.Tests.Texts;

/// <summary>The shipped tables and translations: complete in both directions, worded alike where they must be, and English where they are English.</summary>
public class LangContentTests
{
    private static readonly string Content = RuntimeOptions.DefaultContentRoot();

    private static LangTables Shipped()
    {
        var issues = new List<string>();
        var tables = LangTables.Load(Content, issues);
        Assert.Empty(issues);
        return tables;
    }

    /// <summary>The keys of <paramref name="from"/> that <paramref name="to"/> lacks.</summary>
    internal static List<string> MissingKeys(LangTable from, LangTable to) => from.Texts.Keys.Where(k => !to.Texts.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();

    internal static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';

    /// <summary>The English texts that exist to show the other language (the settings' language row names each language in its own words).</summary>
    internal static readonly string[] ShowsBothLanguages = { "settings.language" };

    [Fact]
    public void Every_key_of_Chinese_is_in_English_and_the_other_way_round()
    {
        var t = Shipped();
        Assert.Equal(new[] { "zh", "en" }, t.Codes);
        Assert.Empty(MissingKeys(t["zh"]!, t["en"]!));
        Assert.Empty(MissingKeys(t["en"]!, t["zh"]!));
        // Each key lives in the file of the same name in both languages.
        foreach (var (key, file) in t["zh"]!.Files) Assert.Equal(file.Replace("Lang/zh/", "Lang/en/"), t["en"]!.Files[key]);
    }

    [Fact]
    public void A_planted_missing_key_is_found_in_either_direction()
    {
        var t = Shipped();
        var planted = new LangTable();
        foreach (var (k, v) in t["en"]!.Texts) if (k != "hud.power") planted.Texts[k] = v;
        planted.Texts["hud.extra"] = "Extra";
        Assert.Equal(new[] { "hud.power" }, MissingKeys(t["zh"]!, planted));
        Assert.Equal(new[] { "hud.extra" }, MissingKeys(planted, t["zh"]!));
    }

    [Fact]
    public void A_text_has_the_same_placeholders_in_both_languages()
    {
        var t = Shipped();
        var holes = new Regex(@"\{\d+\}");
        string Holes(string s) => string.Join(",", holes.Matches(s).Select(m => m.Value).Distinct().OrderBy(x => x));
        var wrong = t["zh"]!.Texts.Where(kv => Holes(kv.Value) != Holes(t["en"]!.Texts[kv.Key])).Select(kv => kv.Key).ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_English_table_holds_no_Chinese_but_on_the_language_row()
    {
        var t = Shipped();
        var chinese = t["en"]!.Texts.Where(kv => kv.Value.Any(IsCjk) && !ShowsBothLanguages.Contains(kv.Key)).Select(kv => kv.Key).ToList();
        Assert.Empty(chinese);
        Assert.Equal(("中文", "English"), (t["zh"]!.Texts[LangTables.NameKey], t["en"]!.Texts[LangTables.NameKey]));
    }

    /// <summary>Keys of one screen that rightly read alike in a language where they differ in the other.</summary>
    private static readonly (string, string)[] AlikeOnPurpose =
    {
        ("hud.clock.start", "hud.clock"),                 // English has one form for the hour; Chinese marks the night's first one
        ("hud.clock.beforeMidnight", "hud.clock.start"),  // and English says PM for the eleven o'clock start of night four
    };

    [Fact]
    public void No_two_keys_of_a_screen_read_alike_in_one_language_but_differ_in_the_other()
    {
        // A text copied onto the wrong key reads like its neighbour in one language only.
        var t = Shipped();
        var zh = t["zh"]!.Texts;
        var en = t["en"]!.Texts;
        string Screen(string key) => key[..key.IndexOf('.')];
        var slips = new List<string>();
        var keys = zh.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        for (int i = 0; i < keys.Count; i++)
            for (int j = i + 1; j < keys.Count; j++)
            {
                string a = keys[i], b = keys[j];
                if (Screen(a) != Screen(b) || AlikeOnPurpose.Contains((a, b)) || AlikeOnPurpose.Contains((b, a))) continue;
                if ((zh[a] == zh[b]) != (en[a] == en[b])) slips.Add($"{a} / {b}: \"{zh[a]}\" \"{zh[b]}\" | \"{en[a]}\" \"{en[b]}\"");
            }
        Assert.Empty(slips);
    }

    /// <summary>Every Chinese story, bond story and tip set, relative to the content folder.</summary>
    public static TheoryData<string> ChineseFiles()
    {
        var data = new TheoryData<string>();
        foreach (var dir in new[] { "Stories", "Stories/Bond", "Tips" })
            foreach (var f in Directory.GetFiles(Path.Combine(Content, dir), "*.json").OrderBy(f => f, StringComparer.Ordinal))
                data.Add(dir + "/" + Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ChineseFiles))]
    public void Every_story_and_tip_set_has_a_whole_English_copy_line_for_line(string file)
    {
        using var zh = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, file)));
        var english = Path.Combine(Content, "Lang", "en", file);
        Assert.True(File.Exists(english), "no English copy of " + file);
        using var en = JsonDocument.Parse(File.ReadAllText(english));
        var words = new List<string>();
        if (file.StartsWith("Tips/"))
        {
            var z = zh.RootElement.GetProperty("list");
            var e = en.RootElement.GetProperty("list");
            Assert.Equal(z.GetArrayLength(), e.GetArrayLength());
            // "{DoorLeft}" and the like name the player's keys: every line keeps the Chinese line's.
            var names = new Regex(@"\{[A-Za-z]+\}");
            for (int i = 0; i < z.GetArrayLength(); i++)
                Assert.Equal(names.Matches(z[i].GetProperty("key").GetString()!).Select(m => m.Value).Order(), names.Matches(e[i].GetProperty("key").GetString()!).Select(m => m.Value).Order());
            foreach (var line in e.EnumerateArray()) words.Add(line.GetProperty("key").GetString()!);
        }
        else
        {
            words.Add(en.RootElement.GetProperty("title").GetString()!);
            var z = zh.RootElement.GetProperty("data");
            var e = en.RootElement.GetProperty("data");
            Assert.Equal(z.GetArrayLength(), e.GetArrayLength());
            for (int i = 0; i < z.GetArrayLength(); i++)
            {
                int options = z[i].TryGetProperty("option", out var zo) && zo.ValueKind == JsonValueKind.Array ? zo.GetArrayLength() : 0;
                int translated = e[i].TryGetProperty("option", out var eo) ? eo.GetArrayLength() : 0;
                Assert.True(options == translated, $"{file} data[{i}]: {options} answers in Chinese, {translated} in English");
                // The speaker is named where the Chinese line names one.
                Assert.Equal(z[i].GetProperty("name").GetString()!.Length == 0, e[i].GetProperty("name").GetString()!.Length == 0);
                words.Add(e[i].GetProperty("name").GetString()!);
                words.Add(e[i].GetProperty("text").GetString()!);
                if (translated > 0) foreach (var o in eo.EnumerateArray()) words.Add(o.GetString()!);
            }
        }
        Assert.All(words, w => Assert.False(w.Length == 0 || w.Any(IsCjk), $"{file}: \"{w}\""));
    }

    [Fact]
    public void The_stories_and_tips_load_in_English_without_a_word_of_warning()
    {
        using var w = new TestWorld();
        Lang.CommandLine = "en";
        var stories = StoryContent.LoadStories();
        stories.AddRange(StoryContent.LoadBonds(RosterLoader.Ids));
        var tips = StoryContent.LoadTips();
        foreach (var s in stories) Lang.Track(s);
        foreach (var t in tips) Lang.Track(t);
        Assert.DoesNotContain(w.Lines(LogLevel.Warning), l => l.Contains("语言"));
        Assert.Equal("Night One · Handover", stories[0].title);
        Assert.Equal("Me", stories[0].data[0].name);
        Assert.StartsWith("You hear me?", tips[0].list[0].key);
    }
}
