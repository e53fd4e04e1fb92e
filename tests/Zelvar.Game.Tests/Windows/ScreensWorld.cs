namespace Zelvar.Game.Tests.Windows;

/// <summary>
/// The game scene over a temporary data folder, stepped at a fixed frame time, with six small
/// stories in the story window and clicks sent through the UI like a player's.
/// </summary>
internal sealed class ScreensWorld : IDisposable
{
    public ScreensWorld(float frameTime = 0.1f, string? archive = null, Action? beforeBuild = null, string? settings = null, string? progress = null)
    {
        DataDir = Directory.CreateTempSubdirectory("zelvar-screens-").FullName;
        if (archive != null) File.WriteAllText(Path.Combine(DataDir, ArchivesData_SO.FileName), archive);
        if (settings != null) File.WriteAllText(Path.Combine(DataDir, GameSettings.FileName), settings);
        if (progress != null) File.WriteAllText(Path.Combine(DataDir, BondProgress.FileName), progress);
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = 11 });
        Host = new HeadlessHost(Runtime, frameTime);
        // The publisher's once-a-run policy notice would cover the screens three seconds in.
        Zelvar.Game.Bridge.Splansh2024.isNoFirst = true;
        beforeBuild?.Invoke();
        GameScene.Build(Runtime);
        if (Runtime.FindFirst<Zelvar.Game.Night.PlayWnd>(true) == null)
        {
            // No night window in the scene yet: a bare one stands in for it.
            var night = new SceneObject("PlayWnd");
            night.SetActive(false);
            night.AddComponent<Zelvar.Game.Night.PlayWnd>();
        }
        Manager = WndManager.Instance!;
        Plot = Manager.plotRoot!;
        Plot.polt.Clear();
        for (int i = 0; i < 6; i++) Plot.polt.Add(MakeStory("第" + (i + 1) + "夜", Line("老周", "今晚也要小心。")));
        var tips = Manager.orletRoot!;
        tips.list.Clear();
        for (int i = 0; i < 6; i++)
        {
            var set = new TipData_SO();
            set.list.Add(new BaseLibrary.KVP<string, Zelvar.Engine.Audio.AudioClip?>("提示" + (i + 1), null));
            tips.list.Add(set);
        }
        Host.Step(); // start steps: the manager shows the title
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public WndManager Manager { get; }
    public PlotRoot Plot { get; }
    public ArchivesData_SO Archive => Manager.archives!;
    public string ArchivePath => Path.Combine(DataDir, ArchivesData_SO.FileName);
    public string ProgressPath => Path.Combine(DataDir, BondProgress.FileName);

    public static PlotData_SO MakeStory(string title, params PlotNode[] lines)
    {
        var p = new PlotData_SO { title = title };
        p.data.AddRange(lines);
        return p;
    }

    public static PlotNode Line(string name, string text, params string[] options)
    {
        var n = new PlotNode(text, name, "");
        n.option.AddRange(options);
        return n;
    }

    public static string Chars(int n) => new('字', n);

    public void Frames(int n) => Host.Run(n);

    /// <summary>Starts the night after story <paramref name="plot"/> (0-based) as the story window does at its end, and lets it settle two frames.</summary>
    public void StartNight(int plot)
    {
        Manager.plotRoot!.SetPlot(plot);
        Manager.ToFormalGame();
        Frames(2);
    }

    /// <summary>The night after the second story, paused by the player (the pause menu open).</summary>
    public void PausedNight()
    {
        StartNight(1);
        Manager.pauseMenu!.Open();
        Frames(1);
    }

    public void Seconds(float s) => Host.RunFor(s);

    /// <summary>Presses and releases the pointer on the named UI object (two frames).</summary>
    public void Click(string path)
    {
        var p = Runtime.ResolveUiPoint?.Invoke(path) ?? throw new InvalidOperationException("no UI object at " + path);
        Runtime.Input.QueuePointerMove(p);
        Runtime.Input.QueuePointerDown(p);
        Host.Step();
        Runtime.Input.QueuePointerUp(p);
        Host.Step();
    }

    /// <summary>A click on an empty spot of the story window (its full-window button).</summary>
    public void ClickStory() => Host.Click(800, 60);

    public bool Shown(string path) => Runtime.Find(path)?.ActiveInHierarchy ?? false;

    public string Typed => Plot.T_text!.Text;

    public bool Logged(LogLevel level, string text) => Runtime.Logger.Contains(level, text);

    /// <summary>A student template with the four rank letters, registered where the custom night looks for it.</summary>
    public static SceneObject RegisterStudent(string id, string physical = "C", string ignoble = "C", string mysterious = "C", string speed = "C")
    {
        var t = SceneObject.CreateTemplate(id);
        t.AddComponent<UnitController>().attribute = new UnitData_SO { S_physicalMax = physical, S_ignoble = ignoble, S_mysterious = mysterious, S_speed = speed };
        AssetStore.RegisterTemplate("Students/" + id, t);
        return t;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
