/*
 * Tests the JSON save archive: first creation, loading of partial and damaged files, saving,
 * failed saves, and how its settings reach the screen and the mixer. A test opens an ArchiveWorld,
 * which owns a temporary folder and a Runtime over it, may write the save file, then calls
 * LoadAndPublish to load an archive and make it the static playArchive. Publishing matters because
 * a saving setter writes the published archive, whichever object it is called on. Results are read
 * from the object in memory, the file on disk and the runtime's captured log. Some tests swap the
 * static WriteText delegate to make a save fail.
 */
namespace Zelvar.Game.Tests.Windows;

/// <summary>A runtime over a temporary data folder, for the save archive.</summary>
internal sealed class ArchiveWorld : IDisposable
{
    public ArchiveWorld()
    {
        // The folder must exist before the runtime is built, since the runtime takes it as its
        // data folder and the save file is looked for there.
        DataDir = Directory.CreateTempSubdirectory("zelvar-archive-").FullName;
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = 5 });
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public string FilePath => Path.Combine(DataDir, ArchivesData_SO.FileName);

    /// <summary>
    /// Written without a byte order mark, so the bytes on disk are just the given text and can be
    /// compared with FileBytes later.
    /// </summary>
    public void WriteFile(string text) => File.WriteAllText(FilePath, text, new UTF8Encoding(false));

    public byte[] FileBytes() => File.ReadAllBytes(FilePath);

    /// <summary>
    /// Load alone returns a new object and leaves playArchive as it was. The assignment makes that
    /// object the one later saves write out, so tests that use the setters start here and not with
    /// a bare Load.
    /// </summary>
    public ArchivesData_SO LoadAndPublish()
    {
        var a = (ArchivesData_SO)ArchivesDataBase_SO.Load();
        ArchivesData_SO.playArchive = a;
        return a;
    }

    public bool Logged(LogLevel level, string text) => Runtime.Logger.Contains(level, text);

    /// <summary>
    /// The runtime goes first, so that it is finished with the folder before the folder is deleted.
    /// A folder that cannot be removed is left behind, so cleaning up does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class ArchiveTests
{
    /// <summary>
    /// The text a default archive is saved as. Member order and number form count, because the
    /// first test compares bytes: outpost and showMode are whole numbers, while the two volumes
    /// keep a decimal point even at zero.
    /// </summary>
    private const string DefaultJson = "{\"playerName\":\"\",\"UID\":0,\"outpost\":1,\"hasArchive\":false,\"allowCustom\":false,\"showMode\":2,\"vMusic\":0.0,\"vSound\":0.0}";

    [Fact]
    public void First_start_creates_the_file_and_a_new_game_writes_the_exact_line()
    {
        using var w = new ArchiveWorld();
        var a = w.LoadAndPublish();
        // The logged path joins folder and file with a forward slash on every platform, so the
        // expected text is built by hand and not with Path.Combine.
        Assert.True(w.Logged(LogLevel.Warning, w.DataDir + "/" + ArchivesData_SO.FileName + "没有找到存档，在" + w.DataDir + "/ZelvarArchives.json创建新存档"));
        Assert.Equal(Encoding.UTF8.GetBytes(DefaultJson), w.FileBytes());
        Assert.Equal("Archive", a.name);

        // What the title's new-game button does.
        a.Outpost = 1;
        // The setter saves at once, with no separate call: the file read back below differs from
        // DefaultJson only in hasArchive.
        a.HasArchive = true;
        var expected = "{\"playerName\":\"\",\"UID\":0,\"outpost\":1,\"hasArchive\":true,\"allowCustom\":false,\"showMode\":2,\"vMusic\":0.0,\"vSound\":0.0}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), w.FileBytes());
        // FilePath uses the platform's separator but the log uses a slash, so the one after the
        // data folder is swapped before comparing. On Unix the replacement changes nothing.
        Assert.True(w.Logged(LogLevel.Warning, "存档文件保存到" + w.FilePath.Replace(w.DataDir + Path.DirectorySeparatorChar, w.DataDir + "/")));

        var again = (ArchivesData_SO)ArchivesDataBase_SO.Load();
        Assert.True(w.Logged(LogLevel.Warning, "找到了存档"));
        Assert.True(again.hasArchive);
        Assert.Equal(1, again.outpost);
    }

    /// <summary>
    /// Members missing from the file keep their defaults, and unknown ones such as level are
    /// ignored without an error. A night outside 1 to 5 moves to the nearer end with a warning: 9
    /// becomes 5, while 0 and the smallest int become 1. A null warning marks the rows that must
    /// load with no error logged.
    /// </summary>
    [Theory]
    [InlineData("{\"outpost\":3}", 3, null)]
    [InlineData("{\"outpost\":3,\"level\":9,\"name\":\"x\"}", 3, null)]
    [InlineData("{\"outpost\":9}", 5, "存档中的关卡9超出1到5，已改为5")]
    [InlineData("{\"outpost\":0}", 1, "存档中的关卡0超出1到5，已改为1")]
    [InlineData("{\"outpost\":-2147483648}", 1, "存档中的关卡-2147483648超出1到5，已改为1")]
    public void A_partial_file_overwrites_only_its_members_and_the_night_is_kept_in_range(string text, int outpost, string? warning)
    {
        using var w = new ArchiveWorld();
        w.WriteFile(text);
        var a = w.LoadAndPublish();
        Assert.Equal(outpost, a.outpost);
        Assert.False(a.hasArchive);
        Assert.False(a.allowCustom);
        Assert.Equal(2f, a.ShowMode);
        Assert.Equal(0f, a.V_Music);
        Assert.Equal("", a.playerName);
        if (warning != null) Assert.True(w.Logged(LogLevel.Warning, warning));
        else Assert.DoesNotContain(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error);
        // Reading never rewrites the file.
        Assert.Equal(text, File.ReadAllText(w.FilePath));
    }

    /// <summary>
    /// Damage is handled at two levels. Text that does not parse as a whole object gives only
    /// defaults, so the cut-off first row yields night 1 although its 3 was complete. In a
    /// well-formed object just the members of the wrong type fall back: the quoted "3" becomes 1
    /// while hasArchive stays true, and in the last row night 4 survives beside two bad members.
    /// </summary>
    [Theory]
    [InlineData("{\"outpost\":3,\"hasArch", 1, false)]
    [InlineData("not an archive", 1, false)]
    [InlineData("[1,2,3]", 1, false)]
    [InlineData("", 1, false)]
    [InlineData("{\"outpost\":\"3\",\"hasArchive\":true}", 1, true)]
    [InlineData("{\"outpost\":4,\"hasArchive\":1,\"vMusic\":\"loud\"}", 4, false)]
    public void A_damaged_file_is_kept_and_the_defaults_fill_what_could_not_be_read(string text, int outpost, bool hasArchive)
    {
        using var w = new ArchiveWorld();
        w.WriteFile(text);
        var before = w.FileBytes();
        var a = w.LoadAndPublish();
        Assert.Equal(outpost, a.outpost);
        Assert.Equal(hasArchive, a.hasArchive);
        Assert.Equal(0f, a.V_Music);
        // Each row must log an error, the empty file included. Only the start of the message is
        // compared, as the rest depends on what went wrong.
        Assert.Contains(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("加载存档时出现错误: ", StringComparison.Ordinal));

        // Loading again and applying the settings leave the damaged file alone ...
        ArchivesDataBase_SO.Load();
        // False applies the settings without saving. If it saved, the player's damaged file would
        // be overwritten before anything had really changed.
        a.Apply(false);
        Assert.Equal(before, w.FileBytes());

        // ... until the next real save replaces it with a whole archive.
        a.Outpost = 2;
        Assert.Equal(2, ((ArchivesData_SO)ArchivesDataBase_SO.Load()).outpost);
        Assert.StartsWith("{\"playerName\":\"\",\"UID\":0,\"outpost\":2,", File.ReadAllText(w.FilePath));
    }

    [Fact]
    public void A_save_that_fails_while_writing_leaves_the_old_file_whole()
    {
        using var w = new ArchiveWorld();
        w.WriteFile("{\"outpost\":3,\"hasArchive\":true}");
        var before = w.FileBytes();
        var a = w.LoadAndPublish();

        // The new archive goes to a temporary file next to the old one first; here that file cannot be
        // created (something else occupies its name), as when the disk is full or the folder read-only.
        var blocker = Path.Combine(w.DataDir, "." + ArchivesData_SO.FileName + "." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(blocker);
        // The setter does not throw when the save fails. The failure shows only in the log and in
        // the unchanged file, which is why both are checked next.
        a.Outpost = 4;
        Assert.Equal(before, w.FileBytes());
        Assert.Contains(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("存档无法保存: is a directory (", StringComparison.Ordinal));
        Assert.False(w.Logged(LogLevel.Warning, "存档文件保存到"));
        Assert.Equal(4, a.outpost); // the archive in memory keeps the change

        // A writer that dies half-way through the new text: the old file is still the one on disk.
        Directory.Delete(blocker);
        ArchivesDataBase_SO.WriteText.Value = (path, text) =>
        {
            var tmp = path + ".part";
            File.WriteAllText(tmp, text[..(text.Length / 2)]);
            throw new IOException("device lost");
        };
        a.Outpost = 5;
        Assert.Equal(before, w.FileBytes());
        Assert.True(w.Logged(LogLevel.Error, "存档无法保存: input/output error (device lost)"));

        // The real writer again: the save goes through and no temporary file is left behind.
        ArchivesDataBase_SO.WriteText.Value = FileUtil.WriteAllTextAtomic;
        // The night is already 5 in memory from the failed attempt, yet setting it again still
        // writes. The setter must not skip equal values, or a retry after a failed save would do
        // nothing.
        a.Outpost = 5;
        Assert.StartsWith("{\"playerName\":\"\",\"UID\":0,\"outpost\":5,\"hasArchive\":true", File.ReadAllText(w.FilePath));
        // Only the .tmp ending is looked for, so the .part file left by the failing writer above
        // does not count.
        Assert.DoesNotContain(Directory.GetFiles(w.DataDir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // How each failed save reads in the log, and what the player is told. The platform's own errors
    // where the machine can make them; a refused permission (the tests may run as root) is thrown.
    [Theory]
    [InlineData("directory", "存档无法保存: is a directory (", "存档的位置被一个文件夹占用")]
    [InlineData("full", "存档无法保存: disk full (", "磁盘已满")]
    [InlineData("denied", "存档无法保存: permission denied (", "数据文件夹没有写入权限")]
    [InlineData("readonly", "存档无法保存: read-only file system (", "数据文件夹是只读的")]
    [InlineData("in use", "文件正在被其他进程使用或访问失败: ", "存档文件被其他程序占用")]
    public void A_failed_save_names_its_real_cause_and_the_player_is_told_once(string failure, string logged, string told)
    {
        // Each row needs a world of its own: the cause must be null at the start, although the
        // other rows set one, and the replaced writer is not put back at the end.
        using var w = new ArchiveWorld();
        var a = w.LoadAndPublish();
        Assert.Null(SaveNotice.Cause);
        switch (failure)
        {
            case "directory":
                Directory.CreateDirectory(FileUtil.TemporaryPath(w.FilePath, Environment.ProcessId));
                break;
            case "full":
                // Without this device the row ends here and passes with nothing checked.
                if (!File.Exists("/dev/full")) return; // a Unix device
                ArchivesDataBase_SO.WriteText.Value = (_, text) =>
                {
                    using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
                    f.Write(Encoding.UTF8.GetBytes(text));
                    // Flushing through to the device makes the full-disk error come up inside the
                    // writer, not later when the stream is closed.
                    f.Flush(true);
                };
                break;
            case "denied":
                ArchivesDataBase_SO.WriteText.Value = (path, _) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                break;
            case "readonly":
                // The second argument becomes the exception's HResult. It is chosen by platform
                // because Windows and Unix number the same failure differently; the next case does
                // likewise.
                ArchivesDataBase_SO.WriteText.Value = (path, _) => throw new IOException($"Read-only file system : '{path}'", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30);
                break;
            case "in use":
                ArchivesDataBase_SO.WriteText.Value = (path, _) => throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.", OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : 11);
                break;
        }
        if (failure == "readonly" && OperatingSystem.IsWindows()) return; // Windows says "access denied" for that
        // The notice is built before the failing save, so it is in place when the failure happens.
        var notice = SaveNotice.Build();
        // The first load found no file and created one. Clearing the log here means the lines
        // checked below come from the failing save alone.
        w.Runtime.Logger.ClearCaptured();
        a.Outpost = 3;
        Assert.Contains(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.False(w.Logged(LogLevel.Warning, "存档文件保存到"));
        Assert.Equal(3, a.outpost); // the archive in memory keeps the change

        var host = new Zelvar.Engine.Hosting.HeadlessHost(w.Runtime, 1f / 60f);
        // One frame is enough for the strip to appear after the failure.
        host.Step();
        var strip = notice.SceneObject.Find("SaveNotice")!;
        var text = strip.Find("Text")!.GetComponent<Zelvar.Engine.UI.UiText>()!;
        Assert.True(strip.ActiveSelf);
        Assert.Contains(told, text.Text);
        Assert.StartsWith("进度无法保存", text.Text);

        // Later failures tell nothing new; the strip goes after a few seconds and stays gone.
        ArchivesDataBase_SO.WriteText.Value = (_, _) => throw new IOException("again");
        a.Outpost = 4;
        // Turns the show and fade times into frames at 60 a second, with 5 frames to spare: 5
        // seconds in total would give 305 frames.
        host.Run((int)((SaveNotice.ShowSeconds + SaveNotice.FadeSeconds) * 60) + 5);
        Assert.False(strip.ActiveSelf);
        a.Outpost = 5;
        host.Run(30);
        Assert.False(strip.ActiveSelf);
        Assert.Contains(told, text.Text);
    }

    [Fact]
    public void A_huge_damaged_file_is_logged_only_by_its_start()
    {
        using var w = new ArchiveWorld();
        w.WriteFile("{\"outpost\":3," + new string('x', 1_000_000));
        w.LoadAndPublish();
        Assert.All(w.Runtime.Logger.Entries, e => Assert.True(e.Message.Length < 1000, $"a log line of {e.Message.Length} characters"));
        // The log keeps the beginning of the text and then states its full length: the 13
        // characters of the opening plus 1,000,000 x's make 1000013.
        Assert.True(w.Logged(LogLevel.Warning, "{\"outpost\":3,xxxx"));
        Assert.True(w.Logged(LogLevel.Warning, "…（共1000013个字符）"));
        // A whole archive is short enough to be logged as it is.
        w.WriteFile("{\"outpost\":2}");
        w.Runtime.Logger.ClearCaptured();
        ArchivesDataBase_SO.Load();
        Assert.Contains(w.Runtime.Logger.Entries, e => e.Message == "{\"outpost\":2}");
    }

    [Fact]
    public void Saving_setters_write_the_published_archive_and_settings_wait_for_the_next_save()
    {
        using var w = new ArchiveWorld();
        var published = w.LoadAndPublish();
        var other = (ArchivesData_SO)ArchivesDataBase_SO.Load();
        // The lower-case field changes memory only; the upper-case property also saves. The file
        // gets this 4 through the other object's setter on the next line.
        published.outpost = 4;
        other.Outpost = 2; // writes the published archive's fields, not this object's
        Assert.Contains("\"outpost\":4,", File.ReadAllText(w.FilePath));

        var before = File.ReadAllText(w.FilePath);
        // Display mode is stored as a whole number with the fraction cut off, so 1.9 becomes 1 and
        // not 2. This setter and the volume's leave the file alone until something saves, here
        // Apply with true.
        published.ShowMode = 1.9f;
        published.V_Music = -12.5f;
        Assert.Equal(1f, published.ShowMode);
        Assert.Equal(before, File.ReadAllText(w.FilePath));
        published.Apply(true);
        Assert.EndsWith("\"showMode\":1,\"vMusic\":-12.5,\"vSound\":0.0}", File.ReadAllText(w.FilePath));
    }

    /// <summary>
    /// Flags read as 1 or 0, and members absent from the file give their defaults, such as 2 for
    /// ShowMode. Names are matched with their case: outpost gives 0 although the file holds 4, just
    /// as an unknown name does, and neither throws.
    /// </summary>
    [Theory]
    [InlineData("Outpost", 4f)]
    [InlineData("HasArchive", 1f)]
    [InlineData("AllowCustom", 0f)]
    [InlineData("ShowMode", 2f)]
    [InlineData("V_Sound", -3f)]
    [InlineData("outpost", 0f)]
    [InlineData("Nothing", 0f)]
    public void The_by_name_accessor_reads_numbers(string property, float expected)
    {
        using var w = new ArchiveWorld();
        w.WriteFile("{\"outpost\":4,\"hasArchive\":true,\"vSound\":-3.0}");
        var a = w.LoadAndPublish();
        Assert.Equal(expected, a[property]);
    }

    [Fact]
    public void The_by_name_accessor_writes_only_the_number_settings()
    {
        using var w = new ArchiveWorld();
        var a = w.LoadAndPublish();
        a["V_Music"] = -6f;
        a["ShowMode"] = 0.7f;
        // Writing the night or the flag by name is ignored without an error, so both keep their
        // defaults of 1 and false. ShowMode is accepted, but its fraction is cut, so 0.7 becomes
        // 0.
        a["Outpost"] = 3f;
        a["HasArchive"] = 1f;
        Assert.Equal(-6f, a.V_Music);
        Assert.Equal(0f, a.ShowMode);
        Assert.Equal(1, a.outpost);
        Assert.False(a.hasArchive);
    }

    /// <summary>
    /// Modes 0 to 2 each request a size: mode 2 a 1920 by 1080 window, modes 0 and 1 full screen,
    /// with only 1 borderless. Mode 3 matches none of them and must request nothing, while the
    /// volumes are still applied.
    /// </summary>
    [Theory]
    [InlineData(2, 1920, 1080, false, true, false)]
    [InlineData(1, 1280, 720, true, true, true)]
    [InlineData(0, 1280, 720, true, true, false)]
    [InlineData(3, 0, 0, false, false, false)]
    public void Apply_sets_the_display_mode_and_the_three_volumes(int mode, int width, int height, bool fullScreen, bool changes, bool borderless)
    {
        using var w = new ArchiveWorld();
        w.WriteFile("{\"showMode\":" + mode + ",\"vMusic\":-10.0,\"vSound\":-20.0}");
        var a = w.LoadAndPublish();
        // Modes 0 and 1 are expected to request the very size reported here, so changing these
        // numbers means changing those rows too.
        w.Runtime.Screen.ReportSize(1280, 720);
        var mixer = GameMixer.Create();
        // The archive does not set the mixer itself but raises this event. The handler must be
        // attached before Apply, or the volumes would not arrive.
        a.VolumesChanged += archive => GameMixer.ApplyVolumes(mixer, archive);
        a.Apply(false);
        var set = new Dictionary<string, float>();
        foreach (var name in new[] { GameMixer.MusicVolume, GameMixer.SoundVolume, GameMixer.StudentVolume })
            if (mixer.GetFloat(name, out var db)) set[name] = db;
        var req = w.Runtime.Screen.TakeRequestedSize();
        if (changes)
        {
            Assert.Equal((width, height), req);
            Assert.Equal(fullScreen, w.Runtime.Screen.FullScreen);
            // The "maximised window" (1) is a borderless window over the whole monitor.
            Assert.Equal(borderless, w.Runtime.Screen.Borderless);
        }
        else Assert.Null(req);
        // Only names the mixer knows are collected, so a missing one fails this comparison. The
        // archive has no student volume of its own: that one follows vSound, here -20.
        Assert.Equal(new Dictionary<string, float> { ["vMusic"] = -10f, ["vSound"] = -20f, ["vStudentSound"] = -20f }, set);
    }

    [Fact]
    public void A_player_name_is_written_as_plain_text_and_read_back()
    {
        using var w = new ArchiveWorld();
        var a = w.LoadAndPublish();
        // Sets the name and a UID and saves at once. The name's Chinese characters go into the
        // file as they are, and only its quotes are escaped.
        a.NewPlayerLogon("守夜人\"七\"");
        Assert.InRange(a.UID, 0, 9_999_999);
        var text = File.ReadAllText(w.FilePath);
        Assert.StartsWith("{\"playerName\":\"守夜人\\\"七\\\"\",\"UID\":" + a.UID + ",", text);
        Assert.Equal("守夜人\"七\"", ((ArchivesData_SO)ArchivesDataBase_SO.Load()).playerName);
    }

    [Fact]
    public void The_game_root_loads_and_publishes_the_archive_at_creation()
    {
        using var w = new ArchiveWorld();
        w.WriteFile("{\"outpost\":2,\"hasArchive\":true}");
        // While the scene is being built, adding GameRoot does not yet load anything, so
        // playArchive is still null. Ending the build is what makes the root load and publish the
        // archive.
        w.Runtime.BeginSceneBuild();
        var root = new SceneObject("GameRoot").AddComponent<GameRoot>();
        Assert.Null(ArchivesData_SO.playArchive);
        w.Runtime.EndSceneBuild();
        Assert.Same(ArchivesData_SO.playArchive, root.ShowArchive);
        Assert.Equal(2, ArchivesData_SO.playArchive!.outpost);
        Assert.Equal(1f, ArchivesData_SO.playArchive["HasArchive"]);
    }
}
