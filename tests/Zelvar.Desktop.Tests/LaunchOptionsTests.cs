/*
 * Checks the command-line parser against its own table of options and against the README. The
 * first tests feed argument arrays to LaunchOptions.Parse and compare the resulting properties,
 * the defaults of an empty command line, and the refusal of bad input. The later ones use
 * LaunchOptions.Table as the reference: the README's rows must equal it, the help text must
 * mention each of its rows, and each form it lists must parse. An option added to the table
 * therefore needs a matching README row and, if its argument is of a new kind, a new sample value.
 */
namespace Zelvar.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void ReadsEveryValueOption()
    {
        // The seed -3 shows that one leading dash still makes a value, whereas a word such as
        // --headless in a value's place is refused.
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "600", "--seed", "-3", "--simulate", "4", "--policy", "careful", "--count", "20", "--scene", "showcase" });
        Assert.True(o.Headless);
        Assert.Equal((600, -3, 4, "careful", 20, "showcase"), (o.Frames, o.Seed, o.SimulateNight, o.Policy, o.Count, o.Scene));
        Assert.Equal("idle", LaunchOptions.Parse(Array.Empty<string>()).Policy);
        Assert.Equal("camera-3-student", LaunchOptions.Parse(new[] { "--stage", "camera-3-student" }).Stage);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Stage);
        Assert.Equal("en", LaunchOptions.Parse(new[] { "--lang", "en" }).Lang);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Lang);
    }

    [Fact]
    public void ReadsTheSimulatorsTableFrameTimeAndJobs()
    {
        // The word all is stored as night 0. That stays unambiguous because a typed 0 is refused
        // as a night.
        var o = LaunchOptions.Parse(new[] { "--simulate", "all", "--policy", "glances", "--frame-time", "0.1", "--jobs", "3" });
        Assert.Equal((0, "glances", 0.1f, 3), (o.SimulateNight, o.Policy, o.FrameTime, o.Jobs));
        var d = LaunchOptions.Parse(new[] { "--simulate", "2" });
        Assert.Equal(1f / 60f, d.FrameTime);
        // The default follows the machine, so the expected count is read at run time.
        Assert.Equal(Environment.ProcessorCount, d.Jobs);
        foreach (var name in new[] { "idle", "careful", "steady", "glances", "camping" })
            Assert.Equal(name, LaunchOptions.Parse(new[] { "--policy", name }).Policy);
    }

    [Theory]
    [InlineData("--frames")]              // a value is missing
    [InlineData("--frames", "0")]         // at least one frame
    [InlineData("--frames", "ten")]
    [InlineData("--simulate", "7")]       // nights 1 to 6
    [InlineData("--simulate", "0")]
    [InlineData("--policy", "reckless")]
    [InlineData("--frame-time", "0")]     // frames from a millisecond to a quarter second
    [InlineData("--frame-time", "1")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--jobs", "0")]
    [InlineData("--scene", "lobby")]
    [InlineData("--render-scale", "60")]  // 50, 75, 100 or auto
    [InlineData("--render-scale")]
    [InlineData("--stage", "camera-9")]   // cameras 1 to 8
    [InlineData("--stage")]
    [InlineData("--lang")]
    [InlineData("--lang", "EN")]          // a folder name of content/Lang: lowercase letters
    [InlineData("--lang", "../zh")]
    [InlineData("--fullscreen")]          // unknown option
    [InlineData("--data-dir", "--headless")] // an option is no value: no folder named "--headless"
    [InlineData("--screenshot", "--frames", "10")]
    [InlineData("--script", "--seed", "3")]
    [InlineData("--replay", "--verify")]
    [InlineData("--headless", "--screenshot", "shot.png")] // nothing drawn, nothing saved
    [InlineData("--headless", "--frame-profile", "frames.tsv")] // no window, no frames to profile
    [InlineData("--frame-profile")]
    [InlineData("--frame-profile", "--frames", "10")]
    public void RefusesBadCommandLinesWithAMessage(params string[] args)
    {
        // Assert.Throws accepts exactly ArgumentException: a derived type such as
        // ArgumentOutOfRangeException, or a FormatException from number parsing, fails the row.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("50", Zelvar.Engine.Rendering.RenderScaleMode.Percent50)]
    [InlineData("75%", Zelvar.Engine.Rendering.RenderScaleMode.Percent75)]
    [InlineData("100", Zelvar.Engine.Rendering.RenderScaleMode.Percent100)]
    [InlineData("AUTO", Zelvar.Engine.Rendering.RenderScaleMode.Auto)]
    public void ReadsTheRenderScale(string value, Zelvar.Engine.Rendering.RenderScaleMode expected)
    {
        // The value may carry a percent sign or be in capitals, as the rows 75% and AUTO show.
        Assert.Equal(expected, LaunchOptions.Parse(new[] { "--render-scale", value }).RenderScale);
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).RenderScale); // the stored preference decides
    }

    // The README's table of options, row by row: the option column (backticks and escaped bars
    // removed) and the meaning as written.
    private static List<(string Option, string Meaning)> ReadmeOptions()
    {
        // Climbs from the test binaries to the folder holding the solution file. GetDirectoryName
        // gives null above the root, which ends the loop and fails the assertion below.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Zelvar.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // Line endings are made uniform first, since the heading searches below match on a bare
        // line feed.
        var text = File.ReadAllText(Path.Combine(dir, "README.md")).Replace("\r\n", "\n");
        // The heading must match exactly; if it is absent, IndexOf gives -1 and the slice throws.
        var section = text[text.IndexOf("\n## Command line\n", StringComparison.Ordinal)..];
        // The search starts at 5 to pass over the section's own heading at 0. Another second-level
        // heading must follow, or the slice throws; deeper headings don't end the section.
        section = section[..section.IndexOf("\n## ", 5, StringComparison.Ordinal)];
        var rows = new List<(string, string)>();
        foreach (var line in section.Split('\n'))
        {
            // Only rows whose first cell opens with a backtick count, which leaves out the table's
            // header and separator.
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            // Splits at unescaped bars, then drops the empty pieces outside the outer bars. For
            // example, "| `--x a\|b` | Text |" gives four pieces, of which two remain: "`--x a|b`"
            // and "Text".
            var cells = System.Text.RegularExpressions.Regex.Split(line, @"(?<!\\)\|").Skip(1).SkipLast(1).Select(c => c.Trim().Replace("\\|", "|")).ToArray();
            Assert.Equal(2, cells.Length);
            rows.Add((cells[0].Replace("`", ""), cells[1]));
        }
        return rows;
    }

    [Fact]
    public void TheReadmesTableOfOptionsIsTheHelpsTable()
    {
        var readme = ReadmeOptions();
        Assert.NotEmpty(readme);
        // Compares order and count as well as names, so the Zip below pairs each row with its own
        // and drops none.
        Assert.Equal(LaunchOptions.Table.Select(r => r.Option), readme.Select(r => r.Option));
        foreach (var ((option, meaning), (_, written)) in LaunchOptions.Table.Zip(readme))
            Assert.True(meaning == written, $"{option}: the help says\n  {meaning}\nthe README says\n  {written}");
        // The help prints every row's option and its meaning's first words, for the program as shipped.
        var help = LaunchOptions.HelpText;
        Assert.StartsWith("Usage: Zelvar [options]", help);
        Assert.DoesNotContain("Usage: dotnet", help);
        foreach (var (option, meaning) in LaunchOptions.Table)
        {
            Assert.Contains("  " + option, help);
            // Three words are enough to find the row, and they must stand on one line of the help,
            // without backticks.
            Assert.Contains(string.Join(' ', meaning.Replace("`", "").Split(' ').Take(3)), help);
        }
        Assert.All(help.Split('\n'), line => Assert.True(line.TrimEnd().Length <= 100, $"a help line of {line.Length} characters: {line}"));
    }

    [Fact]
    public void EveryOptionOfTheTableIsUnderstood()
    {
        // A sample value for each kind of argument the table names.
        var samples = new Dictionary<string, string[]>
        {
            ["N"] = ["3"], ["FILE"] = ["f.txt"], ["DIR"] = ["d"], ["NAME"] = ["office"], ["NIGHT"] = ["2"],
            ["S"] = ["0.02"], ["showcase"] = ["showcase"], ["50|75|100|auto"] = ["75"], ["zh|en"] = ["en"], ["keys|pad|mouse"] = ["mouse"],
        };
        // One row may list several forms separated by a comma and a space; each is parsed on its
        // own.
        foreach (var (forms, _) in LaunchOptions.Table)
            foreach (var form in forms.Split(", "))
            {
                var words = form.Split(' ');
                var args = new List<string> { words[0] };
                // An argument kind with no sample throws KeyNotFoundException here, so the test
                // fails until one is added.
                if (words.Length > 1) args.AddRange(samples[words[1]]);
                // Policies are a fixed set of names, so the general sample is replaced by a real
                // one.
                if (words[0] == "--policy") args[1] = "steady";
                // These two are tried together with a replay, for example --verify --replay f.txt.
                if (words[0] is "--window" or "--verify") args.AddRange(["--replay", "f.txt"]);
                // The exception is caught rather than left to escape, so the failure message can
                // show the arguments that caused it.
                var e = Record.Exception(() => LaunchOptions.Parse(args));
                Assert.True(e == null, $"{string.Join(' ', args)}: {e?.Message}");
            }
    }
}
