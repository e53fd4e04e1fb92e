/*
 * Tests how BridgeSettings.Load merges defaults, the packaged file and the override in the data
 * folder. Each test writes JSON into temporary content and data folders, starts a Runtime on them
 * and then loads, since Load takes no arguments and gets its folders from the runtime. A bad field
 * must cost only itself: it is logged and falls back, while its neighbours are still read.
 */
namespace Zelvar.Game.Tests.Bridge;

/// <summary>The publisher settings read from the packaged file and from the data folder's "bridge.json".</summary>
public sealed class BridgeSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case has an empty folder and no
    /// settings file of another case is found.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("zelvar-bridge-");

    public void Dispose() => _dir.Delete(recursive: true);

    // Every field with a value of each wrong kind (and timeouts out of range).
    public static readonly string[][] WrongFields =
    {
        new[] { "ipServiceTimeoutSeconds", "\"10\"" },
        new[] { "ipServiceTimeoutSeconds", "null" },
        new[] { "ipServiceTimeoutSeconds", "true" },
        new[] { "ipServiceTimeoutSeconds", "[]" },
        new[] { "ipServiceTimeoutSeconds", "{}" },
        new[] { "ipServiceTimeoutSeconds", "1e300" },
        new[] { "ipServiceTimeoutSeconds", "1e400" },
        new[] { "ipServiceTimeoutSeconds", "-1" },
        new[] { "ipServiceTimeoutSeconds", "0" },
        new[] { "ipServiceTimeoutSeconds", "121" },
        new[] { "ipServiceAddress", "5" },
        new[] { "ipServiceAddress", "null" },
        new[] { "ipServiceAddress", "[\"https://a.example\"]" },
        new[] { "emailDomain", "true" },
        new[] { "emailDomain", "{}" },
        new[] { "silenceLogAtSplash", "\"true\"" },
        new[] { "silenceLogAtSplash", "1" },
        new[] { "silenceLogAtSplash", "null" },
        new[] { "hostAnswers", "[]" },
        new[] { "hostAnswers", "\"SetEmail\"" },
        new[] { "hostAnswers", "null" },
        new[] { "hostAnswers", "{\"SetEmail\": 5}" },
        new[] { "hostAnswers", "{\"SetEmail\": null}" },
    };

    /// <summary>
    /// Crosses each wrong field with both files: 23 entries give 46 cases.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from f in WrongFields from file in new[] { "packaged", "bridge.json" } select new object[] { file, f[0], f[1] };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWrongFieldIsLoggedWithFileAndFieldAndTheDefaultIsUsed(string file, string field, string value)
    {
        var content = Path.Combine(_dir.FullName, "content");
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(Path.Combine(content, "GameData"));
        Directory.CreateDirectory(data);
        // Another, good field in the same file is still read.
        string other = field == "emailDomain" ? "\"ipServiceAddress\": \"https://ip.example\"" : "\"emailDomain\": \"@ok.example\"";
        var text = "{" + other + ", \"" + field + "\": " + value + "}";
        // Only one of the two files is written. The single error expected below therefore also
        // shows that a missing file is not reported as one.
        var path = file == "packaged" ? Path.Combine(content, "GameData", "BridgeSettings.json") : Path.Combine(data, BridgeSettings.OverrideFile);
        File.WriteAllText(path, text);

        using var rt = new Runtime(new RuntimeOptions { DataDir = data, ContentRoot = content, LogToConsole = false, LogToFile = false });
        var s = BridgeSettings.Load();
        var defaults = new BridgeSettings();
        Assert.Equal(defaults.IpServiceTimeoutSeconds, s.IpServiceTimeoutSeconds);
        Assert.Equal(defaults.SilenceLogAtSplash, s.SilenceLogAtSplash);
        // Holds for the partly valid objects too: an entry whose value isn't text is left out, not
        // stored as null or "5".
        Assert.Empty(s.HostAnswers);
        if (field == "emailDomain")
        {
            Assert.Equal(defaults.EmailDomain, s.EmailDomain);
            Assert.Equal("https://ip.example", s.IpServiceAddress);
        }
        else
        {
            Assert.Equal("@ok.example", s.EmailDomain);
            Assert.Equal(defaults.IpServiceAddress, s.IpServiceAddress);
        }
        // A non-empty object is faulty in its SetEmail entry, so the log names the nested field.
        // "{}" has length 2 and stays with the outer field name.
        var fieldName = value.StartsWith('{') && value.Length > 2 ? "hostAnswers.SetEmail" : field;
        // Exactly one error: the good field next to the bad one must not cause a second.
        var error = Assert.Single(rt.Logger.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Contains("field " + fieldName + " must be ", error.Message);
        // Whatever was in the file, the lookup gets a timeout the HTTP client accepts.
        var timeout = TimeSpan.FromSeconds(BridgeSettings.UsableTimeout(s.IpServiceTimeoutSeconds));
        Assert.InRange(timeout.TotalSeconds, BridgeSettings.MinTimeoutSeconds, BridgeSettings.MaxTimeoutSeconds);
    }

    [Theory]
    [InlineData(double.NaN, 10)]
    [InlineData(double.PositiveInfinity, 10)]
    [InlineData(1e300, 10)]
    [InlineData(0, 10)]
    [InlineData(0.5, 0.5)]
    [InlineData(120, 120)]
    public void ATimeoutSetInCodeIsCheckedWhereItIsUsed(double seconds, double used) =>
        Assert.Equal(used, BridgeSettings.UsableTimeout(seconds));

    [Fact]
    public void TheOverrideReplacesThePackagedValuesFieldByField()
    {
        var content = Path.Combine(_dir.FullName, "content");
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(Path.Combine(content, "GameData"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(content, "GameData", "BridgeSettings.json"),
            "{\"ipServiceTimeoutSeconds\": 20, \"emailDomain\": \"@a.example\", \"hostAnswers\": {\"SetEmail\": \"1\"}}");
        // Holds one refused and one good field, to show that refusing the first does not discard
        // the rest of the override.
        File.WriteAllText(Path.Combine(data, "bridge.json"), "{\"ipServiceTimeoutSeconds\": \"30\", \"hostAnswers\": {\"SetPolicy\": \"0\"}}");
        using var rt = new Runtime(new RuntimeOptions { DataDir = data, ContentRoot = content, LogToConsole = false, LogToFile = false });
        var s = BridgeSettings.Load();
        Assert.Equal(20, s.IpServiceTimeoutSeconds); // the override's text "30" is refused, the packaged value stays
        Assert.Equal("@a.example", s.EmailDomain);
        // Answers are merged by key: SetEmail comes from the packaged file and SetPolicy from the
        // override.
        Assert.Equal(new Dictionary<string, string> { ["SetEmail"] = "1", ["SetPolicy"] = "0" }, s.HostAnswers);
    }
}
