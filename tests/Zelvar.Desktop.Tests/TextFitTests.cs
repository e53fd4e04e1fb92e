using Zelvar.Engine.UI;
using Zelvar.Game.Night;
using Zelvar.Game.Scene;
using Zelvar.Game.Story;
using Zelvar.Game.Texts;
using Zelvar.Game.Windows;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// Every text the player can read, laid out in its real box with the real font, as the window lays
/// it out: the labels and buttons of every screen, and in the boxes that show them the story lines,
/// speakers, titles and answers, the tips, the captions, the questions, the clock and the night,
/// the bond button with each student's name, the dawn's line, the save notice, the archive's count and
/// the camera labels. A text fits when its lines fit the box's height, a text that does not wrap fits
/// its width, and no word had to be cut in two. The canvas scales with the window, so what fits the
/// 1920 × 1080 canvas fits every 16:9 window, 1280 × 720 among them.
/// </summary>
public class TextFitTests
{
    private static readonly byte[] Font = File.ReadAllBytes(System.IO.Path.Combine(Zelvar.Engine.RuntimeOptions.DefaultContentRoot(), BaseLibrary.Theme.FontPath));

    private readonly record struct Check(UiText Box, string Text, string What);

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void Every_text_of_the_game_fits_its_box(string code)
    {
        using var runtime = Scene(code);
        var problems = Problems(Checks(runtime));
        Assert.True(problems.Count == 0, $"{problems.Count} texts do not fit in {code}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_planted_overflow_and_a_planted_cut_word_are_found()
    {
        using var runtime = Scene("en");
        var resume = Text(runtime, "MenuCanvas/PauseMenu/Box/B_Resume/Text");
        var caption = Text(runtime, "CaptionCanvas/Captions/T_Caption");
        var story = runtime.Find("WindowCanvas/PlotRoot")!.GetComponent<PlotRoot>()!.T_text!;
        var cases = new (Check check, string expected)[]
        {
            // A button label one line too wide (it wraps onto a second line its box has no room for).
            (new Check(resume, "Resume the night shift right now, before anything else comes knocking", "planted"), "lines"),
            // A word longer than the whole box is cut in two.
            (new Check(caption, "Pneumonoultramicroscopicsilicovolcanoconiosispneumonoultramicroscopic", "planted"), "cut"),
            // Four lines of story where three fit.
            (new Check(story, string.Join(" ", Enumerable.Repeat("Someone is knocking on the left door again.", 8)), "planted"), "lines"),
        };
        foreach (var (check, expected) in cases)
        {
            var found = Problems(new List<Check> { check });
            Assert.True(found.Count == 1 && found[0].Contains(expected), $"{check.Text}: {string.Join("; ", found)}");
        }
        // The same boxes with texts that fit report nothing.
        Assert.Empty(Problems(new List<Check> { new(resume, "Resume", "fits"), new(caption, "Left door: BANG!", "fits") }));
    }

    /// <summary>The whole game scene, built in the language <paramref name="code"/>.</summary>
    private static Runtime Scene(string code)
    {
        var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        Lang.CommandLine = code;
        GameScene.Build(runtime);
        Assert.Equal(code, Lang.Code);
        return runtime;
    }

    private static UiText Text(Runtime runtime, string path) => runtime.Find(path)?.GetComponent<UiText>() ?? throw new InvalidOperationException("no text at " + path);

    private static IEnumerable<UiText> Named(Runtime runtime, string name)
    {
        var all = new List<UiText>();
        foreach (var root in runtime.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(t => t.SceneObject.Name == name);
    }

    /// <summary>Every text that the game puts in a box, in the language the scene shows.</summary>
    private static List<Check> Checks(Runtime runtime)
    {
        var list = new List<Check>();
        foreach (var (text, key) in Lang.BoundTexts) list.Add(new Check(text, text.Text, key));
        var all = new List<UiText>();
        foreach (var root in runtime.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var t in all)
            if (t.Text.Length > 0 && Lang.KeyOf(t) == null) list.Add(new Check(t, t.Text, Path(t)));

        var manager = WndManager.Instance!;
        var plot = manager.plotRoot!;
        var stories = new List<PlotData_SO>(plot.polt);
        var archive = all.Select(t => t.SceneObject.GetComponentInParent<BondArchiveWnd>()).FirstOrDefault(w => w != null);
        foreach (var card in archive!.cards) stories.Add(card.story);
        foreach (var story in stories)
        {
            list.Add(new Check(plot.T_title!, story.title, "title of " + story.Source?.file));
            for (int i = 0; i < story.data.Count; i++)
            {
                var line = story.data[i];
                string at = $"{story.Source?.file} data[{i}]";
                list.Add(new Check(plot.T_text!, line.text, at));
                list.Add(new Check(plot.T_name!, line.name, at + ".name"));
                foreach (var o in line.option) list.Add(new Check(plot.T_OptionA!, o, at + ".option"));
            }
        }
        var tips = manager.orletRoot!;
        foreach (var set in tips.list)
            for (int i = 0; i < set.list.Count; i++) list.Add(new Check(tips.T_text!, set.list[i].key, $"{set.Source?.file} list[{i}]"));

        var caption = Text(runtime, "CaptionCanvas/Captions/T_Caption");
        foreach (var key in new[] { Captions.DoorBlowLeft, Captions.DoorBlowRight, Captions.VoiceLeft, Captions.VoiceRight, Captions.ChaseLeft, Captions.ChaseRight, Captions.TabletFailed, Captions.PowerDied, Captions.DeathMusic })
            list.Add(new Check(caption, Lang.T(key), key));
        var question = manager.confirmDlg!.question!;
        list.Add(new Check(question, Lang.T(PauseMenu.AskTitle), PauseMenu.AskTitle));
        list.Add(new Check(question, Lang.T(PauseMenu.AskQuit), PauseMenu.AskQuit));
        list.Add(new Check(question, Lang.Format(FrontWnd.AskNewGame, 5), FrontWnd.AskNewGame));

        var play = manager.basicRoot!;
        var clock = play.TimeNumText!.GetComponent<UiText>()!;
        foreach (var (key, hour) in new[] { ("hud.clock.start", 12), ("hud.clock.beforeMidnight", 11), ("hud.clock", 12), ("hud.clock", 6) })
            list.Add(new Check(clock, Lang.Format(key, hour), key));
        list.Add(new Check(play.NightNumText!.GetComponent<UiText>()!, Lang.Format("hud.night", 6), "hud.night"));
        var bond = play.pally_plot!.GetChild(0).GetComponent<UiText>()!;
        foreach (var kind in Zelvar.Game.Students.RosterLoader.Roster().Kinds)
            list.Add(new Check(bond, Lang.Format("night.bondButton", Lang.Student(kind.Id, kind.ShownName)), "night.bondButton " + kind.Id));
        foreach (var dawn in Named(runtime, "DawnLine"))
        {
            for (int day = 1; day <= 5; day++) list.Add(new Check(dawn, Lang.Format("dawn.survived", day), "dawn.survived"));
            list.Add(new Check(dawn, Lang.T("dawn.customSurvived"), "dawn.customSurvived"));
        }
        var notice = Text(runtime, "NoticeCanvas/SaveNotice/Text");
        foreach (var cause in new[] { "permission denied", "read-only file system", "disk full", "is a directory", "the data folder is a file", "file in use by another process", "?" })
            list.Add(new Check(notice, Zelvar.Game.Persistence.SaveNotice.MessageFor(cause), "save notice: " + cause));
        list.Add(new Check(archive.T_count!, Lang.Format("archive.count", 9, 9), "archive.count"));
        foreach (var ranks in Named(runtime, "Ranks"))
            list.Add(new Check(ranks, CustomRoot.RankLines("SSS", "SSS", "SSS", "SSS"), "custom.ranks"));
        var camera = Named(runtime, "CameraName").First();
        for (int n = 1; n <= 8; n++) list.Add(new Check(camera, "CAM " + n + "  " + Lang.Named("camera." + n, ""), "camera." + n));
        return list;
    }

    private static string Path(UiText t)
    {
        var parts = new List<string>();
        for (var o = t.SceneObject; o != null; o = o.Parent) parts.Insert(0, o.Name);
        return string.Join("/", parts);
    }

    /// <summary>One line per text that does not fit: what it is, the text, and how it fails.</summary>
    private static List<string> Problems(List<Check> checks)
    {
        var codepoints = new HashSet<int>();
        foreach (var c in checks)
            for (int i = 0; i < c.Text.Length; i++) codepoints.Add(TextLayout.NextCodepoint(c.Text, ref i));
        var advances = UiFontAtlas.Advances(Font, codepoints.Where(cp => cp >= 32).ToArray());
        float Advance(int cp) => advances.TryGetValue(cp, out var a) ? a : 0f;
        var lines = new List<TextLine>();
        var problems = new List<string>();
        foreach (var c in checks)
        {
            if (c.Text.Length == 0) continue;
            var frame = UiLayout.FrameOf(c.Box.SceneObject);
            var r = frame.ScreenRect;
            float px = c.Box.FontSize * MathF.Abs(frame.Scale.Y);
            float k = px / UiFontAtlas.BaseSize;
            float lineHeight = px * (c.Box.LineSpacing <= 0 ? 1f : c.Box.LineSpacing) * 1.15f;
            bool cut = TextLayout.Break(c.Text, k, c.Box.Wrap ? r.Width : float.PositiveInfinity, Advance, lines);
            string shown = c.Text.Replace("\n", "\\n");
            float widest = lines.Max(l => l.Width);
            if (cut) problems.Add($"{c.What}: \"{shown}\": a word is cut in two (box {r.Width:0} wide)");
            // The glyphs of each line sit in the middle of its line height: the last line's spacing below is not drawn.
            else if ((lines.Count - 1) * lineHeight + px > r.Height + 0.5f)
                problems.Add($"{c.What}: \"{shown}\": {lines.Count} lines need {(lines.Count - 1) * lineHeight + px:0} but the box is {r.Height:0} high ({r.Width:0} wide)");
            else if (widest > r.Width + 0.5f)
                problems.Add($"{c.What}: \"{shown}\": {widest:0} wide in a box {r.Width:0} wide");
        }
        return problems;
    }
}
