/*
 * Plays the game's screens in a test world and reads back the words shown there, so the checks
 * cover the whole way from a click or a start setting to the label. Tests of a running night use
 * NightFixture, while those of the front menu and of starting up use ScreensWorld, which can be
 * given the text of a settings file. The language comes from a saved choice, from Lang.CommandLine
 * set before the world is built, or from a click or Lang.Use afterwards. Lang's state is static,
 * so what a test sets there is not confined to a local object.
 */
using Zelvar.Game.Tests.Windows;

namespace Zelvar.Game.Tests.Texts;

/// <summary>The language on the game's screens: switched at once during a night, kept over a restart, and English through and through.</summary>
public class LangSceneTests
{
    private const string Settings = "MenuCanvas/SettingsWnd";

    /// <summary>
    /// Reads the label afresh at each call, so the same path can be compared before and after a
    /// switch. A path that finds nothing, or an object without a UiText, fails the test with a null
    /// reference.
    /// </summary>
    private static string TextAt(Runtime r, string path) => r.Find(path)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The order matters: the expected arrays below are matched to these paths by position, so a
    /// path added or moved here needs its words moved in both languages.
    /// </summary>
    private static readonly string[] NightTexts =
    {
        "NightCanvas/PlayWnd/HUD/NightPanel/NightNumText",
        "NightCanvas/PlayWnd/HUD/NightPanel/TimeNumText",
        "NightCanvas/PlayWnd/HUD/PowerPanel/PowerLabel",
        "NightCanvas/PlayWnd/HUD/PowerPanel/UsageLabel",
        "NightCanvas/PlayWnd/HUD/Btn_Monitoring/Label",
        "MenuCanvas/PauseMenu/Box/T_Title",
        "MenuCanvas/PauseMenu/Box/B_Resume/Text",
        "MenuCanvas/PauseMenu/Box/B_Settings/Text",
        "MenuCanvas/PauseMenu/Box/B_Title/Text",
        "MenuCanvas/PauseMenu/Box/B_Quit/Text",
    };

    [Fact]
    public void Choosing_English_in_the_settings_during_a_night_rewords_the_HUD_and_the_pause_menu_at_once_and_Chinese_brings_them_back()
    {
        using var f = new NightFixture();
        f.StartNight(2);
        f.Run(95f); // one o'clock struck
        var chinese = NightTexts.Select(p => TextAt(f.Runtime, p)).ToArray();
        Assert.Equal(new[] { "第2夜", "1  AM", "剩余电量", "用电", "▲  监 控  ▲", "暂停", "继续", "设置", "返回标题", "退出游戏" }, chinese);

        // The pause menu, its settings, the language row's second button: the player's way there.
        f.Release(Zelvar.Engine.Key.Escape);
        Assert.True(f.Manager.pauseMenu!.SceneObject.ActiveSelf);
        f.Manager.pauseMenu.entries[PauseMenu.SettingsEntry].Click();
        f.Step();
        // The number in a button's name is the language's place in the row: 0 picks Chinese, 1
        // English.
        f.Runtime.Find(Settings + "/Box/B_Language_1")!.GetComponent<UiButton>()!.Click();
        f.Step();
        Assert.Equal(new[] { "Night 2", "1 AM", "Power left", "Use", "▲  CAMERAS  ▲", "Paused", "Resume", "Settings", "Back to Title", "Quit Game" },
            NightTexts.Select(p => TextAt(f.Runtime, p)).ToArray());
        Assert.Equal("Language / 语言", TextAt(f.Runtime, Settings + "/Box/L_" + SettingsWnd.LanguageRow));
        // The choice is on disk while the night is still running, not only once the settings or
        // the game are closed.
        Assert.Contains("\"language\":\"en\"", File.ReadAllText(Path.Combine(f.DataDir, GameSettings.FileName)));

        f.Runtime.Find(Settings + "/Box/B_Language_0")!.GetComponent<UiButton>()!.Click();
        f.Step();
        Assert.Equal(chinese, NightTexts.Select(p => TextAt(f.Runtime, p)).ToArray());
    }

    [Fact]
    public void The_chosen_language_survives_a_restart_and_the_archive_file_is_untouched()
    {
        string settings;
        byte[] archive;
        // The block ends the first world before the second is built; only the settings text is
        // carried over, as a restart would find it.
        using (var w = new ScreensWorld())
        {
            Assert.Equal("新的值班", TextAt(w.Runtime, "WindowCanvas/FrontWnd/B_NewGame/Text"));
            archive = File.ReadAllBytes(w.ArchivePath);
            w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry);
            w.Click(Settings + "/Box/B_Language_1");
            Assert.Equal("New Shift", TextAt(w.Runtime, "WindowCanvas/FrontWnd/B_NewGame/Text"));
            Assert.Equal(archive, File.ReadAllBytes(w.ArchivePath));
            settings = File.ReadAllText(Path.Combine(w.DataDir, GameSettings.FileName));
        }
        using var again = new ScreensWorld(settings: settings);
        Assert.Equal("en", Lang.Code);
        Assert.Equal("New Shift", TextAt(again.Runtime, "WindowCanvas/FrontWnd/B_NewGame/Text"));
    }

    [Fact]
    public void A_run_in_the_command_line_s_language_keeps_it_while_other_settings_change_until_the_player_picks_one()
    {
        // The saved choice and the command line disagree on purpose: "zh" is in the file, yet the
        // run must start in "en".
        using var w = new ScreensWorld(beforeBuild: () => Lang.CommandLine = "en", settings: """{"reducedFlashing":false,"captions":false,"renderScale":0,"language":"zh"}""");
        Assert.Equal("en", Lang.Code);
        w.Click("WindowCanvas/FrontWnd/" + FrontWnd.SettingsEntry);
        // Changing captions goes through the same settings that still hold "zh", and this must not
        // bring the saved language back.
        w.Click(Settings + "/Box/B_Caption_1");
        Assert.True(GameSettings.Current.Captions);
        Assert.Equal("en", Lang.Code);
        w.Click(Settings + "/Box/B_Language_1");
        w.Click(Settings + "/Box/B_Language_0");
        Assert.Equal("zh", Lang.Code);
        Assert.Equal("新的值班", TextAt(w.Runtime, "WindowCanvas/FrontWnd/B_NewGame/Text"));
    }

    [Theory]
    [InlineData("""{"reducedFlashing":false,"captions":false,"renderScale":0,"language":"fr"}""")]  // no such table
    [InlineData("""{"reducedFlashing":false,"captions":false,"renderScale":0,"language":7}""")]
    [InlineData("""{"reducedFlashing":false,"captions":false,"renderScale":0}""")]
    public void A_missing_or_unknown_language_in_the_settings_file_means_the_system_language(string settings)
    {
        // The test run's system language is Chinese (see SystemLanguage).
        using var w = new ScreensWorld(settings: settings);
        Assert.Equal("zh", Lang.Code);
        // A bad value may not be logged as an error; lower levels are not checked here.
        Assert.DoesNotContain(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Xiaoyu's case tells the shown name from the id: the unit is called "Xiaoyu", but the button
    /// must say "Lin Xiaoyu".
    /// </summary>
    [Theory]
    [InlineData("zh", "Tessarine", "前往泰瑟琳的羁绊剧情")]
    [InlineData("en", "Tessarine", "Read Tessarine's story")]
    [InlineData("en", "Xiaoyu", "Read Lin Xiaoyu's story")]
    public void The_bond_button_names_the_student_as_the_player_reads_the_name(string code, string kind, string expected)
    {
        using var f = new NightFixture(frameTime: 0.05f);
        Lang.Use(code);
        f.StartNight(1);
        // The rules' name is what the log uses; the button shows the shown name.
        var unit = f.AddStudent(new UnitData_SO { name = kind, kindId = kind }, new Vector3(100, 0, 72.9f), "Killer");
        f.Office.JumpKill(unit);
        f.Run(3.1f);
        var text = f.Play.pally_plot!.GetChild(0).GetComponent<UiText>()!;
        Assert.Equal(expected, text.Text);
        // Switching with the button already up shows that its text follows the language and was
        // not fixed when it was filled in.
        Lang.Use(code == "zh" ? "en" : "zh");
        Assert.NotEqual(expected, text.Text);
    }

    [Fact]
    public void The_radar_names_each_student_as_the_player_reads_the_name_in_the_language_shown()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        Lang.Use("en");
        f.StartNight(1);
        // The unit's own name is Chinese, so an English label can't be a plain copy of it.
        var unit = f.AddStudent(new UnitData_SO { name = "林小雨", kindId = "Xiaoyu" }, new Vector3(53, 0, 50));
        f.Play.OpenRadar();
        f.Step();
        // The label is fetched once and read twice, so the switch must reword this very object
        // without the radar being opened again.
        var label = unit.icon!.SceneObject.GetComponent<RadarIcon>()!.label!;
        Assert.Equal("Lin Xiaoyu", label.Text);
        Lang.Use("zh");
        Assert.Equal("林小雨", label.Text);
    }

    [Fact]
    public void Built_in_English_the_scene_shows_no_Chinese_but_on_the_language_row()
    {
        // English is set before the build, so this covers texts as they are first made, where a
        // later switch could hide one that was built in Chinese.
        using var f = new NightFixture(beforeBuild: () => Lang.CommandLine = "en");
        Assert.Equal("en", Lang.Code);
        var texts = new List<UiText>();
        // Inactive objects count too, or windows that are closed at the start would go unchecked.
        foreach (var root in f.Runtime.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        // Guards against an empty pass: with no texts collected, the search for Chinese would find
        // nothing and succeed.
        Assert.True(texts.Count > 100);
        // The row is its caption plus the text under each language button, so two languages give 1
        // + 2 = 3 texts. The exact count keeps the exemption from swallowing other labels.
        var languageRow = texts.Where(t => t.SceneObject.Name == "L_" + SettingsWnd.LanguageRow || t.SceneObject.Parent?.Name.StartsWith("B_Language") == true).ToList();
        Assert.Equal(1 + Lang.Tables.Codes.Count, languageRow.Count);
        var chinese = texts.Except(languageRow).Where(t => t.Text.Any(LangContentTests.IsCjk)).Select(t => t.SceneObject.Name + ": " + t.Text).ToList();
        Assert.Empty(chinese);
        // The loaded stories and tips, whole.
        var words = new List<string>();
        // Speaker names and answer options are gathered along with titles and lines, since each
        // can be left untranslated on its own.
        foreach (var p in f.Manager.plotRoot!.polt) words.AddRange(new[] { p.title }.Concat(p.data.SelectMany(n => new[] { n.name, n.text }.Concat(n.option))));
        foreach (var t in f.Manager.orletRoot!.list) words.AddRange(t.list.Select(l => l.key));
        Assert.True(words.Count > 100);
        Assert.DoesNotContain(words, w => w.Any(LangContentTests.IsCjk));
    }
}
